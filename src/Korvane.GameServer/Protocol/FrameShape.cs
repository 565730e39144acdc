using System.Buffers.Binary;
using Korvane.Wire;

namespace Korvane.GameServer;

/// <summary>
/// Checks that a call's values lie within its frame before they are decoded where they lie, in the connection's
/// receive buffer beside other frames: every counted value (text, list, bytes) must end inside the frame, and
/// lists nest no deeper than the codec reads.
/// </summary>
internal static class FrameShape
{
    /// <summary>Null when the values from <paramref name="start"/> fill the frame up to <paramref name="end"/>
    /// exactly, else what is wrong.</summary>
    public static string? Check(byte[] body, int start, int end) => Walk(body, start, end, 0);

    private static string? Walk(byte[] body, int p, int end, int depth)
    {
        while (p < end)
        {
            if (end - p < 2) return "a value's tag runs past the end of the frame";
            short tag = BinaryPrimitives.ReadInt16LittleEndian(body.AsSpan(p));
            int size = tag switch
            {
                Cmd.TagInt16 => 4,
                Cmd.TagInt32 => 6,
                Cmd.TagDouble => 10,
                Cmd.TagString or Cmd.TagList or Cmd.TagBytes => 6,
                _ => -1,
            };
            if (size < 0) return "unknown value tag";
            if (size > end - p) return "a value runs past the end of the frame";
            if (tag is Cmd.TagString or Cmd.TagList or Cmd.TagBytes)
            {
                int n = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(p + 2));
                if (n < 0) return $"negative length {n}";
                if (n > end - p - 6) return $"a value of {n} bytes runs past the end of the frame";
                if (tag == Cmd.TagList)
                {
                    if (depth >= Cmd.MaxDepth) return $"lists nested deeper than {Cmd.MaxDepth} levels";
                    if (Walk(body, p + 6, p + 6 + n, depth + 1) is { } inner) return inner;
                }
                size += n;
            }
            p += size;
        }
        return null;
    }
}
