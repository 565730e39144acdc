using System.Buffers.Binary;
using System.Text.Unicode;
using Brenmark.Lua;
using Korvane.Wire;

namespace Korvane.Network;

/// <summary>
/// A received call read in place: its name and, when every value is a number, a text or a byte array,
/// its values pushed straight onto a script call as they are read. Whatever these methods decline (lists, unknown tags,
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
    /// Pushes the values from <paramref name="start"/> while reading them, then nils up to
    /// <paramref name="declared"/>. False, with some values perhaps pushed (the caller drops the call), when
    /// a value is not a number, a valid UTF-8 text or a byte array, runs past the body, or is one more
    /// than declared: such a frame takes the general way.
    /// </summary>
    // not inlined into the drain's try block, where its native pushes would each go through a stub
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static bool TryPush(ReadOnlySpan<byte> body, int start, int declared, ref ScriptCallBuilder call)
    {
        if (declared < 0 || declared > body.Length) return false;
        var values = 0;
        var p = start;
        while (p < body.Length)
        {
            if (values >= declared || p > body.Length - 2) return false;
            var left = body.Length - p - 2;
            switch (BinaryPrimitives.ReadInt16LittleEndian(body[p..]))
            {
                case Cmd.TagInt16:
                    if (left < 2) return false;
                    call.PushNumber(BinaryPrimitives.ReadInt16LittleEndian(body[(p + 2)..]));
                    p += 4;
                    break;
                case Cmd.TagInt32:
                    if (left < 4) return false;
                    call.PushNumber(BinaryPrimitives.ReadInt32LittleEndian(body[(p + 2)..]));
                    p += 6;
                    break;
                case Cmd.TagDouble:
                    if (left < 8) return false;
                    call.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(body[(p + 2)..]));
                    p += 10;
                    break;
                case Cmd.TagString:
                case Cmd.TagBytes:
                {
                    if (left < 4) return false;
                    var n = BinaryPrimitives.ReadInt32LittleEndian(body[(p + 2)..]);
                    if (n < 0 || n > left - 4) return false;
                    var bytes = body.Slice(p + 6, n);
                    // a text must be valid UTF-8: then its bytes are the ones its decoded string gives
                    if (BinaryPrimitives.ReadInt16LittleEndian(body[p..]) == Cmd.TagString && !Utf8.IsValid(bytes)) return false;
                    call.PushBytes(bytes);
                    p += 6 + n;
                    break;
                }
                default:
                    return false;
            }
            values++;
        }
        for (; values < declared; values++) call.PushNil();
        return true;
    }
}
