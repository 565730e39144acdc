using System.Buffers.Binary;
using System.Text;
using Korvane.Wire;

namespace Korvane.GameServer;

/// <summary>
/// Reads the name a call starts with, keeping the last few names a connection used, so that the same call
/// again costs no new text. A connection sends a handful of names over and over; one that sends many only
/// replaces the kept ones.
/// </summary>
internal sealed class CallNames
{
    private const int Kept = 8;
    private const int LongestKept = 64;
    private readonly byte[][] _bytes = new byte[Kept][];
    private readonly string[] _names = new string[Kept];
    private int _next;

    /// <summary>The name of the call in <paramref name="body"/> between <paramref name="at"/> and <paramref name="end"/>,
    /// or null when it does not start with a text; <paramref name="argStart"/> is where its values begin and
    /// <paramref name="declared"/> how many the frame says follow the name.</summary>
    public string? Read(byte[] body, int at, int end, out int argStart, out int declared)
    {
        argStart = 0;
        declared = 0;
        if (end - at < 10 || BinaryPrimitives.ReadInt16LittleEndian(body.AsSpan(at + 4)) != Cmd.TagString) return null;
        declared = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(at));
        int n = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(at + 6));
        if (n < 0 || n > end - at - 10) return null;
        argStart = at + 10 + n;
        var bytes = body.AsSpan(at + 10, n);
        for (int i = 0; i < Kept; i++)
            if (_bytes[i] is { } kept && bytes.SequenceEqual(kept)) return _names[i];
        var name = Encoding.UTF8.GetString(bytes);
        if (n <= LongestKept)
        {
            _bytes[_next] = bytes.ToArray();
            _names[_next] = name;
            _next = (_next + 1) % Kept;
        }
        return name;
    }
}
