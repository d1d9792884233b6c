using System.Numerics;

namespace Halyard.Engine;

/// <summary>What one input call fed the input model (see <see cref="Input"/>'s setters).</summary>
public enum ReplayInputKind
{
    Pointer,
    Finger,
    Middle,
    Wheel,
    Key,
    ReleaseAllKeys,
}

/// <summary>One input call, with the arguments it had. Unused fields are zero.</summary>
public readonly record struct ReplayInput(ReplayInputKind Kind, Vector2 Position = default, bool Flag = false, float Value = 0f, Key Key = Key.None, Finger Finger = default);

/// <summary>The screen as the game saw it: size and safe area in pixels.</summary>
public readonly record struct ReplayScreen(int Width, int Height, Rect SafeArea)
{
    public static ReplayScreen Of(ScreenInfo s) => new(s.Width, s.Height, s.SafeArea);

    public void ApplyTo(ScreenInfo s)
    {
        s.Width = Width;
        s.Height = Height;
        s.SafeArea = SafeArea;
    }
}

/// <summary>One recorded frame: the frame time the host passed, the input calls before it, a new screen size if it changed, and the cheap digest after it.</summary>
public sealed record ReplayFrame(float FrameTime, ReplayInput[] Inputs, ReplayScreen? Screen, ulong Digest);

/// <summary>The whole-scene digest after a frame, taken once per second of recorded time.</summary>
public readonly record struct ReplayCheckpoint(int Frame, ulong Digest);

/// <summary>How the recorded level stood at its end: named values (readable, compared one by one) and their digest.</summary>
public sealed class ReplayOutcome
{
    public List<KeyValuePair<string, string>> Values { get; } = new();

    public void Add(string name, string value) => Values.Add(new(name, value));

    public ulong Digest
    {
        get
        {
            var d = new StateDigest();
            foreach (var (k, v) in Values)
            {
                d.Add(k);
                d.Add(v);
            }
            return d.Value;
        }
    }
}

/// <summary>Everything a replay starts from: the run's state at the level's start.</summary>
public sealed class ReplayHeader
{
    public string GameVersion { get; set; } = "";

    /// <summary>When it was recorded (UTC, text; only shown).</summary>
    public string Recorded { get; set; } = "";

    /// <summary>The seed the run was started with (null: none was given).</summary>
    public int? Seed { get; set; }

    /// <summary>The seed the random numbers took at the level's start.</summary>
    public int LevelSeed { get; set; }

    public int SceneIndex { get; set; }

    /// <summary>The saved level number at the start (shown; the saved state holds it too).</summary>
    public int Level { get; set; }

    public ReplayScreen Screen { get; set; }

    public double Now { get; set; }

    public double UnscaledNow { get; set; }

    public double FixedNow { get; set; }

    public int FrameCount { get; set; }

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = Time.DefaultFixedDeltaTime;

    public double PhysicsAccumulator { get; set; }

    public int QualityLevel { get; set; }

    public Vector2 Pointer { get; set; }

    public bool PointerHeld { get; set; }

    public bool PointerCapturedByUI { get; set; }

    public List<Key> KeysDown { get; set; } = new();

    /// <summary>The preference file's text at the level's start.</summary>
    public byte[] Preferences { get; set; } = Array.Empty<byte>();

    /// <summary>The remote configuration cache's text at the level's start (null: there was none).</summary>
    public byte[]? RemoteConfig { get; set; }
}

/// <summary>How a recording ended.</summary>
public sealed class ReplayEnd
{
    public int Frames { get; set; }

    /// <summary>"level end" (the scene was replaced), "saved mid-level" or "quit".</summary>
    public string Reason { get; set; } = "";

    public ReplayOutcome Outcome { get; set; } = new();
}

/// <summary>One level's recording: where it started, every frame, the checkpoints, and the outcome.</summary>
public sealed class ReplayLog
{
    public ReplayHeader Header { get; set; } = new();

    public List<ReplayFrame> Frames { get; } = new();

    public List<ReplayCheckpoint> Checkpoints { get; } = new();

    public ReplayEnd? End { get; set; }

    /// <summary>Set when reading a file whose frames were changed after it was recorded (its checksum differs).</summary>
    public bool EditedAfterRecording { get; set; }
}
