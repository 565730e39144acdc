namespace Korvane.GameServer.Clocks;

/// <summary>
/// Both players' clocks: main time, then byo-yomi periods. Time is in seconds on the server's
/// monotonic clock. Only the player to move has a running clock; a move within a period resets it.
/// </summary>
public sealed class GameClock
{
    private readonly double _byo;
    private readonly double[] _main = new double[3];
    private readonly double[] _period = new double[3];
    private readonly int[] _periods = new int[3];
    private int _running;
    private double _since;

    public GameClock(double main, double byo, int periods)
    {
        _byo = byo;
        Timed = main > 0 || periods > 0;
        for (int c = 1; c <= 2; c++) Set(c, main, byo, periods);
    }

    /// <summary>False for a game without a clock: nothing runs and nobody loses on time.</summary>
    public bool Timed { get; }

    /// <summary>The colour whose clock runs, or 0.</summary>
    public int Running => _running;

    /// <summary>Puts a player's clock as it stood (a restored game).</summary>
    public void Set(int colour, double mainLeft, double periodLeft, int periodsLeft)
    {
        _main[colour] = Math.Max(0, mainLeft);
        _period[colour] = periodLeft;
        _periods[colour] = periodsLeft;
    }

    /// <summary>Starts <paramref name="colour"/>'s clock at <paramref name="now"/> (the other stands).</summary>
    public void Start(int colour, double now)
    {
        if (!Timed) return;
        _running = colour;
        _since = now;
    }

    /// <summary>Charges the running clock up to <paramref name="now"/> and stops it; false when its time ran out.
    /// A player still in time who was in byo-yomi gets the full period again.</summary>
    public bool Stop(double now)
    {
        if (_running == 0) return true;
        int c = _running;
        bool inTime = Charge(c, now - _since);
        _running = 0;
        if (inTime && _main[c] <= 0) _period[c] = _byo;
        return inTime;
    }

    /// <summary>The moment the running clock runs out, or infinity.</summary>
    public double Deadline
    {
        get
        {
            if (_running == 0) return double.PositiveInfinity;
            int c = _running;
            double left = _main[c];
            if (_periods[c] > 0) left += (_main[c] > 0 ? _byo : _period[c]) + (_periods[c] - 1) * _byo;
            return _since + left;
        }
    }

    /// <summary>Seconds left to show for a colour at <paramref name="now"/>: main time, or the current period.</summary>
    public double SecondsLeft(int colour, double now) => View(colour, now).Seconds;

    public int PeriodsLeft(int colour, double now) => View(colour, now).Periods;

    /// <summary>The stored form of a colour's clock (main left, period left, periods left), as it stands now.</summary>
    public (double Main, double Period, int Periods) Snapshot(int colour, double now)
    {
        var (main, period, periods) = (_main[colour], _period[colour], _periods[colour]);
        if (colour == _running) Charge(now - _since, ref main, ref period, ref periods);
        return (main, period, periods);
    }

    private (double Seconds, int Periods) View(int colour, double now)
    {
        if (!Timed) return (0, 0);
        var (main, period, periods) = Snapshot(colour, now);
        return (main > 0 ? main : periods > 0 ? period : 0, periods);
    }

    private bool Charge(int c, double elapsed) => Charge(elapsed, ref _main[c], ref _period[c], ref _periods[c]);

    private bool Charge(double elapsed, ref double main, ref double period, ref int periods)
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
            period = _byo;
        }
        while (periods > 0)
        {
            if (elapsed < period)
            {
                period -= elapsed;
                return true;
            }
            elapsed -= period;
            periods--;
            period = periods > 0 ? _byo : 0;
        }
        period = 0;
        return false;
    }
}
