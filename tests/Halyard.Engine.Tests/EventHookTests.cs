/*
 * Checks the order in which an event hook calls its listeners, what happens when a listener
 * changes the list during a raise, and what a raise allocates. Each test builds its own hook, lets
 * the listeners write into a local list or counter, and compares that record after Invoke.
 * Configured listeners are kept apart from added ones: they run ahead of them and survive
 * RemoveAllListeners.
 */
namespace Halyard.Engine.Tests;

public class EventHookTests
{
    [Fact]
    public void Configured_listeners_run_first_then_added_ones_in_order()
    {
        var hook = new EventHook();
        var order = new List<string>();
        hook.AddListener(() => order.Add("added 1"));
        hook.Configure(() => order.Add("configured"));
        hook.AddListener(() => order.Add("added 2"));
        hook.Invoke();
        Assert.Equal(new[] { "configured", "added 1", "added 2" }, order);
    }

    [Fact]
    public void A_listener_added_during_a_raise_runs_from_the_next_raise()
    {
        var hook = new EventHook();
        int late = 0;
        // The outer listener adds another on each raise, so two late ones are in after the second
        // raise. Only the one from the first raise has run by then, hence 1 and not 2.
        hook.AddListener(() => hook.AddListener(() => late++));
        hook.Invoke();
        Assert.Equal(0, late);
        hook.Invoke();
        Assert.Equal(1, late);
    }

    [Fact]
    public void Removing_all_keeps_the_configured_listeners()
    {
        var hook = new EventHook<int>();
        int sum = 0;
        hook.Configure(v => sum += v);
        hook.AddListener(v => sum += 100 * v);
        hook.RemoveAllListeners();
        hook.Invoke(2);
        // The configured listener gives 2; had the added one survived, the sum would be 2 + 200 =
        // 202.
        Assert.Equal(2, sum);
    }

    [Fact]
    public void A_listener_removed_during_a_raise_is_still_heard_in_that_raise_and_not_after()
    {
        var hook = new EventHook();
        var heard = new List<string>();
        Action c = () => heard.Add("c");
        hook.AddListener(() =>
        {
            heard.Add("a");
            hook.RemoveListener(c);
        });
        hook.AddListener(() => heard.Add("b"));
        hook.AddListener(c);
        hook.Invoke();
        hook.Invoke();
        // The first raise still reaches c although a removed it before its turn; the second raise
        // stops at b.
        Assert.Equal(new[] { "a", "b", "c", "a", "b" }, heard);
    }

    [Fact]
    public void A_listener_that_adds_one_and_raises_its_own_hook_again_leaves_the_outer_raise_as_it_was()
    {
        var hook = new EventHook<int>();
        var heard = new List<string>();
        bool again = false;
        hook.AddListener(depth =>
        {
            heard.Add("a" + depth);
            // Without this guard the nested raise would call this listener again without end.
            if (again)
                return;
            again = true;
            hook.AddListener(d => heard.Add("d" + d));
            hook.Invoke(depth + 1);
        });
        hook.AddListener(depth => heard.Add("b" + depth));
        hook.Invoke(0);
        // The listener d joins while depth 0 is being raised, so the nested raise at depth 1 hears
        // it (d1) but the outer one does not: there is no d0. The outer raise then carries on with
        // b0.
        Assert.Equal(new[] { "a0", "a1", "b1", "d1", "b0" }, heard);
    }

    [Fact]
    public void Raising_a_hook_makes_nothing_once_its_listeners_are_in_even_the_first_raise_and_one_more_listener_later()
    {
        int calls = 0;
        Action first = () => calls++;
        Action second = () => calls += 10;
        Action third = () => calls += 100;
        long Raises()
        {
            var hook = new EventHook();
            hook.Configure(first);
            hook.AddListener(second);
            // Measuring starts once the listeners are in, so creating the hook and filling it are
            // not counted, while the later removal and addition are.
            long before = GC.GetAllocatedBytesForCurrentThread();
            hook.Invoke();
            hook.RemoveListener(second);
            hook.AddListener(third);
            hook.Invoke();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Raises(); // another hook first: the runtime loads and compiles what the raises run, which may allocate
        calls = 0;
        long made = Raises();
        Assert.Equal(0, made);
        // First raise 1 + 10, second raise 1 + 100, together 112. This shows that the swap of
        // listeners took effect and the raises were not free because nothing ran.
        Assert.Equal(112, calls);
    }
}
