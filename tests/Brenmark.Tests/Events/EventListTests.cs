/*
 * Checks a list of event listeners, with and without an argument: the order of calls, changes made
 * during an invoke, removal, and listeners that throw.
 */
using Brenmark.Events;

namespace Brenmark.Tests.Events;

public class EventListTests
{
    [Fact]
    public void Listeners_run_in_order_and_one_added_during_invoke_runs_from_the_next_invoke()
    {
        var list = new EventList<int>();
        var seen = new List<string>();
        Action<int> late = v => seen.Add($"late{v}");
        list.AddListener(v => seen.Add($"a{v}"));
        // Each invoke adds one more copy of late, which runs only from the next invoke. After
        // Invoke(2) the list holds two copies; RemoveListener leaves one, so Invoke(3) records
        // late3 once.
        list.AddListener(v => { seen.Add($"b{v}"); list.AddListener(late); });
        list.Invoke(1);
        Assert.Equal(["a1", "b1"], seen);
        seen.Clear();
        list.Invoke(2);
        Assert.Equal(["a2", "b2", "late2"], seen);
        seen.Clear();
        list.RemoveListener(late); // removes one of the two copies
        list.Invoke(3);
        Assert.Equal(["a3", "b3", "late3"], seen);
    }

    [Fact]
    public void Remove_and_remove_all_and_a_failing_listener_does_not_stop_the_rest()
    {
        var list = new EventList();
        var count = 0;
        Action inc = () => count++;
        // The failing listener stands first, so the count of 1 proves that Invoke goes on after an
        // exception and does not pass it to the caller.
        list.AddListener(() => throw new InvalidOperationException("boom"));
        list.AddListener(inc);
        list.Invoke();
        Assert.Equal(1, count);
        list.RemoveListener(inc);
        list.Invoke();
        Assert.Equal(1, count);
        list.AddListener(inc);
        list.RemoveAllListeners();
        Assert.Equal(0, list.ListenerCount);
        list.Invoke();
        Assert.Equal(1, count);
    }
}
