/*
 * Turns the command line into a list of target names, a play plan and one seeded FuzzRunner, then
 * runs the targets one after another. Make builds the targets for a name, and the chosen mode
 * decides which cases the runner gets: a single replay, truncations, odd values or random
 * mutations. Each report is printed, added to the total and saved before its target is disposed. A
 * hang ends the whole run early.
 */
using System.Globalization;
using System.Text;
using Halyard.Engine;

namespace Halyard.Fuzz.Game;

/// <summary>
/// Long fuzz runs: thousands of damaged inputs for every target, each case on its own thread with a
/// time limit (a case that does not finish is a hang). Prints a summary per target and writes the input
/// of the first case of every distinct finding to the output folder; the exit code is 1 when anything
/// was found.
/// </summary>
public static class Program
{
    /// <summary>
    /// Serves as the default selection and as the check on --targets. A new name also needs a case
    /// in Make, or it passes the check and runs nothing, and a mention in the usage text.
    /// </summary>
    private static readonly string[] AllTargets = { "preferences", "remote", "files", "levels", "objects", "assets", "saved", "remote-values" };

    private const string Usage = """
        Usage: dotnet run -c Release --project tests/Halyard.Fuzz.Game -- [CASES] [options]
          CASES                 cases per target (default 1000)
          --seed N              the run's seed (default 1); case i of seed N always makes the same input
          --targets A,B         some of: preferences, remote, files, levels, objects, assets, saved, remote-values (default all)
          --case I              replay one case (with the seed and target it was found with)
          --truncations STEP    instead of mutations, every STEP-th truncation of every seed
          --odd-values          instead of mutations, every leaf value of every seed set to each odd value
                                of its kind (NaN, infinities, negative, huge, wrong type, null, unknown name);
                                at most CASES of them, evenly spread
          --finish              play each game case through the finish and its board (slower)
          --time-limit S        seconds a case may take before it counts as a hang (default 60)
          --out DIR             where finding inputs are written (default ./fuzz-findings)
          --verbose             print every case before it runs (to find a case that ends the process)
        """;

