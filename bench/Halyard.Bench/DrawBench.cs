using System.Diagnostics;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Engine.RaylibHost;
using Halyard.Main;
using Halyard.Runner;

namespace Halyard.Bench;

/// <summary>
/// Drawing in the window at its default size (540×960) at the level's heaviest moments: the run-out
/// with every gun firing into the capsule rows, and the plinko board with twelve wheels released.
/// The bot plays the longest level with nothing drawn up to the moment; there the scene stands still
/// and each frame is drawn by the game's renderer and by a bare Raylib-cs program that draws the same
/// meshes, texts, particles and HUD (see <see cref="BareDrawing"/>), taking turns, so both see the
/// same machine. The bare program leaves out what lies outside the camera's view by its own test each
/// frame, as ours does; for comparison it also replays our renderer's draw list (culling and detail
/// chosen for it) and draws the whole scene. A frame is timed from the start of drawing to the end of
/// the buffer swap.
/// Run it under a virtual screen:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Halyard.Bench -- draw</c>.
/// Options: <c>--frames N</c> per side and moment (default 120), <c>--level N</c> (default 12),
/// <c>--shots FOLDER</c> (a PNG of each side at each moment).
/// </summary>
public static class DrawBench
{
    public const double RatioGoal = 1.5;

    private const int RunOutFrames = 60;
    private const int WheelsWanted = 12;
    private const int AfterRelease = 45;

    public static int Run(string[] args)
    {
        int frames = Options.Int(args, "--frames", 120);
        int level = Options.Int(args, "--level", 12);
        int shotsAt = Array.IndexOf(args, "--shots");
        string? shots = shotsAt >= 0 && shotsAt + 1 < args.Length ? args[shotsAt + 1] : null;

        using var session = new LevelSession(level);
        var runtime = session.Runtime;
        using var window = new WindowHost(runtime, new WindowHostOptions { VSync = false, Sound = false, Resizable = false });
        window.Open();
        var renderer = window.Renderer!;
        runtime.Renderer = null; // nothing is drawn on the way to the moments
        session.Load();
        Console.WriteLine($"drawing, level {level}, window {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}, {frames} frames per side ({Measure.Machine()}, {GlRenderer()})");
        Console.WriteLine($"{"moment",-28}{"side",-14}{"median ms",10}{"p99 ms",9}{"meshes",8}{"labels",8}{"particles",10}{"calls",7}");

        int runOut = 0;
        bool toppedUp = false, measuredRunOut = false;
        int released = -1;
        const int maxFrames = 60 * 60 * 10;
        for (int i = 0; i < maxFrames && !runtime.QuitRequested; i++)
        {
            session.Frame();
            var part = session.Part;
            var finish = session.Scene.FindFirst<Finish>();
            if (part == LevelPart.RunOut && !measuredRunOut && ++runOut >= RunOutFrames)
            {
                Compare("run-out, full volley", session.Scene, renderer, frames, shots);
                measuredRunOut = true;
            }
            if (finish == null)
                continue;
            if (!toppedUp && finish.FinishLineRotating && !finish.WheelsReleased)
            {
                TopUpWheels(session.Scene, finish);
                toppedUp = true;
            }
            if (finish.WheelsReleased && released < 0)
                released = i;
            if (released >= 0 && i - released == AfterRelease)
            {
                Compare($"plinko, {finish.wheels.Count} wheels falling", session.Scene, renderer, frames, shots);
                break;
            }
        }
        return 0;
    }

    /// <summary>Racks more wheels before the tilt, as if the vehicle had brought them, so the board gets twelve.</summary>
    private static void TopUpWheels(Scene scene, Finish finish)
    {
        var catcher = finish.Transform.Find("Catcher");
        int missing = WheelsWanted - finish.wheels.Count;
        for (int k = 0; k < missing; k++)
        {
            var wheel = scene.Instantiate(TrackTemplates.MoneyWheel, finish.Transform);
            if (wheel == null)
                break;
            if (catcher != null)
                wheel.Transform.Position = catcher.Position;
            foreach (var c in wheel.GetComponentsInChildren<Collider>())
                c.Enabled = false;
            foreach (var f in wheel.GetComponentsInChildren<SplineFollower>())
                f.Enabled = false;
            var sm = wheel.GetComponent<Halyard.Runner.Collectable.CollectableSM>();
            if (sm != null)
                sm.Enabled = false;
            finish.GetWheel(wheel.Transform);
            foreach (var c in wheel.GetComponentsInChildren<Collider>(includeInactive: true))
                c.Enabled = true;
        }
    }

