/*
 * Checks what the window host draws and what input it passes on. Each test skips without a
 * display, then names an internal static method for WindowProcess to run in a process of its own.
 * The frame methods return a captured Sprite whose pixels the test examines, while ClickAndKeyTap
 * makes its assertions where it runs. A case registers its scene as number 0, opens a host, loads
 * the scene, steps a few frames and captures; only the threaded case loads before its host exists.
 * Frame times are fixed at 1/60 s, so that frames from separate processes can be compared pixel by
 * pixel.
 */
using System.Numerics;
using Halyard.Engine.RaylibHost;

// One window test at a time: the click test moves the X server's one pointer, and windows opening side by side slow each other down.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Halyard.Engine.Raylib.Tests;

public class WindowTests
{
    /// <summary>
    /// The window is half of the 540×960 layout, so one pixel is two layout units. The pixel
    /// positions read in the tests rest on this size.
    /// </summary>
    private const int Width = 270;
    private const int Height = 480;
    /// <summary>
    /// The box and panel colours differ by 0.8 in red and 0.65 in green, far more than Near
    /// tolerates, so neither is counted as the other.
    /// </summary>
    private static readonly Color BoxColor = new(0.9f, 0.1f, 0.1f);
    private static readonly Color PanelColor = new(0.1f, 0.75f, 0.25f);

    private static void SkipWithoutDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY: window tests need an X server (run them under xvfb-run -a -s \"-screen 0 1280x1024x24\").");

    /// <summary>
    /// Shared by the small-scene, threaded and click cases. Moving or recolouring anything here
    /// shifts the pixels that the small-scene test reads at fixed positions.
    /// </summary>
    private static void BuildScene(Scene scene)
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent(new Camera { FieldOfView = 60 });
        scene.Add(camera);

