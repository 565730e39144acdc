using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Scenes;
using Rl = Raylib_cs;

namespace Korvane.Window.Tests;

[Collection("window")]
public sealed class PlatformInputTests(WindowFixture fx)
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<KeyCode> Downs = [];
        public string Typed = "";

        protected override void Update()
        {
            foreach (var k in new[] { KeyCode.A, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape })
                if (Input.GetKeyDown(k)) Downs.Add(k);
            Typed += Input.InputString;
        }
    }

    [Fact]
    public void Keys_from_the_display_arrive_as_key_codes_and_typed_text()
    {
        using var x = XTest.Open();
        if (x is null) return; // not on a private Xvfb display: leave the user's desktop alone
        var (downs, typed) = fx.Run(w =>
        {
            using var engine = fx.NewEngine();
            var rec = new SceneObject("recorder").AddComponent<Recorder>();
            // without a window manager, keys go to the window under the pointer
            var origin = Rl.Raylib.GetWindowPosition();
            x.MoveTo((int)origin.X + 20, (int)origin.Y + 20);
            engine.RunFrames(2);
            // each key goes down and up before the next poll: a tap within one frame
            x.Key(0x61); // a
            engine.RunUntil(() => rec.Downs.Count >= 1, 500);
            x.Key(0xff0d); // Return
            engine.RunUntil(() => rec.Downs.Count >= 2, 500);
            x.Key(0xff8d); // keypad Enter
            engine.RunUntil(() => rec.Downs.Count >= 3, 500);
            x.Key(0xff1b); // Escape: the UI's cancel, not a request to close
            engine.RunUntil(() => rec.Downs.Count >= 4, 500);
            engine.RunFrames(2);
            Assert.False(engine.HasQuit);
            return (rec.Downs, rec.Typed);
        });
        Assert.Equal([KeyCode.A, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape], downs);
        Assert.Equal("a\n\n", typed);
    }

    private sealed class ChordRecorder : Behaviour
    {
        public readonly List<string> Seen = [];

        protected override void Update()
        {
            if (!Input.GetKeyDown(KeyCode.S)) return;
            var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
            var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            Seen.Add((ctrl ? "ctrl+" : "") + (shift ? "shift+" : "") + "s");
        }
    }

    [Fact]
    public void A_chord_pressed_and_released_within_one_frame_is_seen_held_and_a_tap_before_a_key_is_not()
    {
        using var x = XTest.Open();
        if (x is null) return; // not on a private Xvfb display: leave the user's desktop alone
        const ulong ctrl = 0xffe3, shift = 0xffe1, s = 0x73;
        var seen = fx.Run(w =>
        {
            using var engine = fx.NewEngine();
            var rec = new SceneObject("recorder").AddComponent<ChordRecorder>();
            var origin = Rl.Raylib.GetWindowPosition();
            x.MoveTo((int)origin.X + 20, (int)origin.Y + 20);
            engine.RunFrames(2);
            x.Chord(ctrl, s);
            engine.RunUntil(() => rec.Seen.Count >= 1, 500);
            // the window library drops a press stamped with the same millisecond as the key's last press
            Thread.Sleep(20);
            x.Chord(ctrl, shift, s);
            engine.RunUntil(() => rec.Seen.Count >= 2, 500);
            Thread.Sleep(20);
            // Ctrl tapped and let go before S goes down: no chord, in any one frame
            x.Key(ctrl);
            Thread.Sleep(20);
            x.Key(s);
            engine.RunUntil(() => rec.Seen.Count >= 3, 500);
            engine.RunFrames(3);
            Assert.False(Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.S), "a key stayed held");
            return rec.Seen;
        });
        Assert.Equal(["ctrl+s", "ctrl+shift+s", "s"], seen);
    }

    [Fact]
    public void A_real_mouse_click_on_the_window_reaches_the_button_and_the_wheel_scrolls()
    {
        using var x = XTest.Open();
        if (x is null) return; // not on a private Xvfb display: leave the user's desktop alone
        var (clicks, wheel) = fx.Run(w =>
        {
            using var engine = fx.NewEngine();
            var demo = DemoCanvas.Build();
            engine.RunFrames(2);
            PointAt(x, w, engine, demo.Button);
            x.Button(1, true);
            engine.RunUntil(() => Input.GetMouseButton(0), 500);
            x.Button(1, false);
            engine.RunUntil(() => demo.Clicks > 0, 500);
            // the wheel is buttons 4 (up) and 5 (down) on X
            var wheel = 0f;
            x.Button(4, true);
            x.Button(4, false);
            engine.RunUntil(() => (wheel += Input.MouseScrollDelta.y) != 0, 500);
            return (demo.Clicks, wheel);
        });
        Assert.Equal(1, clicks);
        Assert.True(wheel > 0, "wheel up scrolls up");
    }

    [Fact]
    public void Quick_clicks_whose_press_and_release_arrive_together_are_each_delivered()
    {
        using var x = XTest.Open();
        if (x is null) return; // not on a private Xvfb display: leave the user's desktop alone
        var (together, taps) = fx.Run(w =>
        {
            using var engine = fx.NewEngine();
            var demo = DemoCanvas.Build();
            engine.RunFrames(2);
            PointAt(x, w, engine, demo.Button);

            // press and release sent together, as a tool's click or a touchpad tap: both reach the next poll
            for (var i = 0; i < 3; i++)
            {
                x.Button(1, true);
                x.Button(1, false);
            }
            engine.RunUntil(() => demo.Clicks >= 3, 500);
            engine.RunFrames(3);
            var first = demo.Clicks;

            // taps held for 10 ms from another thread while frames run, whatever the frames' timing
            using var other = XTest.Open()!;
            var tapping = Task.Run(() =>
            {
                for (var i = 0; i < 5; i++)
                {
                    other.Button(1, true);
                    Thread.Sleep(10);
                    other.Button(1, false);
                    Thread.Sleep(10);
                }
            });
            engine.RunUntil(() => tapping.IsCompleted && demo.Clicks >= first + 5, 5000);
            engine.RunFrames(3);
            return (first, demo.Clicks - first);
        });
        Assert.Equal(3, together);
        Assert.Equal(5, taps);
    }

    private sealed class FocusRecorder : Behaviour
    {
        public readonly List<bool> Events = [];
        protected override void OnApplicationFocus(bool focused) => Events.Add(focused);
    }

    [Fact]
    public void Losing_and_regaining_the_keyboard_focus_reaches_behaviours()
    {
        using var x = XTest.Open();
        if (x is null) return; // not on a private Xvfb display: leave the user's desktop alone
        var events = fx.Run(w =>
        {
            using var engine = fx.NewEngine();
            var rec = new SceneObject("recorder").AddComponent<FocusRecorder>();
            var origin = Rl.Raylib.GetWindowPosition();
            x.MoveTo((int)origin.X + 20, (int)origin.Y + 20);
            engine.RunUntil(() => Application.IsFocused, 500);
            try
            {
                x.Focus(toPointer: false);
                engine.RunUntil(() => !Application.IsFocused, 500);
            }
            finally
            {
                x.Focus(toPointer: true);
                engine.RunUntil(() => Application.IsFocused, 500);
            }
            return rec.Events;
        });
        Assert.Equal([false, true], events);
    }

    /// <summary>Moves the real pointer onto the middle of <paramref name="target"/> and waits until the engine sees it there.</summary>
    private static void PointAt(XTest x, Brenmark.Raylib.Platform.RaylibWindow w, Engine engine, Brenmark.UI.Button target)
    {
        var centre = target.RectTransform!.WorldRect.center;
        var origin = Rl.Raylib.GetWindowPosition();
        // engine points are framebuffer pixels from the bottom-left; X wants root pixels from the top-left
        x.MoveTo((int)(origin.X + centre.x / w.PixelScale), (int)(origin.Y + (w.Height - centre.y) / w.PixelScale));
        engine.RunUntil(() => (Input.MousePosition - (Vector3)centre).magnitude < 2, 500);
    }
}
