namespace Halyard.Engine;

/// <summary>
/// A scene's per-frame hooks: the components that override the physics-step, frame and after-frame
/// hooks (found once per type, listed at creation, swept at the end of the frame once some are
/// destroyed), the components waiting for their start hook, and the guarded walks that call them.
/// </summary>
internal sealed class FrameHooks
{
    private readonly Runtime runtime;
    private readonly HookList updaters = new();
    private readonly HookList physicsUpdaters = new();
    private readonly HookList lateUpdaters = new();
    private List<Component> pendingStart = new();
    private List<Component> startSpare = new();

    // Where the walk is: written before each call, read only when a hook throws.
    private int cursor;

    public FrameHooks(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>A component is created: it joins the lists of the hooks its type overrides.</summary>
    public void Listen(Component c)
    {
        c.HookMask = HookKinds.For(c.GetType());
        if ((c.HookMask & HookKinds.Update) != 0) updaters.Add(c);
        if ((c.HookMask & HookKinds.PhysicsUpdate) != 0) physicsUpdaters.Add(c);
        if ((c.HookMask & HookKinds.LateUpdate) != 0) lateUpdaters.Add(c);
    }

    /// <summary>A component is destroyed: its lists are swept at the end of the frame.</summary>
    public void Forget(Component c)
    {
        if ((c.HookMask & HookKinds.Update) != 0) updaters.MarkRemoved();
        if ((c.HookMask & HookKinds.PhysicsUpdate) != 0) physicsUpdaters.MarkRemoved();
        if ((c.HookMask & HookKinds.LateUpdate) != 0) lateUpdaters.MarkRemoved();
    }

    private int promisedStarts;

    /// <summary>Room for <paramref name="count"/> more sets of these components in the hook lists and the start queue.</summary>
    public void Reserve(IReadOnlyList<Component> sample, int count)
    {
        int update = 0, physics = 0, late = 0;
        foreach (var c in sample)
        {
            int mask = HookKinds.For(c.GetType());
            if ((mask & HookKinds.Update) != 0) update++;
            if ((mask & HookKinds.PhysicsUpdate) != 0) physics++;
            if ((mask & HookKinds.LateUpdate) != 0) late++;
        }
        updaters.Reserve(update * count);
        physicsUpdaters.Reserve(physics * count);
        lateUpdaters.Reserve(late * count);
        // On top of the room reserved before: all of them may join in one frame.
        promisedStarts += sample.Count * count;
        pendingStart.EnsureCapacity(pendingStart.Count + promisedStarts);
        startSpare.EnsureCapacity(startSpare.Count + promisedStarts);
    }

    public void QueueStart(Component c) => pendingStart.Add(c);

    public void ForgetStarts() => pendingStart.Clear();

    public void Sweep()
    {
        updaters.Compact();
        physicsUpdaters.Compact();
        lateUpdaters.Compact();
    }

    /// <summary>Runs the start hook of every live component that has not started, those that start hooks create included.</summary>
    public void RunStarts()
    {
        var profiler = runtime.Profiler;
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart;
            pendingStart = startSpare;
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.IsStarted || !c.IsLive || c.IsDestroyed)
                    continue;
                c.IsStarted = true;
                var t = FrameProfiler.NowIf(profiler);
                Guard(c, static x => x.Start(), "Start");
                profiler?.AddType("start hook", c.GetType(), t);
            }
            batch.Clear();
            startSpare = batch;
        }
    }

    public void RunPhysicsUpdates() => Run<PhysicsUpdateHook>(physicsUpdaters);

    public void RunUpdates() => Run<UpdateHook>(updaters);

    public void RunLateUpdates() => Run<LateUpdateHook>(lateUpdaters);

    /// <summary>Calls a life-cycle hook; an exception is reported with the hook's name and does not leave.</summary>
    public void Guard(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            runtime.ReportException(e, $"{c}.{name}");
        }
    }

    /// <summary>
    /// Calls the hook of every ticking component in the list, in order. The walk has no try block of its
    /// own (so the JIT keeps it tight); when a hook throws, the exception is reported here and the walk
    /// resumes after the component that threw. Components added during the walk are not started yet, so
    /// the walk covers the list as it was when it began.
    /// </summary>
    private void Run<THook>(HookList list)
        where THook : struct, IComponentHook
    {
        var items = list.Span;
        var profiler = runtime.Profiler;
        int from = 0;
        while (from < items.Length)
        {
            try
            {
                Walk<THook>(items, from, profiler);
                return;
            }
            catch (Exception e)
            {
                runtime.ReportException(e, $"{items[cursor]} hook");
                from = cursor + 1;
            }
        }
    }

    private void Walk<THook>(ReadOnlySpan<Component> items, int from, FrameProfiler? profiler)
        where THook : struct, IComponentHook
    {
        if (profiler != null)
        {
            WalkTimed<THook>(items, from, profiler);
            return;
        }
        for (int i = from; i < items.Length; i++)
        {
            if (i + MemoryHint.Ahead < items.Length)
                MemoryHint.Prefetch(in items[i + MemoryHint.Ahead]);
            var c = items[i];
            if (!c.Ticking)
                continue;
            cursor = i;
            THook.Call(c);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void WalkTimed<THook>(ReadOnlySpan<Component> items, int from, FrameProfiler profiler)
        where THook : struct, IComponentHook
    {
        for (int i = from; i < items.Length; i++)
        {
            var c = items[i];
            if (!c.Ticking)
                continue;
            cursor = i;
            CallTimed<THook>(c, profiler);
        }
    }

    // Out of the walk's line, so the timing calls do not crowd the plain walk's registers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void CallTimed<THook>(Component c, FrameProfiler profiler)
        where THook : struct, IComponentHook
    {
        var t = FrameProfiler.Now;
        THook.Call(c);
        profiler.AddType(THook.Group, c.GetType(), t);
    }
}
