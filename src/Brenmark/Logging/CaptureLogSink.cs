/*
 * Appends lines with their level to one list and answers queries from it, both under the same
 * lock, so one thread may write while another reads.
 */
namespace Brenmark.Logging;

/// <summary>Keeps every line in memory so tests can assert the exact texts.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly object _lock = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public void Write(LogLevel level, string message)
    {
        lock (_lock) _lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // The copy is made inside the lock, so a caller can enumerate it while later writes change
        // the list.
        get { lock (_lock) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Messages
    {
        get { lock (_lock) return _lines.Select(l => l.Message).ToArray(); }
    }

    public bool Contains(string text)
    {
        lock (_lock) return _lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    }

    public int Count(string text)
    {
        lock (_lock) return _lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_lock) _lines.Clear();
    }
}
