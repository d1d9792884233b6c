using System.Diagnostics;
using Halyard.Engine;

namespace Halyard.Bench;

/// <summary>
/// A whole level with no window, played by the autoplay bot through its real input, from the scene's
/// load to the result panel after the merge board: game seconds simulated per wall-clock second,
/// frame times and bytes allocated per frame in each part of the level. The JIT takes several plays
/// to settle (tiered compilation and its profile-guided second tier; on a busy machine plays 5 and 6 were
/// still getting faster), so the first plays warm up: at
/// least <see cref="MinWarmUps"/>, then more until two plays in a row run within 10 % of each other
/// (at most <see cref="MaxWarmUps"/>); the plays after them are measured. The game's own clock against
/// the wall clock (the scene's load included; its share is printed) is the ratio; a bare loop of the same work does not exist for a whole game. Bytes
/// are the game's own: what the bot (the stand-in for the player) allocates is counted apart.
/// Options: <c>--level N</c> (the level number as the player sees it, default 12: the longest),
/// <c>--plays N</c> (measured plays after the warm-up, default 5), <c>--profile</c> (time each frame stage and the busiest component types, with
/// the bytes each allocates), <c>--bytes</c> (every entry of the profile that allocated, most bytes first, over all measured plays; with
/// <c>--frames</c> also every frame of the measured plays that allocated, with the entries it allocated in), <c>--allocations</c> (the types allocated most, sampled by the runtime).
/// </summary>
public static class LevelBench
{
    public const double SpeedGoal = 200;

    /// <summary>Bytes the game may allocate per frame in every part of a level, once it has loaded (prewarmed pools are made at load).</summary>
    public const double AllocationGoal = 0;

    public const int MinWarmUps = 6;
    public const int MaxWarmUps = 12;

