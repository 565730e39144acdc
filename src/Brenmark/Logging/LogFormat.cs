/*
 * Prefixes a message with its level; a value outside the enum gets "[info] ".
 */
namespace Brenmark.Logging;

internal static class LogFormat
{
    public static string Line(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "[warning] " + message,
        LogLevel.Error => "[error] " + message,
        _ => "[info] " + message,
    };
}
