using System.Text.RegularExpressions;

namespace Korvane.Dev.Overlay;

/// <summary>
/// A script error as the overlay shows it: the message, the Lua traceback and the first script position
/// ("Logic/Game.lua:12") found in the message, else in the traceback.
/// </summary>
public sealed partial record ScriptError(string Message, string Traceback, string? Location)
{
    private const string TracebackMarker = "stack traceback:";

    /// <summary>The error in a log line or an error text; none when it shows no sign of a script.</summary>
    public static ScriptError? FromText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var at = text.IndexOf(TracebackMarker, StringComparison.Ordinal);
        var message = (at < 0 ? text : text[..at]).TrimEnd();
        var traceback = at < 0 ? "" : text[at..].TrimEnd();
        var location = FirstPosition(message) ?? FirstPosition(traceback);
        if (location is null && traceback.Length == 0) return null;
        return new ScriptError(message, traceback, location);
    }

    private static string? FirstPosition(string text)
    {
        var m = Position().Match(text);
        return m.Success ? m.Groups["file"].Value + ":" + m.Groups["line"].Value : null;
    }

    // a chunk name and a line as Lua prints them; "[string ...]" chunks have no file to open
    [GeneratedRegex(@"(?<![\w\]])(?<file>[\w./\\-]+\.lua):(?<line>\d+):")]
    private static partial Regex Position();
}
