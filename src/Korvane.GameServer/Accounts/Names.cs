using System.Globalization;
using System.Text;

namespace Korvane.GameServer.Accounts;

/// <summary>
/// Player names in two forms. The form kept and shown is the name in NFC with every kind of space as a plain
/// space. The key that makes names unique folds what reads alike: compatibility forms (full-width letters),
/// case, runs of spaces, and letters of other scripts that look like Latin ones, so "ALICE", "Ａｌｉｃｅ" and
/// "аlice" (a Cyrillic a) are all the name "alice".
/// </summary>
public static class Names
{
    /// <summary>The form a name is kept and shown in.</summary>
    public static string Canonical(string name)
    {
        var nfc = name.Normalize(NormalizationForm.FormC);
        var b = new StringBuilder(nfc.Length);
        foreach (var c in nfc) b.Append(char.GetUnicodeCategory(c) == UnicodeCategory.SpaceSeparator ? ' ' : c);
        return b.ToString();
    }

    /// <summary>The key two names share when they read alike.</summary>
    public static string Key(string name)
    {
        var folded = Canonical(name).Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant();
        var b = new StringBuilder(folded.Length);
        foreach (var c in folded)
        {
            char k = LookAlikes.TryGetValue(c, out var latin) ? latin : char.GetUnicodeCategory(c) == UnicodeCategory.SpaceSeparator ? ' ' : c;
            if (k == ' ' && (b.Length == 0 || b[^1] == ' ')) continue;
            b.Append(k);
        }
        if (b.Length > 0 && b[^1] == ' ') b.Length--;
        return b.ToString();
    }

    // lower-case Cyrillic and Greek letters drawn like a Latin letter (some only in their capital form)
    private static readonly Dictionary<char, char> LookAlikes = new()
    {
        ['а'] = 'a', ['в'] = 'b', ['е'] = 'e', ['ё'] = 'e', ['һ'] = 'h', ['н'] = 'h', ['і'] = 'i', ['ї'] = 'i', ['ј'] = 'j',
        ['к'] = 'k', ['ӏ'] = 'l', ['м'] = 'm', ['п'] = 'n', ['о'] = 'o', ['р'] = 'p', ['ԛ'] = 'q', ['г'] = 'r', ['ѕ'] = 's',
        ['с'] = 'c', ['т'] = 't', ['у'] = 'y', ['ү'] = 'y', ['ԝ'] = 'w', ['х'] = 'x', ['ԁ'] = 'd', ['з'] = '3',
        ['α'] = 'a', ['β'] = 'b', ['ε'] = 'e', ['η'] = 'n', ['ι'] = 'i', ['κ'] = 'k', ['ν'] = 'v', ['ο'] = 'o', ['ρ'] = 'p',
        ['τ'] = 't', ['υ'] = 'u', ['χ'] = 'x', ['γ'] = 'y', ['ω'] = 'w', ['ζ'] = 'z', ['μ'] = 'm',
    };
}
