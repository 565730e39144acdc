/*
 * Passes messages to the engine log by severity, a null one as the text "null".
 */
using Brenmark;

namespace Korvane.Utilities;

public static partial class Util
{
    /// <summary>
    /// The namespace is spelled out because plain Log in this class means this method.
    /// </summary>
    public static void Log(string str) => Brenmark.Log.Info(str ?? "null");

    public static void LogWarning(string str) => Brenmark.Log.Warning(str ?? "null");

    public static void LogError(string str) => Brenmark.Log.Error(str ?? "null");
}
