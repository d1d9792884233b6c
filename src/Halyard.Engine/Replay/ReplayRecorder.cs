using System.Globalization;
using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Records every level played in scenes of one build index: at the scene's build it reseeds the random
/// numbers with a seed drawn from them (so the level's randomness depends on that one number) and notes
/// the state the level starts from; then per frame the frame time, every call that fed the input model
/// (both hosts feed it the same way, so this is the one place input is heard) and a digest. When the
/// level's scene is replaced, the recording is finished and <see cref="LevelRecorded"/> is raised.
/// </summary>
public sealed class ReplayRecorder : IInputObserver
{
    private readonly Runtime runtime;
    private readonly IReplayProbe? probe;
    private readonly List<ReplayInput> pending = new();
    // The level in progress, kept flat so a frame adds nothing the collector has to find later:
    // frames refer to ranges of one input list; the log's objects are made only when it is finished.
    private readonly List<FrameEntry> frames = new();
    private readonly List<ReplayInput> inputs = new();
    private readonly List<ReplayCheckpoint> checkpoints = new();
    private ReplayHeader? header;
    private ReplayScreen lastScreen;
    private double lastCheckpointSecond;
    private bool inFrame;
    private readonly List<(string Reason, Action<ReplayLog?> Done)> waiting = new();

    public ReplayRecorder(Runtime runtime, int sceneIndex, IReplayProbe? probe = null)
    {
        this.runtime = runtime;
        this.probe = probe;
        SceneIndex = sceneIndex;
    }

    public int SceneIndex { get; }

    public string GameVersion { get; set; } = "";

    /// <summary>The seed the run started with, noted in the header (null: none).</summary>
    public int? RunSeed { get; set; }

    /// <summary>A level is being recorded.</summary>
    public bool IsRecording => header != null;

    /// <summary>Frames of the level recorded so far.</summary>
    public int FrameCount => frames.Count;

    private readonly record struct FrameEntry(float FrameTime, int FirstInput, int InputCount, ReplayScreen? Screen, ulong Digest);

    /// <summary>Raised with each finished level (its scene was replaced).</summary>
    public event Action<ReplayLog>? LevelRecorded;

    public void Attach()
    {
        runtime.Input.Observer = this;
        runtime.SceneBuilding += OnSceneBuilding;
        runtime.SceneUnloading += OnSceneUnloading;
        runtime.FrameStarting += OnFrameStarting;
        runtime.FrameEnded += OnFrameEnded;
    }

    public void Detach()
    {
        if (runtime.Input.Observer == this)
            runtime.Input.Observer = null;
        runtime.SceneBuilding -= OnSceneBuilding;
        runtime.SceneUnloading -= OnSceneUnloading;
        runtime.FrameStarting -= OnFrameStarting;
        runtime.FrameEnded -= OnFrameEnded;
    }

    /// <summary>A finished copy of the level so far, ended now (the pause menu's save, a quit); null when no level is being recorded.</summary>
    public ReplayLog? Snapshot(string reason)
    {
        if (header == null)
            return null;
        var copy = new ReplayLog { Header = header };
        foreach (var f in frames)
            copy.Frames.Add(new ReplayFrame(f.FrameTime, f.InputCount == 0 ? Array.Empty<ReplayInput>() : inputs.GetRange(f.FirstInput, f.InputCount).ToArray(), f.Screen, f.Digest));
        copy.Checkpoints.AddRange(checkpoints);
        copy.End = MakeEnd(reason, copy.Frames.Count);
        return copy;
    }

    /// <summary>
    /// Like <see cref="Snapshot"/>, but taken where a frame ends: asked for from inside a frame (a button
    /// the player clicked), it waits for the frame's end, so the copy ends on a whole frame with its digest.
    /// </summary>
    public void SnapshotAtFrameEnd(string reason, Action<ReplayLog?> done)
    {
        if (inFrame)
            waiting.Add((reason, done));
        else
            done(Snapshot(reason));
    }

    private void Reset()
    {
        header = null;
        frames.Clear();
        inputs.Clear();
        checkpoints.Clear();
    }

