namespace Korvane.GameServer.Rules;

/// <summary>Why a move cannot be played on the board (whose turn it is is the game's business).</summary>
public enum Refusal
{
    None,
    Offboard,
    Occupied,
    Suicide,
    Ko,
}

/// <summary>
/// A Go position: stones, the ko point and the capture counts. Points are col + row * size, 0-based
/// from the top left. Captures are taken before the suicide test; suicide is refused; simple ko:
/// a move may not recreate the position before the opponent's last move.
/// </summary>
public sealed class Board
{
    public const int Empty = 0;
    public const int Black = 1;
    public const int White = 2;

    private readonly byte[] _cells;
    private readonly int[] _mark;
    private readonly int[] _stack;
    private int _stamp;

    public Board(int size)
    {
        if (size < 2 || size > 25) throw new ArgumentOutOfRangeException(nameof(size), size, "board size from 2 to 25");
        Size = size;
        _cells = new byte[size * size];
        _mark = new int[size * size];
        _stack = new int[size * size];
    }

    public int Size { get; }

    /// <summary>The point the next player may not take because of ko, or -1.</summary>
    public int KoPoint { get; private set; } = -1;

    /// <summary>Stones each colour has captured, by colour (index 1 black, 2 white).</summary>
    public int CapturedBy(int colour) => colour == Black ? _capturedByBlack : _capturedByWhite;

    private int _capturedByBlack, _capturedByWhite;

    public int this[int col, int row] => _cells[col + row * Size];

    public int At(int point) => _cells[point];

    public bool OnBoard(int col, int row) => col >= 0 && row >= 0 && col < Size && row < Size;

    public static int Other(int colour) => 3 - colour;

    /// <summary>Puts a stone without any rule (handicap stones).</summary>
    public void Place(int colour, int col, int row) => _cells[col + row * Size] = (byte)colour;

    /// <summary>What would stop <paramref name="colour"/> playing at (col, row); Refusal.None when it is legal.</summary>
    public Refusal Check(int colour, int col, int row)
    {
        if (!OnBoard(col, row)) return Refusal.Offboard;
        int p = col + row * Size;
        if (_cells[p] != Empty) return Refusal.Occupied;
        if (p == KoPoint) return Refusal.Ko;
        // legal when it has a liberty, captures something, or joins a friendly group that keeps one
        int other = Other(colour);
        bool legal = false;
        _cells[p] = (byte)colour;
        foreach (int n in Neighbours(p))
        {
            if (_cells[n] == Empty) { legal = true; break; }
            if (_cells[n] == other && Liberties(n, 1) == 0) { legal = true; break; }
        }
        if (!legal) legal = Liberties(p, 1) > 0;
        _cells[p] = Empty;
        return legal ? Refusal.None : Refusal.Suicide;
    }

    /// <summary>Plays the move when legal and adds the captured points to <paramref name="captured"/>.</summary>
    public Refusal Play(int colour, int col, int row, List<int>? captured = null)
    {
        var why = Check(colour, col, row);
        if (why != Refusal.None) return why;
        int p = col + row * Size;
        _cells[p] = (byte)colour;
        int other = Other(colour);
        int taken = 0, lastTaken = -1;
        foreach (int n in Neighbours(p))
        {
            if (_cells[n] != other || Liberties(n, 1) > 0) continue;
            int count = Group(n);
            for (int i = 0; i < count; i++)
            {
                int q = _stack[i];
                _cells[q] = Empty;
                captured?.Add(q);
                lastTaken = q;
            }
            taken += count;
        }
        if (colour == Black) _capturedByBlack += taken; else _capturedByWhite += taken;
        // a lone stone that took exactly one stone and has that point as its only liberty is a ko
        KoPoint = taken == 1 && Group(p) == 1 && Liberties(p, 2) == 1 ? lastTaken : -1;
        return Refusal.None;
    }

    public void Pass() => KoPoint = -1;

