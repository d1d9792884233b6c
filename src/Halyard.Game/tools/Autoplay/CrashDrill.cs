using System.Diagnostics;
using System.Globalization;
using Halyard.Engine;

namespace Halyard.Tools.Autoplay;

/// <summary>
/// A developer aid (--crash-drill N): starts the game headless with the bot on one data folder and
/// kills it, N times over, at random moments; some kills wait for the store's next write and strike
/// while its temporary file exists. After every kill the saved progress must load the way the next
/// launch loads it (never a damaged file), be consistent on its own, and not have gone back against
/// the reading before; the game's own error lines count as failures too. A last, clean launch then
/// has to load it and exit normally. Every launch records the levels it finishes into the data
/// folder's "replays" (launch-N.jsonl, launch-N-2.jsonl ...); those of a launch that failed a check are
/// kept for the developer to play back, the others are deleted.
/// </summary>
public sealed class CrashDrill
{
    private readonly string fileName;
    private readonly IReadOnlyList<string> prefixArgs;
    private readonly TextWriter output;

    /// <param name="fileName">The game's executable (or the dotnet host).</param>
    /// <param name="prefixArgs">Arguments before the game's own (the game's assembly, for the dotnet host).</param>
    public CrashDrill(string fileName, IReadOnlyList<string> prefixArgs, TextWriter output)
    {
        this.fileName = fileName;
        this.prefixArgs = prefixArgs;
        this.output = output;
    }

    public int Kills { get; init; } = 30;

    public int Seed { get; init; } = 1;

    /// <summary>Shortest and longest time from a start to its kill (the start itself takes about half a second).</summary>
    public TimeSpan MinDelay { get; init; } = TimeSpan.FromSeconds(0.2);

    public TimeSpan MaxDelay { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Share of the kills that wait for a write of the store and strike during it.</summary>
    public double AimedShare { get; init; } = 0.5;

    /// <summary>
    /// Size of a filler string stored with the progress before the first launch. It stands for a large
    /// save: every write of the store takes long enough then for aimed kills to land inside it, and the
    /// filler must come through every kill whole.
    /// </summary>
    public int BallastBytes { get; init; }

    public const string BallastKey = "CrashDrillBallast";

    /// <summary>Arguments added to every launch (a frame time, say).</summary>
    public IReadOnlyList<string> ExtraArgs { get; init; } = Array.Empty<string>();

    public sealed class Result
    {
        public List<string> Failures { get; } = new();

        public int Kills { get; set; }

        /// <summary>Kills that left the store's temporary file behind: they struck in the middle of a write.</summary>
        public int KilledMidWrite { get; set; }

        /// <summary>Levels the bot reported finished over all launches.</summary>
        public int LevelsFinished { get; set; }

        public int FirstLastLevel { get; set; }

        public int FinalLastLevel { get; set; }

        public bool Passed => Failures.Count == 0;
    }

    public Result Run(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var random = new Random(Seed);
        var result = new Result();
        if (BallastBytes > 0)
        {
            var log = new Log();
            var store = new PreferenceStore(dataDir, log);
            store.SetString(BallastKey, new string('x', BallastBytes));
            if (!store.Flush())
                throw new IOException($"Could not write the ballast into '{store.FilePath}'.");
        }
        var earlier = SavedProgress.Read(dataDir);
        result.FirstLastLevel = earlier.LastLevel;
        string file = Path.Combine(dataDir, PreferenceStore.FileName);
        var keptAside = new HashSet<string>(Directory.GetFiles(dataDir, "preferences.damaged-*"), StringComparer.Ordinal);
        for (int i = 1; i <= Kills; i++)
        {
            var delay = MinDelay + (MaxDelay - MinDelay) * random.NextDouble();
            bool aimed = random.NextDouble() < AimedShare;
            var staleTemps = TempFiles(dataDir);
            var run = Launch(dataDir, i, "--levels", "1000000");
            var (how, endedByItself) = Strike(run, delay, aimed, file, dataDir);
            if (endedByItself)
                result.Failures.Add($"launch {i} {how}");
            result.Kills++;
            result.LevelsFinished += run.LevelsFinished;
            // A temporary file of this launch (not one an earlier kill left) means the kill cut a write short.
            bool midWrite = TempFiles(dataDir).Except(staleTemps).Any();
            if (midWrite)
                result.KilledMidWrite++;

            var now = SavedProgress.Read(dataDir);
            var problems = Check(now, earlier, dataDir, run, keptAside);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "crash {0}/{1}: {2} after {3:F1} s{4}; saved level {5}, money {6}{7}",
                i, Kills, how, run.Clock.Elapsed.TotalSeconds, midWrite ? ", in the middle of a write" : "",
                now.LastLevel, now.Money, problems.Count == 0 ? "" : "; " + string.Join("; ", problems)));
            output.Flush();
            foreach (var p in problems)
                result.Failures.Add($"kill {i}: {p}");
            KeepReplays(dataDir, i, keep: problems.Count > 0 || endedByItself);
            if (!now.Damaged)
                earlier = now;
        }

