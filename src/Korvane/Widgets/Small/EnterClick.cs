using Brenmark.Inputs;
using Brenmark.Lua;
using Brenmark.Scenes;

namespace Korvane.Widgets.Small;

/// <summary>Calls a script function once in every frame in which Return or the keypad's Enter went down.</summary>
public sealed class EnterClick : Behaviour
{
    private ScriptFunction? onCallLua;
    private object? pCaller;

    /// <summary>Stores the function (releasing the one it replaces) and the caller value it gets first, when set.</summary>
    public void onInitCall(object? caller, ScriptFunction? calllua)
    {
        OwnedReference.Replace(ref onCallLua, calllua);
        OwnedReference.Replace(ref pCaller, caller);
    }

    protected override void Update()
    {
        if (onCallLua is null || !(Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))) return;
        if (pCaller is null) WidgetCall.Run(onCallLua, nameof(EnterClick));
        else WidgetCall.Run(onCallLua, nameof(EnterClick), pCaller);
    }

    protected override void OnDestroy()
    {
        OwnedReference.Release(ref onCallLua);
        OwnedReference.Release(ref pCaller);
    }
}
