/*
 * Checks that ReceiveStore cuts a byte stream into whole frame bodies wherever the reads happen to
 * split it. Append takes a chunk, its byte count and a callback, which runs for each finished body
 * before Append returns. Unfinished bytes stay in the store, visible through Length, so successive
 * calls in a test build on one another.
 */
using Korvane.Wire;

namespace Korvane.Wire.Tests;

public class ReceiveStoreTests
{
    /// <summary>
    /// Each string is one read. The list is new on every call, so it holds just the bodies these
    /// reads completed, while leftovers stay in the store.
    /// </summary>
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
        // This read ends inside the four-byte length; the next completes it and brings one of the
        // three body bytes.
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

        // A zero length already describes a whole frame, yet its empty body is delivered only once
        // more bytes arrive.
        Assert.Empty(Feed(store, "00000000"));
        Assert.Equal(4, store.Length);
        Assert.Equal(["", "07"], Feed(store, "0100000007"));
        Assert.Equal(0, store.Length);
    }

    [Theory]
    [InlineData("FFFFFFFF00")]          // negative
    [InlineData("1100000000")]          // one past the limit, refused before the body arrives
    [InlineData("FFFFFF7F00")]          // the largest the field can say
    public void A_negative_or_too_long_length_fails_at_once(string hex)
    {
        var store = new ReceiveStore { MaxFrameLength = 16 };
        Assert.Throws<InvalidDataException>(() => Feed(store, hex));
        Assert.Equal(ReceiveStore.DefaultMaxFrameLength, new ReceiveStore().MaxFrameLength);
    }

    [Fact]
    public void A_frame_at_the_limit_and_a_large_frame_in_small_reads_come_out_whole()
    {
        var store = new ReceiveStore { MaxFrameLength = 16 };
        // Sixteen AA bytes match the limit exactly: it is inclusive and leaves out the four-byte
        // length.
        Assert.Equal([new string('A', 32)], Feed(store, "10000000" + new string('A', 32)));

        // a 1 MiB body fed in reads of 8 KiB, with the next frame's length behind it
        var big = new byte[1 << 20];
        new Random(7).NextBytes(big);
        var wire = new byte[4 + big.Length + 4];
        BitConverter.GetBytes(big.Length).CopyTo(wire, 0);
        big.CopyTo(wire, 4);
        wire[^4] = 1; // the next frame's length, its body still to come
        var large = new ReceiveStore();
        var bodies = new List<byte[]>();
        // The 1048584 bytes make 129 reads; the last holds eight, the body's final four and the
        // next length.
        for (int at = 0; at < wire.Length; at += 8192)
        {
            var piece = wire.AsSpan(at, Math.Min(8192, wire.Length - at)).ToArray();
            large.Append(piece, piece.Length, bodies.Add);
        }
        Assert.Equal(big, Assert.Single(bodies));
        Assert.Equal(4, large.Length);
        large.Append([7], 1, bodies.Add);
        Assert.Equal([7], bodies[1]);
        Assert.Equal(0, large.Length);
    }
}