    private static void Compare(string moment, Scene scene, SceneRenderer renderer, int frames, string? shots)
    {
        var recording = new DrawRecording();
        renderer.Recording = recording;
        renderer.Render(scene);
        renderer.Recording = null;
        using var bare = new BareDrawing(renderer, scene, BareDrawing.Choice.OwnCulling);
        using var replay = new BareDrawing(renderer, scene, BareDrawing.Choice.OurDrawList, recording);
        using var whole = new BareDrawing(renderer, scene, BareDrawing.Choice.WholeScene);
        var ours = new double[frames];
        var baseline = new double[frames];
        var replayed = new double[Math.Max(5, frames / 4)];
        var naive = new double[Math.Max(5, frames / 4)];
        for (int i = 0; i < 10; i++)
        {
            renderer.Render(scene);
            bare.Draw();
        }
        for (int i = 0; i < frames; i++)
        {
            ours[i] = Time(() => renderer.Render(scene));
            baseline[i] = Time(bare.Draw);
            if (i < naive.Length)
            {
                replayed[i] = Time(replay.Draw);
                naive[i] = Time(whole.Draw);
            }
        }
        double mo = Measure.Median(ours), mb = Measure.Median(baseline);
        Console.WriteLine($"{moment,-28}{"ours",-14}{mo,10:F2}{Measure.Percentile(ours, 99),9:F2}{replay.MeshCount,8}{renderer.LastLabels,8}{bare.ParticleCount,10}{renderer.LastDrawCalls,7}");
        Console.WriteLine($"{"",-28}{"bare",-14}{mb,10:F2}{Measure.Percentile(baseline, 99),9:F2}{bare.Drawn,8}{bare.DrawnLabels,8}{bare.ParticleCount,10}{bare.Drawn,7}");
        Console.WriteLine($"{"",-28}{"our draw list",-14}{Measure.Median(replayed),10:F2}{Measure.Percentile(replayed, 99),9:F2}{replay.MeshCount,8}{replay.LabelCount,8}{replay.ParticleCount,10}{replay.MeshCount,7}");
        Console.WriteLine($"{"",-28}{"whole scene",-14}{Measure.Median(naive),10:F2}{Measure.Percentile(naive, 99),9:F2}{whole.MeshCount,8}{whole.LabelCount,8}{whole.ParticleCount,10}{whole.MeshCount,7}");
        Console.WriteLine($"{"",-28}ratio ours/bare (median): {mo / mb:F2}x (goal <= {RatioGoal}x) {(mo / mb <= RatioGoal ? "met" : "MISSED")}; " +
                          $"the bare program tests {bare.MeshCount} mesh parts against the view itself each frame and draws {bare.Drawn}; ours leaves {renderer.Culled} mesh renderers out");
        if (shots != null)
        {
            Directory.CreateDirectory(shots);
            string name = moment.Split(',')[0].Replace(' ', '-');
            renderer.Render(scene);
            Save(Path.Combine(shots, name + "-ours.png"));
            bare.Draw();
            Save(Path.Combine(shots, name + "-bare.png"));
            whole.Draw();
            Save(Path.Combine(shots, name + "-whole.png"));
            Console.WriteLine($"{"",-28}pixels that differ by more than 24 of 255 from the whole scene drawn plainly: {Differing(Path.Combine(shots, name + "-ours.png"), Path.Combine(shots, name + "-whole.png"))}");
        }
    }

    private static double Time(Action draw)
    {
        long t0 = Stopwatch.GetTimestamp();
        draw();
        return (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }

    private static string Differing(string a, string b)
    {
        var ia = Raylib_cs.Raylib.LoadImage(a);
        var ib = Raylib_cs.Raylib.LoadImage(b);
        try
        {
            int n = 0;
            for (int y = 0; y < ia.Height; y++)
                for (int x = 0; x < ia.Width; x++)
                {
                    var ca = Raylib_cs.Raylib.GetImageColor(ia, x, y);
                    var cb = Raylib_cs.Raylib.GetImageColor(ib, x, y);
                    if (Math.Abs(ca.R - cb.R) > 24 || Math.Abs(ca.G - cb.G) > 24 || Math.Abs(ca.B - cb.B) > 24)
                        n++;
                }
            return $"{n} of {ia.Width * ia.Height} ({100.0 * n / (ia.Width * ia.Height):F2}%)";
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(ia);
            Raylib_cs.Raylib.UnloadImage(ib);
        }
    }

    private static void Save(string path)
    {
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.ExportImage(img, path);
        Raylib_cs.Raylib.UnloadImage(img);
    }

    private static string GlRenderer()
    {
        try
        {
            return Raylib_cs.Rlgl.GetVersion().ToString();
        }
        catch (Exception e) when (e is InvalidOperationException or EntryPointNotFoundException)
        {
            return "OpenGL";
        }
    }
}