    /// <summary>
    /// Returns 0 for help or a run without findings, 1 for findings or a hang, and 2 for an unknown
    /// argument or target name.
    /// </summary>
    public static int Main(string[] args)
    {
        int cases = 1000, seed = 1, timeLimit = 60;
        int? replay = null, truncations = null;
        bool finish = false, verbose = false, odd = false;
        string output = "fuzz-findings";
        var targets = new List<string>(AllTargets);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the option's value, so the loop does not read that value as an argument
            // of its own. Throws when the option comes last.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--seed": seed = Int(Next()); break;
                case "--targets": targets = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList(); break;
                case "--case": replay = Int(Next()); break;
                // At least 1, because Truncations divides by the step.
                case "--truncations": truncations = Math.Max(1, Int(Next())); break;
                case "--finish": finish = true; break;
                case "--verbose": verbose = true; break;
                case "--odd-values": odd = true; break;
                case "--time-limit": timeLimit = Int(Next()); break;
                case "--out": output = Next(); break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    // A bare number is the case count. A failed parse sets cases to 0, but the
                    // method returns before that is used.
                    if (!int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out cases))
                    {
                        Console.Error.WriteLine($"Unknown argument '{a}'.\n{Usage}");
                        return 2;
                    }
                    break;
            }
        }
        // Names are compared exactly, case included, before any target is built.
        var unknown = targets.Except(AllTargets).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"Unknown target(s): {string.Join(", ", unknown)}.\n{Usage}");
            return 2;
        }

        // Reaches only the targets that launch and play the game; preferences, remote and files
        // are made without a plan.
        var plan = finish ? PlayPlan.WithFinish : PlayPlan.Short;
        var runner = new FuzzRunner(seed)
        {
            CaseTimeLimit = TimeSpan.FromSeconds(timeLimit),
            Progress = ShowProgress,
            Starting = verbose ? c => Console.WriteLine($"\ncase {c.Index} from {c.Original.Name}: {c.Mutation.Description}") : null,
        };
        int findings = 0;
        var total = System.Diagnostics.Stopwatch.StartNew();
        foreach (var name in targets)
        {
            // Make is lazy, so the targets of a name are built only when the loop gets to it.
            foreach (var target in Make(name, plan))
            {
                try
                {
                    Console.WriteLine($"== {target.Name} ({target.Seeds.Count} seeds)");
                    // The first mode that is set wins: replay, then truncations, then odd values.
                    // The case count matters only to odd values and random mutations.
                    var report = replay is int one ? runner.Run(target, new[] { runner.MakeCase(target, one) })
                        : truncations is int step ? runner.Run(target, Truncations(target, step))
                        : odd ? runner.Run(target, OddValues(target, cases))
                        : runner.Run(target, cases);
                    Console.WriteLine();
                    Console.WriteLine(report.Summary(40));
                    findings += report.Findings.Count;
                    Save(report, output);
                    // Checked after saving, so the findings of the hung target are kept; the
                    // finally block still disposes it on return.
                    if (report.Hung)
                    {
                        Console.WriteLine("A case hung; the run stops here (the stuck case may still hold the game's registry).");
                        return 1;
                    }
                }
                finally
                {
                    (target as IDisposable)?.Dispose();
                }
            }
        }
        Console.WriteLine($"Done in {total.Elapsed.TotalMinutes:0.0} min: {findings} findings.");
        return findings == 0 ? 0 : 1;
    }

    /// <summary>
    /// Yields nothing for a name it does not know, so Main checks the names first.
    /// </summary>
    private static IEnumerable<IFuzzTarget> Make(string name, PlayPlan plan)
    {
        switch (name)
        {
            case "preferences":
                yield return new PreferenceFileTarget(new[] { new FuzzSeed("a played game", SavedState.PlayedGame()) });
                break;
            case "remote":
                yield return new RemoteConfigTarget(new[] { new FuzzSeed("the remote cache", RemoteValuesTarget.Cache) }, RemoteKeys());
                break;
            case "files":
                foreach (var t in GameAssetFiles.Targets())
                    yield return t;
                break;
            case "levels": yield return new LevelFileTarget(plan); break;
            case "objects": yield return new LevelObjectTarget(plan); break;
            case "assets": yield return new GameAssetTarget(plan); break;
            case "saved": yield return new SavedStateTarget(plan); break;
            case "remote-values": yield return new RemoteValuesTarget(plan); break;
        }
    }

    /// <summary>
    /// Takes the top-level property names of the same cache text that seeds the remote target, so
    /// keys and seed stay in step.
    /// </summary>
    private static IEnumerable<string> RemoteKeys() =>
        System.Text.Json.JsonDocument.Parse(RemoteValuesTarget.Cache).RootElement.EnumerateObject().Select(p => p.Name).ToList();

    /// <summary>
    /// The count is the length divided by the step, rounded up: a text of 10 characters with step 4
    /// gives (10 + 3) / 4 = 3 cuts, at 0, 4 and 8. The full length is never a cut, and an empty
    /// text gives no cases. The cut position doubles as the case index.
    /// </summary>
    private static IEnumerable<FuzzCase> Truncations(IFuzzTarget target, int step) =>
        target.Seeds.SelectMany(s => Enumerable.Range(0, (s.Text.Length + step - 1) / step)
            .Select(k => new FuzzCase(k * step, 0, s, JsonMutator.Truncate(s.Text, k * step))));

    private static IEnumerable<FuzzCase> OddValues(IFuzzTarget target, int limit)
    {
        var all = target.Seeds.SelectMany(s => JsonMutator.OddValues(s.Text).Select(m => (s, m))).ToList();
        // Spreads the picks over all seeds instead of stopping within the first ones: 2500
        // mutations with a limit of 1000 give a stride of 2.5 and the indexes 0, 2, 5, 7 and so
        // on. With fewer mutations than the limit the stride stays 1 and each one runs. A limit
        // below 1 counts as 1.
        double stride = Math.Max(1.0, all.Count / (double)Math.Max(1, limit));
        for (double k = 0; k < all.Count; k += stride)
        {
            var (seed, mutation) = all[(int)k];
            yield return new FuzzCase((int)k, 0, seed, mutation);
        }
    }

    private static void ShowProgress(int index, FuzzFinding? finding)
    {
        // Inputs of a thousand cases can be gigabytes of garbage; long runs keep the heap small.
        if (index % 100 == 99)
            GC.Collect();
        // A finding's mark takes the place of the dot otherwise due at indexes 49, 99, 149.
        if (finding != null)
            Console.Write('!');
        else if (index % 50 == 49)
            Console.Write('.');
    }

    private static void Save(FuzzReport report, string folder)
    {
        if (report.Findings.Count == 0)
            return;
        Directory.CreateDirectory(folder);
        int n = 0;
        // Findings with the same signature count as one; only the first case's input is written,
        // with the group's size in the text file beside it.
        foreach (var group in report.Findings.GroupBy(f => f.Signature))
        {
            var f = group.First();
            // Numbers start at 1 for each report, as in "level-object-1", so files of the same
            // name already in the folder are overwritten.
            string stem = Path.Combine(folder, $"{Safe(report.Target)}-{++n}");
            File.WriteAllBytes(stem + ".input", f.Case.Mutation.FileBytes);
            File.WriteAllText(stem + ".txt", $"{group.Count()} cases: {group.Key}\nreplay: --seed {report.Seed} --targets <target> --case {f.Case.Index}\n{f}\n\n{f.Error}\n");
        }
        Console.WriteLine($"Inputs of the findings are in {Path.GetFullPath(folder)}.");
    }

    /// <summary>
    /// Replaces each character that is not a letter or digit, so a target name with spaces can
    /// serve as a file name.
    /// </summary>
    private static string Safe(string s) => new(s.Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray());

    /// <summary>
    /// Throws on text that is not a whole number, unlike the TryParse used for the case count.
    /// </summary>
    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
