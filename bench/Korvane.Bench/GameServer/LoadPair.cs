using System.Diagnostics;
using System.Text;
using Korvane.Wire;

namespace Korvane.Bench.GameServer;

/// <summary>
/// Two clients playing their games in a row, driven by the frames they hear: black creates a game, white joins,
/// and each move goes out as soon as both players have heard the one before it. The time from sending Move to
/// the mover hearing its own OnMove is kept for every move.
/// </summary>
internal sealed class LoadPair
{
    private static readonly byte[] GameCreated = Encoding.UTF8.GetBytes("OnGameCreated");
    private static readonly byte[] GameStart = Encoding.UTF8.GetBytes("OnGameStart");
    private static readonly byte[] MoveHeard = Encoding.UTF8.GetBytes("OnMove");
    private static readonly byte[] GameEnd = Encoding.UTF8.GetBytes("OnGameEnd");
    private static readonly byte[] Error = Encoding.UTF8.GetBytes("OnError");
    private static readonly byte[] Rejected = Encoding.UTF8.GetBytes("OnMoveRejected");

    private readonly LoadClient _black, _white;
    private readonly (int Col, int Row)[][] _sequences;
    private readonly int _first, _length, _games;
    private readonly double[] _latencies;
    private readonly TaskCompletionSource<double[]> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _game, _id, _next, _heard, _latencyCount;
    private long _sentAt;
    private LoadClient? _mover;
    private readonly object _lock = new();

    public LoadPair(LoadClient black, LoadClient white, (int Col, int Row)[][] sequences, int first, int length, int games)
    {
        (_black, _white, _sequences, _first, _length, _games) = (black, white, sequences, first, length, games);
        _latencies = new double[length * games];
        black.Pair = this;
        white.Pair = this;
    }

    /// <summary>Plays the games; the latencies of all their moves.</summary>
    public Task<double[]> Play()
    {
        lock (_lock) _black.Send("CreateGame", 19.0, 6.5, 0.0, 0.0, 0.0, 0.0, 1.0);
        return _done.Task;
    }

    /// <summary>A frame one of the two heard (on that client's read loop).</summary>
    public void Heard(LoadClient by, byte[] buffer, int at, int length)
    {
        var name = Frames.Name(buffer, at, out int args);
        lock (_lock)
        {
            if (_done.Task.IsCompleted) return;
            try
            {
                if (name.SequenceEqual(MoveHeard)) Moved(by, Frames.Int(buffer, args, 4));
                else if (name.SequenceEqual(GameCreated) && by == _black)
                {
                    _id = Frames.Int(buffer, args, 0);
                    _white.Send("JoinGame", (double)_id);
                }
                else if (name.SequenceEqual(GameStart) && Both()) MoveNext();
                else if (name.SequenceEqual(GameEnd) && Both()) Ended();
                else if (name.SequenceEqual(Error) || name.SequenceEqual(Rejected))
                {
                    var values = Cmd.OnArgs(buffer, args, at + length) ?? [];
                    throw new InvalidOperationException($"{by.Name}: {Encoding.UTF8.GetString(name)}({string.Join(", ", values)})");
                }
            }
            catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException)
            {
                _done.TrySetException(e);
            }
        }
    }

    public void Lost(LoadClient by) => _done.TrySetException(new IOException($"{by.Name}: the server closed the link"));

    /// <summary>True once both players heard the frame (the second time it is heard).</summary>
    private bool Both()
    {
        if (++_heard < 2) return false;
        _heard = 0;
        return true;
    }

    private void Moved(LoadClient by, int number)
    {
        if (number != _next + 1) throw new InvalidOperationException($"game {_id}: move {_next + 1} came back as {number}");
        if (by == _mover) _latencies[_latencyCount++] = Stopwatch.GetElapsedTime(_sentAt).TotalMilliseconds;
        if (!Both()) return;
        _next++;
        MoveNext();
    }

    private void MoveNext()
    {
        if (_next == _length)
        {
            _black.Send("Resign", (double)_id);
            return;
        }
        _mover = _next % 2 == 0 ? _black : _white;
        var (col, row) = _sequences[(_first + _game) % _sequences.Length][_next];
        _sentAt = Stopwatch.GetTimestamp();
        _mover.SendMove(_id, col, row);
    }

    private void Ended()
    {
        _next = 0;
        _mover = null;
        if (++_game == _games)
        {
            _done.TrySetResult(_latencies);
            return;
        }
        _black.Send("CreateGame", 19.0, 6.5, 0.0, 0.0, 0.0, 0.0, 1.0);
    }
}
