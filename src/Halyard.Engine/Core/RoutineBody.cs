using System.Collections;

namespace Halyard.Engine;

/// <summary>
/// A routine written as a class that its component keeps and runs again, so that starting it makes
/// nothing (a C# iterator is a new object on every call, and so is a started routine's handle). It
/// steps as an iterator would: <see cref="MoveNext"/> does the work up to the next wait and leaves
/// what it yields in <see cref="Current"/> (null for the next frame, a <see cref="WaitForSeconds"/>,
/// <see cref="WaitForPhysicsStep.Instance"/>). Started with <see cref="Component.RunRoutine"/>, it runs
/// as a routine started with an iterator does (first step inside the call, the same waits, ended with
/// its owner); starting it while it runs ends the earlier run first. Set its fields before the start.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    /// <summary>The run it is stepped by now; null when it has never run or the scheduler let it go.</summary>
    internal Routine? Run { get; set; }

    /// <summary>True from its start until it finishes, is stopped or its owner goes (then it can be started again).</summary>
    public bool IsRunning => Run is { Done: false } r && r.OwnerAlive;

    /// <summary>Free to be handed out again by <see cref="RoutineBodies{T}"/>: not running (a body taken before its run starts says so itself).</summary>
    public virtual bool IsFree => !IsRunning;

    public object? Current { get; protected set; }

    /// <summary>Ends the current run at once (nothing when it does not run).</summary>
    public void Stop()
    {
        if (Run != null)
            Run.Done = true;
    }

    /// <summary>One step: true with <see cref="Current"/> set to wait on, false when the routine is over.</summary>
    public abstract bool MoveNext();

    void IEnumerator.Reset() => throw new NotSupportedException("A routine body restarts by being run again.");
}

/// <summary>
/// The routine bodies of one kind that a component runs side by side (one per hit, say): hands out
/// one that does not run, and makes one only when every one it has runs.
/// </summary>
public sealed class RoutineBodies<T>
    where T : RoutineBody, new()
{
    private readonly List<T> bodies = new();

    /// <summary>Bodies made so far (tests look).</summary>
    public int Count => bodies.Count;

    /// <summary>Makes bodies ahead (when a level loads), so that this many can run at once with nothing made while frames run.</summary>
    public void Reserve(int count)
    {
        bodies.EnsureCapacity(count);
        while (bodies.Count < count)
            bodies.Add(new T());
    }

    public T Free()
    {
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].IsFree)
                return bodies[i];
        var made = new T();
        bodies.Add(made);
        return made;
    }
}
