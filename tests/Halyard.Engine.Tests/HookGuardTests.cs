/*
 * Gives components hooks that throw on demand and checks that the engine contains the failure.
 * Each Counter notes a hook before it may throw, so its list shows what was called, the throwing
 * calls included. The theory runs two frames for each hook, with and without a profiler, and
 * compares the lists and the error log with the expected counts. The last test covers the opposite
 * setting, where the exception reaches the caller of the frame.
 */
namespace Halyard.Engine.Tests;

/// <summary>An exception in one component's hook is logged and the frame goes on with the others, profiled or not.</summary>
public class HookGuardTests
{
    private sealed class Counter : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Name of the hook that throws; null matches none, so the component only records.
        /// </summary>
        public string? Throws;

        private void Hook(string name)
        {
            Calls.Add(name);
            if (Throws == name)
                throw new InvalidOperationException($"{Name} broke in {name}");
        }

        protected internal override void Start() => Hook("start");
        protected internal override void PhysicsUpdate() => Hook("physics");
        protected internal override void Update() => Hook("update");
        protected internal override void LateUpdate() => Hook("late");
    }

    public static TheoryData<string, bool> Hooks() => new()
    {
        { "start", false }, { "physics", false }, { "update", false }, { "late", false },
        { "start", true }, { "physics", true }, { "update", true }, { "late", true },
    };

    [Theory]
    [MemberData(nameof(Hooks))]
    public void The_components_before_and_after_the_one_that_throws_still_run(string hook, bool profiled)
    {
        // 0.02 s frames: one physics step each.
        var t = new TestScene(0.02f);
        t.Runtime.RethrowExceptions = false;
        if (profiled)
            t.Runtime.Profiler = new FrameProfiler();
        // Throwers at 1 and 3 have healthy neighbours on both sides, so a loop that ended at the
        // first or second exception would leave some counts short.
        var counters = Enumerable.Range(0, 5).Select(i => new Counter { Throws = i is 1 or 3 ? hook : null }).ToArray();
        for (int i = 0; i < counters.Length; i++)
            t.Add("c" + i, counters[i]);

        t.Host.Frame();
        t.Host.Frame();

        // Two frames call each hook twice, except start, which runs once per component even when
        // it throws.
        int expected = hook == "start" ? 1 : 2;
        foreach (var c in counters)
            Assert.Equal(expected, c.Calls.Count(x => x == hook));
        // Every other hook of every component, the throwers' included, ran as usual.
        foreach (var other in new[] { "start", "physics", "update", "late" }.Where(h => h != hook))
            Assert.All(counters, c => Assert.Equal(other == "start" ? 1 : 2, c.Calls.Count(x => x == other)));
        var errors = t.Runtime.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // Two throwers log one error per throwing call: 4 for update, 2 for start.
        Assert.Equal(2 * expected, errors.Count);
        Assert.Equal(expected, errors.Count(m => m.Contains("Counter(c1)") && m.Contains($"c1 broke in {hook}")));
        Assert.Equal(expected, errors.Count(m => m.Contains("Counter(c3)") && m.Contains($"c3 broke in {hook}")));
    }

    [Fact]
    public void With_rethrow_on_the_exception_leaves_the_frame()
    {
        // RethrowExceptions is left as TestScene sets it up; the test relies on it being on.
        var t = new TestScene();
        t.Add("c", new Counter { Throws = "update" });
        var e = Assert.Throws<InvalidOperationException>(() => t.Host.Frame());
        Assert.Equal("c broke in update", e.Message);
    }
}
