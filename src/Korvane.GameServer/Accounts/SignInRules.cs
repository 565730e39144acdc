using System.Globalization;
using System.Text;

namespace Korvane.GameServer.Accounts;

/// <summary>What a name, a password and a chat text may be.</summary>
public static class SignInRules
{
    public const int MaxNameChars = 20;
    /// <summary>A name's characters may be built of several code points (combining marks); this bounds them.</summary>
    public const int MaxNameBytes = 80;
    public const int MaxPasswordBytes = 128;
    public const int MaxChatChars = 500;
    public const int MaxChatBytes = 2000;

    /// <summary>The computer opponent's name; no one may sign in with it.</summary>
    public const string ComputerName = "GNU Go";

    /// <summary>1 to 20 characters (counted as the reader sees them) in at most 80 bytes, no control characters,
    /// no outer spaces, not the computer's name in any form. <paramref name="name"/> is in its canonical form.</summary>
    public static bool NameIsValid(string name)
    {
        int chars = new StringInfo(name).LengthInTextElements;
        if (chars < 1 || chars > MaxNameChars || Encoding.UTF8.GetByteCount(name) > MaxNameBytes || name.Trim() != name) return false;
        foreach (var rune in name.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned)
                return false;
        }
        return Names.Key(name) != ComputerKey;
    }

    private static readonly string ComputerKey = Names.Key(ComputerName);

    public static bool PasswordIsValid(string password) => Encoding.UTF8.GetByteCount(password) <= MaxPasswordBytes;

    public static bool ChatIsValid(string text) =>
        text.Length <= MaxChatBytes && Encoding.UTF8.GetByteCount(text) <= MaxChatBytes && new StringInfo(text).LengthInTextElements <= MaxChatChars;
}
