using System.Buffers.Binary;
using System.Text.Unicode;
using Brenmark.Lua;
using Korvane.Network.Wire;

namespace Korvane.Network;

/// <summary>
/// A received call read in place: its name and, when every value is a number, a text or a byte array,
/// its values pushed straight onto a script call. Whatever these methods decline (lists, unknown tags,
/// texts that are not valid UTF-8, anything out of bounds) goes through <see cref="Cmd"/>, which gives
/// the same values or the same error.
/// </summary>
internal static class WireCall
{
    /// <summary>Calls declaring more values take the general way, which asks for stack room only once the function is found.</summary>
    public const int MaxDirectArguments = 200;

    /// <summary>The count of values after the name, the name's UTF-8 bytes and where the values start; false when <see cref="Cmd.ReadCall"/> must judge the frame.</summary>
    public static bool TryReadName(ReadOnlySpan<byte> body, out int argCount, out ReadOnlySpan<byte> name, out int argStart)
    {
        argCount = 0;
        name = default;
        argStart = 0;
        if (body.Length < 10 || BinaryPrimitives.ReadInt16LittleEndian(body[4..]) != Cmd.TagString) return false;
        var n = BinaryPrimitives.ReadInt32LittleEndian(body[6..]);
        if (n < 0 || n > body.Length - 10 || !Utf8.IsValid(body.Slice(10, n))) return false;
        argCount = BinaryPrimitives.ReadInt32LittleEndian(body);
        name = body.Slice(10, n);
        argStart = 10 + n;
        return true;
    }

    /// <summary>
    /// True when the values from <paramref name="start"/> are all numbers, valid UTF-8 texts or byte
    /// arrays, within the body and no more than <paramref name="declared"/>; <paramref name="values"/> counts them.
    /// </summary>
    public static bool IsPlain(ReadOnlySpan<byte> body, int start, int declared, out int values)
    {
        values = 0;
        if (declared < 0 || declared > body.Length) return false;
        var p = start;
        while (p < body.Length)
        {
            if (values >= declared || p > body.Length - 2) return false;
            var size = ValueSize(body, p);
            if (size < 0) return false;
            p += size;
            values++;
        }
        return true;
    }

    /// <summary>Bytes taken by the plain value at <paramref name="p"/> (its tag included), or -1.</summary>
    private static int ValueSize(ReadOnlySpan<byte> body, int p)
    {
        var left = body.Length - p - 2;
        switch (BinaryPrimitives.ReadInt16LittleEndian(body[p..]))
        {
            case Cmd.TagInt16: return left >= 2 ? 4 : -1;
            case Cmd.TagInt32: return left >= 4 ? 6 : -1;
            case Cmd.TagDouble: return left >= 8 ? 10 : -1;
            case Cmd.TagString:
            case Cmd.TagBytes:
            {
                if (left < 4) return -1;
                var n = BinaryPrimitives.ReadInt32LittleEndian(body[(p + 2)..]);
                if (n < 0 || n > left - 4) return -1;
                if (BinaryPrimitives.ReadInt16LittleEndian(body[p..]) == Cmd.TagString && !Utf8.IsValid(body.Slice(p + 6, n))) return -1;
                return 6 + n;
            }
            default: return -1;
        }
    }

    /// <summary>Pushes the <paramref name="values"/> plain values from <paramref name="start"/> (checked by <see cref="IsPlain"/>).</summary>
    public static void Push(ReadOnlySpan<byte> body, int start, int values, ref ScriptCallBuilder call)
    {
        var p = start;
        for (var i = 0; i < values; i++)
        {
            switch (BinaryPrimitives.ReadInt16LittleEndian(body[p..]))
            {
                case Cmd.TagInt16:
                    call.PushNumber(BinaryPrimitives.ReadInt16LittleEndian(body[(p + 2)..]));
                    p += 4;
                    break;
                case Cmd.TagInt32:
                    call.PushNumber(BinaryPrimitives.ReadInt32LittleEndian(body[(p + 2)..]));
                    p += 6;
                    break;
                case Cmd.TagDouble:
                    call.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(body[(p + 2)..]));
                    p += 10;
                    break;
                default:
                    // a text (valid UTF-8, so the same bytes its decoded string gives) or a byte array
                    var n = BinaryPrimitives.ReadInt32LittleEndian(body[(p + 2)..]);
                    call.PushBytes(body.Slice(p + 6, n));
                    p += 6 + n;
                    break;
            }
        }
    }
}
