namespace Korvane.GameServer.Clocks;

/// <summary>
/// Both players' clocks under one <see cref="TimeControl"/>. Time is in seconds on the server's monotonic clock.
/// Only the player to move has a running clock. Each colour has main time left, the current period's seconds
/// and a count: byo-yomi periods left, or the stones still to play in a Canadian period.
/// </summary>
public sealed class GameClock
{
    private readonly TimeControl _control;
    private readonly double[] _main = new double[3];
    private readonly double[] _period = new double[3];
    private readonly int[] _count = new int[3];
    private int _running;
    private double _since;
    private readonly Stack<double>[] _gains = [new(), new(), new()]; // Fischer: what each move added, by colour

    public GameClock(double main, double byo, int periods) : this(TimeControl.FromByoYomi(main, byo, periods))
    {
    }

    public GameClock(TimeControl control)
    {
        _control = control;
        for (int c = 1; c <= 2; c++)
            Set(c, control.Main, control.Byo, control.System == ClockSystem.Canadian ? control.Stones : control.Periods);
    }

    /// <summary>False for a game without a clock: nothing runs and nobody loses on time.</summary>
    public bool Timed => _control.Timed;

    /// <summary>The colour whose clock runs, or 0.</summary>
    public int Running => _running;

    /// <summary>Puts a player's clock as it stood (a restored game): main left, period left, and periods left
    /// (byo-yomi) or stones left (Canadian).</summary>
    public void Set(int colour, double mainLeft, double periodLeft, int countLeft)
    {
        _main[colour] = Math.Max(0, mainLeft);
        _period[colour] = periodLeft;
        _count[colour] = countLeft;
    }

    /// <summary>Starts <paramref name="colour"/>'s clock at <paramref name="now"/> (the other stands).</summary>
    public void Start(int colour, double now)
    {
        if (!Timed) return;
        _running = colour;
        _since = now;
    }

    /// <summary>Charges the running clock up to <paramref name="now"/> and stops it; false when its time ran out.
    /// When <paramref name="moved"/> (a move ends the think, not a takeback or the end of play), a player still
    /// in time gets what the system gives for a move: a fresh byo-yomi period, the Fischer increment, or one
    /// stone of the Canadian period counted.</summary>
    public bool Stop(double now, bool moved = true)
    {
        if (_running == 0) return true;
        int c = _running;
        bool inTime = Charge(now - _since, ref _main[c], ref _period[c], ref _count[c]);
        _running = 0;
        if (!inTime || !moved) return inTime;
        switch (_control.System)
        {
            case ClockSystem.ByoYomi when _main[c] <= 0:
                _period[c] = _control.Byo;
                break;
            case ClockSystem.Fischer:
                double before = _main[c];
                _main[c] += _control.Increment;
                if (_control.Cap > 0) _main[c] = Math.Min(_main[c], Math.Max(_control.Cap, before));
                _gains[c].Push(_main[c] - before);
                break;
            case ClockSystem.Canadian when _main[c] <= 0:
                if (--_count[c] <= 0)
                {
                    _period[c] = _control.Byo;
                    _count[c] = _control.Stones;
                }
                break;
        }
        return true;
    }

    /// <summary>Takes back what the last <paramref name="moves"/> moves of <paramref name="colour"/> added to a Fischer
    /// clock (a takeback earns no time); never below a second left. Moves from before a restart are not known and
    /// keep theirs.</summary>
    public void TakeBackGains(int colour, int moves)
    {
        for (int i = 0; i < moves && _gains[colour].Count > 0; i++)
            _main[colour] = Math.Max(Math.Min(_main[colour], 1), _main[colour] - _gains[colour].Pop());
    }

    /// <summary>The moment the running clock runs out, or infinity.</summary>
    public double Deadline
    {
        get
        {
            if (_running == 0) return double.PositiveInfinity;
            int c = _running;
            double left = _main[c];
            switch (_control.System)
            {
                case ClockSystem.ByoYomi when _count[c] > 0:
                    left += (_main[c] > 0 ? _control.Byo : _period[c]) + (_count[c] - 1) * _control.Byo;
                    break;
                case ClockSystem.Canadian:
                    left += _main[c] > 0 ? _control.Byo : _period[c];
                    break;
            }
            return _since + left;
        }
    }

    /// <summary>Seconds left to show for a colour at <paramref name="now"/>: main time, or the current period.</summary>
    public double SecondsLeft(int colour, double now) => View(colour, now).Seconds;

    /// <summary>Byo-yomi periods left, the current one counted (0 in the other systems).</summary>
    public int PeriodsLeft(int colour, double now) => View(colour, now).Periods;

    /// <summary>Stones still to play in the current Canadian period (0 during main time and in the other systems).</summary>
    public int StonesLeft(int colour, double now) => View(colour, now).Stones;

    /// <summary>The stored form of a colour's clock (main left, period left, periods or stones left), as it stands now.</summary>
    public (double Main, double Period, int Periods) Snapshot(int colour, double now)
    {
        var (main, period, count) = (_main[colour], _period[colour], _count[colour]);
        if (colour == _running) Charge(now - _since, ref main, ref period, ref count);
        return (main, period, count);
    }

    private (double Seconds, int Periods, int Stones) View(int colour, double now)
    {
        if (!Timed) return (0, 0, 0);
        var (main, period, count) = Snapshot(colour, now);
        return _control.System switch
        {
            ClockSystem.ByoYomi => (main > 0 ? main : count > 0 ? period : 0, count, 0),
            ClockSystem.Canadian => (main > 0 ? main : period, 0, main > 0 ? 0 : count),
            _ => (main, 0, 0),
        };
    }

    private bool Charge(double elapsed, ref double main, ref double period, ref int count)
    {
        if (elapsed < 0) elapsed = 0;
        if (main > 0)
        {
            if (elapsed < main)
            {
                main -= elapsed;
                return true;
            }
            elapsed -= main;
            main = 0;
            period = _control.Byo;
            if (_control.System == ClockSystem.Canadian) count = _control.Stones;
        }
        switch (_control.System)
        {
            case ClockSystem.ByoYomi:
                while (count > 0)
                {
                    if (elapsed < period)
                    {
                        period -= elapsed;
                        return true;
                    }
                    elapsed -= period;
                    count--;
                    period = count > 0 ? _control.Byo : 0;
                }
                break;
            case ClockSystem.Canadian:
                if (elapsed < period)
                {
                    period -= elapsed;
                    return true;
                }
                break;
        }
        period = 0;
        if (_control.System == ClockSystem.Canadian) count = 0;
        return false;
    }
}
