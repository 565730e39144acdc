/*
 * Pins the frames that Cmd.CreateCmd builds and how CreateFun, CreateArgs and OnArgs take them
 * apart. A frame is a four-byte length of what follows, a four-byte count of the values after the
 * name, then entries that start with a two-byte tag, the name first; all numbers are
 * little-endian. Decoding tests cut off the length with [4..], give the body to CreateFun, and
 * pass the offset and count it returns on to CreateArgs. Script tables need UseScriptTables to be
 * called before they are encoded.
 */
using System.Text;
using Korvane.Wire;

namespace Korvane.Wire.Tests;

public class CmdTests
{
    private static string Hex(byte[] b) => Convert.ToHexString(b);
    /// <summary>
    /// Strips the spaces, commas and bars that group fields in the expected text, leaving plain hex
    /// to compare.
    /// </summary>
    private static string H(string spaced) => spaced.Replace(" ", "").Replace(",", "").Replace("|", "");
    /// <summary>
    /// Encodes as UTF-8, which gives the same bytes as ASCII for the plain names used here.
    /// </summary>
    private static string Ascii(string s) => Convert.ToHexString(Encoding.UTF8.GetBytes(s));

    [Fact]
    public void Worked_example_with_toInit_true_and_false()
    {
        // With toInit true a double is rounded down to a four-byte integer, 3.7 to 3. The length
        // is 4 for the count + 10 for the name + 6 + 9 = 29, or 1D.
        var asInt = Cmd.CreateCmd(true, "Move", 3.7, "abc");
        Assert.Equal(H("1D 00 00 00 | 02 00 00 00 | 02 00, 04 00 00 00, 4D 6F 76 65 | 01 00, 03 00 00 00 | 02 00, 03 00 00 00, 61 62 63"), Hex(asInt));

        // With toInit false the double keeps its eight bytes, so its entry grows from 6 to 10 and
        // the length to 33, or 21 in hex.
        var asDouble = Cmd.CreateCmd(false, "Move", 3.7, "abc");
        Assert.Equal(H("21 00 00 00 | 02 00 00 00 | 02 00, 04 00 00 00, 4D 6F 76 65 | 03 00, 9A 99 99 99 99 99 0D 40 | 02 00, 03 00 00 00, 61 62 63"), Hex(asDouble));
    }

    [Fact]
    public void Nested_list_example_and_its_decoding()
    {
        var frame = Cmd.CreateCmd(true, "Put", new List<object> { 1, "x" });
        var body = frame[4..];
        // A list header holds the byte length of its contents, not the number of items: 6 for the
        // integer and 7 for the text make 0D.
        Assert.Equal(H("01 00 00 00 | 02 00, 03 00 00 00, 50 75 74 | 0A 00, 0D 00 00 00 | 01 00, 01 00 00 00 | 02 00, 01 00 00 00, 78"), Hex(body));
        Assert.Equal(32, body.Length);

        var fun = Cmd.CreateFun(body, 0);
        // CreateFun returns the name, the offset of the first argument and the count. The offset
        // is 4 + 2 + 4 + 3 = 13; that it equals the list's byte length is chance.
        Assert.Equal(["Put", 13, 1], fun);
        // The last argument is an end offset in the body, not the number of bytes left after the
        // start.
        var args = Cmd.CreateArgs(body, (int)fun[1], (int)fun[2], body.Length);
        var list = Assert.IsType<List<object?>>(Assert.Single(args!));
        Assert.Equal([1, "x"], list);
    }

    [Fact]
    public void Login_and_ping_frames()
    {
        Assert.Equal(H("22 00 00 00, 01 00 00 00, 02 00, 09 00 00 00") + Ascii("LoginUser") + "0200" + "09000000" + Ascii("CGONETCMD"),
            Hex(Cmd.CreateCmd(true, "LoginUser", "CGONETCMD")));
        Assert.Equal(H("0E 00 00 00, 00 00 00 00, 02 00, 04 00 00 00, 50 49 4E 47"), Hex(Cmd.CreateCmd(true, "PING")));
        // The count excludes the name, so a call with no values at all gives -1, written as
        // FFFFFFFF.
        Assert.Equal("04000000FFFFFFFF", Hex(Cmd.CreateCmd(true)));
    }

