using System.Diagnostics;
using Halyard.Engine;

namespace Halyard.Bench;

/// <summary>
/// A whole level with no window, played by the autoplay bot through its real input, from the scene's
/// load to the result panel after the merge board: game seconds simulated per wall-clock second,
/// frame times and bytes allocated per frame in each part of the level. The first play in the process
/// runs with a cold JIT; the plays after it are warm. The game's own clock against the wall clock is
/// the ratio; a bare loop of the same work does not exist for a whole game.
/// Options: <c>--level N</c> (the level number as the player sees it, default 12: the longest),
/// <c>--plays N</c> (default 4), <c>--profile</c> (time each frame stage and the busiest component types, with
/// the bytes each allocates), <c>--allocations</c> (the types allocated most, sampled by the runtime).
/// </summary>
public static class LevelBench
{
    public const double SpeedGoal = 200;

    public static int Run(string[] args)
    {
        int level = Options.Int(args, "--level", 12);
        int plays = Options.Int(args, "--plays", 4);
        bool profile = Options.Flag(args, "--profile");
        bool allocations = Options.Flag(args, "--allocations");
        Console.WriteLine($"whole level {level}, headless, autoplay bot, 1/60 s frames ({Measure.Machine()})");
        Console.WriteLine($"{"play",-6}{"game s",8}{"wall s",8}{"speed",9}{"frames",8}{"med ms",9}{"p99 ms",9}{"max ms",9}");
        var speeds = new List<double>();
        for (int p = 0; p < plays; p++)
        {
            using var sampler = allocations && p == plays - 1 ? new AllocationSampler() : null;
            var r = PlayOnce(level, profile && p == plays - 1, sampler);
            if (p > 0)
                speeds.Add(r.GameSeconds / r.WallSeconds);
            Console.WriteLine($"{(p == 0 ? "cold" : "warm"),-6}{r.GameSeconds,8:F1}{r.WallSeconds,8:F3}{r.GameSeconds / r.WallSeconds,8:F0}x{r.Frames,8}" +
                              $"{Measure.Median(r.FrameMs),9:F3}{Measure.Percentile(r.FrameMs, 99),9:F3}{r.FrameMs.Max(),9:F2}");
            if (r.Outcome != "win" && r.Outcome != "fail")
                Console.WriteLine($"  the level did not end: {r.Outcome}");
            for (int k = 0; k < r.Parts.Length; k++)
            {
                var x = r.Parts[k];
                if (x.Frames == 0)
                    continue;
                var other = x.OtherBytes.ToArray();
                Console.WriteLine($"      {PartNames[k],-17}{x.Frames,6} frames {x.Ms / x.Frames,7:F3} ms/frame; allocated {x.Bytes / (double)x.Frames,7:F0} B/frame, " +
                                  $"{(x.Bytes - x.OtherBytes.Sum()) / (double)x.Frames:F0} instantiating, {x.OtherBytes.Sum() / (double)x.Frames:F0} else " +
                                  $"(median {Measure.Median(other.Select(b => (double)b).ToArray()):F0} B; {x.QuietFrames} frames allocate nothing else)");
            }
            if (r.Profiles != null)
            {
                for (int k = 0; k < r.Profiles.Length; k++)
                {
                    Console.WriteLine($"  --- {PartNames[k]}");
                    r.Profiles[k].Print(Console.Out);
                }
            }
        }
        if (speeds.Count > 0)
        {
            speeds.Sort();
            double median = speeds[speeds.Count / 2];
            Console.WriteLine($"speed, warm plays (median): {median:F0}x game time (goal >= {SpeedGoal}x) {(median >= SpeedGoal ? "met" : "MISSED")}");
        }
        return 0;
    }

    private sealed class Part
    {
        public long Bytes;
        public int Frames;
        public int QuietFrames;
        public double Ms;
        public List<long> OtherBytes = new();
    }

    private sealed record Play(double GameSeconds, double WallSeconds, int Frames, double[] FrameMs, Part[] Parts, string Outcome, FrameProfiler[]? Profiles);

    private static readonly string[] PartNames = { "the run", "the run-out", "the plinko board", "the merge board" };

    private static Play PlayOnce(int level, bool profile, AllocationSampler? sampler)
    {
        using var session = new LevelSession(level);
        var runtime = session.Runtime;
        var bot = session.Bot;
        // One profile per part of the level, switched by the part the last frame was in.
        var profiles = profile ? new[] { new FrameProfiler(), new FrameProfiler(), new FrameProfiler(), new FrameProfiler() } : null;
        runtime.Profiler = profiles?[0];
        Action<Input> script = bot.Apply;
        if (profiles != null)
        {
            script = input =>
            {
                var t = FrameProfiler.Now;
                bot.Apply(input);
                runtime.Profiler?.Add("host", "autoplay bot", t);
            };
        }

        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        var pause0 = GC.GetTotalPauseDuration();
        var wall = Stopwatch.StartNew();
        session.Load();
        double start = runtime.Time.Now;
        var frameMs = new List<double>(8192);
        var parts = new[] { new Part(), new Part(), new Part(), new Part() };
        const int maxFrames = 60 * 60 * 10;
        for (int i = 0; i < maxFrames && !runtime.QuitRequested; i++)
        {
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long instantiated0 = runtime.InstantiationBytes;
            long t0 = Stopwatch.GetTimestamp();
            session.Frame(script);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            long other = bytes - (runtime.InstantiationBytes - instantiated0);
            frameMs.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            int part = (int)session.Part;
            if (profiles != null)
                runtime.Profiler = profiles[Math.Max(0, part)];
            if (sampler != null)
                sampler.Part = part;
            if (part >= 0)
            {
                parts[part].Bytes += bytes;
                parts[part].Ms += frameMs[^1];
                parts[part].Frames++;
                parts[part].OtherBytes.Add(other);
                if (other == 0)
                    parts[part].QuietFrames++;
            }
        }
        wall.Stop();
        sampler?.Print(Console.Out, PartNames);
        Console.WriteLine($"      collections gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}; paused {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:F0} ms");
        string text = session.Report.ToString() ?? "";
        string result = text.Contains("\"result\":\"win\"") ? "win" : text.Contains("\"result\":\"fail\"") ? "fail" : "no result after " + frameMs.Count + " frames";
        return new Play(runtime.Time.Now - start, wall.Elapsed.TotalSeconds, frameMs.Count, frameMs.ToArray(), parts, result, profiles);
    }
}