    public static int Run(string[] args)
    {
        int level = Options.Int(args, "--level", 12);
        int plays = Options.Int(args, "--plays", 5);
        bool profile = Options.Flag(args, "--profile");
        bool allocations = Options.Flag(args, "--allocations");
        // Where the bytes come from: every measured play is profiled, and each part's entries print by bytes.
        bool bytesProfile = Options.Flag(args, "--bytes");
        var byteProfiles = bytesProfile ? new[] { new FrameProfiler(), new FrameProfiler(), new FrameProfiler(), new FrameProfiler(), new FrameProfiler() } : null;
        // Frame by frame: which frames of a part allocated, and in what (from the second measured play: the first fills the profiler's own entries).
        bool frames = bytesProfile && Options.Flag(args, "--frames");
        Console.WriteLine($"whole level {level}, headless, autoplay bot, 1/60 s frames ({Measure.Machine()})");
        Console.WriteLine($"{"play",-9}{"game s",8}{"wall s",8}{"speed",9}{"frames",8}{"med ms",9}{"p99 ms",9}{"max ms",9}{"load ms",9}");
        var speeds = new List<double>();
        // The game's bytes and frames per part over the measured plays: steady state is every frame of a part once the level has loaded and the run began.
        var partBytes = new long[PartNames.Length];
        var partFrames = new long[PartNames.Length];
        double last = 0, prior = 0;
        int warmUps = 0;
        for (int p = 0; ; p++)
        {
            bool warming = speeds.Count == 0 && (p < MinWarmUps || (p < MaxWarmUps && !Settled(prior, last)));
            if (!warming && speeds.Count >= plays)
                break;
            bool final = !warming && speeds.Count == plays - 1;
            using var sampler = allocations && final ? new AllocationSampler() : null;
            listFrames = frames && !warming && speeds.Count > 0;
            var r = PlayOnce(level, profile && final, sampler, warming ? null : byteProfiles);
            double speed = r.GameSeconds / r.WallSeconds;
            prior = last;
            last = speed;
            if (warming)
                warmUps++;
            else
                speeds.Add(speed);
            Console.WriteLine($"{(warming ? "warm-up" : "play " + (p + 1)),-9}{r.GameSeconds,8:F1}{r.WallSeconds,8:F3}{speed,8:F0}x{r.Frames,8}" +
                              $"{Measure.Median(r.FrameMs),9:F3}{Measure.Percentile(r.FrameMs, 99),9:F3}{r.FrameMs.Max(),9:F2}{r.LoadMs,9:F1}");
            if (r.Outcome != "win" && r.Outcome != "fail")
                Console.WriteLine($"  the level did not end: {r.Outcome}");
            if (warming)
                continue;
            for (int k = 0; k < r.Parts.Length; k++)
            {
                var x = r.Parts[k];
                if (x.Frames == 0)
                    continue;
                var bytes = x.FrameBytes.ToArray();
                partBytes[k] += x.Bytes;
                partFrames[k] += x.Frames;
                Console.WriteLine($"      {PartNames[k],-17}{x.Frames,6} frames {x.Ms / x.Frames,7:F3} ms/frame; the game allocated {x.Bytes / (double)x.Frames,6:F0} B/frame " +
                                  $"({x.InstantiationBytes / (double)x.Frames:F0} instantiating; median {Measure.Median(bytes.Select(b => (double)b).ToArray()):F0} B; " +
                                  $"{x.QuietFrames} frames allocate nothing); the bot {x.BotBytes / (double)x.Frames:F0} B/frame");
            }
            if (r.Profiles != null)
            {
                for (int k = 0; k < r.Profiles.Length; k++)
                {
                    Console.WriteLine($"  --- {(k < PartNames.Length ? PartNames[k] : "before the run starts")}");
                    r.Profiles[k].Print(Console.Out);
                }
            }
        }
        if (byteProfiles != null)
        {
            for (int k = 0; k < byteProfiles.Length; k++)
            {
                Console.WriteLine($"  --- {(k < PartNames.Length ? PartNames[k] : "before the run starts")}, the measured plays");
                byteProfiles[k].PrintBytes(Console.Out);
            }
        }
        for (int k = 0; k < PartNames.Length; k++)
        {
            if (partFrames[k] == 0)
                continue;
            double mean = partBytes[k] / (double)partFrames[k];
            Console.WriteLine($"bytes, {PartNames[k],-17}{mean,8:F1} B/frame, mean over {partFrames[k]} frames of the measured plays (goal {AllocationGoal} B) {(mean <= AllocationGoal ? "met" : "MISSED")}");
        }
        speeds.Sort();
        double median = speeds[speeds.Count / 2];
        Console.WriteLine($"speed, plays {warmUps + 1} to {warmUps + speeds.Count} after {warmUps} warm-up plays (median): {median:F0}x game time (goal >= {SpeedGoal}x) {(median >= SpeedGoal ? "met" : "MISSED")}");
        return 0;
    }

    /// <summary>The last two plays ran within 10 % of each other.</summary>
    private static bool Settled(double prior, double last) => prior > 0 && Math.Abs(last - prior) <= 0.1 * last;

    private sealed class Part
    {
        public long Bytes;
        public long InstantiationBytes;
        public long BotBytes;
        public int Frames;
        public int QuietFrames;
        public double Ms;
        public List<long> FrameBytes = new();
    }

    private sealed record Play(double GameSeconds, double WallSeconds, int Frames, double[] FrameMs, Part[] Parts, string Outcome, FrameProfiler[]? Profiles, double LoadMs);

    private static void ListFrame(int frame, string part, long bytes, FrameProfiler profiler, Dictionary<FrameProfiler.Entry, long> before)
    {
        var grew = profiler.Entries
            .Select(e => (Entry: e, Bytes: e.Bytes - before.GetValueOrDefault(e)))
            .Where(x => x.Bytes > 0 && x.Entry.Group != "host")
            .OrderBy(x => x.Entry.Group == "stage" ? 1 : 0).ThenByDescending(x => x.Bytes)
            .Select(x => $"{x.Entry.Group}: {x.Entry.Name} {x.Bytes} B");
        Console.WriteLine($"      frame {frame} of the play below ({part}) allocated {bytes} B: {string.Join("; ", grew)}");
    }

