/*
 * Turns one trigger or contact event into hook calls on components. ContactTracker.Dispatch calls
 * Contact once for each side of a touching pair, passing that side's own Collision; Trigger takes
 * the same route with the other collider itself. Both pick the receiving objects and hand each to
 * a private loop, which calls the hook matching the event kind. The loops run hooks synchronously,
 * so a hook can change the component list being walked.
 */
namespace Halyard.Engine;

/// <summary>
/// The numeric values index the group name arrays in HookDelivery, and the member names complete
/// the hook name in exception reports, so order and spelling both matter.
/// </summary>
internal enum PairEventKind
{
    Enter,
    Stay,
    Exit,
}

/// <summary>
/// Sends trigger and contact hooks to the components that hear a collider: those of its own object,
/// then those of its rigid body's object when that is another one. Only live components hear them;
/// components added by a hook during the sending hear the next event on.
/// </summary>
internal static class HookDelivery
{
    private static readonly string[] TriggerGroups = { "trigger hook: enter", "trigger hook: stay", "trigger hook: exit" };
    private static readonly string[] ContactGroups = { "contact hook: enter", "contact hook: stay", "contact hook: exit" };

    public static void Trigger(Runtime runtime, PairEventKind kind, Collider self, Collider other)
    {
        var obj = self.SceneObject;
        TriggerTo(runtime, obj, kind, other);
        // Read after the first object's hooks have run, so it reflects what they changed. A null
        // owner or component ends the sending here.
        var bodyObject = self.Owner?.Component?.SceneObject;
        if (bodyObject != null && bodyObject != obj)
            TriggerTo(runtime, bodyObject, kind, other);
    }

    public static void Contact(Runtime runtime, PairEventKind kind, Collider self, Collision collision)
    {
        var obj = self.SceneObject;
        ContactTo(runtime, obj, kind, collision);
        var bodyObject = self.Owner?.Component?.SceneObject;
        if (bodyObject != null && bodyObject != obj)
            ContactTo(runtime, bodyObject, kind, collision);
    }

    /// <summary>The object's own component list, read without interface calls in this hot loop.</summary>
    private static List<Component> Components(SceneObject obj) => obj.Components.List;

    private static void TriggerTo(Runtime runtime, SceneObject obj, PairEventKind kind, Collider other)
    {
        var list = Components(obj);
        int n = list.Count;
        // The count taken beforehand keeps appended components out, and the live count stops the
        // loop when hooks remove some: with n = 3 and one removed, it ends at i = 2.
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsLive)
                continue;
            var t = FrameProfiler.NowIf(runtime.Profiler);
            try
            {
                switch (kind)
                {
                    case PairEventKind.Enter: c.OnTriggerEnter(other); break;
                    case PairEventKind.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                // Caught per component, so the remaining ones still get the event; a failing Stay
                // is reported as OnTriggerStay.
                runtime.ReportException(e, $"{c}.OnTrigger{kind}");
            }
            runtime.Profiler?.AddType(TriggerGroups[(int)kind], c.GetType(), t);
        }
    }

    private static void ContactTo(Runtime runtime, SceneObject obj, PairEventKind kind, Collision collision)
    {
        var list = Components(obj);
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsLive)
                continue;
            // Taken before the try and recorded after the catch, so a hook that throws is timed
            // too.
            var t = FrameProfiler.NowIf(runtime.Profiler);
            try
            {
                switch (kind)
                {
                    case PairEventKind.Enter: c.OnContactEnter(collision); break;
                    case PairEventKind.Stay: c.OnContactStay(collision); break;
                    default: c.OnContactExit(collision); break;
                }
            }
            catch (Exception e)
            {
                runtime.ReportException(e, $"{c}.OnContact{kind}");
            }
            runtime.Profiler?.AddType(ContactGroups[(int)kind], c.GetType(), t);
        }
    }
}
