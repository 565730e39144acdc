using System.Text;
using Korvane.Study;
using Korvane.Tests.Script;

namespace Korvane.Tests.Study;

/// <summary>Records in the legacy character sets of Chinese, Japanese and Korean programs, read as UTF-8.</summary>
public sealed class RecordTextTests
{
    private static readonly string s_records = Path.Combine(RepositoryRoot(), "content", "tests", "records");

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Korvane.sln above " + AppContext.BaseDirectory);
    }

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(s_records, name));

    // the file, the charset given (as CA says, or "" for none), what the converter must find in it
    public static TheoryData<string, string, string> Records() => new()
    {
        { "gb2312.sgf", "gb2312", "PB[柯洁]PW[古力]" },
        { "big5.sgf", "Big5", "PB[許家元]PW[王銘琬]C[功夫\\]很深]" }, // 許 and 功 end in 0x5C
        { "shiftjis.sgf", "Shift_JIS", "PW[ソン・テゴン]C[表の一手]" }, // so do ソ and 表
        { "euckr.sgf", "EUC-KR", "PB[이세돌]PW[박정환]" },
        { "gbk-noca.sgf", "", "PB[聂卫平]PW[马晓春]" },
        { "big5-noca.sgf", "", "PB[許家元]PW[林海峰]" },
        { "shiftjis-noca.sgf", "", "PB[井山裕太]PW[張栩]" },
        { "euckr-noca.sgf", "", "PB[이세돌]PW[박정환]RE[B+R]C[흑 불계승." },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_reads_as_utf8_by_its_CA_or_by_its_bytes(string file, string charset, string expected)
    {
        var text = Encoding.UTF8.GetString(RecordText.ToUtf8(Fixture(file), charset));
        Assert.Contains(expected, text);
        // the CA the file names gives the same text as no CA at all (the guess), EUC-KR too, whose hangul
        // lie where GB2312's common characters do
        if (charset.Length > 0)
            Assert.Equal(text, Encoding.UTF8.GetString(RecordText.ToUtf8(Fixture(file), "")));
    }

    // Korean and Chinese texts in the byte ranges both sets share: what they say decides, and too little
    // to tell stays Chinese
    [Theory]
    [InlineData("이세돌 박정환", "EUC-KR", "EUC-KR")]
    [InlineData("백 3집반 승", "EUC-KR", "EUC-KR")]
    [InlineData("柯洁 古力", "GB2312", "GB18030")]
    [InlineData("白中盘胜", "GB2312", "GB18030")]
    [InlineData("这是一盘很精彩的对局，黑棋在中盘取得优势", "GB2312", "GB18030")]
    [InlineData("고", "EUC-KR", "GB18030")]
    public void Korean_is_told_from_Chinese_by_what_it_says(string text, string written, string detected)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var bytes = Encoding.GetEncoding(written).GetBytes("(;C[" + text + "])");
        Assert.Equal(detected, RecordText.Detect(bytes));
    }

    [Fact]
    public void Utf8_stays_as_it_is_and_an_unknown_charset_is_guessed()
    {
        var utf8 = Encoding.UTF8.GetBytes("(;CA[UTF-8]PB[黑]C[é])");
        Assert.Same(utf8, RecordText.ToUtf8(utf8, "UTF-8"));
        Assert.Equal("UTF-8", RecordText.Detect(utf8));
        Assert.Contains("PB[柯洁]", Encoding.UTF8.GetString(RecordText.ToUtf8(Fixture("gb2312.sgf"), "x-made-up")));
        // a record that says UTF-8 but holds other bytes keeps its structure, the bad bytes replaced
        Assert.Equal("(;C[\uFFFD])", Encoding.UTF8.GetString(RecordText.ToUtf8([.. "(;C["u8, 0xFF, .. "])"u8], "UTF-8")));
        Assert.Throws<ArgumentException>(() => RecordText.ToUtf8(new byte[RecordText.MaxBytes + 1], ""));
    }

    [Fact]
    public void The_content_reader_converts_through_the_host()
    {
        using var host = new ScriptHost();
        var lua = Path.Combine(RepositoryRoot(), "content", "lua");
        foreach (var file in new[] { "Logic/GoBoard.lua", "Logic/Sgf.lua", "Logic/Records.lua" })
            host.State.DoString(File.ReadAllText(Path.Combine(lua, file)), file);
        host.State.DoString("function ReadNames(bytes) local g = assert(Sgf.Read(bytes)) return g.black .. '|' .. g.white .. '|' .. g.comment .. '|' .. g.tree.props.CA[1] end");
        foreach (var (file, expected) in new[] { ("big5.sgf", "許家元|王銘琬|功夫]很深|UTF-8"), ("euckr.sgf", "이세돌|박정환|좋은 수|UTF-8") })
        {
            using var names = host.State.GetFunction("ReadNames")!;
            Assert.Equal(expected, names.Call(Fixture(file))[0]);
        }
    }
}
