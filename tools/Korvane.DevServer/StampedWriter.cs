using System.Globalization;
using System.Text;

namespace Korvane.DevServer;

/// <summary>
/// The servers' log with the time (UTC, to the millisecond) at the start of every line, so a request,
/// a sign-in or a game's end can be put beside the client's log. Lines from several threads stay whole.
/// </summary>
public sealed class StampedWriter(TextWriter inner, Func<DateTimeOffset>? clock = null) : TextWriter
{
    private readonly Func<DateTimeOffset> _clock = clock ?? (() => DateTimeOffset.UtcNow);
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
        inner.WriteLine(_clock().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + _line);
        _line.Clear();
        inner.Flush();
    }
}