        // A clean launch on what the last kill left: it loads the progress and ends normally.
        var last = Launch(dataDir, Kills + 1, "--frames", "120");
        if (!last.Process.WaitForExit(60_000))
        {
            last.Process.Kill(entireProcessTree: true);
            result.Failures.Add("the clean launch did not end within a minute");
        }
        last.Process.WaitForExit();
        if (last.Process.ExitCode != 0)
            result.Failures.Add($"the clean launch exited with {last.Process.ExitCode}: {last.Tail()}");
        var final = SavedProgress.Read(dataDir);
        int failuresBefore = result.Failures.Count;
        foreach (var p in Check(final, earlier, dataDir, last, keptAside))
            result.Failures.Add("clean launch: " + p);
        KeepReplays(dataDir, Kills + 1, keep: result.Failures.Count > failuresBefore);
        result.FinalLastLevel = final.LastLevel;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "crash drill {0}: {1} kills, {2} in the middle of a write, {3} levels finished, saved level {4} -> {5}",
            result.Passed ? "PASS" : "FAIL", result.Kills, result.KilledMidWrite, result.LevelsFinished, result.FirstLastLevel, result.FinalLastLevel));
        foreach (var f in result.Failures)
            output.WriteLine("crash drill FAIL: " + f);
        output.Flush();
        return result;
    }

    private List<string> Check(SavedProgress now, SavedProgress earlier, string dataDir, GameRun run, HashSet<string> keptAside)
    {
        var problems = new List<string>();
        int ballast = now.Store.GetString(BallastKey).Length;
        if (BallastBytes > 0 && ballast != BallastBytes)
            problems.Add($"the stored filler was cut from {BallastBytes} to {ballast} characters");
        if (now.Damaged)
            problems.Add("the preference file is damaged: " + string.Join(" | ", now.LoadLog));
        foreach (var aside in Directory.GetFiles(dataDir, "preferences.damaged-*"))
            if (keptAside.Add(aside))
                problems.Add($"the game found a damaged preference file and kept it aside ({Path.GetFileName(aside)})");
        if (earlier.Exists && !now.Exists)
            problems.Add("the preference file is gone");
        problems.AddRange(now.Inconsistencies());
        problems.AddRange(now.Regressions(earlier));
        foreach (var e in run.Errors.Take(5))
            problems.Add("the game logged: " + e);
        return problems;
    }

    private static string ReplayFolder(string dataDir) => Path.Combine(dataDir, "replays");

    /// <summary>The replays one launch recorded: kept (and named) when it failed, deleted when it passed.</summary>
    private void KeepReplays(string dataDir, int launch, bool keep)
    {
        string folder = ReplayFolder(dataDir);
        if (!Directory.Exists(folder))
            return;
        string prefix = $"launch-{launch.ToString(CultureInfo.InvariantCulture)}";
        // launch-N.jsonl, launch-N-2.jsonl ..., and the temporary file of a write the kill cut short.
        var files = Directory.GetFiles(folder, prefix + "*")
            .Where(f => Path.GetFileName(f) is var n && (n.StartsWith(prefix + ".", StringComparison.Ordinal) || n.StartsWith(prefix + "-", StringComparison.Ordinal)))
            .ToList();
        if (keep)
        {
            int replays = files.Count(f => f.EndsWith(".jsonl", StringComparison.Ordinal));
            if (replays > 0)
                output.WriteLine($"crash drill: the {replays} level(s) launch {launch} finished are kept as replays in {folder} ({prefix}*.jsonl; play one with --replay FILE --headless)");
            return;
        }
        foreach (var f in files)
        {
            try
            {
                File.Delete(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The store's temporary files in the folder: each write makes one of its own name.</summary>
    private static HashSet<string> TempFiles(string dataDir) =>
        new(Directory.GetFiles(dataDir, PreferenceStore.FileName + ".*.tmp"), StringComparer.Ordinal);

    /// <summary>The file's size and time of writing, to see a write begin.</summary>
    private static (long Length, DateTime Written) Stamp(string file)
    {
        var info = new FileInfo(file);
        return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, default);
    }

    /// <summary>Waits and kills; an aimed kill waits on from the delay for the next write to begin.</summary>
    private static (string How, bool EndedByItself) Strike(GameRun run, TimeSpan delay, bool aimed, string file, string dataDir)
    {
        var p = run.Process;
        if (p.WaitForExit((int)delay.TotalMilliseconds))
        {
            p.WaitForExit();
            return ($"ended by itself with exit code {p.ExitCode} ({run.Tail()})", true);
        }
        string how = "killed";
        if (aimed)
        {
            // A write shows as a new temporary file appearing or, were the file written in place, as the file changing.
            how = "killed while waiting for a write";
            var before = Stamp(file);
            var tempsBefore = TempFiles(dataDir);
            var until = run.Clock.Elapsed + TimeSpan.FromSeconds(6);
            while (run.Clock.Elapsed < until && !p.HasExited)
            {
                if (Stamp(file) != before || Directory.EnumerateFiles(dataDir, PreferenceStore.FileName + ".*.tmp").Any(f => !tempsBefore.Contains(f)))
                {
                    how = "killed at a write";
                    break;
                }
                Thread.SpinWait(20);
            }
        }
        try
        {
            // The game is one process; a tree kill would first walk the process table and miss the moment.
            p.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended on its own between the check and the kill.
        }
        p.WaitForExit();
        return (how, false);
    }

    private GameRun Launch(string dataDir, int seed, params string[] mode)
    {
        var info = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefixArgs)
            info.ArgumentList.Add(a);
        string replay = Path.Combine(ReplayFolder(dataDir), $"launch-{seed.ToString(CultureInfo.InvariantCulture)}.jsonl");
        foreach (var a in new[] { "--headless", "--autoplay", "--data-dir", dataDir, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--record", replay }.Concat(mode).Concat(ExtraArgs))
            info.ArgumentList.Add(a);
        var run = new GameRun(Process.Start(info) ?? throw new InvalidOperationException($"Could not start '{fileName}'."));
        return run;
    }

    /// <summary>One launch of the game, with its output read as it comes (a full pipe would stall it).</summary>
    private sealed class GameRun
    {
        private readonly List<string> errors = new();
        private readonly Queue<string> tail = new();
        private int levels;

        public GameRun(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && e.Data.StartsWith("{\"level\"", StringComparison.Ordinal))
                    Interlocked.Increment(ref levels);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null)
                    return;
                lock (errors)
                {
                    if (e.Data.StartsWith("[error]", StringComparison.Ordinal) || e.Data.Contains("Exception", StringComparison.Ordinal))
                        errors.Add(e.Data);
                    tail.Enqueue(e.Data);
                    if (tail.Count > 5)
                        tail.Dequeue();
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public Stopwatch Clock { get; } = Stopwatch.StartNew();

        public int LevelsFinished => levels;

        public List<string> Errors
        {
            get
            {
                lock (errors)
                    return errors.ToList();
            }
        }

        public string Tail()
        {
            lock (errors)
                return string.Join(" | ", tail);
        }
    }
}
