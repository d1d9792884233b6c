using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard.Bench;

/// <summary>
/// How a frame's time grows with what is in the scene: live shots (the game's own projectiles with
/// swept triggers, flying through a row of 28 targets that hear them), resting bodies (dynamic boxes
/// on a floor, awake, then again allowed to sleep) and objects with a per-frame hook, each counted up from nothing
/// while the others stay at none. Prints the median frame, the cost per item over the empty scene,
/// and the cost per item added between two counts, where a bend in the curve shows.
/// Options: <c>--frames N</c> measured per count (default 200), <c>--warmup N</c> (default 100).
/// </summary>
internal static class ScaleBench
{
    private static readonly int[] ShotCounts = { 0, 100, 200, 400, 800, 1600, 3200 };
    private static readonly int[] BodyCounts = { 0, 100, 200, 400, 800, 1600 };
    private static readonly int[] HookCounts = { 0, 1000, 2000, 4000, 8000, 16000 };

    /// <summary>Hears the shots, as capsules and gates do.</summary>
    private sealed class Target : Component
    {
        public int Hits;

        protected internal override void OnTriggerEnter(Collider other) => Hits++;
    }

    private sealed class Ticker : Component
    {
        public float T;

        protected internal override void Update() => T += Time.DeltaTime;
    }

    public static int Run(string[] args)
    {
        int frames = Options.Int(args, "--frames", 200);
        int warmup = Options.Int(args, "--warmup", 100);
        Console.WriteLine($"frame time against what the scene holds, headless, 1/60 s frames ({Measure.Machine()})");
        Series("live shots", ShotCounts, n => Build(shots: n), frames, warmup);
        Series("resting bodies", BodyCounts, n => Build(bodies: n), frames, warmup);
        Series("... that may sleep", BodyCounts, n => Build(bodies: n, sleep: true), frames, warmup);
        Series("per-frame hooks", HookCounts, n => Build(hooks: n), frames, warmup);
        return 0;
    }

    private static void Series(string what, int[] counts, Func<int, (Runtime Runtime, Action Keep)> build, int frames, int warmup)
    {
        Console.WriteLine();
        Console.WriteLine($"{what,-16}{"median ms",11}{"µs/item",10}{"µs/added",10}");
        double baseMs = 0, lastMs = 0, firstAdded = double.NaN, lastAdded = double.NaN;
        int lastN = 0;
        // A loaded scene first, so the code every count runs is compiled and settled before any is timed.
        var (warm, warmKeep) = build(counts[^1]);
        for (int i = 0; i < warmup * 3; i++)
        {
            warm.Frame(1f / 60f);
            warmKeep();
        }
        foreach (int n in counts)
        {
            var (runtime, keep) = build(n);
            for (int i = 0; i < warmup; i++)
            {
                runtime.Frame(1f / 60f);
                keep();
            }
            var samples = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                runtime.Frame(1f / 60f);
                samples[i] = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                keep();
            }
            double ms = Measure.Median(samples);
            if (n == 0)
                baseMs = ms;
            string perItem = n > 0 ? $"{(ms - baseMs) * 1000.0 / n,10:F3}" : $"{"",10}";
            string perAdded = n > lastN ? $"{(ms - lastMs) * 1000.0 / (n - lastN),10:F3}" : $"{"",10}";
            Console.WriteLine($"{n,-16}{ms,11:F4}{perItem}{perAdded}");
            if (n > lastN)
            {
                double added = (ms - lastMs) * 1000.0 / (n - lastN);
                if (double.IsNaN(firstAdded))
                    firstAdded = added;
                lastAdded = added;
            }
            lastMs = ms;
            lastN = n;
        }
        Console.WriteLine($"ratio: {counts[^1]} against none {lastMs / baseMs:F2}x the frame time; the cost of the last items added against the first's {lastAdded / firstAdded:F2}x (about 1: no bend)");
    }

    /// <summary>A scene with the given load; the action keeps it steady between frames (shots that flew past the targets start again behind them).</summary>
    private static (Runtime Runtime, Action Keep) Build(int shots = 0, int bodies = 0, int hooks = 0, bool sleep = false)
    {
        var runtime = new Runtime(seed: 1);
        runtime.Log.Output = null;
        PhysicsSystem.Install(runtime);
        var scene = runtime.NewScene("Scale");
        var random = new Random(1);
        for (int i = 0; i < 28; i++)
        {
            var o = new SceneObject("Target");
            o.Transform.Position = new Vector3((i % 4 - 1.5f) * 2f, 0.5f, 20f + i / 4 * 6f);
            o.AddComponent(new BoxCollider { Size = new Vector3(1.3f, 1.8f, 1f), IsTrigger = true });
            o.AddComponent(new Target());
            scene.Add(o);
        }
        var flying = new List<Projectile>(shots);
        for (int i = 0; i < shots; i++)
        {
            var o = new SceneObject("Bullet");
            o.Transform.Position = new Vector3((float)(random.NextDouble() * 8 - 4), 0.5f, (float)(random.NextDouble() * 60));
            var box = o.AddComponent(new BoxCollider { IsTrigger = true, Swept = true, Size = new Vector3(0.35f, 0.35f, 0.66f) });
            var p = o.AddComponent(new Projectile { Collider = box, speed = 25f, destroyTime = 1e9f });
            scene.Add(o);
            p.MoveForward();
            flying.Add(p);
        }
        if (bodies > 0)
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f) });
            scene.Add(ground);
        }
        for (int i = 0; i < bodies; i++)
        {
            var o = new SceneObject("Piece");
            o.Transform.Position = new Vector3(i % 40 * 1.2f - 24f, 0.25f, i / 40 * 1.2f - 24f);
            o.AddComponent(new Rigidbody { CanSleep = sleep });
            o.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
            scene.Add(o);
        }
        for (int i = 0; i < hooks; i++)
            scene.Add(new SceneObject("Ticker")).AddComponent(new Ticker());
        return (runtime, () =>
        {
            foreach (var p in flying)
            {
                var t = p.Transform;
                if (t.Position.Z > 70f)
                    t.Position = new Vector3(t.Position.X, t.Position.Y, t.Position.Z - 70f);
            }
        }
        );
    }
}
