using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Framework;
using Korvane.Script;

namespace Korvane.UI.Behaviours;

/// <summary>
/// Ties a scene object to the script module of the same name: the module's Awake and Start run with the
/// object, and the scripts attach handlers to its buttons, toggles, sliders and frame animations.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the scripts call these on the behaviour instance")]
public partial class LuaBehaviour : View
{
    private readonly Dictionary<string, ScriptFunction> buttons = new(StringComparer.Ordinal);

    private ScriptHooks Scripts => Host.Get<ScriptHooks>();

    protected override void Awake() => Scripts.CallNamed(Name, "Awake", SceneObject);

    protected override void Start() => Scripts.CallNamed(Name, "Start");

    /// <summary>A target for controls bound in the template: the module's OnClick without arguments.</summary>
    [ScriptHidden]
    public void OnClick() => Scripts.CallNamed(Name, "OnClick");

    /// <summary>A target for controls bound in the template: the module's OnClick with the control's object.</summary>
    [ScriptHidden]
    public void OnClickEvent(SceneObject go) => Scripts.CallNamed(Name, "OnClick", go);

    /// <summary>On each click of go's button: the sound call, then luafunc(go).</summary>
    public void AddClick(SceneObject? go, ScriptFunction? luafunc, string soundfile = "Game", string soundfun = "PlayBtnSound")
    {
        if (go is null || luafunc is null) return;
        var button = Register(go, luafunc);
        button.onClick.AddListener(() => Click(go, luafunc, soundfile, soundfun, null, false));
    }

    /// <summary>On each click of go's button: the sound call, then luafunc(luaobj, go).</summary>
    public void AddClickSelf(SceneObject? go, object? luaobj, ScriptFunction? luafunc, string soundfile = "Game", string soundfun = "PlayBtnSound")
    {
        if (go is null || luafunc is null) return;
        var button = Register(go, luafunc);
        button.onClick.AddListener(() => Click(go, luafunc, soundfile, soundfun, luaobj, true));
    }

    /// <summary>Releases the handler kept under go's name; the button's listener stays and finds it released.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go is null) return;
        if (!buttons.Remove(go.Name, out var luafunc)) return;
        luafunc.Dispose();
    }

    /// <summary>Releases every button handler.</summary>
    public void ClearClick()
    {
        foreach (var luafunc in buttons.Values) luafunc.Dispose();
        buttons.Clear();
    }

    protected override void OnDestroy() => ClearClick();

    /// <summary>Keeps luafunc under go's name; a name already taken, or an object without a button, is refused.</summary>
    private Button Register(SceneObject go, ScriptFunction luafunc)
    {
        var button = go.GetComponent<Button>();
        string? refusal = button is null ? go.Name + " has no Button"
            : buttons.TryAdd(go.Name, luafunc) ? null
            : "a click handler is already registered for " + go.Name;
        if (refusal is null) return button!;
        // a refused handler is kept nowhere, so it is given back at once
        luafunc.Dispose();
        throw new InvalidOperationException(refusal);
    }

    private void Click(SceneObject go, ScriptFunction luafunc, string soundfile, string soundfun, object? luaobj, bool self)
    {
        Sound(soundfile, soundfun);
        if (luafunc.IsReleased)
        {
            Log.Error("click handler of " + go.Name + " in " + Name + " was removed");
            return;
        }
        Handler(luafunc, self ? [luaobj, go] : [go]);
    }

    /// <summary>The named sound call; a missing sound function is a logged miss and the handler still runs.</summary>
    private void Sound(string soundfile, string soundfun)
    {
        ScriptGuard.CallNamed(Scripts, soundfile, soundfun, "sound call " + soundfile + "." + soundfun + " error: ");
    }

    private void Handler(ScriptFunction luafunc, object?[] args)
    {
        ScriptGuard.Call(luafunc, "UI handler error in " + Name + ": ", args);
    }
}
