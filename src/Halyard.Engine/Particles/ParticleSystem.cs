using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// The scene's particles: a fixed pool of simple CPU particles (position, velocity, gravity, drag,
/// an optional floor, colour and size over life, tumbling) that the window host draws in one cheap
/// pass. When the pool is full a new particle takes the place of an old one, so the count never
/// passes <see cref="Capacity"/>. Headless runs simulate them too (tests count them). Emitting and
/// simulating allocate nothing. The randomness is the system's own, so effects never change the
/// game's random numbers.
/// </summary>
public sealed class ParticleSystem : SceneSystem
{
    public const int DefaultCapacity = 2000;

    private Particle[] particles;
    private int live;
    private int steal;
    private readonly Random random = new(9001);

    public ParticleSystem(int capacity = DefaultCapacity)
    {
        particles = new Particle[Math.Max(1, capacity)];
    }

    /// <summary>Most particles alive at once; lowering it drops the excess.</summary>
    public int Capacity
    {
        get => particles.Length;
        set
        {
            int cap = Math.Max(1, value);
            if (cap == particles.Length)
                return;
            var next = new Particle[cap];
            live = Math.Min(live, cap);
            Array.Copy(particles, next, live);
            particles = next;
            steal = 0;
        }
    }

    public int LiveCount => live;

    /// <summary>Particles emitted since the scene started (including those that replaced old ones).</summary>
    public long EmittedCount { get; private set; }

    /// <summary>Live particles that were cut short because the pool was full.</summary>
    public long ReplacedCount { get; private set; }

    /// <summary>The live particles, for drawing and tests.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, live);

    public static ParticleSystem Of(Scene scene) => scene.GetSystem<ParticleSystem>() ?? scene.AddSystem(new ParticleSystem());

    /// <summary>Emits one burst at a position: the settings' count times the intensity, with speeds scaled by its square root. Returns the number emitted.</summary>
    public int Burst(Vector3 position, ParticleBurst settings, float intensity = 1f)
    {
        if (settings == null)
        {
            Scene.Runtime.Log.Error("ParticleSystem.Burst called without settings.");
            return 0;
        }
        if (!float.IsFinite(intensity) || intensity < 0f)
            intensity = 1f;
        int count = (int)MathF.Round(Math.Max(0, settings.Count) * intensity);
        if (count == 0 && intensity > 0f && settings.Count > 0)
            count = 1;
        return Emit(position, settings, count, settings.Direction, MathF.Sqrt(intensity));
    }

