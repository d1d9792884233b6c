using System.Numerics;
using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

public sealed class WindowHostOptions
{
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public string Title { get; set; } = "Halyard";

    public bool Resizable { get; set; } = true;

    public bool VSync { get; set; } = true;

    /// <summary>Open the window hidden (tests, benchmarks); drawing and screenshots still work.</summary>
    public bool Hidden { get; set; }

    public bool Multisample { get; set; } = true;

    /// <summary>Write a PNG of the frame <see cref="ScreenshotFrames"/> to this path, then stop.</summary>
    public string? ScreenshotPath { get; set; }

    public int ScreenshotFrames { get; set; } = 60;

    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Use this frame time instead of the real one (repeatable screenshots).</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>Pixels at the top and bottom of the window that count as covered (a phone's notch and rounded corners), to try a safe-area layout on the desktop.</summary>
    public (int Top, int Bottom) SafeAreaInsets { get; set; }
    /// <summary>Open the sound device (hidden windows never do); without one the game plays silently.</summary>
    public bool Sound { get; set; } = true;
}

/// <summary>
/// The window host: opens a portrait window, feeds mouse, wheel and keys into the runtime's input,
/// runs the frame loop with the real frame time, draws through <see cref="SceneRenderer"/>, toggles
/// full screen on F11 and takes screenshots.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly Runtime runtime;
    private readonly WindowHostOptions options;
    private int appliedTargetFps = int.MinValue;
    private bool open;
    private UiPass? uiPass;
    private int? pendingQuality;
    private Action<int>? qualityListener;
    private RaylibAudio? audio;
    private ParticlePass? particles;
    private string? appliedTitle;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.P, KeyboardKey.P), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D),
        (Key.R, KeyboardKey.R), (Key.N, KeyboardKey.N),
        (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S), (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F),
        (Key.T, KeyboardKey.T), (Key.G, KeyboardKey.G), (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z),
        (Key.Delete, KeyboardKey.Delete), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.F5, KeyboardKey.F5),
        // Queued like the rest, so a quick Ctrl+Z arrives with Control still down (the left keys only: one key per control).
        (Key.Shift, KeyboardKey.LeftShift), (Key.Control, KeyboardKey.LeftControl),
    };

    public WindowHost(Runtime runtime, WindowHostOptions options)
    {
        this.runtime = runtime;
        this.options = options;
        // The host feeds the UI and the fingers, so every scene it runs gets their systems.
        UISystem.Install(runtime);
    }

    /// <summary>When set, it writes each frame's input instead of the mouse and keyboard (the autoplay bot, window tests).</summary>
    public Action<Input>? InputScript { get; set; }

    /// <summary>
    /// When set, each window frame calls it with the real frame time instead of feeding the window's
    /// input and running one game frame: it runs game frames itself through <see cref="StepGame"/>
    /// (none while paused, several when fast), and when none of them drew, the host draws the scene as
    /// it stands. The screen size is left as the driver sets it (a replay keeps the recorded one).
    /// </summary>
    public Action<WindowHost, float>? FrameDriver { get; set; }

    public SceneRenderer? Renderer { get; private set; }

    /// <summary>The window was closed or the game asked to quit.</summary>
    public bool ShouldClose => !open || Raylib.WindowShouldClose() || runtime.QuitRequested;

    private bool drewThisStep;

    /// <summary>Runs code that steps the game (a frame driver's), drawing its frame or not.</summary>
    public void StepGame(Action step, bool draw)
    {
        var renderer = runtime.Renderer;
        if (!draw)
            runtime.Renderer = null;
        try
        {
            step();
        }
        finally
        {
            runtime.Renderer = renderer;
        }
        drewThisStep |= draw;
    }

    /// <summary>Whether the key went down since the last window frame (real keyboard, whatever feeds the game).</summary>
    public bool IsKeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);

    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    public int FrameCount { get; private set; }

    /// <summary>Raised after the window and renderer exist, before the first frame (audio and extra passes hook in here).</summary>
    public event Action<WindowHost>? Opened;

    /// <summary>Raised after every frame.</summary>
    public event Action<WindowHost>? AfterFrame;

    /// <summary>
    /// Opens the native window alone, before a host exists, so the caller can build its runtime on
    /// another thread meanwhile (the window takes a few hundred milliseconds to appear). The host's
    /// <see cref="Open"/> then takes this window over instead of opening one; call it on this thread.
    /// </summary>
    public static void OpenWindow(WindowHostOptions options)
    {
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync && !options.Hidden) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        // raylib adds configuration flags to those of earlier windows: one opened after a hidden one would stay hidden.
        if (!options.Hidden && Raylib.IsWindowHidden())
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    public void Open()
    {
        if (!Raylib.IsWindowReady())
            OpenWindow(options);
        Raylib.SetExitKey(KeyboardKey.Null);
        open = true;
        runtime.Input.Events.Clear();
        if (!GlfwInputHook.TryInstall(runtime.Input.Events, KeyMap.ToDictionary(k => k.Raylib, k => k.Key), out string why))
            runtime.Log.Info($"Clicks and key taps shorter than a frame may be missed: {why}.");
        Renderer = new SceneRenderer(runtime.Log);
        particles = new ParticlePass();
        Renderer.Passes.Add(particles);
        runtime.Renderer = Renderer;
        UpdateScreen();
        Renderer.Passes.Add(new SpritePass());
        Renderer.Passes.Add(new GizmoPass());
        if (options.Sound && !options.Hidden)
            OpenAudio();
        Opened?.Invoke(this);
        // Added after the passes of the Opened listeners, so the UI is drawn over everything.
        uiPass = new UiPass(Renderer.Fonts, runtime.Log);
        Renderer.Passes.Add(uiPass);
        var quality = QualitySettings.For(runtime);
        // Applied at the start of the next frame, never in the middle of one.
        qualityListener = level => pendingQuality = level;
        quality.Changed += qualityListener;
        ApplyQuality(quality.Level);
    }

    /// <summary>Runs frames until the window is closed, the game asks to quit, or a screenshot/frame limit is reached.</summary>
    public void Run()
    {
        if (!open)
            Open();
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
        {
            if (!Step())
                break;
        }
    }

    /// <summary>One frame; false when the host is done.</summary>
    public bool Step()
    {
        ApplyTargetFps();
        if (pendingQuality is int level)
        {
            pendingQuality = null;
            ApplyQuality(level);
        }
        if (FrameDriver != null)
        {
            drewThisStep = false;
            // The driver feeds the game; what the mouse and keys did meanwhile is not the game's input.
            runtime.Input.Events.Clear();
            FrameDriver(this, Raylib.GetFrameTime());
            if (!drewThisStep)
                Renderer?.Render(runtime.ActiveScene);
            FrameCount++;
            AfterFrame?.Invoke(this);
            return true;
        }
        PollInput();
        UpdateScreen();
        float dt = options.FixedFrameTime ?? Raylib.GetFrameTime();
        runtime.Frame(dt);
        FrameCount++;
        if (runtime.Input.GetKeyDown(Key.F11))
            Raylib.ToggleBorderlessWindowed();
        if (runtime.Screen.RequestedSize is { } size)
        {
            runtime.Screen.RequestedSize = null;
            if (!Raylib.IsWindowFullscreen() && size.Width > 0 && size.Height > 0)
            {
                Raylib.SetWindowSize(size.Width, size.Height);
                // Grown from its corner, keep it on the monitor.
                int monitor = Raylib.GetCurrentMonitor();
                var at = Raylib.GetWindowPosition();
                int x = Math.Clamp((int)at.X, 0, Math.Max(0, Raylib.GetMonitorWidth(monitor) - size.Width));
                int y = Math.Clamp((int)at.Y, 0, Math.Max(0, Raylib.GetMonitorHeight(monitor) - size.Height));
                Raylib.SetWindowPosition(x, y);
            }
        }
        if (runtime.Screen.Title is { } title && title != appliedTitle)
        {
            appliedTitle = title;
            Raylib.SetWindowTitle(title);
        }
        AfterFrame?.Invoke(this);
        if (options.ScreenshotPath != null && FrameCount >= options.ScreenshotFrames)
        {
            SaveScreenshot(options.ScreenshotPath);
            return false;
        }
        return options.MaxFrames <= 0 || FrameCount < options.MaxFrames;
    }

    /// <summary>The last drawn frame as a picture (rows from the top), for tests that look at pixels.</summary>
    public unsafe Sprite CaptureFrame()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var sprite = new Sprite("Screen", img.Width, img.Height);
            new ReadOnlySpan<byte>(img.Data, sprite.Pixels.Length).CopyTo(sprite.Pixels);
            return sprite;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Writes the last drawn frame to a PNG at the given path (folders are created).</summary>
    public void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        runtime.Log.Info($"Screenshot written to {path}");
    }

    private void ApplyTargetFps()
    {
        int fps = runtime.Time.TargetFrameRate;
        if (fps == appliedTargetFps)
            return;
        appliedTargetFps = fps;
        Raylib.SetTargetFPS(fps > 0 ? fps : (options.VSync ? 0 : 60));
    }

    /// <summary>Quality 0 draws the world at the window's resolution; "HD" draws it at 1.5 times and loads the label fonts larger.</summary>
    private void ApplyQuality(int level)
    {
        if (Renderer == null)
            return;
        bool hd = level >= QualitySettings.HD;
        Renderer.Supersample = hd ? 1.5f : 1f;
        Renderer.SetLabelFontSize(hd ? 96 : 64);
    }

    private void UpdateScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var screen = runtime.Screen;
        screen.Resize(w, h);
        var (top, bottom) = options.SafeAreaInsets;
        if (top != 0 || bottom != 0)
            screen.SafeArea = new Rect(0, bottom, w, Math.Max(0, h - top - bottom));
    }

    private void PollInput()
    {
        var input = runtime.Input;
        input.BeginFrame();
        if (InputScript != null)
        {
            // The script is the input: whatever the window reported is dropped.
            input.Events.Clear();
            InputScript(input);
            return;
        }
        int h = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        var pointer = new Vector2(mouse.X, h - mouse.Y);
        if (!GlfwInputHook.Installed)
            PollTransitions(input.Events, pointer);
        // Every press and release reaches the frames in order, one change per control and frame.
        input.Events.Deliver(input, pointer, h);
        input.SetMiddlePressed(Raylib.IsMouseButtonPressed(MouseButton.Middle));
        input.SetExtraButtons(Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.AddWheel(Raylib.GetMouseWheelMove());
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            input.AddTypedText(char.ConvertFromUtf32(c));
    }

    private bool polledPointer;
    private readonly HashSet<Key> polledKeys = new();
    private readonly HashSet<KeyboardKey> keysPressedThisPoll = new();

    /// <summary>
    /// Without the callbacks: the changes seen since the last frame. raylib queues key presses, so a key
    /// tap within a frame is still a press and a release; a click within a frame is not seen at all.
    /// </summary>
    private void PollTransitions(InputEventQueue events, Vector2 pointer)
    {
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held != polledPointer)
        {
            if (held) events.PointerDown(pointer);
            else events.PointerUp(pointer);
            polledPointer = held;
        }
        keysPressedThisPoll.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            keysPressedThisPoll.Add(k);
        foreach (var (key, rk) in KeyMap)
        {
            bool down = Raylib.IsKeyDown(rk);
            bool was = polledKeys.Contains(key);
            if (keysPressedThisPoll.Contains(rk) && !was)
            {
                events.KeyDown(key);
                if (!down)
                    events.KeyUp(key);
            }
            else if (down != was)
            {
                if (down) events.KeyDown(key);
                else events.KeyUp(key);
            }
            if (down) polledKeys.Add(key);
            else polledKeys.Remove(key);
        }
    }

    /// <summary>Replaces the runtime's audio output with the device (or a silent one), keeping the master volume the game set.</summary>
    private void OpenAudio()
    {
        var previous = runtime.GetService<IAudioOutput>();
        var output = RaylibAudio.Open(runtime.Log);
        if (previous != null)
            output.MasterVolume = previous.MasterVolume;
        audio = output as RaylibAudio;
        runtime.SetService(output);
    }

    public void Dispose()
    {
        if (!open)
            return;
        if (audio != null)
        {
            runtime.SetService<IAudioOutput>(new SilentAudio { MasterVolume = audio.MasterVolume });
            audio.Dispose();
            audio = null;
        }
        particles?.Dispose();
        particles = null;
        Renderer?.Dispose();
        uiPass?.Dispose();
        uiPass = null;
        if (qualityListener != null)
            QualitySettings.For(runtime).Changed -= qualityListener;
        runtime.Renderer = null;
        GlfwInputHook.Uninstall();
        runtime.Input.Events.Clear();
        Raylib.CloseWindow();
        open = false;
    }
}
