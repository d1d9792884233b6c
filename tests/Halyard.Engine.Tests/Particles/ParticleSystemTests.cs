/*
 * Checks the particle system of a scene: how bursts fill its pool, how particles move, age and
 * die, and how bad input is turned away. Tests emit through Burst and then either call Simulate
 * with a chosen step or let the host's frames advance the particles. Most settings fix the minimum
 * and maximum to one value, or switch forces off, so that the outcome can be worked out by hand.
 * The emitter test goes through a component on a scene object instead. The steady-state test also
 * requires that the work allocates no memory.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Particles;

public class ParticleSystemTests
{
    private static (TestScene T, ParticleSystem Particles) Setup()
    {
        var t = new TestScene();
        return (t, ParticleSystem.Of(t.Scene));
    }

    /// <summary>
    /// Particles that stay where they were emitted and all die at the same age, so a test can find
    /// them by position and count them by time.
    /// </summary>
    private static ParticleBurst Still(int count, float life) => new()
    {
        Count = count,
        SpeedMin = 0,
        SpeedMax = 0,
        Gravity = 0,
        Drag = 0,
        LifetimeMin = life,
        LifetimeMax = life,
    };

    [Fact]
    public void Particles_die_when_their_lifetime_is_over()
    {
        var (t, particles) = Setup();
        particles.Burst(Vector3.Zero, Still(10, 0.5f));
        // The lifetime of 0.5 s is 30 frames; looking three frames before and after keeps rounding
        // from deciding the result.
        t.Host.RunFrames(27); // 0.45 s
        Assert.Equal(10, particles.LiveCount);
        t.Host.RunFrames(6); // 0.55 s
        Assert.Equal(0, particles.LiveCount);
    }

    [Theory]
    [InlineData(100, 250)]
    [InlineData(ParticleSystem.DefaultCapacity, 5000)]
    public void The_pool_never_holds_more_than_its_capacity(int capacity, int emitted)
    {
        var (_, particles) = Setup();
        particles.Capacity = capacity;
        particles.Burst(Vector3.Zero, Still(emitted, 1f));
        Assert.Equal(capacity, particles.LiveCount);
        // Each particle beyond the capacity takes the place of an older one: 250 into 100 leaves
        // 100 alive and 150 replaced.
        Assert.Equal(emitted - capacity, particles.ReplacedCount);
        // A full pool keeps taking the newest bursts: the last one is all there.
        particles.Burst(new Vector3(0, 7, 0), Still(capacity / 2, 1f));
        // Height 7 marks the second burst. The exact comparison holds because nothing has been
        // simulated since and these particles have no speed.
        int newest = 0;
        foreach (var p in particles.Particles)
            if (p.Position.Y == 7) newest++;
        Assert.Equal(capacity / 2, newest);
    }

    [Fact]
    public void Gravity_pulls_down_drag_slows_and_a_floor_stops_the_fall()
    {
        // Three single particles share one system and are told apart later by place: the falling
        // one at X 0 and Z 0, the floored one at X 5, the dragged one at Z 20. Their forces act
        // along other axes, so these coordinates stay exact.
        var (_, particles) = Setup();
        var falling = Still(1, 5f);
        falling.Gravity = 10f;
        particles.Burst(new Vector3(0, 10, 0), falling);
        var floored = Still(1, 5f);
        floored.Gravity = 10f;
        floored.FloorY = 9.5f;
        particles.Burst(new Vector3(5, 10, 0), floored);
        var dragged = new ParticleBurst { Count = 1, SpeedMin = 10, SpeedMax = 10, Spread = 0, Direction = Vector3.UnitX, Gravity = 0, Drag = 3f, LifetimeMin = 5, LifetimeMax = 5 };
        particles.Burst(new Vector3(0, 0, 20), dragged);
        for (int i = 0; i < 60; i++)
            particles.Simulate(1f / 60f);

        var ps = particles.Particles.ToArray();
        var fall = ps.Single(p => p.Position.X == 0 && p.Position.Z == 0);
        Assert.InRange(fall.Velocity.Y, -10.01f, -9.99f);
        // Summing 1/60 s steps can miss the exact 5 by about ½ · 10 · 1/60 = 0.08, hence the
        // margin of 0.2.
        Assert.InRange(fall.Position.Y, 10f - 5.2f, 10f - 4.8f); // ½ g t² = 5 after 1 s
        var floor = ps.Single(p => p.Position.X == 5);
        // Without the floor it would have fallen about 5 units, far below 9.5.
        Assert.True(floor.Position.Y >= 9.5f);
        var slow = ps.Single(p => p.Position.Z == 20);
        // Exponential drag of 3 for one second leaves 10 · e⁻³, about 0.5; the range also admits a
        // stepwise approximation.
        Assert.InRange(slow.Velocity.X, 0.1f, 1f); // most of the 10 units per second is gone
        Assert.Equal(0f, slow.Velocity.Y);
    }

    [Fact]
    public void Particles_fly_out_inside_the_cone_at_their_speeds()
    {
        var (_, particles) = Setup();
        // The direction has length 3 on purpose: used without normalising, it would give speeds of
        // 6 to 12 and fail the range below.
        var cone = new ParticleBurst { Count = 300, SpeedMin = 2, SpeedMax = 4, Direction = new Vector3(0, 0, 3), Spread = 30f, Gravity = 0 };
        particles.Burst(Vector3.Zero, cone);
        // Spread is the angle between the axis and the edge of the cone. For unit vectors, a dot
        // product of at least cos 30°, about 0.866, means at most 30° off the axis; the small term
        // absorbs rounding.
        float cosLimit = MathF.Cos(30f * MathX.Deg2Rad) - 1e-4f;
        foreach (var p in particles.Particles)
        {
            float speed = p.Velocity.Length();
            Assert.InRange(speed, 2f - 1e-4f, 4f + 1e-4f);
            Assert.True(Vector3.Dot(p.Velocity / speed, Vector3.UnitZ) >= cosLimit);
        }
    }

    [Fact]
    public void Colour_and_size_change_over_life()
    {
        var (_, particles) = Setup();
        var s = Still(1, 1f);
        // A single colour leaves no choice at emission, so the starting colour is known.
        s.Colors = new[] { Color.Red };
        s.EndColor = Color.Blue;
        s.SizeMin = s.SizeMax = 0.4f;
        s.EndSize = 0f;
        particles.Burst(Vector3.Zero, s);
        Assert.Equal(Color.Red, particles.Particles[0].Color);
        Assert.Equal(0.4f, particles.Particles[0].Size, 4);
        // 50 steps of 0.018 s make 0.9 s of a 1 s life. A linear change then gives blue 0.9 and
        // size 0.04, and the particle is still alive to be read.
        for (int i = 0; i < 50; i++)
            particles.Simulate(0.018f);
        var p = particles.Particles[0];
        Assert.InRange(p.Color.B, 0.85f, 0.95f);
        Assert.InRange(p.Size, 0.02f, 0.1f);
    }

    [Theory]
    [InlineData(float.NaN, 1f, "setting")]
    [InlineData(3f, 0f, "lifetime")]
    [InlineData(3f, float.NaN, "lifetime")]
    public void Bad_settings_are_reported_once_and_never_make_bad_particles(float speed, float life, string said)
    {
        var (t, particles) = Setup();
        var bad = new ParticleBurst { SpeedMin = speed, SpeedMax = speed, LifetimeMin = life, LifetimeMax = life };
        particles.Burst(Vector3.Zero, bad);
        // The same bad burst again: the log must still hold just one warning with the expected
        // word.
        particles.Burst(Vector3.Zero, bad);
        particles.Simulate(0.1f);
        foreach (var p in particles.Particles)
            Assert.True(float.IsFinite(p.Position.X) && float.IsFinite(p.Position.Y) && float.IsFinite(p.Position.Z));
        Assert.Single(t.Runtime.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains(said));
    }

    [Fact]
    public void A_burst_at_a_position_that_is_not_a_number_is_skipped()
    {
        var (t, particles) = Setup();
        // Burst returns how many particles it emitted, and a skipped one gives 0.
        Assert.Equal(0, particles.Burst(new Vector3(float.NaN, 0, 0), new ParticleBurst()));
        Assert.Equal(0, particles.LiveCount);
        Assert.True(t.Runtime.Log.Contains(LogLevel.Warning, "not a number"));
    }

    [Fact]
    public void Emitting_and_simulating_in_a_steady_state_allocate_nothing()
    {
        var (_, particles) = Setup();
        // One settings object serves all bursts, so the test itself allocates none while
        // measuring. The floor is set so that its handling is part of the measured work.
        var settings = ParticleBurst.Debris(Color.Red, Color.Yellow);
        settings.FloorY = 0f;
        for (int i = 0; i < 200; i++) // warm up: fill the pool, JIT everything
        {
            particles.Burst(new Vector3(i % 7, 1, 0), settings);
            particles.Simulate(1f / 60f);
        }
        // Three windows of the same steady work: what bursts and steps allocate shows in every one, while
        // the runtime's own one-off work on this thread (a method promoted by the tiered JIT) shows in one.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++)
            {
                particles.Burst(new Vector3(i % 7, 1, 0), settings);
                particles.Simulate(1f / 60f);
            }
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(windows.Min() == 0, $"bytes allocated in each window: {string.Join(", ", windows)}");
        // Guards against a hollow result: with no live particles, the steps would have had nothing
        // to move.
        Assert.True(particles.LiveCount > 0);
    }

    [Fact]
    public void An_emitter_emits_at_its_rate_along_its_turned_direction_while_emitting()
    {
        var t = new TestScene();
        // No spread, gravity or drag and a speed of 1, so each particle keeps the emission
        // direction as its velocity and can be compared with a unit vector.
        var settings = new ParticleBurst { Spread = 0, Direction = Vector3.UnitY, SpeedMin = 1, SpeedMax = 1, Gravity = 0, Drag = 0, LifetimeMin = 5, LifetimeMax = 5 };
        var emitter = new ParticleEmitter { Rate = 120, Settings = settings, Offset = new Vector3(0, 0, 1) };
        var grinder = t.Add("Grinder", emitter);
        grinder.Transform.Position = new Vector3(3, 0, 0);
        grinder.Transform.Rotation = MathX.Euler(90, 0, 0); // tips the object's up axis over
        var particles = ParticleSystem.Of(t.Scene);
        t.Host.RunSeconds(1f);
        // A rate of 120 for one second is 120 particles; the range allows for a fraction of a
        // particle not yet due and for rounding of the frame times.
        Assert.InRange(particles.EmittedCount, 118, 121);
        // The settings point along the object's own Y axis, so after the turn the particles must
        // follow its Up vector.
        var expectedDir = grinder.Transform.Up;
        var p = particles.Particles[0];
        Assert.True(Vector3.Distance(expectedDir, p.Velocity) < 1e-3f, $"{p.Velocity} vs {expectedDir}");

        // Two ways to stop are tried in turn: first the switch is off on an active object, then
        // the switch is on but the object is inactive. The final comparison covers both halves, as
        // the total must not have moved.
        emitter.Emitting = false;
        long emitted = particles.EmittedCount;
        t.Host.RunSeconds(0.5f);
        grinder.SetActive(false);
        emitter.Emitting = true;
        t.Host.RunSeconds(0.5f);
        Assert.Equal(emitted, particles.EmittedCount);
    }

    [Fact]
    public void A_new_scene_starts_without_the_old_scenes_particles()
    {
        var (t, particles) = Setup();
        particles.Burst(Vector3.Zero, Still(50, 10f));
        t.Runtime.NewScene("Next");
        // The old scene's system is emptied too, so a reference kept across the change shows no
        // leftovers.
        Assert.Equal(0, particles.LiveCount);
        Assert.Equal(0, ParticleSystem.Of(t.Scene).LiveCount);
        // Of gives each scene a system of its own, so callers must ask again after a scene change.
        Assert.NotSame(particles, ParticleSystem.Of(t.Scene));
    }
}
