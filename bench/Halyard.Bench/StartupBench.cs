using System.Diagnostics;
using System.Reflection;
using Raylib_cs;

namespace Halyard.Bench;

/// <summary>
/// Start-up: from starting the process to the first frame on screen, the game (a fresh data folder,
/// so the first launch of a new player) against a bare Raylib-cs program that opens the same window
/// and draws one frame. Both are started the same way (<c>dotnet X.dll</c>), taking turns, and the
/// time is taken by this process from the start to the child's "first frame" line, so the runtime's
/// own start is in both. Run it under a virtual screen:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Halyard.Bench -- startup</c>.
/// Options: <c>--launches N</c> per side (default 8; the first of each side is left out as cold).
/// </summary>
public static class StartupBench
{
    /// <summary>The bare side, run by a child launch of this benchmark.</summary>
    public const string BareMode = "startup-bare";

    public const double RatioGoal = 2;

    public static int Run(string[] args)
    {
        int launches = Options.Int(args, "--launches", 8);
        string game = GameExecutable();
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"The game is not built at {game}: dotnet build -c Release src/Halyard");
            return 2;
        }
        string bench = typeof(StartupBench).Assembly.Location;
        Console.WriteLine($"start-up to the first drawn frame, window 540x960 ({Measure.Machine()})");
        var ours = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i <= launches; i++)
        {
            string data = Path.Combine(Path.GetTempPath(), "halyard-startup-" + Guid.NewGuid().ToString("N"));
            try
            {
                double g = Launch(game, new[] { "--report-first-frame", "--frames", "1", "--data-dir", data });
                double b = Launch(bench, new[] { BareMode });
                if (i == 0)
                {
                    Console.WriteLine($"  cold launch: ours {g:F0} ms, bare {b:F0} ms (left out)");
                    continue;
                }
                ours.Add(g);
                bare.Add(b);
            }
            finally
            {
                if (Directory.Exists(data))
                    Directory.Delete(data, recursive: true);
            }
        }
        double om = Measure.Median(ours.ToArray()), bm = Measure.Median(bare.ToArray());
        Console.WriteLine($"{"side",-8}{"median ms",11}{"max ms",9}");
        Console.WriteLine($"{"ours",-8}{om,11:F0}{ours.Max(),9:F0}");
        Console.WriteLine($"{"bare",-8}{bm,11:F0}{bare.Max(),9:F0}");
        Console.WriteLine($"ratio ours/bare (median): {om / bm:F2}x (goal <= {RatioGoal}x) {(om / bm <= RatioGoal ? "met" : "MISSED")}; ours spends {om - bm:F0} ms more before its first frame");
        return 0;
    }

    /// <summary>Milliseconds from starting the launch to its "first frame" line; the launch is then left to finish.</summary>
    private static double Launch(string dll, string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + dll);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double at = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("first frame", StringComparison.Ordinal) && double.IsNaN(at))
                at = clock.Elapsed.TotalMilliseconds;
        }
        p.WaitForExit();
        if (double.IsNaN(at))
            throw new InvalidOperationException($"{Path.GetFileName(dll)} ended (code {p.ExitCode}) without drawing a frame");
        return at;
    }

    /// <summary>The bare program: the same window, one frame with a text and a cube, the same line.</summary>
    public static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Halyard");
        var camera = new Camera3D(new(0, 4, -8), new(0, 0, 4), new(0, 1, 0), 50f, CameraProjection.Perspective);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.BeginMode3D(camera);
        Raylib.DrawCube(new(0, 0.5f, 0), 1f, 1f, 1f, Color.Blue);
        Raylib.EndMode3D();
        Raylib.DrawText("Level 1", 200, 40, 40, Color.White);
        Raylib.EndDrawing();
        Console.WriteLine("first frame");
        Raylib.CloseWindow();
        return 0;
    }

    internal static string GameExecutable()
    {
        var path = typeof(StartupBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "GameExecutable")?.Value;
        return Path.GetFullPath(path ?? "src/Halyard/bin/Release/net10.0/Halyard.dll");
    }
}
