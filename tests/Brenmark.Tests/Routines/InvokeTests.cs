/*
 * Checks calls scheduled on a behaviour by method name or by delegate, once or repeating, and how
 * they end through cancelling or through the death of their owner. Every test steps an engine in
 * frames of 0.1 s, and Ticker notes the frame of each call, so timing and order can be read from
 * one list.
 */
using Brenmark.Loop;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Tests.Routines;

public class InvokeTests
{
    private sealed class Ticker : Behaviour
    {
        public List<string> Calls { get; } = [];
        /// <summary>
        /// Private and reached only through the string "Tick", so renaming it makes the calls
        /// scheduled by name do nothing.
        /// </summary>
        private void Tick() => Calls.Add($"tick@{Time.FrameCount}");
    }

    [Fact]
    public void Delayed_and_repeating_calls_side_by_side_and_cancel_cancels_all()
    {
        using var t = new TestEngine(0.1);
        var k = new SceneObject("k").AddComponent<Ticker>();
        t.Engine.RunFrames(1); // time 0
        k.Invoke("Tick", 0.2f);                                // frame 3
        k.InvokeRepeating(() => k.Calls.Add($"a@{Time.FrameCount}"), 0.1f, 0.2f); // frames 2, 4, 6
        k.InvokeRepeating(() => k.Calls.Add($"b@{Time.FrameCount}"), 0.0f, 0.3f); // due at once: frame 2, then 4, 7
        t.Engine.RunFrames(5); // frames 2..6
        // Calls due in the same frame run in the order they were scheduled, so a comes before b in
        // frames 2 and 4.
        Assert.Equal(["a@2", "b@2", "tick@3", "a@4", "b@4", "a@6"], k.Calls);
        Assert.True(k.IsInvoking());
        k.CancelInvoke();
        Assert.False(k.IsInvoking());
        t.Engine.RunFrames(5);
        Assert.Equal(6, k.Calls.Count);
    }

    [Fact]
    public void Calls_end_with_their_owner_and_unknown_names_schedule_nothing()
    {
        using var t = new TestEngine(0.1);
        var k = new SceneObject("k").AddComponent<Ticker>();
        k.InvokeRepeating("Tick", 0, 0.1f);
        k.Invoke("NoSuchMethod", 0);
        Assert.True(k.IsInvoking("Tick"));
        Assert.False(k.IsInvoking("NoSuchMethod"));
        t.Engine.RunFrames(2);
        var n = k.Calls.Count;
        EngineObject.DestroyImmediate(k.SceneObject);
        t.Engine.RunFrames(3);
        Assert.Equal(n, k.Calls.Count);
    }

    [Fact]
    public void Calls_of_a_sleeping_behaviour_can_be_cancelled_and_end_with_it()
    {
        using var t = new TestEngine(0.1);
        var o = new SceneObject("sleeper");
        o.SetActive(false);
        var k = o.AddComponent<Ticker>(); // never awoken
        k.InvokeRepeating("Tick", 0, 0.1f);
        Assert.True(k.IsInvoking());
        k.CancelInvoke();
        Assert.False(k.IsInvoking());
        var ran = 0;
        IEnumerator<object?> Loop() { while (true) { ran++; yield return null; } }
        var r = k.StartRoutine(Loop());
        EngineObject.DestroyImmediate(o);
        Assert.True(r.IsDone);
        t.Engine.RunFrames(2);
        // The single run comes from StartRoutine, which goes to the first yield even on a sleeping
        // owner; the frames after the destroy add none.
        Assert.Equal(1, ran);
    }
}
