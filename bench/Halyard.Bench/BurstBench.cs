using System.Diagnostics;
using Halyard.Engine;
using Halyard.Engine.RaylibHost;

namespace Halyard.Bench;

/// <summary>
/// The frame time while cracked balls burst, in the window at its default size: the bot plays a level
/// with its clusters of balls (default level 12: from a new save the bot breaks no shell in the early levels), and every frame is simulated and drawn. Frames in the
/// second after a ball's shell broke count as burst frames, the rest of the run as calm ones; each
/// group prints its median and p95 frame time and what was alive (loose shell pieces, particles).
/// Run it under a virtual screen:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Halyard.Bench -- burst</c>.
/// Options: <c>--level N</c>.
/// </summary>
public static class BurstBench
{
    private const int BurstFrames = 60;
    private const int PeakAfter = 12;
    private const int FrozenRenders = 60;

    public static int Run(string[] args)
    {
        int level = Options.Int(args, "--level", 12);
        using var session = new LevelSession(level);
        var runtime = session.Runtime;
        using var window = new WindowHost(runtime, new WindowHostOptions { VSync = false, Sound = false, Resizable = false });
        window.Open();
        var renderer = window.Renderer!;
        runtime.Renderer = null;
        session.Load();

        var burst = new List<double>();
        var calm = new List<double>();
        long burstPieces = 0, burstParticles = 0;
        int burstLeft = 0, broken = 0, maxPieces = 0, maxParticles = 0;
        int lastLoose = 0;
        string? peak = null;
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 60 * 60 * 5 && !runtime.QuitRequested; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            session.Frame();
            renderer.Render(session.Scene);
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            var part = session.Part;
            if (part == LevelPart.BeforeStart)
                continue;
            if (part != LevelPart.Run)
                break;
            // A shell broke when more of its pieces are loose than a frame before.
            session.Scene.FindAll(bodies);
            int loose = bodies.Count(b => b.SceneObject.Name == "Chunk");
            if (loose > lastLoose)
            {
                if (burstLeft == 0)
                    broken++;
                burstLeft = BurstFrames;
            }
            lastLoose = loose;
            if (burstLeft == BurstFrames - PeakAfter && peak == null)
                peak = Frozen(session.Scene, renderer, loose);
            if (burstLeft > 0)
            {
                burstLeft--;
                burst.Add(ms);
                int pieces = loose;
                int particles = session.Scene.GetSystem<ParticleSystem>()?.LiveCount ?? 0;
                burstPieces += pieces;
                burstParticles += particles;
                maxPieces = Math.Max(maxPieces, pieces);
                maxParticles = Math.Max(maxParticles, particles);
            }
            else
            {
                calm.Add(ms);
            }
        }
        Console.WriteLine($"cracked-ball bursts, level {level}, window {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()} ({Measure.Machine()})");
        Console.WriteLine($"{"frames",-16}{"count",7}{"median ms",11}{"p95 ms",9}{"pieces avg/max",16}{"particles avg/max",19}");
        if (burst.Count > 0)
            Console.WriteLine($"{"burst (1 s)",-16}{burst.Count,7}{Measure.Median(burst.ToArray()),11:F2}{Measure.Percentile(burst.ToArray(), 95),9:F2}{$"{burstPieces / burst.Count}/{maxPieces}",16}{$"{burstParticles / burst.Count}/{maxParticles}",19}");
        if (calm.Count > 0)
            Console.WriteLine($"{"calm",-16}{calm.Count,7}{Measure.Median(calm.ToArray()),11:F2}{Measure.Percentile(calm.ToArray(), 95),9:F2}");
        if (burst.Count > 0 && calm.Count > 0)
            Console.WriteLine($"ratio burst/calm (median frame): {Measure.Median(burst.ToArray()) / Measure.Median(calm.ToArray()):F2}x");
        Console.WriteLine($"bursts: {broken}");
        if (peak != null)
            Console.WriteLine(peak);
        if (broken == 0)
        {
            Console.WriteLine($"no shell broke in level {level}: nothing was measured (try another --level)");
            return 1;
        }
        return 0;
    }

    /// <summary>The scene held still at the first burst's peak and drawn again and again: the drawing's share, free of the machine's noise between frames.</summary>
    private static string Frozen(Scene scene, SceneRenderer renderer, int pieces)
    {
        var times = new double[FrozenRenders];
        for (int i = 0; i < 5; i++)
            renderer.Render(scene);
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            renderer.Render(scene);
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        int particles = scene.GetSystem<ParticleSystem>()?.LiveCount ?? 0;
        return $"drawing at the first burst's peak ({PeakAfter} frames in), held still, {FrozenRenders} draws: median {Measure.Median(times):F2} ms, p95 {Measure.Percentile(times, 95):F2} ms; {pieces} loose pieces, {particles} particles";
    }
}
