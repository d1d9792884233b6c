using System.Globalization;

namespace Halyard.App;

/// <summary>The executable's flags.</summary>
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

    /// <summary>After the authored levels, play generated ones instead of the loop (as the remote "LevelSource" = "Generated" does).</summary>
    public bool GeneratedLevels { get; private set; }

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

    /// <summary>Open the level editor (with a level number from 1, or a new level when 0).</summary>
    public int? Editor { get; private set; }

    /// <summary>Record the first level played into this replay file.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>Play this replay file (on a scratch copy of its saved state) and say whether it matches.</summary>
    public string? ReplayPath { get; private set; }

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

    public List<string> Rest { get; } = new();

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--editor":
                    c.Editor = i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) && level > 0 ? level : 0;
                    if (c.Editor > 0) i++;
                    break;
                case "--demo": c.Demo = true; break;
                case "--ui-demo": c.UiDemo = true; break;
                case "--hd": c.HD = true; break;
                case "--autoplay": c.Autoplay = true; break;
                case "--trace": c.Trace = true; break;
                case "--generated-levels": c.GeneratedLevels = true; break;
                case "--soak": c.Soak = true; break;
                case "--report-first-frame": c.ReportFirstFrame = true; break;
                case "--crash-drill": c.CrashDrill = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) && k > 0 ? k : 30; break;
                case "--frame-time": c.FrameTime = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ft) && ft > 0 ? ft : null; break;
                case "--balance": c.Balance = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var bl) && bl > 0 ? bl : 50; break;
                case "--out": c.Out = Next(); break;
                case "--seeds": c.Seeds = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sd) && sd > 0 ? sd : 4; break;
                case "--bot": c.Bot = Next(); break;
                case "--levels": c.Levels = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? Math.Max(0, l) : 0; break;
                case "--author-levels": c.AuthorLevels = Next(); break;
                case "--record": c.RecordPath = Next(); break;
                case "--replay": c.ReplayPath = Next(); break;
                case "--size": c.Size = ParseSize(Next()); break;
                case "--screenshot": c.ScreenshotPath = Next(); break;
                case "--shot-every": c.ShotEvery = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var se) && se > 0 ? se : null; break;
                case "--frames": c.Frames = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : null; break;
                case "--seed": c.Seed = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : null; break;
                default: c.Rest.Add(a); break;
            }
        }
        return c;
    }

    private static (int, int)? ParseSize(string? text)
    {
        var parts = text?.Split('x');
        if (parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h)
            && w > 0 && h > 0)
            return (w, h);
        return null;
    }
}
