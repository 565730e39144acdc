using System.Diagnostics;
using Brenmark.Lua;
using Brenmark.Lua.Diagnostics;

namespace Korvane.Network;

/// <summary>
/// What one server call may make the scripts do: run at most <see cref="Time"/> and grow the script heap by at
/// most <see cref="Memory"/>. A watch thread looks in a few times a second while a call runs; a call over
/// either limit is stopped by a Lua error where its code stands (<see cref="ScriptInterrupt"/>), so the drain
/// goes on with the next frame, PINGs are answered and the window keeps drawing. A call that keeps within the
/// limits pays two field writes.
/// </summary>
internal sealed class ServerCallBudget : IDisposable
{
    private readonly Timer _timer;
    private readonly object _lock = new();
    private ScriptInterrupt? _interrupt;
    private LuaState? _lua;
    // written by the main thread around each call, read by the watch
    private volatile bool _inCall;
    private int _serial;
    // the watch's own view (under _lock)
    private int _watchedSerial = -1;
    private long _watchedSince;
    private int _watchedHeapKb;
    private int _stopSerial = -1;
    private string? _stopReason;
    private bool _running;

    public ServerCallBudget() => _timer = new Timer(_ => Watch(), null, Timeout.Infinite, Timeout.Infinite);

    /// <summary>The longest one call may run (3 s unless changed; infinite: no limit).</summary>
    public TimeSpan Time { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>How much one call may grow the script heap (256 MiB unless changed).</summary>
    public long Memory { get; set; } = 256L << 20;

    /// <summary>How often the watch looks while calls run.</summary>
    public TimeSpan Period { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>The drain begins handing calls to <paramref name="lua"/> (main thread).</summary>
    public void DrainStarts(LuaState lua)
    {
        if (Time == Timeout.InfiniteTimeSpan && Memory == long.MaxValue) return;
        if (!ReferenceEquals(lua, _lua))
        {
            lock (_lock)
            {
                _interrupt?.Dispose();
                _interrupt = new ScriptInterrupt(lua, Reason);
                _lua = lua;
            }
        }
        if (!_running)
        {
            _running = true;
            _timer.Change(Period, Period);
        }
    }

    /// <summary>Around each call handed to the scripts (main thread).</summary>
    public void CallStarts()
    {
        Volatile.Write(ref _serial, _serial + 1);
        _inCall = true;
    }

    public void CallEnds() => _inCall = false;

    /// <summary>The drain is over for this frame (main thread): the watch rests, a hook still on goes off.</summary>
    public void DrainEnds()
    {
        if (!_running) return;
        _running = false;
        _inCall = false;
        _timer.Change(Timeout.Infinite, Timeout.Infinite);
        lock (_lock) _interrupt?.Disarm();
    }

    private void Watch()
    {
        lock (_lock)
        {
            var lua = _lua;
            if (!_inCall || lua is null || lua.IsClosed || _interrupt is null) return;
            var serial = Volatile.Read(ref _serial);
            var heapKb = lua.MemoryKilobytes;
            if (serial != _watchedSerial)
            {
                // a call the watch has not seen yet: measured from here
                _watchedSerial = serial;
                _watchedSince = Stopwatch.GetTimestamp();
                _watchedHeapKb = heapKb;
                return;
            }
            string? reason = null;
            if (Time != Timeout.InfiniteTimeSpan && Stopwatch.GetElapsedTime(_watchedSince) >= Time)
                reason = $"stopped: one server call may run for {Time.TotalSeconds:0.###} s";
            else if ((long)(heapKb - _watchedHeapKb) * 1024 > Memory)
                reason = $"stopped: one server call may take {Memory >> 20} MiB of script memory";
            if (reason is null || _stopSerial == serial) return;
            _stopSerial = serial;
            _stopReason = reason;
            _interrupt.Arm();
        }
    }

    // asked by the hook on the main thread: stop only the call the watch found over its limit
    private string? Reason()
    {
        lock (_lock)
            return _inCall && Volatile.Read(ref _serial) == _stopSerial ? _stopReason : null;
    }

    public void Dispose()
    {
        _timer.Dispose();
        lock (_lock)
        {
            _interrupt?.Dispose();
            _interrupt = null;
            _lua = null;
        }
    }
}
