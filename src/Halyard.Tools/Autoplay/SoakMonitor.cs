using System.Globalization;
using Halyard.Engine;
using Halyard.Main;

namespace Halyard.Tools.Autoplay;

/// <summary>
/// A developer aid (--soak) for long headless runs with the bot: one frame after every scene load it
/// collects all garbage and prints the managed heap, the scene's objects, live routines, tweens,
/// particles and physics bodies, and how many earlier scenes are still in memory; it keeps every
/// error line of the log. At the end <see cref="Finish"/> prints the figures' trends and the verdict.
/// </summary>
public sealed class SoakMonitor
{
    private readonly Runtime runtime;
    private readonly TextWriter output;
    private readonly List<WeakReference<Scene>> earlierScenes = new();
    private readonly List<SoakSample> samples = new();
    private readonly List<string> errors = new();
    private readonly List<string> explained = new();
    private Scene? current;
    private int framesInScene;
    private bool sampled;

    public SoakMonitor(Runtime runtime, TextWriter output)
    {
        this.runtime = runtime;
        this.output = output;
        runtime.Log.Written += OnLog;
    }

    /// <summary>Parts of error lines the content is known to write on purpose (none so far); such lines do not fail a run.</summary>
    public List<string> ExplainedErrors { get; } = new();

    public IReadOnlyList<SoakSample> Samples => samples;

    /// <summary>Error lines not on the explained list, in order.</summary>
    public IReadOnlyList<string> Errors => errors;

    /// <summary>Error lines on the explained list.</summary>
    public IReadOnlyList<string> ExplainedErrorLines => explained;

    private void OnLog(LogEntry entry)
    {
        if (entry.Level != LogLevel.Error)
            return;
        if (ExplainedErrors.Any(e => entry.Message.Contains(e, StringComparison.Ordinal)))
            explained.Add(entry.Message);
        else
            errors.Add(entry.Message);
    }

    /// <summary>Call after every frame.</summary>
    public void AfterFrame()
    {
        var scene = runtime.ActiveScene;
        if (!ReferenceEquals(scene, current))
        {
            if (current != null)
                earlierScenes.Add(new WeakReference<Scene>(current));
            current = scene;
            framesInScene = 0;
            sampled = false;
        }
        framesInScene++;
        // One frame in, so that the new scene has started and nothing of this frame still points at the old one.
        if (!sampled && framesInScene >= 2)
        {
            sampled = true;
            Sample(scene);
        }
    }

    private void Sample(Scene scene)
    {
        long heap = CollectAll();
        int alive = 0;
        foreach (var w in earlierScenes)
            if (w.TryGetTarget(out _))
                alive++;
        earlierScenes.RemoveAll(w => !w.TryGetTarget(out _));
        var s = new SoakSample(
            (CORE.LEVELMANAGEROrNull?.currentLevel ?? -1) + 1,
            heap,
            scene.ObjectCount,
            scene.Routines.LiveCount,
            scene.GetSystem<TweenSystem>()?.ActiveCount ?? 0,
            scene.GetSystem<ParticleSystem>()?.LiveCount ?? 0,
            scene.GetSystem<PhysicsSystem>()?.BodyCount ?? 0,
            alive);
        samples.Add(s);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "soak level={0} heapKB={1} objects={2} routines={3} tweens={4} particles={5} bodies={6} earlierScenesAlive={7}",
            s.Level, s.HeapBytes / 1024, s.Objects, s.Routines, s.Tweens, s.Particles, s.Bodies, s.OldScenesAlive));
        output.Flush();
    }

    /// <summary>The managed heap after a full, compacting collection with the finalizers run.</summary>
    public static long CollectAll()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Prints the trends and the verdict; <paramref name="warmUpLevels"/> are left out of the trend.</summary>
    public SoakVerdict Finish(int levelsWanted, int levelsPlayed, int warmUpLevels)
    {
        runtime.Log.Written -= OnLog;
        var v = SoakVerdict.Judge(samples, warmUpLevels, errors, levelsWanted, levelsPlayed);
        var judged = samples.Where(s => s.Level > warmUpLevels).ToList();
        if (judged.Count > 0)
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "soak judged levels {0}-{1}: heap {2:F1}-{3:F1} MB (first {4:F1}, last {5:F1}), objects {6}-{7}, bodies {8}-{9}",
                judged[0].Level, judged[^1].Level,
                judged.Min(s => s.HeapBytes) / 1048576.0, judged.Max(s => s.HeapBytes) / 1048576.0,
                judged[0].HeapBytes / 1048576.0, judged[^1].HeapBytes / 1048576.0,
                judged.Min(s => s.Objects), judged.Max(s => s.Objects), judged.Min(s => s.Bodies), judged.Max(s => s.Bodies)));
        }
        foreach (var (name, growth) in v.Growth)
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "soak trend {0}: {1:F0} over {2} levels", name, growth, v.Judged));
        output.WriteLine($"soak errors: {errors.Count} unexplained, {explained.Count} explained");
        foreach (var note in v.Notes)
            output.WriteLine("soak note: " + note);
        foreach (var failure in v.Failures)
            output.WriteLine("soak FAIL: " + failure);
        string flat = v.FlatMemory switch { true => "flat", false => "growing", null => "not judged" };
        output.WriteLine($"soak {(v.Passed ? "PASS" : "FAIL")} (memory {flat}, {levelsPlayed} levels)");
        output.Flush();
        return v;
    }
}
