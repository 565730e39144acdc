/*
 * Checks how key, mouse, text, touch and focus input becomes state that is read frame by frame.
 * Two tests go through a whole engine: they queue input on the test backend, run a frame so that
 * it is taken in, and then read the static Input facade. The other two drive an InputState by
 * hand, where BeginFrame marks the frame boundary and so decides which values are dropped and
 * which carry over.
 */
using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Scenes;

namespace Brenmark.Tests.Inputs;

public class InputTests
{
    [Fact]
    public void Keys_report_down_held_and_up_per_frame()
    {
        using var t = new TestEngine();
        // Queued input has no effect until a frame runs, so the asserts come after RunFrames.
        t.Backend.QueueInput(i => { i.PressKey(KeyCode.Return); i.PressKey(KeyCode.KeypadEnter); });
        t.Engine.RunFrames(1);
        Assert.True(Brenmark.Inputs.Input.GetKeyDown(KeyCode.Return) && Brenmark.Inputs.Input.GetKey(KeyCode.Return));
        Assert.True(Brenmark.Inputs.Input.GetKeyDown(KeyCode.KeypadEnter));
        Assert.True(Brenmark.Inputs.Input.AnyKeyDown);

        // A second frame with no new input ends the down edge, while the key stays held because no
        // release was queued.
        t.Engine.RunFrames(1);
        Assert.False(Brenmark.Inputs.Input.GetKeyDown(KeyCode.Return));
        Assert.True(Brenmark.Inputs.Input.GetKey(KeyCode.Return));
        Assert.False(Brenmark.Inputs.Input.AnyKeyDown);

        t.Backend.QueueInput(i => i.ReleaseKey(KeyCode.Return));
        t.Engine.RunFrames(1);
        Assert.True(Brenmark.Inputs.Input.GetKeyUp(KeyCode.Return));
        Assert.False(Brenmark.Inputs.Input.GetKey(KeyCode.Return));
    }

    [Fact]
    public void A_click_inside_one_frame_reports_down_and_up_and_counts_as_any_key()
    {
        var s = new InputState();
        // BeginFrame opens the frame; whatever is reported before the next call belongs to this
        // one.
        s.BeginFrame();
        s.MovePointer(new Vector2(10, 20));
        s.PressMouseButton(0);
        // Press and release fall in the same frame, so both edges must survive although the key is
        // no longer held. A state that only compared held keys between frames would lose the
        // click.
        s.ReleaseMouseButton(0);
        s.Scroll(new Vector2(0, -1));
        // Text arrives in two calls and is appended in order, giving one string for the frame.
        s.TypeText("围");
        s.TypeText("棋");
        Assert.True(s.GetKeyDown(KeyCode.Mouse0) && s.GetKeyUp(KeyCode.Mouse0) && !s.GetKey(KeyCode.Mouse0));
        Assert.True(s.AnyKeyDown);
        Assert.Equal(new Vector2(10, 20), s.PointerPosition);
        Assert.Equal("围棋", s.TypedText);
        Assert.Equal(new Vector2(0, -1), s.ScrollDelta);

        // The next frame clears edges, text and scroll, but the pointer position stays because it
        // is a state and not an event.
        s.BeginFrame();
        Assert.False(s.GetKeyUp(KeyCode.Mouse0));
        Assert.Equal("", s.TypedText);
        Assert.Equal(Vector2.zero, s.ScrollDelta);
        Assert.Equal(new Vector2(10, 20), s.PointerPosition);
    }

    [Fact]
    public void Touches_go_from_began_to_stationary_and_ended_ones_drop()
    {
        var s = new InputState();
        s.SetTouch(new Touch(1, new Vector2(5, 5), Vector2.zero, TouchPhase.Began));
        s.SetTouch(new Touch(2, new Vector2(9, 9), Vector2.zero, TouchPhase.Began));
        // Turns both Began touches into Stationary. The SetTouch below then replaces the entry for
        // finger 2 instead of adding a third.
        s.BeginFrame();
        s.SetTouch(new Touch(2, new Vector2(9, 9), Vector2.zero, TouchPhase.Ended));
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Ended], s.Touches.Select(x => x.Phase));
        // The ended touch was visible for one frame and is dropped here, which leaves finger 1
        // alone.
        s.BeginFrame();
        Assert.Equal(1, Assert.Single(s.Touches).FingerId);
    }

    [Fact]
    public void Losing_focus_releases_held_keys_and_tells_behaviours()
    {
        using var t = new TestEngine();
        var spy = new SceneObject("spy").AddComponent<FocusSpy>();
        t.Engine.ApplicationState.FocusChanged += f => spy.Calls.Add($"event focus {f}");
        t.Backend.QueueInput(i => i.PressKey(KeyCode.LeftShift));
        t.Engine.RunFrames(1);
        // Both reports are handled in the one frame that follows. No ReleaseKey is queued, so the
        // key-up seen below can only come from the loss of focus.
        t.Backend.Enqueue(e => { e.ReportFocus(false); e.ReportPause(true); });
        t.Engine.RunFrames(1);
        Assert.False(Brenmark.Inputs.Input.GetKey(KeyCode.LeftShift));
        Assert.True(Brenmark.Inputs.Input.GetKeyUp(KeyCode.LeftShift));
        // The order matters: the engine's event fires before the behaviours are told, and focus
        // comes before pause.
        Assert.Equal(["event focus False", "focus False", "pause True"], spy.Calls);
        Assert.False(Application.IsFocused);
    }

    private sealed class FocusSpy : Behaviour
    {
        public List<string> Calls { get; } = [];
        protected override void OnApplicationFocus(bool focused) => Calls.Add($"focus {focused}");
        protected override void OnApplicationPause(bool paused) => Calls.Add($"pause {paused}");
    }
}