    /// <summary>The points of the group at <paramref name="point"/> (empty for an empty point).</summary>
    public List<int> GroupPoints(int point)
    {
        if (_cells[point] == Empty) return [];
        int count = Group(point);
        return [.. _stack.AsSpan(0, count)];
    }

    /// <summary>
    /// Area score: stones plus empty regions that touch one colour only, once the <paramref name="dead"/>
    /// points are taken off; komi goes to white.
    /// </summary>
    public (double Black, double White) Score(double komi, IReadOnlySet<int> dead)
    {
        var cells = (byte[])_cells.Clone();
        foreach (int d in dead) if (d >= 0 && d < cells.Length) cells[d] = Empty;
        double black = 0, white = komi;
        var seen = new bool[cells.Length];
        var queue = new Stack<int>();
        for (int p = 0; p < cells.Length; p++)
        {
            if (cells[p] == Black) { black++; continue; }
            if (cells[p] == White) { white++; continue; }
            if (seen[p]) continue;
            int region = 0, touches = 0;
            seen[p] = true;
            queue.Push(p);
            while (queue.Count > 0)
            {
                int q = queue.Pop();
                region++;
                foreach (int n in Neighbours(q))
                {
                    if (cells[n] == Empty)
                    {
                        if (!seen[n]) { seen[n] = true; queue.Push(n); }
                    }
                    else touches |= cells[n];
                }
            }
            if (touches == Black) black += region;
            else if (touches == White) white += region;
        }
        return (black, white);
    }

    /// <summary>The result text of a score: "B+3.5", "W+0.5" or "Draw".</summary>
    public static string ResultText(double black, double white)
    {
        double margin = black - white;
        if (margin == 0) return "Draw";
        return (margin > 0 ? "B+" : "W+") + Math.Abs(margin).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The neighbours of a point, on the board.</summary>
    public NeighbourList Neighbours(int p) => new(p, Size);

    /// <summary>Liberties of the group at <paramref name="p"/>, counted up to <paramref name="enough"/>.</summary>
    private int Liberties(int p, int enough)
    {
        int colour = _cells[p];
        int stamp = ++_stamp;
        int top = 0, found = 0;
        _stack[top++] = p;
        _mark[p] = stamp;
        while (top > 0)
        {
            int q = _stack[--top];
            foreach (int n in Neighbours(q))
            {
                if (_mark[n] == stamp) continue;
                if (_cells[n] == Empty)
                {
                    _mark[n] = stamp;
                    if (++found >= enough) return found;
                }
                else if (_cells[n] == colour)
                {
                    _mark[n] = stamp;
                    _stack[top++] = n;
                }
            }
        }
        return found;
    }

    /// <summary>Collects the group at <paramref name="p"/> into the start of the scratch stack; returns its size.</summary>
    private int Group(int p)
    {
        int colour = _cells[p];
        int stamp = ++_stamp;
        int count = 0, next = 0;
        _stack[count++] = p;
        _mark[p] = stamp;
        while (next < count)
        {
            int q = _stack[next++];
            foreach (int n in Neighbours(q))
            {
                if (_mark[n] == stamp || _cells[n] != colour) continue;
                _mark[n] = stamp;
                _stack[count++] = n;
            }
        }
        return count;
    }

    /// <summary>Up to four neighbours of a point, without allocation.</summary>
    public readonly struct NeighbourList(int point, int size)
    {
        public Enumerator GetEnumerator() => new(point, size);

        public struct Enumerator(int point, int size)
        {
            private int _i = -1;

            public int Current { get; private set; }

            public bool MoveNext()
            {
                int col = point % size, row = point / size;
                while (++_i < 4)
                {
                    switch (_i)
                    {
                        case 0 when col > 0: Current = point - 1; return true;
                        case 1 when col < size - 1: Current = point + 1; return true;
                        case 2 when row > 0: Current = point - size; return true;
                        case 3 when row < size - 1: Current = point + size; return true;
                    }
                }
                return false;
            }
        }
    }
}