    /// <summary>Emits a number of particles with the settings, flying out around a direction (world space). Returns the number emitted.</summary>
    public int Emit(Vector3 position, ParticleBurst settings, int count, Vector3 direction, float speedScale = 1f)
    {
        if (settings == null)
        {
            Scene.Runtime.Log.Error("ParticleSystem.Emit called without settings.");
            return 0;
        }
        if (count <= 0)
            return 0;
        if (!IsFinite(position))
        {
            Report(settings, $"a burst at {position}, which is not a number, was skipped");
            return 0;
        }
        float lifeMin = settings.LifetimeMin, lifeMax = settings.LifetimeMax;
        if (!(lifeMax > 0f) || !float.IsFinite(lifeMax) || !float.IsFinite(lifeMin))
        {
            Report(settings, $"the lifetime {lifeMin} to {lifeMax} is not positive; nothing is emitted");
            return 0;
        }
        lifeMin = Math.Clamp(lifeMin, 0.01f, lifeMax);
        float speedMin = Sane(settings.SpeedMin, 0f, settings), speedMax = Sane(settings.SpeedMax, speedMin, settings);
        float sizeMin = MathF.Max(0f, Sane(settings.SizeMin, 0.1f, settings)), sizeMax = MathF.Max(sizeMin, Sane(settings.SizeMax, sizeMin, settings));
        float endSize = MathF.Max(0f, Sane(settings.EndSize, 0f, settings));
        float radius = MathF.Max(0f, Sane(settings.Radius, 0f, settings));
        float spin = MathF.Abs(Sane(settings.Spin, 0f, settings)) * MathX.Deg2Rad;
        float gravity = Sane(settings.Gravity, 0f, settings), drag = MathF.Max(0f, Sane(settings.Drag, 0f, settings));
        float bounce = Math.Clamp(Sane(settings.Bounce, 0f, settings), 0f, 1f);
        float floor = settings.FloorY is float f && float.IsFinite(f) ? f : float.NegativeInfinity;
        if (!float.IsFinite(speedScale) || speedScale < 0f)
            speedScale = 1f;
        var axis = IsFinite(direction) && direction.LengthSquared() > 1e-10f ? Vector3.Normalize(direction) : Vector3.UnitY;
        float cosMax = MathF.Cos(Math.Clamp(Sane(settings.Spread, 180f, settings), 0f, 180f) * MathX.Deg2Rad);
        Basis(axis, out var side, out var up);
        var colors = settings.Colors;
        bool noColors = colors == null || colors.Length == 0;

        for (int i = 0; i < count; i++)
        {
            ref var p = ref Take();
            // A uniform direction in the cone: cos of the angle uniform in [cos max, 1].
            float cos = 1f - Next() * (1f - cosMax);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = Next() * MathF.Tau;
            var dir = axis * cos + (side * MathF.Cos(phi) + up * MathF.Sin(phi)) * sin;
            float speed = (speedMin + Next() * (speedMax - speedMin)) * speedScale;
            var color = noColors ? Color.White : colors![random.Next(colors.Length)];
            p.Position = radius > 0f ? position + InsideSphere() * radius : position;
            p.Velocity = dir * speed;
            p.StartColor = color;
            p.EndColor = settings.EndColor ?? color;
            p.StartSize = sizeMin + Next() * (sizeMax - sizeMin);
            p.EndSize = p.StartSize * endSize;
            p.Age = 0f;
            p.Lifetime = lifeMin + Next() * (lifeMax - lifeMin);
            p.Gravity = gravity;
            p.Drag = drag;
            p.FloorY = floor;
            p.Bounce = bounce;
            p.SpinAxis = InsideSphere() is var a && a.LengthSquared() > 1e-6f ? Vector3.Normalize(a) : Vector3.UnitY;
            p.Angle = Next() * MathF.Tau;
            p.Spin = (Next() * 2f - 1f) * spin;
            p.Shape = settings.Shape;
        }
        EmittedCount += count;
        return count;
    }

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        live = 0;
        steal = 0;
    }

    protected internal override void OnUpdate() => Simulate(Scene.Runtime.Time.DeltaTime);

    protected internal override void OnUnload() => Clear();

    /// <summary>Advances every particle by a time step and removes those whose life is over.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
            return;
        var ps = particles;
        int i = 0;
        while (i < live)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--live];
                continue;
            }
            var v = p.Velocity;
            v.Y -= p.Gravity * dt;
            v *= 1f / (1f + p.Drag * dt);
            var pos = p.Position + v * dt;
            if (pos.Y < p.FloorY && v.Y < 0f)
            {
                pos.Y = p.FloorY;
                v = new Vector3(v.X * 0.7f, -v.Y * p.Bounce, v.Z * 0.7f);
                p.Spin *= 0.6f;
            }
            p.Position = pos;
            p.Velocity = v;
            p.Angle += p.Spin * dt;
            i++;
        }
        if (steal >= live)
            steal = 0;
    }

    private ref Particle Take()
    {
        if (live < particles.Length)
            return ref particles[live++];
        // Full: the new particle replaces an old one, walking the pool so no slot is hit twice in a row.
        ReplacedCount++;
        int slot = steal;
        steal = (steal + 1) % particles.Length;
        return ref particles[slot];
    }

    private float Next() => (float)random.NextDouble();

    private Vector3 InsideSphere()
    {
        while (true)
        {
            var v = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }

    private static void Basis(Vector3 axis, out Vector3 side, out Vector3 up)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        side = Vector3.Normalize(Vector3.Cross(helper, axis));
        up = Vector3.Cross(axis, side);
    }

    private float Sane(float value, float fallback, ParticleBurst settings)
    {
        if (float.IsFinite(value))
            return value;
        Report(settings, $"a setting is {value}; using {fallback}");
        return fallback;
    }

    private void Report(ParticleBurst settings, string problem)
    {
        if (settings.Reported)
            return;
        settings.Reported = true;
        Scene.Runtime.Log.Warning($"Particle burst settings: {problem}.");
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
