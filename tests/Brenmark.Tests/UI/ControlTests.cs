/*
 * Drives buttons, toggles, sliders, scrollbars and arrow-key selection with simulated input and
 * checks the values, events and tints that result. Each test builds its own 800 by 600 UiFixture
 * and puts its controls on images, which give the pointer something to hit. Input goes in through
 * the fixture's press, move, release and click helpers or as keys within a frame, and the control
 * is read straight afterwards. Where clicks or presses follow one another, the clock is advanced
 * between them to keep them apart in time. MakeSlider supplies the slider used by several tests.
 */
using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Timing;
using Brenmark.UI;

namespace Brenmark.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Button_clicks_only_while_interactable_and_tints_its_graphic_by_state()
    {
        using var ui = new UiFixture(800, 600);
        var image = ui.ImageAt("ok", new Vector2(100, 100), new Vector2(100, 50));
        var button = image.SceneObject.AddComponent<Button>();
        button.Colors.FadeDuration = 0;                     // which tint each state takes; fading is tested on its own
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.MoveTo(new Vector2(100, 100));
        Assert.Equal(button.Colors.HighlightedColor, image.DrawColor);
        ui.Press(new Vector2(100, 100));
        Assert.Equal(button.Colors.PressedColor, image.DrawColor);
        ui.Release(new Vector2(100, 100));
        Assert.Equal(1, clicks);
        // The pointer is still over the button after the release, so this also shows that the
        // selected tint wins over the highlighted one.
        Assert.Equal(button.Colors.SelectedColor, image.DrawColor);

        button.Interactable = false;
        Assert.Equal(button.Colors.DisabledColor, image.DrawColor);
        ui.Clock.Advance(1);
        // The image still lies under the pointer, but the disabled button must ignore the click
        // and leave the count at 1.
        ui.Click(new Vector2(100, 100));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The expected value is the red channel as the tint goes from white (1) to black (0). Three
    /// frames make 0.1 s, so a frame lasts a thirtieth of a second and six frames complete the 0.2
    /// s fade.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0, 1f, 1f)]                           // the frame the pointer enters still shows the old tint
    [InlineData(0.2f, 3, 1f, 0.5f)]                         // half way after 0.1 s
    [InlineData(0.2f, 3, 0f, 0.5f)]                         // on unscaled time: a paused game still fades
    [InlineData(0.2f, 6, 1f, 0f)]                           // done after the fade duration
    [InlineData(0f, 0, 1f, 0f)]                             // no duration: at once
    public void State_tints_fade_over_the_fade_duration(float duration, int frames, float timeScale, float expected)
    {
        using var ui = new UiFixture(800, 600);
        var image = ui.ImageAt("ok", new Vector2(100, 100), new Vector2(100, 50));
        var button = image.SceneObject.AddComponent<Button>();
        button.Colors.HighlightedColor = Color.black;
        button.Colors.FadeDuration = duration;
        // At a scale of 0 game time stands still, so the fade can only advance if it reads
        // unscaled time.
        ui.Engine.TimeState.TimeScale = timeScale;
        ui.MoveTo(new Vector2(100, 100));
        for (var i = 0; i < frames; i++) ui.Frame();
        var c = image.DrawColor;
        Assert.Equal(expected, c.r, 3);
        // Green and blue must have faded exactly as far as red, while alpha stays at 1 because
        // both tints are opaque.
        Assert.Equal((c.r, c.r, 1f), (c.g, c.b, c.a));
    }

    [Fact]
    public void Enabling_shows_the_state_tint_at_once()
    {
        using var ui = new UiFixture(800, 600);
        var image = ui.ImageAt("ok", new Vector2(100, 100), new Vector2(100, 50));
        var button = image.SceneObject.AddComponent<Button>();
        // Lets the button take its old normal tint first, so there is something stale to show if
        // enabling did not refresh it.
        ui.Frame();
        image.SceneObject.SetActive(false);
        button.Colors.NormalColor = Color.red;              // a new skin while hidden
        image.SceneObject.SetActive(true);
        // No frame has run since the object was switched on, so the tint must be set by enabling
        // itself. The check after the next frame rules out a fade that starts late from the old
        // colour.
        Assert.Equal(Color.red, image.DrawColor);
        ui.Frame();
        Assert.Equal(Color.red, image.DrawColor);
    }

    [Fact]
    public void Toggle_group_keeps_at_most_one_on()
    {
        using var ui = new UiFixture(800, 600);
        var group = ui.CanvasObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var t = ui.ImageAt($"t{i}", new Vector2(100 + 150 * i, 100), new Vector2(100, 50)).SceneObject.AddComponent<Toggle>();
            var name = t.Name;
            t.onValueChanged.AddListener(on => changes.Add($"{name}={on}"));
            t.Group = group;
            toggles[i] = t;
        }
        ui.Click(new Vector2(100, 100));
        Assert.True(toggles[0].IsOn);
        ui.Clock.Advance(1);
        ui.Click(new Vector2(400, 100));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // The order matters: the toggle being switched off reports before the one switched on. The
        // middle toggle never changed, so it reports nothing.
        Assert.Equal(["t0=True", "t0=False", "t2=True"], changes);
        // the one that is on cannot be switched off unless the group allows it
        ui.Clock.Advance(1);
        ui.Click(new Vector2(400, 100));
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        ui.Clock.Advance(1);
        ui.Click(new Vector2(400, 100));
        Assert.False(group.AnyTogglesOn());

        // a lone toggle just flips, and shows its check mark while on
        var check = ui.ImageAt("check", new Vector2(500, 400), new Vector2(10, 10));
        var solo = ui.ImageAt("solo", new Vector2(500, 400), new Vector2(100, 100)).SceneObject.AddComponent<Toggle>();
        solo.Graphic = check;
        // Set from code and without a group, so the check mark has to follow the value itself, not
        // a click.
        solo.IsOn = true;
        Assert.True(check.Enabled);
        solo.IsOn = false;
        Assert.False(check.Enabled);
    }

    /// <summary>
    /// The fill and handle are complete, images included, before the slider is given them. The
    /// second result is the rectangle the handle moves in; the tests here discard it.
    /// </summary>
    private static (Slider Slider, RectTransform Track) MakeSlider(UiFixture ui)
    {
        // a 200-wide track centred at (300, 300), with a fill and a 20-wide handle
        var slider = ui.ImageAt("slider", new Vector2(300, 300), new Vector2(200, 20)).SceneObject.AddComponent<Slider>();
        var area = UiFixture.Node("area", slider.Transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        var fill = UiFixture.Node("fill", slider.Transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        // Presses on the filled part must reach the slider's own image, so the fill takes no hits.
        fill.AddComponent<Image>().RaycastTarget = false;
        // The 20 is extra width on top of the anchors' span. Once the slider puts both horizontal
        // anchors at its value, that span is zero and the handle is 20 wide.
        var handle = UiFixture.Node("handle", area.Transform, Vector2.zero, Vector2.one, Vector2.zero, new Vector2(20, 0));
        handle.AddComponent<Image>();
        slider.FillRect = (RectTransform)fill.Transform;
        slider.HandleRect = (RectTransform)handle.Transform;
        return (slider, (RectTransform)area.Transform);
    }

    [Fact]
    public void Slider_jumps_to_a_track_press_follows_the_drag_and_rounds_whole_numbers()
    {
        using var ui = new UiFixture(800, 600);
        var (slider, _) = MakeSlider(ui);
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        ui.Frame();
        // The track runs from x = 200 to 400, so 250 is 50 / 200 = 0.25 of the way and gives 2.5
        // on a range of 10. Likewise 380 gives 0.9, or 9.
        ui.Press(new Vector2(250, 300));                    // a quarter along the track
        Assert.Equal(2.5f, slider.Value, 3);
        Assert.Equal(new Vector2(0.25f, 1), slider.FillRect!.AnchorMax);
        Assert.Equal(0.25f, slider.HandleRect!.AnchorMin.x, 3);
        ui.MoveTo(new Vector2(380, 300));                  // dragging starts at once (no threshold) and follows
        Assert.Equal(9f, slider.Value, 3);
        ui.MoveTo(new Vector2(900, 300));
        Assert.Equal(10f, slider.Value, 3);                 // clamped
        ui.Release(new Vector2(900, 300));
        // Exactly three reports: one for the press and one for each move that changed the value.
        // The release adds none.
        Assert.Equal([2.5f, 9f, 10f], values.Select(v => MathF.Round(v, 3)));

        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
        slider.Direction = SliderDirection.RightToLeft;
        ui.Clock.Advance(1);
        // Read from the right, 250 is (400 - 250) / 200 = 0.75 of the track, which is 7.5 and
        // rounds to 8. The fill then covers 0.8 of the track, from 0.2 to the right end.
        ui.Press(new Vector2(250, 300));
        Assert.Equal(8f, slider.Value);
        Assert.Equal(0.2f, slider.FillRect.AnchorMin.x, 3);   // filled from the right
    }

    [Fact]
    public void Slider_with_an_empty_range_and_bad_input_stays_sane()
    {
        using var ui = new UiFixture(800, 600);
        var (slider, _) = MakeSlider(ui);
        slider.MinValue = 5;
        slider.MaxValue = 5;
        // With both limits at 5 the range is zero, so the normalized value would be 0 / 0 if it
        // were simply divided. NaN must end up at the limit rather than be stored.
        slider.Value = float.NaN;
        Assert.Equal(5f, slider.Value);
        Assert.Equal(0f, slider.NormalizedValue);
    }

    [Fact]
    public void Scrollbar_follows_a_drag_of_its_handle()
    {
        using var ui = new UiFixture(800, 600);
        var bar = ui.ImageAt("bar", new Vector2(300, 300), new Vector2(200, 20)).SceneObject.AddComponent<Scrollbar>();
        var handle = UiFixture.Node("handle", bar.Transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        handle.AddComponent<Image>();
        bar.HandleRect = (RectTransform)handle.Transform;
        // The handle takes half of the 200 wide bar, which leaves 100 units to travel. Held at 250
        // and dragged to 300 it has gone 50 / 100 = 0.5; at 360 it would be 1.1 and is held at 1.
        bar.Size = 0.5f;
        bar.Value = 0;
        ui.Frame();
        Assert.Equal(new Vector2(0.5f, 1), bar.HandleRect.AnchorMax);
        ui.Press(new Vector2(250, 300));                    // on the handle (the left half)
        ui.MoveTo(new Vector2(300, 300));
        Assert.Equal(0.5f, bar.Value, 3);
        ui.MoveTo(new Vector2(360, 300));
        Assert.Equal(1f, bar.Value, 3);
        ui.Release(new Vector2(360, 300));
        // Three steps allow the values 0, 0.5 and 1, so 0.3 goes to the nearest, 0.5.
        bar.NumberOfSteps = 3;
        bar.Value = 0.3f;
        Assert.Equal(0.5f, bar.Value, 3);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_control_that_way_and_step_a_selected_slider()
    {
        using var ui = new UiFixture(800, 600);
        var left = ui.ImageAt("left", new Vector2(100, 300), new Vector2(80, 40)).SceneObject.AddComponent<Button>();
        // Sits 10 higher than "left", while "far" is exactly level with it. The nearer control
        // must still win over the better aligned one.
        var right = ui.ImageAt("right", new Vector2(300, 310), new Vector2(80, 40)).SceneObject.AddComponent<Button>();
        var far = ui.ImageAt("far", new Vector2(600, 300), new Vector2(80, 40)).SceneObject.AddComponent<Button>();
        var below = ui.ImageAt("below", new Vector2(100, 100), new Vector2(80, 40)).SceneObject.AddComponent<Button>();
        ui.Click(new Vector2(100, 300));
        Assert.Same(left.SceneObject, ui.Ui.EventSystem.CurrentSelected);
        ui.Frame(i => i.PressKey(KeyCode.RightArrow));
        Assert.Same(right.SceneObject, ui.Ui.EventSystem.CurrentSelected);
        ui.Frame(i => i.ReleaseKey(KeyCode.RightArrow));
        right.Interactable = false;                          // a disabled control gives up the selection
        Assert.Null(ui.Ui.EventSystem.CurrentSelected);
        left.Select();
        // Starts again from "left" with "right" disabled, so the search has to pass over the
        // nearer control and reach "far".
        ui.Frame(i => i.PressKey(KeyCode.RightArrow));
        Assert.Same(far.SceneObject, ui.Ui.EventSystem.CurrentSelected);
        ui.Frame(i => i.ReleaseKey(KeyCode.RightArrow));
        left.Select();
        ui.Frame(i => i.PressKey(KeyCode.DownArrow));
        Assert.Same(below.SceneObject, ui.Ui.EventSystem.CurrentSelected);
        ui.Frame(i => i.ReleaseKey(KeyCode.DownArrow));

        // The right arrow was released earlier, so the press below counts as a new one. On a
        // selected slider it changes the value, here by one whole step from 0 to 1.
        var (slider, _) = MakeSlider(ui);
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Select();
        ui.Frame(i => i.PressKey(KeyCode.RightArrow));
        Assert.Equal(1f, slider.Value);
    }
}
