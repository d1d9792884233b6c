using System.Collections;

namespace Halyard.Engine;

/// <summary>Yield this from a routine to wait for seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>Read when the routine yields the wait, so a kept wait can be set again before its next yield.</summary>
    public float Seconds { get; set; }
}

/// <summary>Yield this from a routine to resume right after the next physics step.</summary>
public sealed class WaitForPhysicsStep
{
    public static readonly WaitForPhysicsStep Instance = new();
}

/// <summary>The handle of a started routine. Stopping it ends the routine at once; a finished routine's handle can be stopped again harmlessly.</summary>
public sealed class RoutineHandle
{
    internal static readonly RoutineHandle Finished = new(null);

    internal RoutineHandle(Routine? routine)
    {
        Routine = routine;
    }

    internal Routine? Routine { get; }

    public bool IsRunning => Routine is { Done: false } r && r.OwnerAlive;

    public void Stop()
    {
        if (Routine != null)
            Routine.Done = true;
    }
}

internal enum RoutineWait
{
    Frame,
    Seconds,
    PhysicsStep,
    Routine,
}

internal sealed class Routine
{
    public IEnumerator Body = null!;
    public Component Owner = null!;

    /// <summary>Started without a handle (a <see cref="RoutineBody"/>): nothing outside the scheduler holds it, so it is reused once it ends.</summary>
    public bool Pooled;
    public bool Released;
    public int OwnerDeactivation;
    public bool Done;
    public RoutineWait Wait;
    public int ResumeFrame;
    public double ResumeAt;
    public int ResumeStep;
    public RoutineHandle? WaitingOn;

    public bool OwnerAlive => !Owner.IsDestroyed && Owner.SceneObject.ActiveInHierarchy && Owner.SceneObject.DeactivationCount == OwnerDeactivation;
}

