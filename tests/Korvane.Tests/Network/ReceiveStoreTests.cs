/*
 * Checks how ReceiveStore cuts a byte stream into bodies, each preceded by a four-byte length with
 * the low byte first. Feed appends hex reads and returns the bodies completed by them; unfinished
 * bytes stay in the store, so successive calls act as one stream.
 */
using Korvane.Network.Wire;

namespace Korvane.Tests.Network;

public class ReceiveStoreTests
{
    private static List<string> Feed(ReceiveStore store, params string[] reads)
    {
        var bodies = new List<string>();
        foreach (var hex in reads)
        {
            var bytes = Convert.FromHexString(hex);
            store.Append(bytes, bytes.Length, b => bodies.Add(Convert.ToHexString(b)));
        }
        return bodies;
    }

    [Fact]
    public void Frames_split_or_joined_come_out_whole_and_in_order()
    {
        var store = new ReceiveStore();
        Assert.Empty(Feed(store, "0300"));
        Assert.Empty(Feed(store, "0000AA"));
        Assert.Equal(["AABBCC"], Feed(store, "BBCC"));
        Assert.Equal(0, store.Length);

        Assert.Equal(["01", "0203"], Feed(store, "0100000001" + "020000000203"));
    }

    [Fact]
    public void A_bare_length_or_a_trailing_empty_body_waits()
    {
        var store = new ReceiveStore();
        Assert.Empty(Feed(store, "02000000"));
        Assert.Equal(4, store.Length);
        Assert.Equal(["0909"], Feed(store, "0909"));

        // An empty body at the end of the data is held back, leaving its four length bytes in the
        // store; it comes out, ahead of 07, once more bytes arrive.
        Assert.Empty(Feed(store, "00000000"));
        Assert.Equal(4, store.Length);
        Assert.Equal(["", "07"], Feed(store, "0100000007"));
        Assert.Equal(0, store.Length);
    }

    [Fact]
    public void A_negative_length_fails()
    {
        var store = new ReceiveStore();
        // FFFFFFFF reads as -1.
        Assert.Throws<InvalidDataException>(() => Feed(store, "FFFFFFFF00"));
    }
}
