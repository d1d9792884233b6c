namespace Halyard.Engine;

/// <summary>The three digests of a replay, taken the same way while recording and while playing.</summary>
public static class ReplayDigests
{
    /// <summary>After every frame: the clock, the counts, and the game's few numbers.</summary>
    public static ulong Frame(Runtime runtime, IReplayProbe? probe)
    {
        var d = new StateDigest();
        d.AddFrame(runtime);
        probe?.AddToFrameDigest(ref d, runtime.ActiveScene);
        return d.Value;
    }

    /// <summary>Once per second: the frame's digest and every object of the scene.</summary>
    public static ulong Checkpoint(Runtime runtime, IReplayProbe? probe)
    {
        var d = new StateDigest();
        d.Add(Frame(runtime, probe));
        d.AddScene(runtime.ActiveScene);
        return d.Value;
    }

    /// <summary>At the end: the game's named values, the saved state and the whole scene.</summary>
    public static ReplayOutcome Outcome(Runtime runtime, IReplayProbe? probe)
    {
        var outcome = new ReplayOutcome();
        probe?.AddOutcome(outcome, runtime.ActiveScene);
        var prefs = runtime.GetService<PreferenceStore>();
        if (prefs != null)
        {
            var d = new StateDigest();
            d.Add(prefs.ExportJson());
            outcome.Add("saved state", d.Hex);
        }
        outcome.Add("frames", runtime.Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var scene = new StateDigest();
        scene.AddScene(runtime.ActiveScene);
        outcome.Add("scene", scene.Hex);
        return outcome;
    }
}
