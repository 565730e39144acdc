using System.Globalization;
using System.Text;
using Korvane.GameServer.Rules;

namespace Korvane.GameServer.Records;

/// <summary>A game as SGF text: SZ, KM, HA with the AB stones (fixed or placed) and PL[W], PB, PW, the ranks (BR,
/// WR), the rules (RU[Chinese], the ones the server counts by) and the time settings (TM, OT in the form of the
/// clock) so other programs read the game as it was played, DT, RE once ended, and the moves.</summary>
public static class SgfWriter
{
    public static string Write(int size, double komi, int handicap, string black, string white, DateTimeOffset date,
        string? result, IEnumerable<(int Colour, int Col, int Row)> moves, double main = 0, double byo = 0, int periods = 0,
        Store.GameTerms? terms = null)
    {
        var time = terms?.Time ?? Clocks.TimeControl.FromByoYomi(main, byo, periods);
        var sb = new StringBuilder("(;GM[1]FF[4]CA[UTF-8]AP[Korvane]");
        sb.Append("SZ[").Append(size).Append(']');
        sb.Append("KM[").Append(komi.ToString("0.0#", CultureInfo.InvariantCulture)).Append(']');
        if (handicap > 0)
        {
            sb.Append("HA[").Append(handicap).Append("]AB");
            var stones = terms?.Placed?.Select(q => (q % size, q / size)) ?? Handicap.Points(size, handicap);
            foreach (var (c, r) in stones) sb.Append('[').Append(Point(c, r)).Append(']');
            sb.Append("PL[W]");
        }
        sb.Append("PB[").Append(Escape(black)).Append(']');
        sb.Append("PW[").Append(Escape(white)).Append(']');
        // a rank is written once there is one ("?" is a player without rated games yet)
        if (terms?.BlackRank is { Length: > 0 } br && br != "?") sb.Append("BR[").Append(Escape(br)).Append(']');
        if (terms?.WhiteRank is { Length: > 0 } wr && wr != "?") sb.Append("WR[").Append(Escape(wr)).Append(']');
        sb.Append("RU[Chinese]");
        if (time.Timed) sb.Append("TM[").Append(time.Main.ToString("0.##", CultureInfo.InvariantCulture)).Append(']');
        if (time.Overtime is { } ot) sb.Append("OT[").Append(Escape(ot)).Append(']');
        sb.Append("DT[").Append(date.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append(']');
        if (result != null) sb.Append("RE[").Append(Escape(result)).Append(']');
        foreach (var (colour, col, row) in moves)
        {
            sb.Append(colour == Board.Black ? ";B[" : ";W[");
            if (col >= 0) sb.Append(Point(col, row));
            sb.Append(']');
        }
        return sb.Append(")\n").ToString();
    }

    private static string Point(int col, int row) => $"{(char)('a' + col)}{(char)('a' + row)}";

    private static string Escape(string text) => text.Replace("\\", "\\\\").Replace("]", "\\]");
}
