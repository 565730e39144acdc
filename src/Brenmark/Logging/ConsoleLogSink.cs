/*
 * Writes errors to standard error and other levels to standard output, under one static lock that
 * all instances share.
 */
namespace Brenmark.Logging;

public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object s_lock = new();

    public void Write(LogLevel level, string message)
    {
        lock (s_lock)
        {
            var writer = level == LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(LogFormat.Line(level, message));
        }
    }
}