    private static readonly string[] PartNames = { "the run", "the run-out", "the plinko board", "the merge board" };

    private static bool listFrames;

    private static Play PlayOnce(int level, bool profile, AllocationSampler? sampler, FrameProfiler[]? byteProfiles)
    {
        using var session = new LevelSession(level);
        var runtime = session.Runtime;
        var bot = session.Bot;
        // One profile per part of the level, switched by the part the last frame was in; the frames before the run starts have their own (the last).
        var profiles = profile ? new[] { new FrameProfiler(), new FrameProfiler(), new FrameProfiler(), new FrameProfiler(), new FrameProfiler() } : byteProfiles;
        runtime.Profiler = profiles?[^1];
        long botBytes = 0;
        Action<Input> script = input =>
        {
            var t = profiles != null ? FrameProfiler.Now : default;
            long before = GC.GetAllocatedBytesForCurrentThread();
            bot.Apply(input);
            botBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (profiles != null)
                runtime.Profiler?.Add("host", "autoplay bot", t);
        };

        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        var pause0 = GC.GetTotalPauseDuration();
        var wall = Stopwatch.StartNew();
        session.Load();
        double loadMs = wall.Elapsed.TotalMilliseconds;
        double start = runtime.Time.Now;
        var frameMs = new List<double>(8192);
        var parts = new[] { new Part(), new Part(), new Part(), new Part() };
        const int maxFrames = 60 * 60 * 10;
        int listed = 0;
        for (int i = 0; i < maxFrames && !runtime.QuitRequested; i++)
        {
            var entryBytes = listFrames && runtime.Profiler is { } before ? before.Entries.ToDictionary(e => e, e => e.Bytes) : null;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long instantiated0 = runtime.InstantiationBytes;
            long bot0 = botBytes;
            long t0 = Stopwatch.GetTimestamp();
            session.Frame(script);
            long t1 = Stopwatch.GetTimestamp();
            long botFrame = botBytes - bot0;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0 - botFrame;
            long instantiating = runtime.InstantiationBytes - instantiated0;
            frameMs.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            int part = (int)session.Part;
            if (entryBytes != null && bytes > 0 && part >= 0)
            {
                ListFrame(i, PartNames[part], bytes, runtime.Profiler!, entryBytes);
                listed++;
            }
            if (profiles != null)
                runtime.Profiler = profiles[part >= 0 ? part : ^1];
            if (sampler != null)
                sampler.Part = part;
            if (part >= 0)
            {
                var x = parts[part];
                x.Bytes += bytes;
                x.InstantiationBytes += instantiating;
                x.BotBytes += botFrame;
                x.Ms += frameMs[^1];
                x.Frames++;
                x.FrameBytes.Add(bytes);
                if (bytes == 0)
                    x.QuietFrames++;
            }
        }
        wall.Stop();
        if (listFrames && listed == 0)
            Console.WriteLine("      no frame of the play below allocated in the run, the run-out or the boards");
        sampler?.Print(Console.Out, PartNames);
        if (profile && session.Scene.GetSystem<ObjectPool>() is { } pool)
            Console.WriteLine("      pooled instances made: " + string.Join(", ", pool.MadeByTemplate.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key.Name} {kv.Value}")));
        Console.WriteLine($"      collections gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}; paused {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:F0} ms");
        string text = session.Report.ToString() ?? "";
        string result = text.Contains("\"result\":\"win\"") ? "win" : text.Contains("\"result\":\"fail\"") ? "fail" : "no result after " + frameMs.Count + " frames";
        return new Play(runtime.Time.Now - start, wall.Elapsed.TotalSeconds, frameMs.Count, frameMs.ToArray(), parts, result, profile ? profiles : null, loadMs);
    }
}
