namespace Korvane.GameServer.Computer;

/// <summary>GTP vertices ("D4": a column letter without I, the row counted from the bottom) and our points.</summary>
public static class Vertex
{
    private const string Columns = "ABCDEFGHJKLMNOPQRSTUVWXYZ";

    public static string Of(int col, int row, int size) => col < 0 ? "pass" : $"{Columns[col]}{size - row}";

    /// <summary>(col, row) of a vertex, (-1, -1) for a pass, null for anything else (such as "resign").</summary>
    public static (int Col, int Row)? Parse(string vertex, int size)
    {
        var v = vertex.Trim().ToUpperInvariant();
        if (v == "PASS") return (-1, -1);
        if (v.Length < 2) return null;
        int col = Columns.IndexOf(v[0]);
        if (col < 0 || col >= size || !int.TryParse(v.AsSpan(1), out int number) || number < 1 || number > size) return null;
        return (col, size - number);
    }

    public static string Colour(int colour) => colour == 1 ? "black" : "white";
}
