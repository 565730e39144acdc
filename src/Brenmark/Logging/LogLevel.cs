/*
 * Severity of a log line; ConsoleLogSink picks its output stream by it.
 */
namespace Brenmark;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
