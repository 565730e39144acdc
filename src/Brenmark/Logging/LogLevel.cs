/*
 * Level of a log line, which decides its prefix and console stream.
 */
namespace Brenmark.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
