using System.Diagnostics;
using System.Globalization;
using System.Text;
using Halyard.Tools.Autoplay;

namespace Halyard.Tools.Balance;

/// <summary>
/// The designer's balance report (--balance N --out DIR): plays N levels from a fresh save with each bot
/// profile and several seeds, every run a headless launch of the game of its own, all at once; then
/// writes DIR/balance.csv (one row per level and run), DIR/balance.png (the charts) and
/// DIR/balance.md (the targets with the measured figures). Each run keeps its data folder under
/// DIR/runs. The level source is whatever the extra arguments choose (the authored levels by default).
/// </summary>
public sealed class BalanceReport
{
    private readonly string fileName;
    private readonly IReadOnlyList<string> prefixArgs;
    private readonly TextWriter output;

    /// <param name="fileName">The game's executable (or the dotnet host).</param>
    /// <param name="prefixArgs">Arguments before the game's own (the game's assembly, for the dotnet host).</param>
    public BalanceReport(string fileName, IReadOnlyList<string> prefixArgs, TextWriter output)
    {
        this.fileName = fileName;
        this.prefixArgs = prefixArgs;
        this.output = output;
    }

    public int Levels { get; init; } = 50;

    public int Seeds { get; init; } = 4;

    public IReadOnlyList<BotProfile> Profiles { get; init; } = BotProfile.All;

    /// <summary>Arguments added to every launch: the assets, the remote values, a level source.</summary>
    public IReadOnlyList<string> ExtraArgs { get; init; } = Array.Empty<string>();

    /// <summary>The chart's title (the level source, say).</summary>
    public string Title { get; init; } = "";

    /// <summary>Longest time one run may take.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(20);

    public BalanceTargets Targets { get; init; } = new();

    public sealed class Result
    {
        public List<BalanceRow> Rows { get; } = new();

        public List<string> Failures { get; } = new();

        public List<BalanceTargets.ProfileResult> Judged { get; set; } = new();

        public string CsvPath = "", ChartPath = "", SummaryPath = "";

        public TimeSpan Elapsed;

        /// <summary>Every run played all its levels (the targets are judged, not required).</summary>
        public bool Completed => Failures.Count == 0;
    }

    public Result Run(string outDir)
    {
        var clock = Stopwatch.StartNew();
        var result = new Result();
        Directory.CreateDirectory(outDir);
        var runs = new List<(BotProfile Profile, int Seed, Process Process, List<BalanceRow> Rows, StringBuilder Errors)>();
        foreach (var profile in Profiles)
        {
            for (int seed = 1; seed <= Seeds; seed++)
            {
                string data = Path.Combine(outDir, "runs", $"{profile.Name}-{seed}");
                // A report starts from a fresh save: the folder is this report's own, from an earlier report.
                if (Directory.Exists(data))
                    Directory.Delete(data, recursive: true);
                Directory.CreateDirectory(data);
                var rows = new List<BalanceRow>();
                var errors = new StringBuilder();
                var p = Launch(profile, seed, data, rows, errors);
                runs.Add((profile, seed, p, rows, errors));
            }
        }
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "balance: {0} runs of {1} levels started", runs.Count, Levels));
        output.Flush();
        foreach (var run in runs)
        {
            var left = Timeout - clock.Elapsed;
            if (!run.Process.WaitForExit((int)Math.Max(1, left.TotalMilliseconds)))
            {
                run.Process.Kill(entireProcessTree: true);
                result.Failures.Add($"{run.Profile.Name} seed {run.Seed}: did not finish in {Timeout.TotalMinutes:0} minutes");
            }
            run.Process.WaitForExit();
            lock (run.Rows)
            {
                var done = run.Rows.Where(r => r.Result != "unfinished").ToList();
                if (done.Count < Levels)
                    result.Failures.Add($"{run.Profile.Name} seed {run.Seed}: {done.Count} of {Levels} levels finished (exit code {run.Process.ExitCode}; {Tail(run.Errors)})");
                result.Rows.AddRange(done);
            }
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "balance: {0} seed {1} done, {2} levels, money {3}",
                run.Profile.Name, run.Seed, run.Rows.Count, run.Rows.LastOrDefault()?.MoneyAfter ?? 0));
            output.Flush();
        }
        result.Rows.Sort((a, b) => (string.CompareOrdinal(a.Profile, b.Profile), a.Seed.CompareTo(b.Seed), a.Level.CompareTo(b.Level)) switch
        {
            (not 0 and var c, _, _) => c,
            (_, not 0 and var c, _) => c,
            (_, _, var c) => c,
        });
        Write(result, outDir);
        result.Elapsed = clock.Elapsed;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "balance: {0} rows in {1:0} s; {2}, {3}, {4}",
            result.Rows.Count, result.Elapsed.TotalSeconds, result.CsvPath, result.ChartPath, result.SummaryPath));
        output.Write(BalanceTargets.Markdown(result.Judged));
        foreach (var f in result.Failures)
            output.WriteLine("balance FAIL: " + f);
        output.Flush();
        return result;
    }

    /// <summary>Writes the CSV, the chart and the summary of rows (also of rows read back from a CSV of an earlier report).</summary>
    public void Write(Result result, string outDir)
    {
        result.CsvPath = Path.Combine(outDir, "balance.csv");
        result.ChartPath = Path.Combine(outDir, "balance.png");
        result.SummaryPath = Path.Combine(outDir, "balance.md");
        WriteCsv(result.Rows, result.CsvPath);
        BalanceChart.Save(result.Rows, result.ChartPath, Title);
        result.Judged = Targets.Judge(result.Rows);
        var sb = new StringBuilder();
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "# Balance report: {0} levels, seeds 1–{1}, profiles {2}{3}",
            Levels, Seeds, string.Join(", ", Profiles.Select(p => p.Name)), string.IsNullOrEmpty(Title) ? "" : " (" + Title + ")"));
        sb.AppendLine();
        sb.Append(BalanceTargets.Markdown(result.Judged));
        File.WriteAllText(result.SummaryPath, sb.ToString());
    }

    public static void WriteCsv(IEnumerable<BalanceRow> rows, string path)
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Join(',', BalanceRow.Columns));
        foreach (var r in rows)
            sb.AppendLine(r.ToCsv());
        string temp = path + ".tmp";
        File.WriteAllText(temp, sb.ToString());
        File.Move(temp, path, overwrite: true);
    }

    private Process Launch(BotProfile profile, int seed, string dataDir, List<BalanceRow> rows, StringBuilder errors)
    {
        var info = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefixArgs)
            info.ArgumentList.Add(a);
        var args = new[]
        {
            "--headless", "--autoplay", "--levels", Levels.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--bot", profile.Name, "--data-dir", dataDir,
        };
        foreach (var a in args.Concat(ExtraArgs))
            info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException($"Could not start '{fileName}'.");
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            var row = BalanceRow.FromBotLine(e.Data, seed);
            if (row != null)
                lock (rows)
                    rows.Add(row);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (errors)
            {
                errors.AppendLine(e.Data);
                if (errors.Length > 8000)
                    errors.Remove(0, errors.Length - 4000);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static string Tail(StringBuilder errors)
    {
        lock (errors)
        {
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return string.Join(" | ", lines.TakeLast(3));
        }
    }
}
