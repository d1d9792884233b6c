namespace Halyard.Engine;

/// <summary>
/// Marks between the stages of one piece of work, each stage an entry of one profiler group. With no
/// profiler a mark costs one null check, so the marks stay in the code that runs every frame.
/// </summary>
internal struct StageMarks
{
    private readonly FrameProfiler? profiler;
    private readonly string group;
    private FrameProfiler.Mark last;

    public StageMarks(FrameProfiler? profiler, string group)
    {
        this.profiler = profiler;
        this.group = group;
        last = FrameProfiler.NowIf(profiler);
    }

    /// <summary>Ends the stage begun at the last mark and begins the next.</summary>
    public void End(string stage)
    {
        if (profiler == null)
            return;
        var now = FrameProfiler.Now;
        profiler.Add(group, stage, last, now);
        last = now;
    }
}