    private void OnSceneBuilding(int index)
    {
        Reset();
        if (index != SceneIndex)
            return;
        var rt = runtime;
        int levelSeed = rt.Random.Range(int.MinValue, int.MaxValue);
        rt.Random.Seed(levelSeed);
        var prefs = rt.GetService<PreferenceStore>();
        var remote = rt.GetService<RemoteConfig>();
        var time = rt.Time;
        var input = rt.Input;
        var start = new ReplayHeader
        {
            GameVersion = GameVersion,
            Recorded = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            Seed = RunSeed,
            LevelSeed = levelSeed,
            SceneIndex = index,
            Level = prefs?.GetInt("LastLevel", 0) ?? 0,
            Screen = ReplayScreen.Of(rt.Screen),
            Now = time.Now,
            UnscaledNow = time.UnscaledNow,
            FixedNow = time.FixedNow,
            FrameCount = time.FrameCount,
            TimeScale = time.TimeScale,
            FixedDeltaTime = time.FixedDeltaTime,
            PhysicsAccumulator = rt.PhysicsAccumulator,
            QualityLevel = rt.GetService<QualitySettings>()?.Level ?? 0,
            Pointer = input.PointerPosition,
            PointerHeld = input.PointerHeld,
            PointerCapturedByUI = input.PointerCapturedByUI,
            KeysDown = input.KeysDown.ToList(),
            Preferences = prefs?.ExportJson() ?? "{}"u8.ToArray(),
            RemoteConfig = ReadRemote(remote),
        };
        header = start;
        lastScreen = start.Screen;
        lastCheckpointSecond = 0;
        probe?.LevelStarting();
    }

    private static byte[]? ReadRemote(RemoteConfig? remote)
    {
        if (remote == null)
            return null;
        try
        {
            return File.Exists(remote.CacheFile) ? File.ReadAllBytes(remote.CacheFile) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void OnSceneUnloading(Scene scene)
    {
        if (header == null || scene.BuildIndex != SceneIndex)
            return;
        var log = Snapshot("level end")!;
        Reset();
        LevelRecorded?.Invoke(log);
    }

    private ReplayEnd MakeEnd(string reason, int frames) => new()
    {
        Frames = frames,
        Reason = reason,
        Outcome = ReplayDigests.Outcome(runtime, probe),
    };

    private void OnFrameStarting(float frameTime)
    {
        inFrame = true;
        if (header == null)
        {
            pending.Clear();
            return;
        }
        var screen = ReplayScreen.Of(runtime.Screen);
        ReplayScreen? changed = null;
        if (screen != lastScreen)
        {
            changed = screen;
            lastScreen = screen;
        }
        frames.Add(new FrameEntry(frameTime, inputs.Count, pending.Count, changed, 0));
        inputs.AddRange(pending);
        pending.Clear();
    }

    private void OnFrameEnded()
    {
        inFrame = false;
        RecordFrameEnd();
        if (waiting.Count == 0)
            return;
        var asked = waiting.ToArray();
        waiting.Clear();
        foreach (var (reason, done) in asked)
            done(Snapshot(reason));
    }

    private void RecordFrameEnd()
    {
        if (header == null || frames.Count == 0)
            return;
        int index = frames.Count - 1;
        probe?.AfterFrame(runtime.ActiveScene);
        frames[index] = frames[index] with { Digest = ReplayDigests.Frame(runtime, probe) };
        double second = Math.Floor(runtime.Time.UnscaledNow - header.UnscaledNow);
        if (second > lastCheckpointSecond)
        {
            lastCheckpointSecond = second;
            checkpoints.Add(new ReplayCheckpoint(index, ReplayDigests.Checkpoint(runtime, probe)));
        }
    }

    // ---- the input model's calls ----

    void IInputObserver.BeginFrame() => pending.Clear();

    void IInputObserver.Pointer(Vector2 position, bool held, float screenHeight) =>
        pending.Add(new ReplayInput(ReplayInputKind.Pointer, position, held, screenHeight));

    void IInputObserver.Finger(Finger finger) => pending.Add(new ReplayInput(ReplayInputKind.Finger, Finger: finger));

    void IInputObserver.Middle(bool pressed) => pending.Add(new ReplayInput(ReplayInputKind.Middle, Flag: pressed));

    void IInputObserver.Wheel(float delta) => pending.Add(new ReplayInput(ReplayInputKind.Wheel, Value: delta));

    void IInputObserver.Key(Key key, bool down) => pending.Add(new ReplayInput(ReplayInputKind.Key, Key: key, Flag: down));

    void IInputObserver.ReleaseAllKeys() => pending.Add(new ReplayInput(ReplayInputKind.ReleaseAllKeys));
}
