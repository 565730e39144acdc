namespace Korvane.Content.Tests.Support;

/// <summary>GNU Go in GTP mode: one command, one answer ("= ..." or "? ..." then a blank line).</summary>
public sealed class GtpEngine : IDisposable
{
    public const string Program = "/usr/games/gnugo";
    private const string Columns = "ABCDEFGHJKLMNOPQRSTUVWXYZ";

    private readonly LineProcess _process = new(Program, "--mode", "gtp");

    public int Size { get; private set; }

    public void NewGame(int size)
    {
        Ask($"boardsize {size}");
        Ask("clear_board");
        Size = size;
    }

    /// <summary>Sends a command; the answer text, or null when the engine refused it.</summary>
    public string? TryAsk(string command)
    {
        _process.WriteLine(command);
        var first = _process.ReadLine();
        while (first.Length == 0) first = _process.ReadLine();
        var lines = new List<string> { first[1..].Trim() };
        for (var line = _process.ReadLine(); line.Length > 0; line = _process.ReadLine()) lines.Add(line);
        var text = string.Join("\n", lines).Trim();
        return first[0] == '=' ? text : null;
    }

    public string Ask(string command) =>
        TryAsk(command) ?? throw new InvalidOperationException($"GTP refused '{command}'");

    public static string ColourName(int colour) => colour == 1 ? "black" : "white";

    /// <summary>GTP vertex of a 0-based point (rows counted from the top).</summary>
    public string Vertex(int col, int row) => $"{Columns[col]}{Size - row}";

    public (int Col, int Row) Point(string vertex) =>
        (Columns.IndexOf(char.ToUpperInvariant(vertex[0])), Size - int.Parse(vertex[1..]));

    /// <summary>The board as rows of '.', 'X' and 'O' joined by '/', top row first.</summary>
    public string BoardText()
    {
        var cells = new char[Size * Size];
        Array.Fill(cells, '.');
        foreach (var (colour, mark) in new[] { ("black", 'X'), ("white", 'O') })
        {
            foreach (var v in Ask($"list_stones {colour}").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (c, r) = Point(v);
                cells[r * Size + c] = mark;
            }
        }
        return string.Join("/", Enumerable.Range(0, Size).Select(r => new string(cells, r * Size, Size)));
    }

    public void Dispose()
    {
        try { _process.WriteLine("quit"); } catch (IOException) { }
        _process.Dispose();
    }
}
