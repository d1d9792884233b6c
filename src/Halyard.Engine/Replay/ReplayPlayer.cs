using System.Globalization;

namespace Halyard.Engine;

/// <summary>What a replay found: whether it matched and, if not, the first frame that differed and how.</summary>
public sealed record ReplayVerdict(bool Matches, int? FirstDifferentFrame, string Message, ReplayOutcome Played);

/// <summary>
/// Plays a recorded level on a runtime made for it (its data folder a scratch copy of the saved state,
/// never the player's): puts the clock, input, screen and random numbers where the recording started,
/// builds the level's scene, then feeds the recorded frame times and input calls frame by frame and
/// compares each frame's digest, each checkpoint and finally the outcome with the recording.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly Runtime runtime;
    private readonly ReplayLog log;
    private readonly IReplayProbe? probe;
    private int next;
    private int checkpoint;
    private int? firstDifferent;
    private string? difference;
    private ReplayOutcome? outcomeAtUnload;
    private bool begun;

    public ReplayPlayer(Runtime runtime, ReplayLog log, IReplayProbe? probe = null)
    {
        this.runtime = runtime;
        this.log = log;
        this.probe = probe;
    }

    public ReplayLog Log => log;

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => next;

    public bool IsDone => next >= log.Frames.Count || outcomeAtUnload != null;

    /// <summary>The first frame whose digest differed, as soon as one did.</summary>
    public int? FirstDifferentFrame => firstDifferent;

    /// <summary>Writes the recorded saved state and remote configuration into a scratch data folder before the runtime is made on it.</summary>
    public static void PrepareDataFolder(ReplayLog log, string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, PreferenceStore.FileName), log.Header.Preferences);
        string remote = Path.Combine(folder, RemoteConfig.DefaultFileName);
        if (log.Header.RemoteConfig != null)
            File.WriteAllBytes(remote, log.Header.RemoteConfig);
        else if (File.Exists(remote))
            File.Delete(remote);
    }

    /// <summary>Restores the start state and builds the level's scene.</summary>
    public void Begin()
    {
        if (begun)
            throw new InvalidOperationException("The replay has begun already.");
        begun = true;
        var h = log.Header;
        var rt = runtime;
        if (!rt.HasScene(h.SceneIndex))
            throw new ReplayFileException($"The replay plays scene {h.SceneIndex}, which this game does not have.");
        h.Screen.ApplyTo(rt.Screen);
        rt.Time.Restore(h.Now, h.UnscaledNow, h.FixedNow, h.FrameCount);
        rt.Time.TimeScale = h.TimeScale;
        rt.Time.FixedDeltaTime = h.FixedDeltaTime;
        rt.PhysicsAccumulator = h.PhysicsAccumulator;
        rt.GetService<QualitySettings>()?.SetLevel(h.QualityLevel, applyExpensiveChanges: false);
        rt.Input.BeginFrame();
        rt.Input.Restore(h.Pointer, h.PointerHeld, h.PointerCapturedByUI, h.KeysDown);
        rt.FrameEnded += OnFrameEnded;
        rt.SceneUnloading += OnSceneUnloading;
        rt.SceneBuilding += OnSceneBuilding;
        rt.LoadSceneNow(h.SceneIndex);
    }

    private void OnSceneBuilding(int index)
    {
        // Only the level's own build: the recording started right after it reseeded.
        if (next == 0 && index == log.Header.SceneIndex)
        {
            runtime.Random.Seed(log.Header.LevelSeed);
            probe?.LevelStarting();
        }
    }

    /// <summary>Plays one recorded frame; false when there is none left.</summary>
    public bool Step()
    {
        if (!begun)
            Begin();
        if (IsDone)
            return false;
        var frame = log.Frames[next];
        frame.Screen?.ApplyTo(runtime.Screen);
        var input = runtime.Input;
        input.BeginFrame();
        foreach (var e in frame.Inputs)
            Apply(input, e);
        runtime.Frame(frame.FrameTime);
        return true;
    }

    /// <summary>Plays every frame left.</summary>
    public ReplayVerdict PlayToEnd()
    {
        while (Step())
        {
        }
        return Finish();
    }

    private static void Apply(Input input, ReplayInput e)
    {
        switch (e.Kind)
        {
            case ReplayInputKind.Pointer:
                input.SetPointer(e.Position, e.Flag, e.Value);
                break;
            case ReplayInputKind.Finger:
                input.AddFinger(e.Finger);
                break;
            case ReplayInputKind.Middle:
                input.SetMiddlePressed(e.Flag);
                break;
            case ReplayInputKind.Wheel:
                input.AddWheel(e.Value);
                break;
            case ReplayInputKind.Key:
                input.SetKey(e.Key, e.Flag);
                break;
            case ReplayInputKind.ReleaseAllKeys:
                input.ReleaseAllKeys();
                break;
        }
    }

    private void OnFrameEnded()
    {
        if (next >= log.Frames.Count)
            return;
        int index = next++;
        probe?.AfterFrame(runtime.ActiveScene);
        if (firstDifferent != null)
            return;
        ulong digest = ReplayDigests.Frame(runtime, probe);
        if (digest != log.Frames[index].Digest)
        {
            firstDifferent = index;
            difference = "the clock, the counts of objects, bodies and routines, or the game's numbers differ";
            return;
        }
        while (checkpoint < log.Checkpoints.Count && log.Checkpoints[checkpoint].Frame < index)
            checkpoint++;
        if (checkpoint < log.Checkpoints.Count && log.Checkpoints[checkpoint].Frame == index)
        {
            if (ReplayDigests.Checkpoint(runtime, probe) != log.Checkpoints[checkpoint].Digest)
            {
                int previous = checkpoint > 0 ? log.Checkpoints[checkpoint - 1].Frame : -1;
                firstDifferent = previous + 1;
                difference = string.Format(CultureInfo.InvariantCulture,
                    "the scene's objects differ at the checkpoint of frame {0} (they matched at frame {1}; the difference began in between)", index, previous);
            }
            checkpoint++;
        }
    }

    private void OnSceneUnloading(Scene scene)
    {
        // The recording ended when the level's scene was replaced; so does the replay, at that same moment.
        if (outcomeAtUnload == null && scene.BuildIndex == log.Header.SceneIndex && next > 0)
            outcomeAtUnload = ReplayDigests.Outcome(runtime, probe);
    }

    /// <summary>Compares the outcome and says whether the replay matched the recording.</summary>
    public ReplayVerdict Finish()
    {
        runtime.FrameEnded -= OnFrameEnded;
        runtime.SceneUnloading -= OnSceneUnloading;
        runtime.SceneBuilding -= OnSceneBuilding;
        var recorded = log.End!.Outcome;
        var played = outcomeAtUnload ?? ReplayDigests.Outcome(runtime, probe);
        var differences = new List<string>();
        foreach (var (name, value) in recorded.Values)
        {
            string? now = played.Values.FirstOrDefault(p => p.Key == name).Value;
            if (now != value)
                differences.Add($"{name} {now ?? "(none)"} instead of {value}");
        }
        if (next < log.Frames.Count)
            differences.Add($"the level ended after {next} of {log.Frames.Count} frames");
        if (firstDifferent == null && differences.Count == 0)
            return new ReplayVerdict(true, null, $"replay matches ({log.Frames.Count} frames, outcome {played.Digest:x16})", played);
        string where = firstDifferent is int f
            ? string.Format(CultureInfo.InvariantCulture, "replay differs from frame {0} of {1}: {2}", f, log.Frames.Count, difference)
            : "replay differs only at the end";
        if (differences.Count > 0)
            where += "; at the end: " + string.Join(", ", differences);
        return new ReplayVerdict(false, firstDifferent ?? log.Frames.Count, where, played);
    }
}
