/*
 * Checks how LuaBehaviour ties a panel's controls to Lua: the module's Awake, Start and OnClick,
 * and the handlers scripts register for buttons, toggles and sliders. The constructor builds the
 * panel and defines script modules whose functions only note that they were called. Attach adds
 * the behaviour and hands the controls to Lua as globals, and must come before a script that uses
 * them. Said returns the notes joined by bars and empties them, so each assertion sees only what
 * happened since the last call.
 */
using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Framework;
using Korvane.UI.Behaviours;

namespace Korvane.Tests.UI.Behaviours;

public sealed class LuaBehaviourTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly SceneObject _panel;
    private readonly Button _ok;
    private readonly Button _twin;
    private readonly Button _mine;
    private readonly Toggle _music;
    private readonly Slider _volume;

    public LuaBehaviourTests()
    {
        // a panel with two buttons of one name in different places, a toggle and a slider
        _panel = new SceneObject("LoginPanel", typeof(RectTransform));
        _panel.Transform.SetParent(_ui.Canvas.Transform, false);
        _ok = Control<Button>("BtnOk", _panel);
        _twin = Control<Button>("BtnOk", Control<RectTransform>("Footer", _panel).SceneObject);
        _mine = Control<Button>("BtnMine", _panel);
        _music = Control<Toggle>("Music", _panel);
        _volume = Control<Slider>("Volume", _panel);
        // The sound functions of Game are the ones called when a registration names none; Sfx.Pop
        // stands for a sound the script chooses. Awake also keeps the behaviour in a global for
        // the later scripts.
        _ui.Run("""
            calls = {}
            function note(s) calls[#calls + 1] = s end
            function said() local s = table.concat(calls, '|') calls = {} return s end
            Game = {}
            function Game.PlayBtnSound() note('btn') end
            function Game.PlayToggleBtnSound() note('toggle') end
            function Game.PlaySliderBtnSound() note('slider') end
            Sfx = {}
            function Sfx.Pop() note('pop') end
            LoginPanel = {}
            function LoginPanel.Awake(go) note('Awake ' .. go.Name) behaviour = go:GetComponent('LuaBehaviour') end
            function LoginPanel.Start() note('Start') end
            function LoginPanel.OnClick(go) note('OnClick ' .. (go and go.Name or 'none')) end
            """);
    }

    public void Dispose() => _ui.Dispose();

    private static T Control<T>(string name, SceneObject parent) where T : Component
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(parent.Transform, false);
        // A RectTransform is already there from the constructor, so it is looked up first and only
        // other types are added.
        return o.GetComponent<T>() ?? o.AddComponent<T>();
    }

    /// <summary>
    /// Adding the component runs the module's Awake at once, so a note is already waiting when this
    /// returns. The control globals are set only afterwards and Awake cannot use them.
    /// </summary>
    private LuaBehaviour Attach()
    {
        var behaviour = _panel.AddComponent<LuaBehaviour>();
        _ui.Lua.State!.SetValue("ok", _ok.SceneObject);
        _ui.Lua.State.SetValue("twin", _twin.SceneObject);
        _ui.Lua.State.SetValue("mine", _mine.SceneObject);
        _ui.Lua.State.SetValue("music", _music.SceneObject);
        _ui.Lua.State.SetValue("volume", _volume.SceneObject);
        return behaviour;
    }

    private string Said() => (string)_ui.Eval("said()")!;

    [Fact]
    public void The_module_named_like_the_object_hears_Awake_at_once_Start_before_the_first_frame_and_the_click_targets()
    {
        var behaviour = Attach();
        Assert.Equal("Awake LoginPanel", Said());
        _ui.Frames(1);
        Assert.Equal("Start", Said());

        // Without a target the module's function gets nil, which it notes as "none".
        behaviour.OnClick();
        behaviour.OnClickEvent(_ok.SceneObject);
        Assert.Equal("OnClick none|OnClick BtnOk", Said());
    }

    [Fact]
    public void Clicks_make_the_default_or_given_sound_call_then_run_the_handler_and_a_taken_name_is_refused()
    {
        Attach();
        _ui.Run("""
            behaviour:AddClick(ok, function(go) note('ok ' .. go.Name) end)
            owner = { tag = 'me' }
            behaviour:AddClickSelf(mine, owner, function(self, go) note(self.tag .. ' ' .. go.Name) end, 'Sfx', 'Pop')
            """);
        // Drops the Awake note, so that the next assertion holds only what the click causes.
        Said();
        _ok.onClick.Invoke();
        Assert.Equal("btn|ok BtnOk", Said());
        _mine.onClick.Invoke();
        Assert.Equal("pop|me BtnMine", Said());

        // Click handlers are kept by object name, not by object: twin is another button in the
        // footer, but its name BtnOk is taken. The refusal comes before a listener is added, hence
        // the count of 0.
        var failure = Assert.Throws<ScriptException>(() => _ui.Run("behaviour:AddClick(twin, function() note('twin') end)"));
        Assert.Contains("BtnOk", failure.Message);
        Assert.Equal(0, _twin.onClick.ListenerCount);
        // a toggle has no button: the registration is refused before anything is kept
        Assert.Throws<ScriptException>(() => _ui.Run("behaviour:AddClick(volume, function() end)"));
        // A nil object or a nil function is ignored without an error, so the button keeps the one
        // listener from the first registration.
        _ui.Run("behaviour:AddClick(nil, function() end) behaviour:AddClick(ok, nil)");
        Assert.Equal(1, _ok.onClick.ListenerCount);
    }

    [Fact]
    public void A_removed_click_handler_is_released_while_its_listener_still_makes_the_sound_call()
    {
        var behaviour = Attach();
        _ui.Run("behaviour:AddClick(ok, function() note('ok') end)");
        Said();
        _ui.Run("behaviour:RemoveClick(ok)");
        // Cleared so that the error found below can only come from the click.
        _ui.LogLines.Clear();

        _ok.onClick.Invoke();
        Assert.Equal("btn", Said());
        Assert.Contains(_ui.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("BtnOk", StringComparison.Ordinal));

        // the name is free again; destroying the behaviour releases what is kept
        _ui.Run("behaviour:AddClick(ok, function() note('again') end)");
        _ok.onClick.Invoke();
        // The old listener is still on the button and sounds first, without running the new
        // handler; the second "btn" and "again" come from the new registration.
        Assert.Equal("btn|btn|again", Said());
        EngineObject.DestroyImmediate(behaviour);
        _ok.onClick.Invoke();
        // Both listeners outlive the behaviour and still sound, but no handler is left to run.
        Assert.Equal("btn|btn", Said());
    }

    [Fact]
    public void Toggles_sound_only_when_switched_on_and_sliders_sound_on_every_change()
    {
        Attach();
        // Unlike clicks, one slider takes two handlers, and each makes its own sound call just
        // before it runs.
        _ui.Run("""
            behaviour:AddToggleChangeEvent(music, function(go, on) note(go.Name .. ' ' .. tostring(on)) end)
            behaviour:AddSliderEvent(volume, function(go, v) note(go.Name .. ' ' .. v) end)
            holder = { 'h' }
            behaviour:AddSliderSelfEvent(volume, holder, function(self, go, v) note(self[1] .. ' ' .. v) end, 'Sfx', 'Pop')
            """);
        Said();

        _music.IsOn = true;
        _music.IsOn = false;
        // Switching off gives no sound, but the handler still hears false.
        Assert.Equal("toggle|Music true|Music false", Said());
        _volume.Value = 0.5f;
        Assert.Equal("slider|Volume 0.5|pop|h 0.5", Said());

        // Removing a toggle's handler silences its sound too, unlike RemoveClick: switching on
        // again notes nothing.
        _ui.Run("behaviour:RemToggleChangeEvent(music)");
        _music.IsOn = true;
        Assert.Equal("", Said());
    }

    [Fact]
    public void A_sound_module_the_scripts_lack_is_a_logged_miss_and_the_handler_still_runs()
    {
        Attach();
        _ui.Run("behaviour:AddClick(ok, function() note('ok') end, 'NoSuchModule', 'Play')");
        Said();
        _ui.LogLines.Clear();

        _ok.onClick.Invoke();

        // Only the handler is noted: the default button sound does not step in for the missing
        // one.
        Assert.Equal("ok", Said());
        Assert.Contains(_ui.LogLines.Messages, m => m.Contains("NoSuchModule.Play", StringComparison.Ordinal));
    }
}
