namespace Korvane.GameServer.Rules;

/// <summary>The fixed handicap points: the star points on the third line below size 13, the fourth from 13 up.</summary>
public static class Handicap
{
    /// <summary>The largest handicap a board size takes (0: none).</summary>
    public static int MaxFor(int size) => size < 7 ? 0 : size == 7 || size % 2 == 0 ? 4 : 9;

    /// <summary>The handicap stones as (col, row), in the order they are placed.</summary>
    public static IReadOnlyList<(int Col, int Row)> Points(int size, int stones)
    {
        if (stones == 0) return [];
        if (stones < 2 || stones > MaxFor(size))
            throw new ArgumentOutOfRangeException(nameof(stones), stones, $"a {size}x{size} board takes a handicap of 2 to {MaxFor(size)}");
        int e = size < 13 ? 2 : 3, m = size - 1 - e, c = (size - 1) / 2;
        var points = new List<(int, int)> { (m, e), (e, m) };
        if (stones >= 3) points.Add((e, e));
        if (stones >= 4) points.Add((m, m));
        if (stones is 5 or 7 or 9) points.Add((c, c));
        if (stones >= 6) { points.Add((e, c)); points.Add((m, c)); }
        if (stones >= 8) { points.Add((c, e)); points.Add((c, m)); }
        return points;
    }
}
