/*
 * Tests the small widget components by adding them to scene objects, driving them with direct
 * calls, single frames or queued input, and checking the state they leave. Each test builds its
 * own WidgetStage, whose headless engine moves on only when Frame is called. Where a widget calls
 * a script, the stage supplies Lua recorder functions and TakeCalls reads their calls back as
 * text; the button relay test swaps the static Util.ScriptCall for a collecting delegate instead.
 */
using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Utilities;
using Korvane.Widgets.Small;

namespace Korvane.Tests.Widgets.Small;

public class SmallWidgetTests
{
    private static SceneObject Template(string name, float width)
    {
        // The width set here is the spacing the arch test expects between characters, 20 for the
        // short template and 14 for the long one. The object stays detached, so it never counts
        // among the widget's children.
        var o = SceneObject.CreateDetached(name, rect: true);
        ((RectTransform)o.Transform).SizeDelta = new Vector2(width, 30);
        o.AddComponent<Text>();
        o.SetActive(false);
        return o;
    }

    [Fact]
    public void School_names_are_laid_on_an_arch_centred_on_zero()
    {
        using var stage = new WidgetStage();
        // Built inactive so that both templates and Sname are in place before SetActive(true)
        // starts the component.
        var o = WidgetStage.Box("school", stage.Root, Vector2.zero, new Vector2(100, 100), active: false);
        var name = o.AddComponent<SchoolName>();
        name.clone1 = Template("short", 20);
        name.clone2 = Template("long", 14);
        name.Sname = "abc";
        o.SetActive(true);
        stage.Frame();

        // Characters stand 2.5 left of their arch position, as the middle one at x = -2.5 shows,
        // so 2.5 is added back to get values symmetric about zero.
        static float[] Xs(SchoolName n) => [.. n.Characters.Select(c => c.Transform.LocalPosition.x + 2.5f)];
        Assert.Equal([-20f, 0f, 20f], Xs(name));
        var middle = name.Characters[1].Transform;
        Assert.Equal(new Vector3(-2.5f, 9, 0), middle.LocalPosition);
        Assert.True(Quaternion.identity == middle.LocalRotation);
        var first = name.Characters[0].Transform;
        // Height drops with the square of the distance from the centre: at -20 it is 9 - 0.004 ×
        // 400 = 7.4, against 9 in the middle.
        Assert.Equal(9 - 0.004f * 400, first.LocalPosition.y, 4);
        Assert.True(Quaternion.Euler(0, 0, 10) == first.LocalRotation);
        Assert.Equal(["a", "b", "c"], name.Characters.Select(c => c.GetComponent<Text>()!.Content));
        Assert.All(name.Characters, c => Assert.Same(o.Transform, c.Transform.Parent));

        name.onUpdateName("abcd");
        Assert.Equal([-30f, -10f, 10f, 30f], Xs(name));
        name.onUpdateName("abcdef");                                        // six characters: the short template
        // The first of n characters stands at -(n - 1) / 2 × width: -2.5 × 20 = -50 for six, and
        // -3 × 14 = -42 for the seven below.
        Assert.Equal(-50f, Xs(name)[0], 4);
        name.onUpdateName("abcdefg");                                       // seven: the long one
        Assert.Equal([-42f, -28f, -14f, 0f, 14f, 28f, 42f], Xs(name));
        name.onUpdateName("");
        stage.Frame();
        Assert.Empty(name.Characters);
        // Shows that the earlier characters have left the parent, not just the Characters list.
        Assert.Equal(0, o.Transform.ChildCount);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Object_lists_answer_only_inside_their_bounds(int position, bool inside)
    {
        using var stage = new WidgetStage();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var list = a.AddComponent<UIGameObjList>();
        list.gameobjs = [a, b];
        var find = a.AddComponent<FindGameScript>();
        find.gameobjs = [a, b];
        // The array is indexed only when inside is true, so for -1 and 2 the test itself does not
        // throw and null is expected.
        Assert.Equal(inside ? list.gameobjs[position] : null, list.Get_GameObj(position));
        Assert.Equal(inside ? find.gameobjs[position] : null, find.Get_GameObj(position));
        var c = new SceneObject("c");
        // Out of bounds, the write must be dropped without an exception: c is then absent and the
        // array keeps its two slots.
        list.Set_GameObj(position, c);
        Assert.Equal(inside, list.gameobjs.Contains(c));
        Assert.Equal(2, list.gameobjs.Length);
    }

    [Fact]
    public void Enter_calls_once_per_frame_for_either_enter_key()
    {
        using var stage = new WidgetStage();
        var enter = new SceneObject("form").AddComponent<EnterClick>();
        stage.Frame(i => i.PressKey(KeyCode.Return));                       // nothing set yet
        // The key has to come up here, or the next press would be a key still held and not a new
        // one.
        stage.Frame(i => i.ReleaseKey(KeyCode.Return));
        enter.onInitCall(null, stage.Recorder("enter"));
        // Both keys go down in the same frame and must give one call. With a null caller the
        // function gets no argument, hence "enter()".
        stage.Frame(i => { i.PressKey(KeyCode.Return); i.PressKey(KeyCode.KeypadEnter); });
        stage.Frame();                                                        // held, not pressed again
        Assert.Equal(["enter()"], stage.TakeCalls());
        var first = stage.Recorder("first");
        // Setting another function must release the one it replaces, which IsReleased on first
        // checks.
        enter.onInitCall(stage.Caller("owner"), first);
        enter.onInitCall(stage.Caller("owner"), stage.Recorder("enter"));
        Assert.True(first.IsReleased);
        stage.Frame(i => { i.ReleaseKey(KeyCode.Return); i.ReleaseKey(KeyCode.KeypadEnter); });
        stage.Frame(i => i.PressKey(KeyCode.KeypadEnter));
        Assert.Equal(["enter(owner)"], stage.TakeCalls());
    }

    [Theory]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1920, 1080, 1f)]      // exactly 16:9
    [InlineData(1600, 1200, 0f)]
    public void Main_canvas_matches_height_on_wide_screens(int w, int h, float match)
    {
        using var stage = new WidgetStage(w, h);
        var scaler = stage.CanvasObject.GetComponent<CanvasScaler>()!;
        // Starts at a value that no case expects, so a pass means the component wrote it. The
        // limit is inclusive: 1920 / 1080 = 1.78 already matches height, 1600 / 1200 = 1.33
        // matches width.
        scaler.MatchWidthOrHeight = 0.5f;
        stage.CanvasObject.AddComponent<MainCanvas>();
        stage.Frame();
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Rotation_model_turns_its_target_about_the_vertical_axis()
    {
        using var stage = new WidgetStage();
        var model = new SceneObject("model").AddComponent<RotationModel>();
        model.speed = 2;
        stage.Frame();
        // The starting tilt makes the order of multiplication matter: the drag turn is applied on
        // the left, about the parent's vertical axis and not the model's tilted one. The vertical
        // drag of 99 must have no effect.
        model.Transform.LocalRotation = Quaternion.Euler(30, 0, 0);
        model.OnDrag(new Brenmark.EventSystems.PointerEventData(null!) { Delta = new Vector2(10, 99) });
        Assert.True(Quaternion.AngleAxis(-10, Vector3.up) * Quaternion.Euler(30, 0, 0) == model.Transform.LocalRotation);
    }

    [Fact]
    public void Button_click_relay_logs_and_calls_the_game_script_with_the_button()
    {
        using var stage = new WidgetStage();
        var log = new CaptureLogSink();
        var logScope = Log.Capture(log);
        var calls = new List<(string, string, object?[])>();
        Util.ScriptCall = (m, f, a) => { calls.Add((m, f, a)); return null; };
        try
        {
            var o = new SceneObject("ok", typeof(RectTransform));
            var button = o.AddComponent<Button>();
            var relay = o.AddComponent<ButtonClickCon>();
            // Nothing here assigns Btn, so the relay has to find the Button on its own object.
            Assert.Same(button, relay.Btn);
            button.onClick.Invoke();
            var (module, func, args) = Assert.Single(calls);
            Assert.Equal(("Game", "ButtonClickCon"), (module, func));
            Assert.Same(button, Assert.Single(args));
            Assert.Equal(1, log.Count("Button Click"));
        }
        finally
        {
            logScope.Dispose();
        }
    }
}
