using Brenmark.Lua;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Korvane.UI.Behaviours;

/// <summary>Toggle and slider handlers; the control's own listeners hold them.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the scripts call these on the behaviour instance")]
public partial class LuaBehaviour
{
    /// <summary>On each change: the sound call only when switched on, then luafunc(go, isOn).</summary>
    public void AddToggleChangeEvent(SceneObject? go, ScriptFunction? luafunc, string soundfile = "Game", string soundfun = "PlayToggleBtnSound")
    {
        if (go is null || luafunc is null) return;
        var toggle = go.GetComponent<Toggle>() ?? throw new InvalidOperationException(go.Name + " has no Toggle");
        toggle.onValueChanged.AddListener(isOn =>
        {
            if (isOn) Sound(soundfile, soundfun);
            Handler(luafunc, [go, isOn]);
        });
    }

    /// <summary>Removes every listener of the toggle's change event.</summary>
    public void RemToggleChangeEvent(SceneObject? go)
    {
        if (go is null) return;
        var toggle = go.GetComponent<Toggle>() ?? throw new InvalidOperationException(go.Name + " has no Toggle");
        toggle.onValueChanged.RemoveAllListeners();
    }

    /// <summary>On each change: the sound call, then luafunc(go, value).</summary>
    public void AddSliderEvent(SceneObject? go, ScriptFunction? luafunc, string soundfile = "Game", string soundfun = "PlaySliderBtnSound")
    {
        if (go is null || luafunc is null) return;
        SliderOf(go).onValueChanged.AddListener(value =>
        {
            Sound(soundfile, soundfun);
            Handler(luafunc, [go, value]);
        });
    }

    /// <summary>On each change: the sound call, then luafunc(luaobj, go, value).</summary>
    public void AddSliderSelfEvent(SceneObject? go, object? luaobj, ScriptFunction? luafunc, string soundfile = "Game", string soundfun = "PlaySliderBtnSound")
    {
        if (go is null || luafunc is null) return;
        SliderOf(go).onValueChanged.AddListener(value =>
        {
            Sound(soundfile, soundfun);
            Handler(luafunc, [luaobj, go, value]);
        });
    }

    private static Slider SliderOf(SceneObject go) =>
        go.GetComponent<Slider>() ?? throw new InvalidOperationException(go.Name + " has no Slider");
}
