using System.Globalization;

namespace Korvane.GameServer.Computer;

/// <summary>
/// The computer's side of one game played by a GTP engine: its own engine process, kept in step with the game's moves.
/// An engine that fails (ends, answers nonsense, or passes the limit) is started again and the game is
/// replayed to it; a second failure within one request gives up. Moves the engine has that the game no longer
/// has (a takeback) are undone first.
/// </summary>
public sealed class GtpOpponent : IComputerOpponent
{
    private readonly string _path;
    private readonly int _size;
    private readonly double _komi;
    private List<int> _handicap;
    private readonly int _level;
    private readonly TimeSpan _limit;
    private readonly TextWriter _log;
    private readonly SemaphoreSlim _one = new(1, 1);
    private GtpEngine? _engine;
    private readonly List<(int Colour, int Col, int Row)> _played = []; // the moves the engine has on its board
    private bool _disposed;

    public GtpOpponent(string path, int size, double komi, IReadOnlyList<int> handicap, int level, TimeSpan limit, TextWriter log)
    {
        _path = path;
        _size = size;
        _komi = komi;
        _handicap = [.. handicap];
        _level = level;
        _limit = limit;
        _log = log;
    }

    /// <summary>Engine starts, counted for tests and the log.</summary>
    public int Starts { get; private set; }

    /// <summary>The engine's move for <paramref name="colour"/> after <paramref name="moves"/>.</summary>
    public async Task<EngineMove> Move(IReadOnlyList<(int Colour, int Col, int Row)> moves, int colour)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var result = await Attempt(moves, async engine =>
            {
                var answer = await engine.Send("genmove " + Vertex.Colour(colour), _limit);
                if (answer.Equals("resign", StringComparison.OrdinalIgnoreCase)) return new EngineMove(-1, -1, true, false);
                var point = Vertex.Parse(answer, _size) ?? throw new GtpException($"genmove: not a move: {answer}");
                _played.Add((colour, point.Col, point.Row));
                return new EngineMove(point.Col, point.Row, false, false);
            });
            if (result.Ok) return result.Value;
        }
        return EngineMove.Failure;
    }

    /// <summary>The points of the stones the engine takes for dead, or none when it cannot say.</summary>
    public async Task<List<int>> DeadStones(IReadOnlyList<(int Colour, int Col, int Row)> moves)
    {
        var dead = await Attempt(moves, async engine =>
        {
            var answer = await engine.Send("final_status_list dead", _limit);
            var points = new List<int>();
            foreach (var v in answer.Split([' ', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries))
                if (Vertex.Parse(v, _size) is { Col: >= 0 } p) points.Add(p.Col + p.Row * _size);
            return points;
        });
        return dead.Ok ? dead.Value : [];
    }

    /// <summary>The engine's choice of handicap points on the empty board; they are the game's from then on.</summary>
    public async Task<List<int>> PlaceHandicap(int stones)
    {
        var placed = await Attempt([], async engine =>
        {
            var answer = await engine.Send("place_free_handicap " + stones.ToString(CultureInfo.InvariantCulture), _limit);
            var points = new List<int>();
            foreach (var v in answer.Split([' ', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries))
                if (Vertex.Parse(v, _size) is { Col: >= 0 } p && !points.Contains(p.Col + p.Row * _size)) points.Add(p.Col + p.Row * _size);
            if (points.Count != stones) throw new GtpException($"place_free_handicap: {answer}");
            _handicap = points;
            return points;
        });
        return placed.Ok ? placed.Value : [];
    }

    /// <summary>Brings the engine up to <paramref name="moves"/> and runs <paramref name="ask"/>; not Ok after a failure
    /// (the engine is then dropped, and the next attempt starts a new one).</summary>
    private async Task<(bool Ok, T Value)> Attempt<T>(IReadOnlyList<(int Colour, int Col, int Row)> moves, Func<GtpEngine, Task<T>> ask)
    {
        await _one.WaitAsync();
        try
        {
            if (_disposed) return (false, default!);
            try
            {
                var engine = _engine ??= await StartEngine();
                int same = 0;
                while (same < _played.Count && same < moves.Count && _played[same] == moves[same]) same++;
                while (_played.Count > same)
                {
                    await engine.Send("undo", _limit);
                    _played.RemoveAt(_played.Count - 1);
                }
                for (int i = _played.Count; i < moves.Count; i++)
                {
                    var (c, col, row) = moves[i];
                    await engine.Send($"play {Vertex.Colour(c)} {Vertex.Of(col, row, _size)}", _limit);
                    _played.Add(moves[i]);
                }
                return (true, await ask(engine));
            }
            catch (Exception e) when (e is GtpException or System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
                _log.WriteLine($"computer opponent: {e.Message}");
                _engine?.Dispose();
                _engine = null;
                return (false, default!);
            }
        }
        finally
        {
            _one.Release();
        }
    }

    private async Task<GtpEngine> StartEngine()
    {
        Starts++;
        _played.Clear();
        var engine = GtpEngine.Start(_path, "--mode", "gtp", "--level", _level.ToString(CultureInfo.InvariantCulture), "--chinese-rules");
        try
        {
            await engine.Send($"boardsize {_size}", _limit);
            await engine.Send("clear_board", _limit);
            await engine.Send("komi " + _komi.ToString(CultureInfo.InvariantCulture), _limit);
            if (_handicap.Count > 0)
                await engine.Send("set_free_handicap " + string.Join(' ', _handicap.Select(p => Vertex.Of(p % _size, p / _size, _size))), _limit);
            return engine;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _engine?.Dispose();
        _engine = null;
    }
}
