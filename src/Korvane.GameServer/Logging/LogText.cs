using System.Globalization;
using System.Text;

namespace Korvane.GameServer.Logging;

/// <summary>Client-chosen text (names, call names, chat) made safe for one log line: quoted, control and
/// format characters escaped so they cannot start or fake a line, and cut short with its full length said.</summary>
public static class LogText
{
    /// <summary>Characters of client text shown before it is cut.</summary>
    public const int Shown = 48;

    public static string Quote(string? text)
    {
        if (text == null) return "nil";
        var b = new StringBuilder(Math.Min(text.Length, Shown) + 16);
        b.Append('"');
        int shown = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (shown == Shown)
            {
                b.Append("\"… (").Append(Encoding.UTF8.GetByteCount(text).ToString(CultureInfo.InvariantCulture)).Append(" bytes)");
                return b.ToString();
            }
            shown++;
            switch (rune.Value)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    var cat = Rune.GetUnicodeCategory(rune);
                    if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                        or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned
                        or UnicodeCategory.PrivateUse)
                        b.Append(CultureInfo.InvariantCulture, $"\\u{{{rune.Value:x}}}");
                    else
                        b.Append(rune.ToString());
                    break;
            }
        }
        return b.Append('"').ToString();
    }
}
