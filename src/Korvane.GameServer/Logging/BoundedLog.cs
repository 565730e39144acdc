using System.Globalization;
using System.Text;

namespace Korvane.GameServer.Logging;

/// <summary>
/// The server's log: whole lines, one writer at a time, and at most so many lines and bytes a second, so
/// clients cannot fill the disk through it. Lines over the budget are dropped and counted; the count is
/// written once the next second's budget allows.
/// </summary>
public sealed class BoundedLog : TextWriter
{
    private readonly TextWriter _inner;
    private readonly int _linesPerSecond;
    private readonly int _bytesPerSecond;
    private readonly Func<double> _now;
    private readonly object _lock = new();
    private readonly StringBuilder _partial = new();
    private double _second = double.NegativeInfinity;
    private int _lines;
    private long _bytes;
    private long _dropped;

    public BoundedLog(TextWriter inner, int linesPerSecond = 500, int bytesPerSecond = 256 * 1024, Func<double>? now = null)
    {
        _inner = inner;
        _linesPerSecond = linesPerSecond;
        _bytesPerSecond = bytesPerSecond;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        _now = now ?? (() => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    public override Encoding Encoding => _inner.Encoding;

    /// <summary>Lines dropped so far for being over the budget.</summary>
    public long Dropped
    {
        get { lock (_lock) return _dropped; }
    }

    public override void WriteLine(string? value)
    {
        lock (_lock)
        {
            string line = _partial.Length == 0 ? value ?? "" : _partial.Append(value).ToString();
            _partial.Clear();
            double now = _now();
            if (now - _second >= 1)
            {
                _second = now;
                _lines = 0;
                _bytes = 0;
                if (_dropped > 0)
                {
                    _inner.WriteLine(string.Create(CultureInfo.InvariantCulture, $"log: {_dropped} line{(_dropped == 1 ? "" : "s")} dropped (over {_linesPerSecond} lines or {_bytesPerSecond} bytes a second)"));
                    _dropped = 0;
                    _lines++;
                }
            }
            if (_lines >= _linesPerSecond || _bytes + line.Length > _bytesPerSecond)
            {
                _dropped++;
                return;
            }
            _lines++;
            _bytes += line.Length;
            _inner.WriteLine(line);
            _inner.Flush();
        }
    }

    public override void Write(char value)
    {
        lock (_lock)
        {
            if (value == '\n') { WriteLine(""); return; }
            _partial.Append(value);
        }
    }

    public override void Write(string? value)
    {
        if (value == null) return;
        lock (_lock)
        {
            int nl;
            while ((nl = value.IndexOf('\n', StringComparison.Ordinal)) >= 0)
            {
                WriteLine(value[..nl]);
                value = value[(nl + 1)..];
            }
            _partial.Append(value);
        }
    }
}
