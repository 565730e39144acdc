using System.Data.Common;
using System.Globalization;
using Korvane.GameServer.Clocks;

namespace Korvane.GameServer.Store;

/// <summary>A games row to and from the columns of <see cref="Schema.GameColumns"/>, the same for both stores.</summary>
internal static class GameRows
{
    /// <summary>The parameter names, in column order, for an insert of <see cref="Schema.GameColumns"/>.</summary>
    public static readonly string[] Names =
        Schema.GameColumns.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The row's values in column order (null for a missing value).</summary>
    public static object?[] Values(GameRow g)
    {
        var t = g.TermsOrDefault;
        return
        [
            g.Id, g.Size, g.Komi, g.Handicap, g.Main, g.Byo, g.Periods, g.Black, g.White, g.Computer, g.Level, g.State, g.Result, g.Reason,
            Iso(g.Created), g.Finished is { } f ? Iso(f) : null,
            t.Time.Word, t.Time.Increment, t.Time.Cap, t.Time.Stones, t.Rated ? 1 : 0, t.Free ? "free" : "fixed",
            t.BlackRank, t.WhiteRank, t.PlacedText,
        ];
    }

    public static GameRow Read(DbDataReader r)
    {
        string? Text(int i) => r.IsDBNull(i) ? null : r.GetString(i);
        var row = new GameRow(
            r.GetInt32(0), r.GetInt32(1), r.GetDouble(2), r.GetInt32(3), r.GetDouble(4), r.GetDouble(5), r.GetInt32(6),
            Text(7), Text(8), r.GetInt32(9), r.GetInt32(10), r.GetString(11), Text(12), Text(13),
            ParseIso(r.GetString(14)), Text(15) is { } f ? ParseIso(f) : null);
        // a row from before the term columns has none of them
        if (Text(16) is not { } clock || TimeControl.Parse(clock) is not { } system) return row;
        var time = new TimeControl(system, row.Main, row.Byo, row.Periods, r.IsDBNull(17) ? 0 : r.GetDouble(17),
            r.IsDBNull(18) ? 0 : r.GetDouble(18), r.IsDBNull(19) ? 0 : r.GetInt32(19));
        var terms = new GameTerms(time, !r.IsDBNull(20) && r.GetInt32(20) == 1, Text(21) == "free", Text(22) ?? "", Text(23) ?? "",
            GameTerms.ParsePlaced(Text(24)));
        // terms that say no more than the older columns do read back as none, as they were written
        return terms == row.TermsOrDefault ? row : row with { Terms = terms };
    }

    public static string Iso(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseIso(string s) => DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
}
