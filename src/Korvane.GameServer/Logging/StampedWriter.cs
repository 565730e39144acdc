using System.Globalization;
using System.Text;

namespace Korvane.GameServer.Logging;

/// <summary>
/// The servers' log with the time (UTC, to the millisecond) at the start of every line, so a request,
/// a sign-in or a game's end can be put beside the client's log, and the level after it when one is given.
/// Lines from several threads stay whole. Under systemd, whose journal stamps every line itself, a line
/// starts with the level as the journal reads it ("&lt;6&gt;" for information) instead.
/// </summary>
public sealed class StampedWriter(TextWriter inner, Func<DateTimeOffset>? clock = null, string? level = null, bool journal = false) : TextWriter
{
    private readonly Func<DateTimeOffset> _clock = clock ?? (() => DateTimeOffset.UtcNow);

    /// <summary>A service's log: levelled, and in the journal's form when its output goes to the journal.</summary>
    public static StampedWriter ForService(TextWriter inner, string level) =>
        new(inner, null, level, Environment.GetEnvironmentVariable("JOURNAL_STREAM") is { Length: > 0 });

    private string Prefix() => journal
        ? level switch { "error" => "<3>", "warning" => "<4>", _ => "<6>" }
        : _clock().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + (level is null ? "" : level + " ");
    private readonly StringBuilder _line = new();
    private readonly Lock _lock = new();

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        lock (_lock)
        {
            if (value == '\n') Flush(true);
            else if (value != '\r') _line.Append(value);
        }
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        lock (_lock)
        {
            foreach (var c in value)
            {
                if (c == '\n') Flush(true);
                else if (c != '\r') _line.Append(c);
            }
        }
    }

    public override void WriteLine(string? value)
    {
        lock (_lock)
        {
            _line.Append(value);
            Flush(true);
        }
    }

    public override void WriteLine() => WriteLine((string?)null);

    public override void Flush()
    {
        lock (_lock) inner.Flush();
    }

    private void Flush(bool line)
    {
        if (!line) return;
        inner.WriteLine(Prefix() + _line);
        _line.Clear();
        inner.Flush();
    }
}
