/*
 * Checks the order in which EventHook calls its listeners, when one added during a raise joins in,
 * and which ones survive RemoveAllListeners. Listeners differ by how they were registered, through
 * Configure or through AddListener.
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
        // The second raise runs the first late listener and adds another that waits in turn, so
        // late is 1, not 2.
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
        // The factor tells the listeners apart: 2 if only the configured one ran, 202 if both did.
        hook.AddListener(v => sum += 100 * v);
        hook.RemoveAllListeners();
        hook.Invoke(2);
        Assert.Equal(2, sum);
    }
}