/// <summary>
/// Runs the timed routines of one scene. A routine is a C# iterator that yields null (next frame),
/// <see cref="WaitForSeconds"/> (game time), <see cref="WaitForPhysicsStep"/>, a <see cref="RoutineHandle"/> or
/// another iterator (wait for it to finish). Its first step runs inside the start call. A routine ends
/// with its owner: when the owner is destroyed or its object deactivated.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Scene scene;
    private List<Routine> frameQueue = new();
    private List<Routine> frameSpare = new();
    private List<Routine> physicsQueue = new();
    private List<Routine> physicsSpare = new();
    private readonly Stack<Routine> spare = new();

    internal RoutineScheduler(Scene scene)
    {
        this.scene = scene;
    }

    /// <summary>Routines that have not ended (waiting in a queue).</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (var r in frameQueue) if (!r.Done && r.OwnerAlive) n++;
            foreach (var r in physicsQueue) if (!r.Done && r.OwnerAlive) n++;
            return n;
        }
    }

    private Time Time => scene.Runtime.Time;

    internal int Frame { get; set; }

    internal bool UpdatePhaseStarted { get; set; }

    internal int PhysicsStepIndex { get; set; }

    public RoutineHandle Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            scene.Runtime.Log.Warning($"Routine not started: '{owner.SceneObject.Name}' is inactive or destroyed ({owner.GetType().Name}).");
            return RoutineHandle.Finished;
        }
        var r = new Routine { Body = body, Owner = owner, OwnerDeactivation = owner.SceneObject.DeactivationCount };
        var handle = new RoutineHandle(r);
        Step(r);
        return handle;
    }

    /// <summary>
    /// Makes routines ahead (when a level loads), so that <paramref name="count"/> more kept bodies than
    /// before can run at once with nothing made while frames run.
    /// </summary>
    public void Reserve(int count)
    {
        if (count <= 0)
            return;
        reserved += count;
        for (int i = 0; i < count; i++)
            spare.Push(new Routine { Pooled = true, Done = true, Released = true });
        frameQueue.EnsureCapacity(reserved);
        frameSpare.EnsureCapacity(reserved);
    }

    private int reserved;

    /// <summary>
    /// Runs a routine body the component keeps (see <see cref="RoutineBody"/>): as <see cref="Start"/>
    /// does, but with no handle and nothing made once the scheduler has had as many running at once
    /// before. A body that runs is ended first and then started again.
    /// </summary>
    public void Run(Component owner, RoutineBody body)
    {
        body.Stop();
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            scene.Runtime.Log.Warning($"Routine not started: '{owner.SceneObject.Name}' is inactive or destroyed ({owner.GetType().Name}).");
            return;
        }
        var r = spare.Count > 0 ? spare.Pop() : new Routine { Pooled = true };
        r.Body = body;
        r.Owner = owner;
        r.OwnerDeactivation = owner.SceneObject.DeactivationCount;
        r.Done = false;
        r.Released = false;
        r.Wait = RoutineWait.Frame;
        r.WaitingOn = null;
        body.Run = r;
        Step(r);
    }

    /// <summary>A routine that left the queues for good: its body is let go and, when nothing else holds it, the routine is kept for the next run.</summary>
    private void End(Routine r)
    {
        r.Done = true;
        if (!r.Pooled || r.Released)
            return;
        r.Released = true;
        if (r.Body is RoutineBody b && b.Run == r)
            b.Run = null;
        r.Body = null!;
        r.Owner = null!;
        r.WaitingOn = null;
        spare.Push(r);
    }

    public void StopAll(Component owner)
    {
        foreach (var r in frameQueue) if (r.Owner == owner) r.Done = true;
        foreach (var r in physicsQueue) if (r.Owner == owner) r.Done = true;
    }

    /// <summary>Runs a waiting routine's next step (timed by its owner's type when the runtime is profiled).</summary>
    private void Resume(Routine r)
    {
        var profiler = scene.Runtime.Profiler;
        var t = FrameProfiler.NowIf(profiler);
        var owner = r.Owner;
        Step(r);
        profiler?.AddType("routine", owner.GetType(), t);
    }

    private void Step(Routine r)
    {
        if (r.Done || !r.OwnerAlive)
        {
            End(r);
            return;
        }
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            var owner = r.Owner;
            End(r);
            scene.Runtime.ReportException(e, $"routine of {owner}");
            return;
        }
        if (!more || r.Done)
        {
            End(r);
            return;
        }
        Queue(r, r.Body.Current);
    }

    private void Queue(Routine r, object? yielded)
    {
        int nextPass = UpdatePhaseStarted ? Frame + 1 : Frame;
        switch (yielded)
        {
            case null:
                r.Wait = RoutineWait.Frame;
                r.ResumeFrame = nextPass;
                frameQueue.Add(r);
                break;
            case WaitForSeconds w:
                r.Wait = RoutineWait.Seconds;
                r.ResumeFrame = nextPass;
                r.ResumeAt = Time.Now + w.Seconds;
                frameQueue.Add(r);
                break;
            case WaitForPhysicsStep:
                r.Wait = RoutineWait.PhysicsStep;
                r.ResumeStep = PhysicsStepIndex + 1;
                physicsQueue.Add(r);
                break;
            case RoutineHandle h:
                r.Wait = RoutineWait.Routine;
                r.WaitingOn = h;
                r.ResumeFrame = nextPass;
                frameQueue.Add(r);
                break;
            case IEnumerator nested:
                r.Wait = RoutineWait.Routine;
                r.WaitingOn = Start(r.Owner, nested);
                r.ResumeFrame = nextPass;
                frameQueue.Add(r);
                break;
            default:
                scene.Runtime.Log.Warning($"Routine of {r.Owner} yielded {yielded.GetType().Name}; waiting one frame.");
                r.Wait = RoutineWait.Frame;
                r.ResumeFrame = nextPass;
                frameQueue.Add(r);
                break;
        }
    }

    /// <summary>Resumes the routines waiting for the next frame or for seconds that have passed.</summary>
    internal void ResumeFrame()
    {
        var current = frameQueue;
        frameQueue = frameSpare;
        frameQueue.Clear();
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (r.Done || !r.OwnerAlive)
            {
                End(r);
                continue;
            }
            bool ready = r.ResumeFrame <= Frame && r.Wait switch
            {
                RoutineWait.Seconds => Time.Now >= r.ResumeAt - 1e-9,
                RoutineWait.Routine => r.WaitingOn == null || !r.WaitingOn.IsRunning,
                _ => true,
            };
            if (ready)
                Resume(r);
            else
                frameQueue.Add(r);
        }
        current.Clear();
        frameSpare = current;
    }

    /// <summary>Resumes the routines waiting for the physics step that just ended.</summary>
    internal void ResumePhysics()
    {
        var current = physicsQueue;
        physicsQueue = physicsSpare;
        physicsQueue.Clear();
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (r.Done || !r.OwnerAlive)
            {
                End(r);
                continue;
            }
            if (r.ResumeStep <= PhysicsStepIndex)
                Resume(r);
            else
                physicsQueue.Add(r);
        }
        current.Clear();
        physicsSpare = current;
    }
}
