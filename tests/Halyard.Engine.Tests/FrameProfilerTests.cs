/*
 * Runs a test scene with a FrameProfiler attached and checks the entries it collects, each known
 * by group and name and carrying calls and bytes. The small components below supply hooks with a
 * known number of calls, and one of them a known minimum of bytes. The profiler has to be set on
 * the runtime before the frames run, and the expected counts follow from components times frames.
 */
namespace Halyard.Engine.Tests;

/// <summary>What the frame profiler records: every stage, every system in its stage, every hook by component type, with bytes.</summary>
public class FrameProfilerTests
{
    private sealed class Allocates : Component
    {
        /// <summary>
        /// Held in a field so that the array really is made on each update: at least 1000 bytes per
        /// call.
        /// </summary>
        public object? Last;

        protected internal override void Update() => Last = new byte[1000];
    }

    private sealed class Quiet : Component
    {
        public int Frames;

        protected internal override void PhysicsUpdate() => Frames++;

        protected internal override void LateUpdate() => Frames++;
    }

    /// <summary>
    /// Fails when the entry is missing and also when it appears twice, so calls split over two
    /// entries cannot pass.
    /// </summary>
    private static FrameProfiler.Entry Entry(FrameProfiler p, string group, string name) =>
        Assert.Single(p.Entries, e => e.Group == group && e.Name == name);

    [Fact]
    public void Stages_systems_and_hooks_are_timed_with_their_calls_and_bytes()
    {
        var t = new TestScene(0.02f);
        var profiler = new FrameProfiler();
        t.Runtime.Profiler = profiler;
        for (int i = 0; i < 3; i++)
            t.Add("a" + i, new Allocates());
        t.Add("q", new Quiet());

        t.Host.RunFrames(4);

        Assert.Equal(4, profiler.Frames);
        var stages = profiler.Entries.Where(e => e.Group == "stage").Select(e => e.Name).ToHashSet();
        // Compared as sets: a missing or additional stage fails, but the order of entries does not
        // matter.
        Assert.Equal(new[] { "input", "physics steps", "starts", "update hooks", "routines", "systems update", "late update", "render", "end of frame" }.ToHashSet(), stages);
        Assert.All(profiler.Entries.Where(e => e.Group == "stage"), e => Assert.Equal(4, e.Calls));

        var updates = Entry(profiler, "update hook", nameof(Allocates));
        // Three components over four frames make 12 calls under one entry, as hooks are grouped by
        // component type.
        Assert.Equal(12, updates.Calls);
        Assert.True(updates.Bytes >= 12 * 1000, $"the update hooks' bytes: {updates.Bytes}");
        Assert.True(Entry(profiler, "stage", "update hooks").Bytes >= 12 * 1000);
        // One Quiet component and four frames of 0.02 s, with one physics step in each.
        Assert.Equal(4, Entry(profiler, "physics hook", nameof(Quiet)).Calls);
        Assert.Equal(4, Entry(profiler, "late hook", nameof(Quiet)).Calls);
        // Start hooks count once per component and not per frame: 3 for Allocates, 1 for Quiet,
        // even though neither overrides a start method.
        Assert.Equal(3, Entry(profiler, "start hook", nameof(Allocates)).Calls);
        Assert.Equal(1, Entry(profiler, "start hook", nameof(Quiet)).Calls);
        // The same system has a separate entry in each stage it takes part in, each with one call
        // per frame.
        foreach (var group in new[] { "input system", "physics system", "update system", "late system" })
            Assert.Equal(4, Entry(profiler, group, nameof(TweenSystem)).Calls);
    }

    [Fact]
    public void The_physics_step_is_timed_stage_by_stage()
    {
        var t = new TestScene(0.02f);
        var profiler = new FrameProfiler();
        t.Runtime.Profiler = profiler;
        t.Add("box", new BoxCollider());
        _ = t.Scene.Physics;

        t.Host.RunFrames(3);

        // Three frames with one step each, so each part of the physics step is counted three
        // times.
        foreach (var stage in new[] { "sync to the engine", "engine step", "write back", "trigger pairs", "contacts", "trigger and contact hooks" })
            Assert.Equal(3, Entry(profiler, "physics", stage).Calls);
        // Looks only for the group and its count, leaving the names of the engine's inner parts
        // open.
        Assert.Contains(profiler.Entries, e => e.Group == "engine step" && e.Calls == 3);
    }
}
