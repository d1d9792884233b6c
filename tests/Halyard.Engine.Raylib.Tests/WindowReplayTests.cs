/*
 * Plays a scripted run in a real hidden window, records it, and plays the recording back on a
 * second runtime that has no window. The fact only checks for a display and hands
 * RunInTheWindowAndReplay to WindowProcess. That method attaches the recorder, loads the scene
 * that Build makes, steps the host until the script is done and takes the log. Both runtimes come
 * from NewRuntime, so seed, systems and scene agree and the recording has to supply the rest.
 */
using System.Numerics;
using Halyard.Engine.RaylibHost;

namespace Halyard.Engine.Raylib.Tests;

/// <summary>A run in the window, at the window's own frame times, replays headless to the same digests: drawing changes nothing the game sees.</summary>
public class WindowReplayTests
{
    private const int SceneIndex = 7;

    /// <summary>A paddle that follows the pointer while it is held.</summary>
    private sealed class Paddle : Component
    {
        protected override void Update()
        {
            // Pixel 135 is the middle of the 270-pixel window, so the drag from x 40 to 230 takes
            // the paddle from -4.75 to 4.75, past both ends of the range where balls drop. At y
            // 0.25 its box, half a unit high, stands on the ground's top at y 0.
            if (Input.PointerHeld)
                Transform.Position = new Vector3((Input.PointerPosition.X - 135f) / 20f, 0.25f, 0f);
        }
    }

    /// <summary>Balls dropped at random places onto a ground with a paddle; the button drops one more.</summary>
    private static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 4, -14);
        camera.AddComponent(new Camera { FieldOfView = 60 });
        scene.Add(camera);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(20, 1, 4) });
        scene.Add(ground);
        var paddle = new SceneObject("Paddle");
        paddle.AddComponent(new Rigidbody { IsKinematic = true });
        paddle.AddComponent(new BoxCollider { Size = new Vector3(2, 0.5f, 2) });
        paddle.AddComponent(new Paddle());
        scene.Add(paddle);
        // Draws from the runtime's seeded generator, x before y, so the same seed and the same
        // clicks give the same balls in the replay.
        void Drop()
        {
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(rt.Random.Range(-4f, 4f), rt.Random.Range(2f, 6f), 0f);
            ball.AddComponent(new Rigidbody());
            ball.AddComponent(new SphereCollider { Radius = 0.4f });
            ball.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Sphere, SharedMaterials = new[] { new Material("Ball", new Color(0.9f, 0.3f, 0.1f), Shaders.Unlit) } });
            scene.Add(ball);
        }
        for (int i = 0; i < 12; i++)
            Drop();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new UICanvas());
        scene.Add(canvas);
        var button = new SceneObject("Drop", canvas.Transform);
        button.AddComponent(UIRect.At(UIAnchor.Bottom, new Vector2(0, 40), new Vector2(300, 90)));
        button.AddComponent(new UIRoundedImage { Color = Color.White, CornerRadius = 24 });
        button.AddComponent(new UIButton()).OnClick.AddListener(Drop);
    }

    private static Runtime NewRuntime()
    {
        var rt = new Runtime(seed: 3);
        rt.Log.Output = null;
        PhysicsSystem.Install(rt);
        UISystem.Install(rt);
        rt.RegisterScene(SceneIndex, "Window replay", Build);
        return rt;
    }

    [SkippableFact]
    public void A_window_run_replays_headless_to_the_same_digests()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: window tests need an X server.");
        WindowProcess.Run<WindowReplayTests>(nameof(RunInTheWindowAndReplay));
    }

    /// <summary>In a window case's process: a scripted run in the window, its recording replayed headless.</summary>
    internal static void RunInTheWindowAndReplay()
    {
        var runtime = NewRuntime();
        var recorder = new ReplayRecorder(runtime, SceneIndex);
        // Attached before the scene loads, so that the recording covers the run from its start.
        recorder.Attach();
        var script = new ScriptedInput(runtime.Screen);
        ReplayLog? log;
        using (var host = new WindowHost(runtime, new WindowHostOptions { Width = 270, Height = 480, Hidden = true, Resizable = false }))
        {
            host.InputScript = script.Apply;
            host.Open();
            runtime.LoadSceneNow(SceneIndex);
            // Drag the paddle across, then click the button twice, at whatever speed the window runs.
            script.Wait(10).Press(new Vector2(40, 300)).DragTo(new Vector2(230, 300), 40).Release().Wait(5)
                .Tap(new Vector2(135, 42)).Wait(10).Tap(new Vector2(135, 42)).Wait(60);
            while (!script.IsDone)
                host.Step();
            log = recorder.Snapshot("quit");
        }
        Assert.NotNull(log);
        // No fixed frame time is set in the host's options. If all steps were equal, the replay
        // would not show that it follows the recorded times.
        var times = log!.Frames.Select(f => f.FrameTime).Distinct().Count();
        Assert.True(times > 1, "the window ran at one fixed frame time; the test wants its real ones");
        // Twelve balls from Build and one for each of the two taps. At half scale the button spans
        // 20 to 65 pixels from the bottom, so y 42 is its middle; a missed tap would leave 13.
        Assert.Equal(14, runtime.ActiveScene.Roots.Count(r => r.Name == "Ball"));

        // The log goes to bytes and back first, so the file format must also keep what a replay
        // needs.
        var replay = new ReplayPlayer(NewRuntime(), ReplayFile.Parse(ReplayFile.ToBytes(log)));
        var verdict = replay.PlayToEnd();
        Assert.True(verdict.Matches, verdict.Message);
    }
}
