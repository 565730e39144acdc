using System.Globalization;
using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Scenes;
using Korvane.Framework;
using Korvane.Script;

namespace Korvane.Media.Voice;

/// <summary>
/// Sits on the scene object that the voice service reports to. Each event message
/// ("event,error,channel,parameter") becomes one call of the scripts' function with
/// (caller, event code, error code). Uninitialises the voice service when the application quits.
/// </summary>
public sealed class VoiceCallBack : Behaviour
{
    private ScriptFunction? _callLuaFun;
    private bool _uninitialized;

    /// <summary>The script value handed back as the callback's first argument.</summary>
    [ScriptHidden]
    public object? Pcaller { get; private set; }

    /// <summary>Stores the caller value and the callback, releasing the callback they replace.</summary>
    public void onSetCallBack(object? pcaller, ScriptFunction? callback)
    {
        if (!ReferenceEquals(_callLuaFun, callback)) _callLuaFun?.Dispose();
        ReleaseCaller(pcaller);
        Pcaller = pcaller;
        _callLuaFun = callback;
    }

    /// <summary>One event message of the voice service. A malformed one is dropped with an error.</summary>
    public void OnEvent(string strParam)
    {
        var pieces = (strParam ?? "").Split(',');
        if (pieces.Length < 2
            || !int.TryParse(pieces[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
            || !int.TryParse(pieces[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var error))
        {
            Log.Error("VoiceCallBack OnEvent: malformed event message: " + strParam);
            return;
        }
        var callback = _callLuaFun;
        if (callback is null || callback.IsReleased) return;
        ScriptGuard.Call(callback, "VoiceCallBack OnEvent: ", Pcaller, code, error);
    }

    protected override void OnApplicationQuit()
    {
        if (_uninitialized) return;
        _uninitialized = true;
        VoiceChat.Uninitialize(Host.Of(this));
    }

    protected override void OnDestroy()
    {
        _callLuaFun?.Dispose();
        _callLuaFun = null;
        ReleaseCaller(null);
        Pcaller = null;
    }

    // a caller value that is a script reference (a table, a function) is ours too
    private void ReleaseCaller(object? next)
    {
        if (Pcaller is ScriptReference old && !ReferenceEquals(old, next)) old.Dispose();
    }
}
