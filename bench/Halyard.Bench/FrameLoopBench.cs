using Halyard.Engine;

namespace Halyard.Bench;

/// <summary>
/// The engine's frame loop with 10,000 objects each carrying one per-frame component, against a bare
/// loop that calls the same method on 10,000 plain objects. Goal: at most 1.5× and no allocation per frame.
/// </summary>
public static class FrameLoopBench
{
    private const int Count = 10_000;

    public const double RatioGoal = 1.5;

    public sealed class Spinner : Component
    {
        public float Angle;

        protected internal override void Update() => Angle = Step(Angle, Time.DeltaTime);

        public static float Step(float angle, float dt) => angle + dt * 90f > 360f ? angle + dt * 90f - 360f : angle + dt * 90f;
    }

    private sealed class PlainSpinner
    {
        public float Angle;

        public void Tick(float dt) => Angle = Spinner.Step(Angle, dt);
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        var runtime = new Runtime(seed: 1);
        runtime.Log.Output = null;
        int n = args.Length > 1 && int.TryParse(args[1], out var nn) ? nn : Count;
        long built = 0;
        runtime.LoadScene("Bench", scene =>
        {
            long made = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++)
            {
                var o = new SceneObject("spinner " + i);
                o.AddComponent(new Spinner());
                scene.Add(o);
            }
            built = GC.GetAllocatedBytesForCurrentThread() - made;
        });
        // What lies between one component and the next: its object, transform, lists and name (the
        // scene's own books are made after the build, at the end of the load).
        int bytesPerObject = (int)(built / Math.Max(1, n));
        const float dt = 1f / 60f;
        var plain = new PlainSpinner[Count];
        for (int i = 0; i < Count; i++) plain[i] = new PlainSpinner();
        // The same plain objects spaced as far apart as a scene's objects are (an object, its transform,
        // lists and name, and the scene's books): what the spacing alone costs the bare loop.
        var spaced = new PlainSpinner[Count];
        var filler = new List<byte[]>(Count);
        for (int i = 0; i < Count; i++)
        {
            spaced[i] = new PlainSpinner();
            filler.Add(new byte[Math.Max(0, bytesPerObject - 48)]);
        }
        void Bare()
        {
            for (int i = 0; i < plain.Length; i++)
                plain[i].Tick(dt);
        }
        void Spaced()
        {
            for (int i = 0; i < spaced.Length; i++)
                spaced[i].Tick(dt);
        }
        void Ours() => runtime.Frame(dt);

        // Warm up both (tiered JIT), then sample them in short alternating blocks so machine noise hits both alike
        // (a block is long enough for its first, cold frame not to move the median).
        // Tiered compilation promotes hot methods after a delay, so warm up for wall-clock time, not a count.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) { Ours(); Bare(); Spaced(); }
        var ours = new List<double>();
        var bare = new List<double>();
        var spacedTimes = new List<double>();
        Action oursAction = Ours, bareAction = Bare, spacedAction = Spaced;
        const int BlockFrames = 25;
        int blocks = Math.Max(6, frames / BlockFrames);
        for (int block = 0; block < blocks; block++)
        {
            ours.AddRange(Measure.Samples(frames / blocks, oursAction));
            bare.AddRange(Measure.Samples(frames / blocks, bareAction));
            spacedTimes.AddRange(Measure.Samples(frames / blocks, spacedAction));
        }
        var oursArr = ours.ToArray();
        var bareArr = bare.ToArray();
        double alloc = Measure.AllocatedPerCall(1000, oursAction);
        double mo = Measure.Median(oursArr), mb = Measure.Median(bareArr), ms = Measure.Median(spacedTimes.ToArray());
        Console.WriteLine($"frame loop, {n} per-frame components, {frames} frames ({Measure.Machine()})");
        Console.WriteLine($"  ours: median {mo:F4} ms, p99 {Measure.Percentile(oursArr, 99):F4} ms");
        Console.WriteLine($"  bare: median {mb:F4} ms, p99 {Measure.Percentile(bareArr, 99):F4} ms");
        Console.WriteLine($"  ratio (median): {mo / mb:F2}x (goal <= {RatioGoal}x) {(mo / mb <= RatioGoal ? "met" : "MISSED")}");
        Console.WriteLine($"  allocated per frame: {alloc:F1} bytes (goal 0)");
        Console.WriteLine($"  the bare loop with its objects {bytesPerObject} bytes apart, as a scene's are: median {ms:F4} ms; ours against it {mo / ms:F2}x (spacing alone costs the bare loop {ms / mb:F2}x)");
        return 0;
    }
}
