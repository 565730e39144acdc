using System.Collections;
using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Tests.Loop;

/// <summary>Frames kept running while the main thread waits for something outside (a desktop dialog).</summary>
public sealed class ModalWaitTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates;
        public bool SawKey;
        public bool TornDown;
        protected override void Update()
        {
            Updates++;
            if (Brenmark.Inputs.Input.GetKeyDown(KeyCode.S)) SawKey = true;
        }
        protected override void OnDestroy() => TornDown = true;
    }

    /// <summary>Waits, from inside its own Update on the first frame, until the other behaviour has run five more times.</summary>
    private sealed class Waiter : Behaviour
    {
        public Func<bool>? During;
        public bool? Result;
        public Action? Inside;
        protected override void Update()
        {
            if (During is null) return;
            var during = During;
            During = null;
            Result = Engine.Current!.RunModalWhile(() => { Inside?.Invoke(); return during(); });
        }
    }

    [Fact]
    public void Inside_a_frame_the_others_keep_updating_and_routines_resume_but_input_and_teardown_wait()
    {
        using var t = new TestEngine();
        var other = new SceneObject("other").AddComponent<Counter>();
        var doomed = new SceneObject("doomed").AddComponent<Counter>();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        var steps = 0;
        t.Engine.StartRoutine(Ticking());
        IEnumerator Ticking() { while (true) { steps++; yield return null; } }
        t.Engine.RunFrames(1);
        var (updates, stepsBefore, frame) = (other.Updates, steps, t.Engine.TimeState.FrameCount);

        var presented = t.Backend.PresentedFrames;
        var rounds = 0;
        waiter.During = () => other.Updates < updates + 5;
        waiter.Inside = () =>
        {
            if (rounds++ != 1) return;
            t.Backend.QueueInput(i => i.PressKey(KeyCode.S)); // meant for the dialog window
            EngineObject.Destroy(doomed.SceneObject);
        };
        t.Engine.RunFrame(); // the outer frame: waiter.Update waits inside it

        Assert.True(waiter.Result);
        Assert.Equal(updates + 5, other.Updates); // one in the outer frame before the wait, four during it
        Assert.True(steps >= stepsBefore + 4);
        Assert.True(t.Backend.PresentedFrames >= presented + 4); // the window was drawn meanwhile
        Assert.True(t.Engine.TimeState.FrameCount >= frame + 5);
        Assert.False(other.SawKey);
        Assert.True(doomed.TornDown); // torn down, but by the outer frame's end
        Assert.True(t.Engine.InFrame is false && !t.Engine.InModalWait);
    }

    [Fact]
    public void Teardown_is_left_to_the_outer_frame_and_a_quit_ends_the_wait()
    {
        using var t = new TestEngine();
        var doomed = new SceneObject("doomed").AddComponent<Counter>();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        var tornDownDuringWait = true;
        var rounds = 0;
        waiter.During = () =>
        {
            rounds++;
            if (rounds == 2) EngineObject.Destroy(doomed.SceneObject);
            if (rounds == 4) tornDownDuringWait = doomed.TornDown;
            if (rounds == 5) t.Engine.Quit();
            return true; // would wait for ever
        };
        t.Engine.RunFrames(1);

        Assert.False(waiter.Result); // the quit ended it
        Assert.False(tornDownDuringWait);
        Assert.True(doomed.TornDown);
        Assert.True(t.Engine.HasQuit); // quitting itself waits for the outer frame
    }

    [Fact]
    public void A_wait_begun_in_a_routine_does_not_resume_routines_again_and_both_carry_on_after_it()
    {
        using var t = new TestEngine();
        var other = new SceneObject("other").AddComponent<Counter>();
        var log = new List<string>();
        t.Engine.StartRoutine(Waiting());
        t.Engine.StartRoutine(Other());
        IEnumerator Waiting()
        {
            yield return null;
            var until = other.Updates + 3;
            log.Add("wait");
            Engine.Current!.RunModalWhile(() => other.Updates < until);
            log.Add("waited");
            yield return null;
            log.Add("after");
        }
        IEnumerator Other() { while (true) { log.Add("other"); yield return null; } }
        t.Engine.RunFrames(4);

        Assert.Equal(["other", "wait", "waited", "other", "after", "other", "other", "other"], log);
    }
}
