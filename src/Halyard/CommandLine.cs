using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Halyard.Engine;

namespace Halyard.App;

/// <summary>
/// The executable's flags, parsed with System.CommandLine: every flag is typed, a flag the game does
/// not know or a value it cannot use ends the launch with a clear message and exit code 2 (a misspelt
/// "--headles" must not open a window), and "--help" lists them all, one line each.
/// </summary>
internal sealed class CommandLine
{
    public bool Headless { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public int? Frames { get; private set; }

    public int? Seed { get; private set; }

    public bool Demo { get; private set; }

    /// <summary>Show the demo world with a test HUD over it.</summary>
    public bool UiDemo { get; private set; }

    /// <summary>Start with the "HD" drawing quality.</summary>
    public bool HD { get; private set; }

    /// <summary>Window size in pixels, from "--size 720x1280".</summary>
    public (int Width, int Height)? Size { get; private set; }

    /// <summary>Let the bot play (with or without a window).</summary>
    public bool Autoplay { get; private set; }

    /// <summary>Levels to play in a row before quitting (0: no limit).</summary>
    public int Levels { get; private set; }

    /// <summary>Write the authored levels into this folder and quit.</summary>
    public string? AuthorLevels { get; private set; }

    /// <summary>Print a status line per second of game time (developer aid).</summary>
    public bool Trace { get; private set; }

    /// <summary>With --headless and --autoplay: measure memory and counts after every level load and judge them at the end.</summary>
    public bool Soak { get; private set; }

    /// <summary>Start the game headless with the bot and kill it this many times, checking the saved progress after each kill.</summary>
    public int? CrashDrill { get; private set; }

    /// <summary>The fixed frame time: the window's instead of the real one (repeatable screenshots), the headless loop's instead of 1/60 s.</summary>
    public float? FrameTime { get; private set; }

    /// <summary>Window: print how long after the process started the first frame was on screen.</summary>
    public bool ReportFirstFrame { get; private set; }

    /// <summary>With --screenshot: also write every K-th frame before the last as PATH-stem-FRAME.png (a strip through a transition).</summary>
    public int? ShotEvery { get; private set; }

    /// <summary>Play this many levels with every bot profile and several seeds, in parallel launches, and write the balance report.</summary>
    public int? Balance { get; private set; }

    /// <summary>The folder the balance report is written into.</summary>
    public string? Out { get; private set; }

    /// <summary>Seeds (runs) per bot profile in the balance report.</summary>
    public int Seeds { get; private set; } = 4;

    /// <summary>The autoplay bot's profile ("good" or "casual").</summary>
    public string? Bot { get; private set; }

    /// <summary>Record the first level played into this replay file.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>Play this replay file (on a scratch copy of its saved state) and say whether it matches.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>After the authored levels, play generated ones instead of the loop (as the remote "LevelSource" = "Generated" does).</summary>
    public bool GeneratedLevels { get; private set; }

    /// <summary>Open the level editor (with a level number from 1, or a new level when 0).</summary>
    public int? Editor { get; private set; }

    /// <summary>The engine's folders (data, assets, remote configuration cache).</summary>
    public EngineSettings Engine { get; } = new();

    /// <summary>
    /// Reads the flags. Returns null when the launch ends here: after "--help" (written to
    /// <paramref name="output"/>, exit code 0) or when a flag is unknown or a value bad (the errors
    /// written to <paramref name="error"/>, exit code <see cref="Program.ExitUsage"/>).
    /// </summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        var c = new CommandLine();
        var root = new RootCommand("Halyard: an arcade runner-shooter. Without flags it opens the game's window.");
        // No "--version" and no response files: every flag the game takes is one of its own.
        foreach (var version in root.Options.OfType<VersionOption>().ToList())
            root.Options.Remove(version);
        var parsers = new List<Action<ParseResult>>();

        void Flag(string name, string description, Action set)
        {
            var o = new Option<bool>(name) { Description = description };
            root.Options.Add(o);
            parsers.Add(r =>
            {
                if (r.GetValue(o))
                    set();
            });
        }

        void Value<T>(string name, string helpName, string description, Action<T> set, Func<T, bool>? valid = null, string? rule = null, Func<ArgumentResult, T>? parse = null)
        {
            var o = new Option<T>(name) { Description = description, HelpName = helpName };
            if (parse != null)
                o.CustomParser = parse;
            if (valid != null)
            {
                o.Validators.Add(r =>
                {
                    if (TryValue(r, out T v) && !valid(v))
                        r.AddError($"{name} {r.Tokens.FirstOrDefault()?.Value}: {rule}.");
                });
            }
            root.Options.Add(o);
            parsers.Add(r =>
            {
                if (r.GetResult(o) != null)
                    set(r.GetValue(o)!);
            });
        }

        Flag("--headless", "run the same frame loop with no window, at a fixed frame time", () => c.Headless = true);
        Flag("--autoplay", "let the bot play (with or without --headless); it prints one JSON line per finished level", () => c.Autoplay = true);
        Value<int>("--levels", "N", "with --autoplay, play N levels in a row (through the scene reload) and quit", v => c.Levels = v, v => v >= 0, "the count of levels is 0 or more");
        Value<int>("--frames", "N", "headless: run N frames; window: with --screenshot, the frame to capture", v => c.Frames = v, v => v >= 0, "the count of frames is 0 or more");
        Value<string>("--screenshot", "PATH", "write a PNG of frame N and exit", v => c.ScreenshotPath = v, v => !string.IsNullOrWhiteSpace(v), "a path is needed");
        Value<int>("--shot-every", "K", "with --screenshot: also write every K-th frame as PATH-stem-FRAME.png (a strip through a transition)", v => c.ShotEvery = v, v => v > 0, "the frame interval is 1 or more");
        Value<float>("--frame-time", "S", "window: step with a fixed frame time (repeatable screenshots)", v => c.FrameTime = v, v => v > 0 && float.IsFinite(v), "the frame time is a number of seconds above 0");
        Value<string>(EngineSettings.DataDirFlag, "PATH", "where the saved state lives (default: the user's local data folder, Halyard)", v => c.Engine.DataFolder = v, v => !string.IsNullOrWhiteSpace(v), "a path is needed");
        Value<string>(EngineSettings.AssetsFlag, "PATH", "the data assets folder (default: the assets folder found above the program)", v => c.Engine.AssetsFolder = v, v => !string.IsNullOrWhiteSpace(v), "a path is needed");
        Value<string>(EngineSettings.RemoteConfigFlag, "PATH", "the remote-configuration cache file (default: remote-config.json in the data folder)", v => c.Engine.RemoteConfigFile = v, v => !string.IsNullOrWhiteSpace(v), "a path is needed");
        Value<int>("--seed", "N", "seed the random numbers", v => c.Seed = v);
        Flag("--hd", "start with the HD quality level", () => c.HD = true);
        Value<(int, int)>("--size", "WxH", "window size in pixels (default 540x960)", v => c.Size = v, parse: ParseSize);
        Flag("--trace", "headless: print a status line per second of game time", () => c.Trace = true);
        Value<string>("--author-levels", "PATH", "write the twelve authored levels as JSON into PATH and quit", v => c.AuthorLevels = v, v => !string.IsNullOrWhiteSpace(v), "a path is needed");
        Flag("--generated-levels", "after the twelve authored levels, play generated ones instead of the loop (as the remote value \"LevelSource\": \"Generated\" does)", () => c.GeneratedLevels = true);
        Flag("--demo", "a small engine demo scene", () => c.Demo = true);
        Flag("--ui-demo", "the engine demo scene with a test HUD over it", () => c.UiDemo = true);
        Flag("--soak", "with --headless, --autoplay and --levels N: measure memory and live counts after every level and judge them at the end", () => c.Soak = true);
        CountWithDefault("--crash-drill", "kill headless autoplay launches on --data-dir N times (default 30), checking the saved progress after each kill", 30, "kills", v => c.CrashDrill = v);
        CountWithDefault("--balance", "play N levels (default 50) with every bot profile and several seeds in parallel headless launches, and write the balance report into --out", 50, "levels", v => c.Balance = v);
        Value<string>("--out", "DIR", "with --balance: the folder the report, its charts and each run's data folder go into", v => c.Out = v, v => !string.IsNullOrWhiteSpace(v), "a path is needed");
        Value<int>("--seeds", "N", "with --balance: runs (seeds) per bot profile (default 4)", v => c.Seeds = v, v => v > 0, "the count of seeds is 1 or more");
        Value<string>("--record", "FILE", "write a replay of the first level played to FILE (the next levels beside it as FILE-2.jsonl ...)", v => c.RecordPath = v, v => !string.IsNullOrWhiteSpace(v), "a path is needed");
        Value<string>("--replay", "FILE", "play a replay (add --headless for no window) and say whether it matches the recording", v => c.ReplayPath = v, v => !string.IsNullOrWhiteSpace(v), "a path is needed");
        Value<string>("--bot", "NAME", "the autoplay bot's profile: good (default) or casual; with --balance, only that profile", v => c.Bot = v, v => !string.IsNullOrWhiteSpace(v), "a profile name is needed");
        Flag("--report-first-frame", "window: print how long after the start the first frame was on screen", () => c.ReportFirstFrame = true);

        // A count that may be left out ("--crash-drill" alone is 30 kills).
        void CountWithDefault(string name, string description, int fallback, string what, Action<int> set)
        {
            var o = new Option<int>(name)
            {
                Description = description,
                HelpName = "N",
                Arity = ArgumentArity.ZeroOrOne,
                CustomParser = r => r.Tokens.Count == 0 ? fallback : ParseCount(r, name, what),
            };
            o.Validators.Add(r =>
            {
                if (TryValue(r, out int v) && v <= 0)
                    r.AddError($"{name} {r.Tokens.FirstOrDefault()?.Value}: the count of {what} is 1 or more.");
            });
            root.Options.Add(o);
            parsers.Add(r =>
            {
                if (r.GetResult(o) != null)
                    set(r.GetValue(o));
            });
        }

        var editor = new Option<int>("--editor")
        {
            Description = "open level N (as players number them) in the level editor, or a new level without N",
            HelpName = "N",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r => r.Tokens.Count == 0 ? 0 : ParseCount(r, "--editor", "a level number"),
        };
        editor.Validators.Add(r =>
        {
            if (TryValue(r, out int v) && v < 0)
                r.AddError($"--editor {r.Tokens.FirstOrDefault()?.Value}: the level number is 1 or more (none for a new level).");
        });
        root.Options.Add(editor);
        parsers.Add(r =>
        {
            if (r.GetResult(editor) != null)
                c.Editor = r.GetValue(editor);
        });

        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Action is HelpAction)
        {
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
                error.WriteLine("[error] " + e.Message + Suggestion(e.Message, root));
            error.WriteLine("[error] Nothing was started. Run with --help to see every flag.");
            exitCode = Program.ExitUsage;
            return null;
        }
        foreach (var p in parsers)
            p(result);
        exitCode = 0;
        return c;
    }

    /// <summary>The option's value, or false when it could not be converted (that error is reported already).</summary>
    private static bool TryValue<T>(OptionResult r, out T value)
    {
        try
        {
            value = r.GetValueOrDefault<T>();
            return true;
        }
        catch (InvalidOperationException)
        {
            value = default!;
            return false;
        }
    }

    private static int ParseCount(ArgumentResult r, string name, string what)
    {
        string text = r.Tokens[0].Value;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            return n;
        r.AddError($"{name} {text}: a whole number is needed ({what}).");
        return 0;
    }

    private static (int, int) ParseSize(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        var parts = text.Split('x');
        if (parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h)
            && w > 0 && h > 0)
            return (w, h);
        r.AddError($"--size {text}: the window size is WIDTHxHEIGHT in pixels, both above 0 (e.g. 540x960).");
        return default;
    }

    /// <summary>" (did you mean --headless?)" for an unknown flag one or two letters away from a known one.</summary>
    private static string Suggestion(string message, RootCommand root)
    {
        if (!message.StartsWith("Unrecognized", StringComparison.Ordinal))
            return "";
        int start = message.IndexOf('\'');
        int end = start < 0 ? -1 : message.IndexOf('\'', start + 1);
        if (end < 0)
            return "";
        string token = message[(start + 1)..end];
        if (!token.StartsWith("--", StringComparison.Ordinal))
            return "";
        string? best = null;
        int bestDistance = 3;
        foreach (var o in root.Options)
        {
            int d = Distance(token, o.Name);
            if (d < bestDistance)
            {
                best = o.Name;
                bestDistance = d;
            }
        }
        return best == null ? "" : $" (did you mean {best}?)";
    }

    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
            row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