    /// <summary>
    /// Rows give toInit, the value and its expected entry. The integer form rounds down, so -0.5
    /// becomes -1, clamps to the int range, so 1e12 becomes 2147483647, and turns NaN into 0. An
    /// empty string marks a kind that is left out.
    /// </summary>
    public static TheoryData<bool, object, string> Values => new()
    {
        { true, -0.5, "0100FFFFFFFF" },
        { false, -0.5, "0300000000000000E0BF" },
        { true, 1e12, "0100FFFFFF7F" },
        { true, -1e12, "010000000080" },
        { true, double.NaN, "010000000000" },
        { true, (short)-2, "0000FEFF" },
        { true, 7, "010007000000" },
        { true, "", "020000000000" },
        { true, Array.Empty<byte>(), "0B0000000000" },
        { true, new byte[] { 1, 2 }, "0B00020000000102" },
        { true, new List<object>(), "0A0000000000" },
        { true, true, "" },
        { true, 5L, "" },
        { true, 1.5f, "" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_value_kind_has_its_tag(bool toInit, object value, string expected)
    {
        var frame = Cmd.CreateCmd(toInit, "f", value);
        // length, the count of values after the name, the name "f", then the value under test (kinds
        // without an entry are left out and not counted)
        var count = expected.Length == 0 ? "00000000" : "01000000";
        Assert.Equal(count + "0200" + "01000000" + "66" + expected, Hex(frame[4..]));
    }

    [Fact]
    public void Values_left_out_are_not_counted_so_the_call_reads_whole()
    {
        // a boolean, a 64-bit integer and a float between real values: the count is what follows the name
        var body = Cmd.CreateCmd(false, "Say", true, "hi", 5L, 2.5, 1.5f)[4..];
        var fun = Cmd.CreateFun(body, 0);
        Assert.Equal(["Say", 13, 2], fun);
        // Had the three skipped values been counted, the count would be 5 and three null slots
        // would follow these two.
        Assert.Equal(["hi", 2.5], Cmd.CreateArgs(body, 13, 2, body.Length)!);
        // inside a list there is no count; the list's byte count covers what was written
        var listed = Cmd.CreateCmd(true, "f", new List<object> { false, 3 })[4..];
        Assert.Equal("01000000" + "0200" + "01000000" + "66" + "0A0006000000" + "010003000000", Hex(listed));
    }

    [Fact]
    public void Encoding_refuses_nil_typed_lists_and_self_nesting()
    {
        // Null and a List<int> raise an error, unlike a boolean or a long, which are silently left
        // out.
        Assert.Throws<ArgumentNullException>(() => Cmd.CreateCmd(true, "f", null));
        Assert.Throws<ArgumentException>(() => Cmd.CreateCmd(true, "f", new List<int> { 1 }));
        var loop = new List<object>();
        // A list that contains itself would recurse without end, and .NET can't catch a stack
        // overflow, so the encoder has to stop with an ordinary exception.
        loop.Add(loop);
        Assert.Throws<InvalidOperationException>(() => Cmd.CreateCmd(true, "f", loop));
    }

    [Fact]
    public void Script_tables_encode_their_sequence_part()
    {
        // The registration is static and isn't undone here, so it outlives this test. The delegate
        // tells Cmd how to get the items from an object of the given type.
        Cmd.UseScriptTables(typeof(FakeTable), t => ((FakeTable)t).Sequence);
        // Skips 15 bytes: the length, the count and the seven-byte entry for the name "f".
        Assert.Equal("0A0000000000", Hex(Cmd.CreateCmd(true, "f", new FakeTable([]))[15..]));
        var nested = Cmd.CreateCmd(true, "f", new FakeTable([2.0, new FakeTable([3.9])]))[15..];
        // The outer length is 18, or 12 in hex: 6 for the integer, 6 for the inner header and 6
        // for the inner integer.
        Assert.Equal("0A0012000000" + "010002000000" + "0A0006000000" + "010003000000", Hex(nested));
    }

    private sealed record FakeTable(IReadOnlyList<object?> Sequence);

    [Fact]
    public void Decoding_tags_signs_and_slots()
    {
        var body = Cmd.CreateCmd(false, "f", (short)-1, 2.5)[4..];
        var fun = Cmd.CreateFun(body, 0);
        Assert.Equal(["f", 11, 2], fun);
        // Two entries read into three slots leave the last one null, while a second entry with
        // only one slot to go to is an error.
        Assert.Equal([(short)-1, 2.5, null], Cmd.CreateArgs(body, 11, 3, body.Length)!);
        Assert.Throws<InvalidDataException>(() => Cmd.CreateArgs(body, 11, 1, body.Length));

        // The first entry is an integer, not text, so there is no name and the result is empty
        // rather than an exception.
        Assert.Empty(Cmd.CreateFun(Convert.FromHexString("00000000" + "010001000000"), 0));
        Assert.Equal([(byte)9], Assert.IsType<byte[]>(Cmd.OnArgs(Convert.FromHexString("0B000100000009"), 0, 7)![0]));
    }

    /// <summary>
    /// The limit is one slot per body byte, so 11 is the first count refused for 10 bytes.
    /// 0x20000000 slots would need 4 GiB of references on a 64-bit host.
    /// </summary>
    [Theory]
    [InlineData(0x20000000)]
    [InlineData(100_000)]
    [InlineData(11)]
    public void A_count_beyond_what_the_body_can_hold_fails_before_any_slot_is_made(int count)
    {
        // a 10-byte body: the count, then a call with an empty name and nothing after it
        var body = Convert.FromHexString(Convert.ToHexString(BitConverter.GetBytes(count)) + "0200" + "00000000");
        // CreateFun passes the count on unchecked; the refusal comes from CreateArgs.
        var fun = Cmd.CreateFun(body, 0);
        Assert.Throws<InvalidDataException>(() => Cmd.CreateArgs(body, (int)fun[1], (int)fun[2], body.Length));
        // up to one slot per byte is still taken: entries a sender skipped leave empty slots
        Assert.Equal(new object?[10], Cmd.CreateArgs(body, (int)fun[1], 10, body.Length));
    }

    [Fact]
    public void Unknown_tags_yield_none_at_top_level_and_inside_a_list()
    {
        // An unknown tag discards the whole result, including the integer already decoded before
        // it.
        Assert.Null(Cmd.OnArgs(Convert.FromHexString("010001000000" + "0C00"), 0, 8));
        Assert.Null(Cmd.CreateArgs(Convert.FromHexString("0C00"), 0, 1, 2));
        // Inside a list the damage stays local: the list's slot is null, and its byte length of 2
        // shows where the next entry, the 5, begins.
        var withBadList = Cmd.OnArgs(Convert.FromHexString("0A0002000000" + "0C00" + "010005000000"), 0, 14)!;
        Assert.Equal([null, 5], withBadList);
    }

    [Theory]
    [InlineData("0200" + "05000000" + "6162")]          // text longer than the body
    [InlineData("0200" + "FFFFFFFF")]                   // negative length
    [InlineData("0100" + "0100")]                       // integer cut short
    [InlineData("0A00" + "10000000" + "0100")]          // list longer than the body
    [InlineData("0B00" + "FEFFFFFF")]                   // negative byte count
    public void Reads_outside_the_body_fail(string hex)
    {
        var run = Convert.FromHexString(hex);
        // The exact type matters: an index or range exception escaping from the array access would
        // fail these rows.
        Assert.Throws<InvalidDataException>(() => Cmd.OnArgs(run, 0, run.Length));
    }

    [Fact]
    public void CreateFun_on_short_bodies_fails()
    {
        Assert.Throws<InvalidDataException>(() => Cmd.CreateFun([1, 0], 0));
        Assert.Throws<InvalidDataException>(() => Cmd.CreateFun(Convert.FromHexString("00000000" + "0200" + "09000000" + "41"), 0));
    }

    [Fact]
    public void Number_readers_are_little_endian()
    {
        // The three reads overlap in one array: 01 00 00 00 from index 1 is 1, FF 01 from index 0
        // is 0x01FF, and the eight bytes from index 5 are 1.0.
        byte[] b = [0xFF, 0x01, 0x00, 0x00, 0x00, 0, 0, 0, 0, 0, 0, 0xF0, 0x3F];
        Assert.Equal(1, Cmd.ReadInt(b, 1));
        Assert.Equal((short)0x01FF, Cmd.ReadInt16(b, 0));
        Assert.Equal(1.0, Cmd.ReadDouble(b, 5));
        // Despite its name, Reverse returns the same array in its old order here; a reversal would
        // have put 3F first.
        Assert.Same(b, Cmd.Reverse(b));
        Assert.Equal(0xFF, b[0]);
    }
}
