using System.Runtime.ExceptionServices;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Engine.RaylibHost;
using Halyard.Tools.Autoplay;
using Halyard.Tools.Balance;

namespace Halyard.App;

public static class Program
{
    private const int DemoScene = 100;
    private const int UiDemo = 101;

    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
        if (cl == null)
            return exitCode;
        var settings = cl.Engine;
        if (cl.CrashDrill is int kills)
            return RunCrashDrill(cl, settings, kills);
        // A replay plays on a scratch folder of its own and never opens (or locks) the player's.
        if (cl.ReplayPath != null)
            return Replays.Play(cl, settings);
        if (cl.Balance is int balanceLevels)
            return RunBalance(cl, settings, balanceLevels);
        var profile = BotProfile.Named(cl.Bot ?? BotProfile.Good.Name);
        if (profile == null)
        {
            Console.Error.WriteLine($"Unknown bot profile '{cl.Bot}' (known: {string.Join(", ", BotProfile.All.Select(p => p.Name))}).");
            return ExitUsage;
        }
        if (cl.Soak && (!cl.Headless || !cl.Autoplay || cl.Levels <= 0))
        {
            Console.Error.WriteLine("--soak needs --headless, --autoplay and --levels N.");
            return 2;
        }
        using var folderLock = LockDataFolder(settings, out int refused);
        if (refused != 0)
            return refused;
        if (cl.AuthorLevels != null)
        {
            int n = LevelAuthoring.WriteAll(CreateRuntime(cl, settings), cl.AuthorLevels);
            Console.WriteLine($"Wrote {n} levels to {cl.AuthorLevels}");
            return 0;
        }
        var windowOptions = cl.Headless ? null : WindowOptions(cl);
        var game = windowOptions == null ? Prepare(cl, settings, profile) : PrepareWhileTheWindowOpens(cl, settings, profile, windowOptions);
        var runtime = game.Runtime;
        using var stop = new StopSignals(runtime);
        try
        {
            if (cl.Headless)
                return RunHeadless(runtime, cl, game.FirstScene, game.Bot);
            RunWindow(runtime, cl, windowOptions!, game);
        }
        finally
        {
            Halyard.Tools.LevelEditor.EditorSession.Current(runtime)?.KeepUnsaved();
            game.Recording.AtExit();
            EngineServices.FlushAll(runtime);
            stop.ReportSaved();
        }
        return 0;
    }

    /// <summary>A game made ready to run: its runtime, the scene it starts in, its replay recording and its bot.</summary>
    private sealed record Game(Runtime Runtime, int FirstScene, Replays.Recording Recording, AutoplayBot? Bot)
    {
        /// <summary>Set when loading the first scene, done while the window opened, failed: thrown where the load would have been.</summary>
        public ExceptionDispatchInfo? LoadFailure { get; set; }
    }

    private static Runtime CreateRuntime(CommandLine cl, EngineSettings settings)
    {
        var runtime = GameApp.CreateRuntime(settings, cl.Seed);
        runtime.RegisterScene(DemoScene, "Demo", App.DemoScene.Build);
        runtime.RegisterScene(UiDemo, "UI demo", UiDemoScene.Build);
        if (cl.HD)
            QualitySettings.For(runtime).Level = QualitySettings.HD;
        if (cl.GeneratedLevels)
            runtime.SetService(new Halyard.Main.LevelSourceSetting(Halyard.Main.LevelSourceSetting.Generated));
        return runtime;
    }

    private static Game Prepare(CommandLine cl, EngineSettings settings, BotProfile profile)
    {
        var runtime = CreateRuntime(cl, settings);
        int firstScene = cl.UiDemo ? UiDemo : cl.Demo ? DemoScene : GameScene.BuildIndex;
        if (cl.Editor is int editLevel)
        {
            Halyard.Tools.LevelEditor.EditorSession.Open(runtime, editLevel > 0 ? editLevel : null);
            firstScene = Halyard.Tools.LevelEditor.EditorScenes.EditorIndex;
        }
        var recording = Replays.Attach(runtime, cl);
        var bot = cl.Autoplay ? new AutoplayBot(runtime, cl.Levels, Console.Out, profile, cl.Seed ?? 1) : null;
        return new Game(runtime, firstScene, recording, bot);
    }

    /// <summary>
    /// The window takes a few hundred milliseconds to appear, most of it waiting on the system: the
    /// game is made ready and its first scene built on a worker thread meanwhile, with the screen at
    /// the size the window asks for (the window sets the size it got before the first frame). None
    /// of that touches the window, and the window is only used on this thread.
    /// </summary>
    private static Game PrepareWhileTheWindowOpens(CommandLine cl, EngineSettings settings, BotProfile profile, WindowHostOptions options)
    {
        var preparing = Task.Run(() =>
        {
            var game = Prepare(cl, settings, profile);
            game.Runtime.Screen.Resize(options.Width, options.Height);
            try
            {
                game.Runtime.LoadSceneNow(game.FirstScene);
            }
            catch (Exception e)
            {
                game.LoadFailure = ExceptionDispatchInfo.Capture(e);
            }
            return game;
        });
        WindowHost.OpenWindow(options);
        return preparing.GetAwaiter().GetResult();
    }

    /// <summary>Exit code for a command line the game cannot use: an unknown flag, a bad value, a path flag without a usable path.</summary>
    public const int ExitUsage = 2;

    /// <summary>Exit code when another game holds the data folder.</summary>
    public const int ExitDataFolderInUse = 3;

    /// <summary>
    /// One game per data folder: a second one would write over the first one's progress. It is told
    /// before anything is read or written, and exits. A folder that cannot be written at all gets a
    /// warning and the game plays on (the store reports its failed writes itself).
    /// </summary>
    private static DataFolderLock? LockDataFolder(EngineSettings settings, out int exitCode)
    {
        exitCode = 0;
        string folder = DataPaths.FromSettings(settings).DataFolder;
        switch (DataFolderLock.TryAcquire(folder, out var held, out string problem))
        {
            case DataFolderLock.Outcome.InUse:
                Console.Error.WriteLine($"[error] Another Halyard is running on the data folder '{folder}' (it holds '{DataFolderLock.FileName}'); this one exits without touching the save. Close the other one, or pass --data-dir with another folder.");
                exitCode = ExitDataFolderInUse;
                return null;
            case DataFolderLock.Outcome.Unusable:
                Console.Error.WriteLine($"[error] The data folder '{folder}' cannot be used ({problem}); nothing was started. Pass --data-dir with a folder that can be made.");
                exitCode = ExitUsage;
                return null;
            case DataFolderLock.Outcome.NotWritable:
                Console.Error.WriteLine($"[warning] The data folder '{folder}' cannot be locked ({problem}); playing on, but nothing may be saved.");
                return null;
            default:
                return held;
        }
    }

    private static int RunHeadless(Runtime runtime, CommandLine cl, int firstScene, AutoplayBot? bot)
    {
        var host = new HeadlessHost(runtime, cl.FrameTime ?? 1f / 60f);
        if (bot != null)
            host.InputScript = bot.Apply;
        var trace = cl.Trace ? new StatusTrace(runtime, Console.Error) : null;
        var soak = cl.Soak ? new SoakMonitor(runtime, Console.Out) : null;
        runtime.LoadSceneNow(firstScene);
        // With the bot and a level count, run until it is done; otherwise the given number of frames.
        int frames = cl.Frames ?? (bot != null && cl.Levels > 0 ? int.MaxValue : 600);
        for (int i = 0; i < frames && !runtime.QuitRequested; i++)
        {
            host.Frame();
            trace?.AfterFrame();
            soak?.AfterFrame();
        }
        if (soak == null)
            return 0;
        // The first pass through the levels and one round of the loop warm every level file and cache.
        int warmUp = GameScene.LevelCount + (GameScene.LevelCount - GameScene.LoopStart);
        return soak.Finish(cl.Levels, bot!.LevelsDone, warmUp).Passed ? 0 : 1;
    }

    /// <summary>The game's own launch: this executable, or the dotnet host with the game's assembly.</summary>
    private static (string Host, List<string> Prefix) SelfLaunch()
    {
        string host = Environment.ProcessPath ?? "dotnet";
        var prefix = new List<string>();
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            prefix.Add(typeof(Program).Assembly.Location);
        return (host, prefix);
    }

    /// <summary>Arguments every launched run gets from this one: the assets, the remote values, the frame time.</summary>
    private static List<string> PassedOn(CommandLine cl, EngineSettings settings)
    {
        var extra = new List<string>();
        if (settings.AssetsFolder != null)
            extra.AddRange(new[] { EngineSettings.AssetsFlag, settings.AssetsFolder });
        if (settings.RemoteConfigFile != null)
            extra.AddRange(new[] { EngineSettings.RemoteConfigFlag, settings.RemoteConfigFile });
        if (cl.FrameTime is float ft)
            extra.AddRange(new[] { "--frame-time", ft.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        if (cl.GeneratedLevels)
            extra.Add("--generated-levels");
        return extra;
    }

    /// <summary>The balance report: every bot profile and seed a launch of its own, all at once, into --out.</summary>
    private static int RunBalance(CommandLine cl, EngineSettings settings, int levels)
    {
        if (string.IsNullOrEmpty(cl.Out))
        {
            Console.Error.WriteLine("--balance N needs --out DIR (the report and each run's data folder go there).");
            return 2;
        }
        var profiles = cl.Bot == null ? BotProfile.All : new[] { BotProfile.Named(cl.Bot) }.OfType<BotProfile>().ToList();
        if (profiles.Count == 0)
        {
            Console.Error.WriteLine($"Unknown bot profile '{cl.Bot}' (known: {string.Join(", ", BotProfile.All.Select(p => p.Name))}).");
            return 2;
        }
        var (host, prefix) = SelfLaunch();
        var report = new BalanceReport(host, prefix, Console.Out)
        {
            Levels = levels,
            Seeds = cl.Seeds,
            Profiles = profiles,
            ExtraArgs = PassedOn(cl, settings),
        };
        return report.Run(Path.GetFullPath(cl.Out)).Completed ? 0 : 1;
    }

    /// <summary>Kills headless launches of this very executable on the data folder (never the player's own: it must be named).</summary>
    private static int RunCrashDrill(CommandLine cl, EngineSettings settings, int kills)
    {
        if (settings.DataFolder == null)
        {
            Console.Error.WriteLine("--crash-drill needs --data-dir PATH (it plays on that folder's saved progress).");
            return 2;
        }
        var (host, prefix) = SelfLaunch();
        var extra = PassedOn(cl, settings);
        var drill = new CrashDrill(host, prefix, Console.Out)
        {
            Kills = kills,
            Seed = cl.Seed ?? 1,
            ExtraArgs = extra,
            BallastBytes = 4 << 20,
        };
        return drill.Run(settings.DataFolder).Passed ? 0 : 1;
    }

    private static WindowHostOptions WindowOptions(CommandLine cl) => new()
    {
        Width = cl.Size?.Width ?? (cl.Editor != null ? 1280 : 540),
        Height = cl.Size?.Height ?? (cl.Editor != null ? 800 : 960),
        ScreenshotPath = cl.ScreenshotPath,
        ScreenshotFrames = cl.Frames ?? 60,
        MaxFrames = cl.ScreenshotPath == null ? cl.Frames ?? 0 : 0,
        FixedFrameTime = cl.FrameTime,
    };

    private static void RunWindow(Runtime runtime, CommandLine cl, WindowHostOptions options, Game game)
    {
        var bot = game.Bot;
        using var window = new WindowHost(runtime, options);
        if (bot != null)
            window.InputScript = bot.Apply;
        if (cl.ScreenshotPath != null && cl.ShotEvery is int every)
        {
            string stem = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(cl.ScreenshotPath)) ?? ".", Path.GetFileNameWithoutExtension(cl.ScreenshotPath));
            window.AfterFrame += w =>
            {
                if (w.FrameCount % every == 0)
                    w.SaveScreenshot(FormattableString.Invariant($"{stem}-{w.FrameCount:D5}.png"));
            };
        }
        if (cl.ReportFirstFrame)
        {
            window.AfterFrame += w =>
            {
                if (w.FrameCount == 1)
                    Console.WriteLine(FormattableString.Invariant($"first frame {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start"));
            };
        }
        window.Open();
        // The first scene is built (see PrepareWhileTheWindowOpens).
        game.LoadFailure?.Throw();
        window.Run();
    }
}
