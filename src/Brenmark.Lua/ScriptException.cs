namespace Brenmark.Lua;

/// <summary>A Lua error that reached the host, with the script's traceback.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string errorMessage, string traceback)
        : base(traceback.Length == 0 ? errorMessage : errorMessage + "\n" + traceback)
    {
        ErrorMessage = errorMessage;
        LuaTraceback = traceback;
    }

    /// <summary>The error value as Lua raised it (position prefix included), without the traceback.</summary>
    public string ErrorMessage { get; }

    /// <summary>The "stack traceback:" lines at the point of the error.</summary>
    public string LuaTraceback { get; }

    internal static ScriptException FromHandlerText(string text)
    {
        const string marker = "\nstack traceback:";
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? new ScriptException(text, "") : new ScriptException(text[..at], text[(at + 1)..]);
    }
}