        // Nothing matches it at -x, so a mirrored picture would show its colour in the left half
        // and fail the test.
        var box = new SceneObject("Box at +x");
        box.Transform.Position = new Vector3(3, 0, 0);
        box.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        // Unlit, so that the drawn colour stays close enough to BoxColor for Near to find it.
        box.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Cube, SharedMaterials = new[] { new Material("Box", BoxColor, Shaders.Unlit) } });
        scene.Add(box);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new UICanvas());
        scene.Add(canvas);
        // 200×150 layout units at 20 from the top-left corner: on a 270×480 window (half of 540×960) that is x 10..110, y 10..85 from the top.
        var panel = new SceneObject("Panel", canvas.Transform);
        panel.AddComponent(UIRect.At(UIAnchor.TopLeft, new Vector2(20, -20), new Vector2(200, 150)));
        panel.AddComponent(new UIPanel { Color = PanelColor, ShadowColor = Color.Clear });
        var label = new SceneObject("Label", panel.Transform);
        label.AddComponent(UIRect.Band(UIAnchor.Bottom, 40));
        label.AddComponent(new UIText { Text = "Kazanç: $1.250 şğı", FontSize = 24 });

        var button = new SceneObject("Button", canvas.Transform);
        // In window pixels the button covers x 60 to 210 and 20 to 65 up from the bottom edge.
        button.AddComponent(UIRect.At(UIAnchor.Bottom, new Vector2(0, 40), new Vector2(300, 90)));
        button.AddComponent(new UIRoundedImage { Color = Color.White, CornerRadius = 24 });
        button.AddComponent(new UIButton());
        var buttonLabel = new SceneObject("Label", button.Transform);
        buttonLabel.AddComponent(UIRect.Stretch());
        buttonLabel.AddComponent(new UIText { Text = "Başla", FontSize = 40, Bold = true, Color = Color.Black });
    }

    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha. At the default tolerance a red of
    /// 0.85 matches 0.9, but 0.8 does not, however close the other two are.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance = 0.08f) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    /// <summary>In a window case's process: the small scene drawn at this quality, with no error logged.</summary>
    internal static Sprite SmallSceneFrame(int quality)
    {
        var runtime = new Runtime(seed: 1);
        runtime.Log.MinimumOutputLevel = LogLevel.Warning;
        // Capturing starts before the scene is loaded, and the log is checked after the host is
        // disposed, so errors from loading, drawing and closing all count.
        runtime.Log.Capture();
        QualitySettings.For(runtime).Level = quality;
        runtime.RegisterScene(0, "Window test", BuildScene);
        Sprite shot;
        using (var host = new WindowHost(runtime, new WindowHostOptions { Width = Width, Height = Height, Hidden = true, FixedFrameTime = 1f / 60f, Resizable = false }))
        {
            host.Open();
            runtime.LoadSceneNow(0);
            for (int i = 0; i < 3; i++)
                host.Step();
            shot = host.CaptureFrame();
        }
        Assert.DoesNotContain(runtime.Log.Captured, e => e.Level == LogLevel.Error);
        return shot;
    }

    [SkippableTheory]
    [InlineData(QualitySettings.Normal)]
    [InlineData(QualitySettings.HD)]
    public void A_small_scene_and_its_UI_are_drawn_where_they_belong(int quality)
    {
        SkipWithoutDisplay();
        var shot = WindowProcess.Frame<WindowTests>(nameof(SmallSceneFrame), quality);
        Assert.Equal(Width, shot.Width);
        Assert.Equal(Height, shot.Height);

        // Not blank: the sky, the box, the panel and the button give many colours.
        var colors = new HashSet<uint>();
        // Samples each third pixel both ways, 90 × 160 = 14,400 in all. Rows follow one another at
        // 4 bytes a pixel, so (3, 0) starts at byte 12 and (0, 3) at 3 × 270 × 4 = 3,240.
        for (int y = 0; y < Height; y += 3)
            for (int x = 0; x < Width; x += 3)
                colors.Add(BitConverter.ToUInt32(shot.Pixels, (y * Width + x) * 4));
        Assert.True(colors.Count > 20, $"only {colors.Count} colours: the frame looks blank");

        // The box at +x is on the right of the picture, and only there.
        int right = 0, left = 0;
        // Column 135 is the first of the right half. The left count must be exactly zero, so
        // nothing else in the scene may come near the box's colour there.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (Near(shot.GetPixel(x, y), BoxColor))
                {
                    if (x >= Width / 2) right++;
                    else left++;
                }
        Assert.True(right > 100, $"the box's colour covers only {right} pixels in the right half");
        Assert.Equal(0, left);

        // The panel sits where its anchors put it, and not outside.
        Assert.True(Near(shot.GetPixel(60, 30), PanelColor), $"panel colour expected at (60, 30), found {shot.GetPixel(60, 30)}");
        // This point and the next lie 5 pixels inside two opposite corners of the panel.
        Assert.True(Near(shot.GetPixel(15, 15), PanelColor));
        Assert.True(Near(shot.GetPixel(105, 80), PanelColor));
        Assert.False(Near(shot.GetPixel(125, 30), PanelColor));
        Assert.False(Near(shot.GetPixel(60, 100), PanelColor));

        // The button's white face at the bottom centre, with dark letters on it.
        Assert.True(Near(shot.GetPixel(Width / 2 - 60, Height - 20 - 40), Color.White));
        // Row 438 is 42 pixels up from the bottom, about the middle of the button, and x 85 to 184
        // is the central part of its width. The black letters bring red below 0.3 there, while the
        // white face stays above it.
        int dark = 0;
        for (int x = Width / 2 - 50; x < Width / 2 + 50; x++)
            if (shot.GetPixel(x, Height - 20 - 22).R < 0.3f)
                dark++;
        Assert.True(dark > 5, "no letters on the button");
    }

    /// <summary>
    /// Builds the scene either after the host opens or on a pool thread while OpenWindow runs on
    /// the calling thread. The host is disposed on return, after the capture, so the caller finds
    /// the window closed.
    /// </summary>
    private static Sprite FramesOf(Runtime runtime, WindowHostOptions options, bool builtWhileTheWindowOpens)
    {
        runtime.Log.MinimumOutputLevel = LogLevel.Warning;
        runtime.RegisterScene(0, "Window test", BuildScene);
        Task? building = null;
        if (builtWhileTheWindowOpens)
        {
            building = Task.Run(() =>
            {
                // No host has been made for the runtime at this point, so the window's size is
                // given here, before the scene is built.
                runtime.Screen.Resize(options.Width, options.Height);
                runtime.LoadSceneNow(0);
            });
            WindowHost.OpenWindow(options);
            // The host takes the runtime only after the build is over, so the two threads do not
            // use it at once. Wait also rethrows a failure of the build, wrapped in an
            // AggregateException.
            building.Wait();
        }
        using var host = new WindowHost(runtime, options);
        host.Open();
        // The threaded build has loaded the scene already; a second load would replace the very
        // scene under test.
        if (building == null)
            runtime.LoadSceneNow(0);
        for (int i = 0; i < 3; i++)
            host.Step();
        return host.CaptureFrame();
    }

    /// <summary>In a window case's process: the small scene's frame, built after the window opened or on another thread while it opened.</summary>
    internal static Sprite ThreadedSceneFrame(bool builtWhileTheWindowOpens)
    {
        var options = new WindowHostOptions { Width = Width, Height = Height, Hidden = true, FixedFrameTime = 1f / 60f, Resizable = false };
        var runtime = new Runtime(seed: 1);
        var frame = FramesOf(runtime, options, builtWhileTheWindowOpens);
        if (builtWhileTheWindowOpens)
        {
            // The host took over the window opened for it: one window of the asked size, and it closed with the host.
            Assert.False(Raylib_cs.Raylib.IsWindowReady());
            Assert.Equal((Width, Height), (runtime.Screen.Width, runtime.Screen.Height));
        }
        return frame;
    }

    [SkippableFact]
    public void A_scene_built_on_another_thread_while_the_window_opens_draws_what_one_built_after_it_draws()
    {
        SkipWithoutDisplay();
        var after = WindowProcess.Frame<WindowTests>(nameof(ThreadedSceneFrame), false);
        var meanwhile = WindowProcess.Frame<WindowTests>(nameof(ThreadedSceneFrame), true);
        Assert.Equal((Width, Height), (meanwhile.Width, meanwhile.Height));
        int differing = 0;
        // Compares whole four-byte pixels, alpha included and without tolerance, so a single
        // differing bit counts.
        for (int i = 0; i < after.Pixels.Length; i += 4)
            if (BitConverter.ToUInt32(after.Pixels, i) != BitConverter.ToUInt32(meanwhile.Pixels, i))
                differing++;
        Assert.True(differing == 0, $"{differing} pixels differ from the frame of the scene built after the window opened");
    }

    public enum LabelShown
    {
        FromString,
        FromChars,
        /// <summary>A longer text before leaves characters in the buffer past the new one's end.</summary>
        FromCharsAfterALongerText,
    }

    private const string LabelText = "x12 $3.5 ş";

    /// <summary>
    /// The first text has 25 characters and LabelText has 10, so 15 old characters would show if
    /// the label drew past its new length.
    /// </summary>
    private static void ShownAfterALongerText(TextLabel label)
    {
        label.SetChars("1234567890123456789012345");
        label.SetChars(LabelText);
    }

    /// <summary>In a window case's process: the frame of a label showing <see cref="LabelText"/> the given way.</summary>
    internal static Sprite LabelFrame(LabelShown how)
    {
        // The way is chosen here but applied only when the scene is built, before the label joins
        // it. A value not named above falls to the longer-text way.
        Action<TextLabel> show = how switch
        {
            LabelShown.FromString => l => l.Text = LabelText,
            LabelShown.FromChars => l => l.SetChars(LabelText),
            _ => ShownAfterALongerText,
        };
        var runtime = new Runtime(seed: 1);
        runtime.Log.MinimumOutputLevel = LogLevel.Warning;
        runtime.RegisterScene(0, "Label test", scene =>
        {
            var camera = new SceneObject("Camera");
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent(new Camera { FieldOfView = 60 });
            scene.Add(camera);
            var label = new SceneObject("Label");
            show(label.AddComponent(new TextLabel { Size = 1.2f, Color = LabelColor }));
            scene.Add(label);
        });
        using var host = new WindowHost(runtime, new WindowHostOptions { Width = Width, Height = Height, Hidden = true, FixedFrameTime = 1f / 60f, Resizable = false });
        host.Open();
        runtime.LoadSceneNow(0);
        for (int i = 0; i < 2; i++)
            host.Step();
        return host.CaptureFrame();
    }

    private static readonly Color LabelColor = new(1f, 0.85f, 0.2f);

    [SkippableFact]
    public void A_label_shown_from_characters_draws_the_frame_its_string_draws()
    {
        SkipWithoutDisplay();
        var fromString = WindowProcess.Frame<WindowTests>(nameof(LabelFrame), LabelShown.FromString);
        var fromChars = WindowProcess.Frame<WindowTests>(nameof(LabelFrame), LabelShown.FromChars);
        var afterLonger = WindowProcess.Frame<WindowTests>(nameof(LabelFrame), LabelShown.FromCharsAfterALongerText);

        // Three blank frames would be equal too, so the string's frame must first show that
        // letters were drawn.
        int lettered = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (Near(fromString.GetPixel(x, y), LabelColor, 0.1f))
                    lettered++;
        Assert.True(lettered > 50, $"the label's colour shows on only {lettered} pixels");
        foreach (var other in new[] { fromChars, afterLonger })
        {
            int differing = 0;
            for (int i = 0; i < fromString.Pixels.Length; i += 4)
                if (BitConverter.ToUInt32(fromString.Pixels, i) != BitConverter.ToUInt32(other.Pixels, i))
                    differing++;
            Assert.True(differing == 0, $"{differing} pixels differ from the frame of the label's string");
        }
    }

    private static readonly Color GizmoColor = new(1f, 0f, 1f);

    /// <summary>In a window case's process: three gizmo strokes side by side at x = +3, drawn without multisampling.</summary>
    internal static Sprite GizmoFrame()
    {
        var runtime = new Runtime(seed: 1);
        runtime.Log.MinimumOutputLevel = LogLevel.Warning;
        // The scene holds only a camera, so the gizmo colour in the frame can come only from the
        // strokes.
        runtime.RegisterScene(0, "Gizmo test", scene =>
        {
            var camera = new SceneObject("Camera");
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent(new Camera { FieldOfView = 60 });
            scene.Add(camera);
        });
        // The strokes are given before the window opens and the scene loads, once and not per
        // frame, and must still show in the frame captured after two steps.
        var gizmos = Gizmos.For(runtime);
        // Three strokes side by side at x = +3 make a line a few pixels wide.
        for (int k = 0; k < 3; k++)
            gizmos.Line(new Vector3(3f + k * 0.02f, -3, 0), new Vector3(3f + k * 0.02f, 3, 0), GizmoColor);
        Sprite shot;
        // Multisampling would blend so thin a line with the background and leave fewer pixels near
        // GizmoColor.
        using (var host = new WindowHost(runtime, new WindowHostOptions { Width = Width, Height = Height, Hidden = true, FixedFrameTime = 1f / 60f, Resizable = false, Multisample = false }))
        {
            host.Open();
            runtime.LoadSceneNow(0);
            for (int i = 0; i < 2; i++)
                host.Step();
            shot = host.CaptureFrame();
        }
        return shot;
    }

    [SkippableFact]
    public void Gizmo_lines_are_drawn_in_the_world_unmirrored()
    {
        SkipWithoutDisplay();
        var shot = WindowProcess.Frame<WindowTests>(nameof(GizmoFrame));
        int right = 0, left = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (Near(shot.GetPixel(x, y), GizmoColor, 0.2f))
                {
                    if (x > Width / 2) right++;
                    else left++;
                }
        Assert.True(right > 100, $"the line shows on only {right} pixels in the right half");
        Assert.Equal(0, left);
    }

    /// <summary>
    /// Looks for the file in the folders of PATH without starting it, so a machine that lacks the
    /// tool skips the click test instead of failing it.
    /// </summary>
    private static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    private static void Xdotool(string args)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // ExitCode can be read only once the process has ended, so the wait is asserted first.
        // After ten seconds a hanging tool fails the test rather than blocking it.
        Assert.True(p.WaitForExit(10_000), $"xdotool {args} did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {args}: {p.StandardError.ReadToEnd()}");
    }

    [SkippableFact]
    public void A_click_and_a_key_tap_shorter_than_a_frame_each_arrive_as_a_press_and_then_a_release()
    {
        SkipWithoutDisplay();
        Skip.IfNot(HasXdotool(), "xdotool is not installed: the test clicks through the X server.");
        WindowProcess.Run<WindowTests>(nameof(ClickAndKeyTap));
    }

    /// <summary>In a window case's process: a click and a key tap through the X server, each checked to arrive as a press and then a release.</summary>
    internal static void ClickAndKeyTap()
    {
        var runtime = new Runtime(seed: 1);
        runtime.Log.MinimumOutputLevel = LogLevel.Warning;
        runtime.Log.Capture();
        runtime.RegisterScene(0, "Click test", BuildScene);
        // A new GUID makes the title unique, so the search by name cannot pick another window.
        string title = "Halyard click test " + Guid.NewGuid().ToString("N");
        var frames = new List<(bool Pressed, bool Released, bool Held, bool KeyDown, bool KeyUp)>();
        // Not hidden, unlike in the other cases: the X server delivers the click to the window
        // under its pointer.
        using (var host = new WindowHost(runtime, new WindowHostOptions { Width = Width, Height = Height, Title = title, FixedFrameTime = 1f / 60f, Resizable = false, Sound = false, VSync = false }))
        {
            host.Open();
            runtime.LoadSceneNow(0);
            for (int i = 0; i < 3; i++)
                host.Step();
            // The --sync option waits until the window is found, and %1 is the first one found.
            // The pointer goes to (135, 240), the window's centre.
            Xdotool($"search --sync --name \"{title}\" mousemove --window %1 {Width / 2} {Height / 2}");
            // Two frames let the host take in the pointer's move before the click comes.
            host.Step();
            host.Step();
            // Both transitions reach the window before the next frame polls it.
            Xdotool("click 1 key space");
            // Input is read after each step because a press and its release are expected to show
            // for one frame each; six frames leave room for events that come late.
            for (int i = 0; i < 6; i++)
            {
                host.Step();
                var input = runtime.Input;
                frames.Add((input.PointerPressed, input.PointerReleased, input.PointerHeld, input.GetKeyDown(Key.Space), input.GetKeyUp(Key.Space)));
            }
        }

        // One bracket for each frame, used in failure messages: press, hold and key down together
        // read [PhD], a release with key up [RU], and an idle frame [].
        string seen = string.Join(" ", frames.Select(f => $"[{(f.Pressed ? "P" : "")}{(f.Released ? "R" : "")}{(f.Held ? "h" : "")}{(f.KeyDown ? "D" : "")}{(f.KeyUp ? "U" : "")}]"));
        // FindIndex gives -1 when no frame matches, so press is checked before it serves as an
        // index. A press in frame 1 needs its release in frame 2: in the same frame or later both
        // fail.
        int press = frames.FindIndex(f => f.Pressed);
        int release = frames.FindIndex(f => f.Released);
        Assert.True(press >= 0, $"the click's press never arrived: {seen}; log: {string.Join(" | ", runtime.Log.Captured.Select(e => e.Message))}");
        Assert.Equal(press + 1, release);
        Assert.True(frames[press].Held && !frames[release].Held, seen);
        Assert.Equal(1, frames.Count(f => f.Pressed));
        Assert.Equal(1, frames.Count(f => f.Released));
        int down = frames.FindIndex(f => f.KeyDown);
        int up = frames.FindIndex(f => f.KeyUp);
        Assert.True(down >= 0, $"the key tap's press never arrived: {seen}");
        Assert.Equal(down + 1, up);
    }
}
