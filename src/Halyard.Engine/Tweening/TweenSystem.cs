using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Runs the tweens of one scene. Every frame, after the frame's routines, each live tween advances
/// by the scaled frame time (or the real one, if it ignores the time scale) and puts its target
/// where it should be. Tweens started during that pass (from a completion callback, say) take
/// their first step in the next frame; tweens killed during it are skipped. A tween whose target
/// object was destroyed ends quietly. Finished tweens are pooled, so a steady game allocates nothing here.
/// </summary>
public sealed class TweenSystem : SceneSystem
{
    private readonly List<TweenState> tweens = new();
    private readonly Stack<TweenState> pool = new();
    private int liveCount;

    /// <summary>Tweens that have not ended (running or waiting for their delay).</summary>
    public int ActiveCount => liveCount;

    internal Log? Log => Scene?.Runtime.Log;

    /// <summary>The scene's tween system; one is added if the runtime's system list did not bring it.</summary>
    public static TweenSystem Of(Scene scene) => scene.GetSystem<TweenSystem>() ?? scene.AddSystem(new TweenSystem());

    /// <summary>Makes tweens ahead (when a level loads), so that this many can run at once with none made while frames run.</summary>
    public void Reserve(int count)
    {
        tweens.EnsureCapacity(count);
        pool.EnsureCapacity(count);
        for (int i = tweens.Count + pool.Count; i < count; i++)
            pool.Push(new TweenState());
    }

    // ---- starting ----

    internal static Tweener StartOn(Transform target, TweenKind kind, Vector3 to, Quaternion toRotation, RotateMode mode, float duration, string operation)
    {
        var obj = target.SceneObject;
        var scene = obj.Scene;
        if (obj.IsDestroyed || scene == null || scene.IsUnloaded)
        {
            obj.LastRuntime?.Log.Warning($"Tween {operation} on '{obj.Name}' not started: the object is {(obj.IsDestroyed ? "destroyed" : "not in a scene")}.");
            return Tweener.None;
        }
        var system = Of(scene);
        if (!IsFinite(to) || !IsFinite(toRotation))
        {
            system.Log?.Error($"Tween {operation} on '{obj.Name}' not started: the target value {to} is not a number.");
            return Tweener.None;
        }
        var s = system.Acquire(kind, system.CheckDuration(duration, operation, obj.Name));
        s.Target = target;
        s.Transform = target;
        s.Owner = obj;
        s.To = to;
        s.ToRotation = toRotation;
        s.RotateMode = mode;
        return new Tweener(system, s);
    }

    /// <summary>
    /// Tweens a float from one value to another over the duration, handing each value to the setter.
    /// The tween belongs to <paramref name="owner"/> (a scene object, component or transform, for
    /// <see cref="Kill(object, bool)"/>) and ends quietly when that is destroyed.
    /// </summary>
    public Tweener To(object owner, float from, float to, float duration, Action<float> setter)
    {
        string name = owner switch
        {
            SceneObject o => o.Name,
            Component c => c.SceneObject?.Name ?? c.GetType().Name,
            Transform t => t.Name,
            _ => owner.GetType().Name,
        };
        if (!float.IsFinite(from) || !float.IsFinite(to))
        {
            Log?.Error($"Float tween on '{name}' not started: {from} → {to} is not a range of numbers.");
            return Tweener.None;
        }
        var s = Acquire(TweenKind.Float, CheckDuration(duration, "To", name));
        s.Target = owner;
        s.Setter = setter;
        s.Owner = owner switch
        {
            SceneObject o => o,
            Transform t => t.SceneObject,
            _ => null,
        };
        s.OwnerComponent = owner as Component;
        s.From = new Vector3(from, 0, 0);
        s.To = new Vector3(to, 0, 0);
        return new Tweener(this, s);
    }

    private float CheckDuration(float duration, string operation, string name)
    {
        if (float.IsFinite(duration) && duration >= 0f)
            return duration;
        Log?.Warning($"Tween {operation} on '{name}': duration {duration} is not a length of time; it completes at once.");
        return 0f;
    }

    private TweenState Acquire(TweenKind kind, float duration)
    {
        var s = pool.Count > 0 ? pool.Pop() : new TweenState();
        s.Kind = kind;
        s.Duration = duration;
        s.Ease = Ease.OutQuad;
        s.Loops = 1;
        s.Active = true;
        liveCount++;
        tweens.Add(s);
        return s;
    }

    // ---- queries and killing ----

    /// <summary>Live tweens of the target (a transform, or a float tween's owner).</summary>
    public int CountOf(object target)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].Active && ReferenceEquals(tweens[i].Target, target))
                n++;
        return n;
    }

    /// <summary>
    /// Ends every tween of the target live at this moment and returns how many. With
    /// <paramref name="complete"/> each jumps to its end and runs its completion callback (tweens
    /// those callbacks start are left running).
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var s = tweens[i];
            if (!s.Active || !ReferenceEquals(s.Target, target))
                continue;
            KillState(s, complete);
            n++;
        }
        return n;
    }

    /// <summary>Ends every tween of the scene without completing it.</summary>
    public void KillAll()
    {
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].Active)
                Deactivate(tweens[i]);
    }

    internal void KillState(TweenState s, bool complete)
    {
        if (!s.Active)
            return;
        if (!complete || s.TargetGone)
        {
            Deactivate(s);
            return;
        }
        try
        {
            s.ApplyEnd();
        }
        catch (Exception e)
        {
            Deactivate(s);
            Scene.Runtime.ReportException(e, $"tween of '{NameOf(s)}'");
            return;
        }
        Finish(s);
    }

    internal void GotoState(TweenState s, float seconds)
    {
        if (!s.Active)
            return;
        s.Time = s.Delay + (float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f);
        if (s.TargetGone)
        {
            Deactivate(s);
            return;
        }
        if (s.Evaluate())
            Finish(s);
    }

    internal string NameOf(TweenState s) => s.Transform?.Name ?? s.Owner?.Name ?? s.OwnerComponent?.GetType().Name ?? "(no target)";

    // ---- the frame ----

    protected internal override void OnUpdate()
    {
        var time = Scene.Runtime.Time;
        // Tweens added during this pass (index ≥ count) wait for the next frame.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var s = tweens[i];
            if (!s.Active)
                continue;
            if (s.TargetGone)
            {
                Deactivate(s);
                continue;
            }
            s.Time += s.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
            bool done;
            try
            {
                done = s.Evaluate();
            }
            catch (Exception e)
            {
                Deactivate(s);
                Scene.Runtime.ReportException(e, $"tween of '{NameOf(s)}'");
                continue;
            }
            if (done)
                Finish(s);
        }
        Compact();
    }

    protected internal override void OnUnload()
    {
        KillAll();
        Compact();
    }

    private void Finish(TweenState s)
    {
        var callback = s.Completed;
        Deactivate(s);
        if (callback == null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Scene.Runtime.ReportException(e, $"tween completion callback of '{NameOf(s)}'");
        }
    }

    private void Deactivate(TweenState s)
    {
        if (!s.Active)
            return;
        s.Active = false;
        liveCount--;
    }

    /// <summary>Drops ended tweens from the list (keeping order) and returns them to the pool.</summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var s = tweens[r];
            if (s.Active)
            {
                tweens[w++] = s;
                continue;
            }
            s.Reset();
            pool.Push(s);
        }
        tweens.RemoveRange(w, tweens.Count - w);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
