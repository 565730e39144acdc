using System.Text;
using System.Text.Unicode;

namespace Korvane.Study;

/// <summary>
/// The text of game records from other programs as UTF-8. Records name their character set in CA;
/// older ones name none and are written in the legacy set of their authors' language (GB2312/GBK,
/// Big5, Shift_JIS, EUC-KR). Scripts hand over the record's bytes and get UTF-8 bytes back.
/// </summary>
public static class RecordText
{
    /// <summary>The largest record converted; larger texts are refused rather than decoded.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    private static readonly Lazy<bool> s_codePages = new(() =>
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return true;
    });

    // names records use for each set, lower case without "-" and "_", to the code page that reads it
    private static readonly Dictionary<string, int> s_names = new(StringComparer.Ordinal)
    {
        ["utf8"] = 65001, ["utf"] = 65001, ["usascii"] = 65001, ["ascii"] = 65001,
        ["gb2312"] = 54936, ["gbk"] = 54936, ["gb18030"] = 54936, ["cp936"] = 54936, ["euccn"] = 54936,
        ["windows936"] = 54936, ["hzgb2312"] = 54936, ["936"] = 54936,
        ["big5"] = 950, ["big5hkscs"] = 950, ["cp950"] = 950, ["windows950"] = 950, ["950"] = 950,
        ["shiftjis"] = 932, ["sjis"] = 932, ["cp932"] = 932, ["windows31j"] = 932, ["mskanji"] = 932, ["932"] = 932,
        ["eucjp"] = 51932,
        ["euckr"] = 949, ["cp949"] = 949, ["ksc56011987"] = 949, ["ksc5601"] = 949, ["uhc"] = 949, ["windows949"] = 949, ["949"] = 949,
        ["iso88591"] = 28591, ["latin1"] = 28591, ["windows1252"] = 1252, ["cp1252"] = 1252,
    };

    // the sets guessed between when a record names none and is not UTF-8, in the order ties are settled
    private static readonly (string Name, int CodePage)[] s_guesses =
        [("GB18030", 54936), ("Big5", 950), ("Shift_JIS", 932), ("EUC-KR", 949)];

    /// <summary>
    /// The record's bytes as UTF-8. <paramref name="charset"/> is the record's CA value (or empty): a set
    /// this reader knows decides; an unknown or missing one is guessed from the bytes. Bytes that do
    /// not belong to the set become U+FFFD.
    /// </summary>
    public static byte[] ToUtf8(byte[] bytes, string? charset)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxBytes) throw new ArgumentException($"the record is larger than {MaxBytes / (1024 * 1024)} MB");
        var codePage = CodePage(charset) ?? CodePage(Detect(bytes)) ?? 65001;
        if (codePage == 65001)
            return IsUtf8(bytes) ? bytes : Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes));
        return Encoding.UTF8.GetBytes(Decoding(codePage).GetString(bytes));
    }

    /// <summary>The character set the bytes are most likely written in: "UTF-8" for UTF-8 (and plain ASCII), else the best of GB18030, Big5, Shift_JIS and EUC-KR.</summary>
    public static string Detect(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (IsUtf8(bytes)) return "UTF-8";
        var best = "GB18030";
        var bestScore = double.MinValue;
        foreach (var (name, codePage) in s_guesses)
        {
            var score = Score(bytes, codePage);
            if (score > bestScore) (best, bestScore) = (name, score);
        }
        // EUC-KR's hangul lie where GB2312's common characters do, so both read such bytes equally well;
        // what the text says tells them apart (see ReadsAsKorean)
        if (best == "GB18030" && Score(bytes, 949) >= bestScore && ReadsAsKorean(bytes)) return "EUC-KR";
        return best;
    }

    // The syllables most frequent in Korean text and in Go records (흑 백 승 집...), and the characters most
    // frequent in Chinese text and records. Korean read as GB2312 gives characters seldom used together
    // (捞 措惫篮 孺捞); Chinese read as EUC-KR gives mostly hanja and odd syllables.
    private const string CommonHangul =
        "이다의는에가을고하한지기서로대리사수도자인나어보아들를정시일해그게것라여구주국우전부제만모있없요면니까습세었했내거같경상소신성식생개중되적원용으와과또더은좋잘못단급흑백승집반불계돌바둑선착점";
    private const string CommonHanzi =
        "的一是不了在人有我他这个们中来上大为和国地到以说时要就出会可也你对生能而子那得于着下自之年过发后作里用道行所然家种事成方多经么去法学如都同现当没动面起看定天分还进好小部其些主样理心本前开但因只从想实日黑白胜负目半盘棋手局段先";
    private static readonly HashSet<char> s_commonHangul = [.. CommonHangul];
    private static readonly HashSet<char> s_commonHanzi = [.. CommonHanzi];

    /// <summary>
    /// Whether bytes that GB18030 and EUC-KR both read are Korean: read as EUC-KR, a fair share of what they
    /// say (a quarter, at least three) is among the most frequent syllables, and twice as much as read as
    /// GB2312 is among the most frequent Chinese characters. Too little text stays Chinese, as before.
    /// </summary>
    private static bool ReadsAsKorean(byte[] bytes)
    {
        var korean = Decoding(949).GetString(bytes);
        var chinese = Decoding(54936).GetString(bytes);
        int letters = 0, koreanHits = 0, chineseHits = 0;
        foreach (var c in korean)
        {
            if (c < 0x80) continue;
            letters++;
            if (s_commonHangul.Contains(c)) koreanHits++;
        }
        foreach (var c in chinese)
            if (s_commonHanzi.Contains(c)) chineseHits++;
        return koreanHits >= 3 && koreanHits * 4 >= letters && koreanHits >= 2 * chineseHits;
    }

    /// <summary>The code page of a CA value, or null for one this reader does not know.</summary>
    internal static int? CodePage(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset)) return null;
        var key = new StringBuilder();
        foreach (var c in charset.Trim())
            if (c != '-' && c != '_' && c != ' ') key.Append(char.ToLowerInvariant(c));
        return s_names.TryGetValue(key.ToString(), out var page) ? page : null;
    }

    private static Encoding Decoding(int codePage)
    {
        _ = s_codePages.Value;
        return Encoding.GetEncoding(codePage, EncoderFallback.ReplacementFallback, DecoderFallback.ReplacementFallback);
    }

    public static bool IsUtf8(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Utf8.IsValid(bytes);
    }

    /// <summary>
    /// How well the bytes read in a set: each double-byte character scores by the part of the set it
    /// falls in (the common characters and the kana and hangul count, rare ones little, bytes the set
    /// cannot read count against it). Text in another set decodes to rare characters or fails.
    /// </summary>
    private static double Score(byte[] b, int codePage)
    {
        double score = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var lead = b[i];
            if (lead < 0x80) continue;
            if (codePage == 932 && lead >= 0xA1 && lead <= 0xDF) { score += 0.2; continue; } // half-width katakana
            if (i + 1 >= b.Length) { score -= 5; break; }
            var trail = b[i + 1];
            var value = Pair(codePage, lead, trail);
            if (value < 0) { score -= 5; continue; }
            score += value;
            i++;
        }
        return score;
    }

    // the worth of one double-byte character in a set, or -1 when the set has no such character
    private static double Pair(int codePage, byte lead, byte trail)
    {
        switch (codePage)
        {
            case 54936:
                if (lead < 0x81 || lead > 0xFE || trail < 0x40 || trail == 0x7F || trail == 0xFF) return -1;
                if (trail >= 0xA1 && lead >= 0xB0 && lead <= 0xD7) return 1; // GB2312's common characters
                if (trail >= 0xA1 && lead >= 0xA1 && lead <= 0xA3) return 0.8; // its punctuation
                if (trail >= 0xA1 && lead >= 0xA4 && lead <= 0xA9) return 0.2; // kana, Greek, Cyrillic, boxes
                if (trail >= 0xA1 && lead >= 0xD8 && lead <= 0xF7) return 0.3;
                return 0.05;
            case 950:
                if (lead < 0xA1 || lead > 0xF9 || !(trail >= 0x40 && trail <= 0x7E || trail >= 0xA1 && trail <= 0xFE)) return -1;
                if (lead >= 0xA4 && lead <= 0xC6) return 1; // the commonly used characters
                if (lead <= 0xA3) return 0.8; // punctuation and symbols
                return 0.3;
            case 932:
                if (!(lead >= 0x81 && lead <= 0x9F || lead >= 0xE0 && lead <= 0xFC)) return -1;
                if (trail < 0x40 || trail == 0x7F || trail > 0xFC) return -1;
                if (lead == 0x82 || lead == 0x83) return 1.2; // hiragana and katakana
                if (lead == 0x81) return 0.8;
                if (lead >= 0x88 && lead <= 0x98) return 0.9; // the first level of kanji
                return 0.3;
            case 949:
                if (lead < 0x81 || lead > 0xFE || trail < 0x41 || trail == 0xFF) return -1;
                if (trail >= 0xA1 && lead >= 0xB0 && lead <= 0xC8) return 1; // hangul syllables
                if (trail >= 0xA1 && lead >= 0xA1 && lead <= 0xAC) return 0.8;
                if (trail >= 0xA1 && lead >= 0xCA && lead <= 0xFD) return 0.2; // hanja
                return 0.1;
            default:
                return -1;
        }
    }
}
