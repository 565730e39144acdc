using System.Buffers.Binary;
using System.Text;

namespace Korvane.Wire;

/// <summary>
/// The command codec: a call (a text name and its values) to a frame body and back.
/// Body: a 32-bit count N (values after the first), then tagged values. All numbers little-endian.
/// Tags: 0 Int16, 1 Int32, 2 text, 3 double, 10 list, 11 byte array.
/// </summary>
public static class Cmd
{
    public const short TagInt16 = 0;
    public const short TagInt32 = 1;
    public const short TagString = 2;
    public const short TagDouble = 3;
    public const short TagList = 10;
    public const short TagBytes = 11;

    /// <summary>Nesting deeper than this is refused, so a list that holds itself cannot overflow the stack.</summary>
    public const int MaxDepth = 64;

    /// <summary>Lets the encoder write script tables: the table type and how to read its sequence part.</summary>
    public static void UseScriptTables(Type tableType, Func<object, IReadOnlyList<object?>> sequence) =>
        CmdKinds.UseScriptTables(tableType, sequence);

    /// <summary>A complete frame: the 4-byte body length, then the body.</summary>
    public static byte[] CreateCmd(bool toInit, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // one scratch writer per thread; only the finished frame is allocated
        var w = t_scratch ??= new WireWriter(ScratchKeep);
        w.Reset();
        int lengthAt = w.ReserveInt32();
        InitCmdByte(w, toInit, write: true, args, depth: 0);
        w.PatchInt32(lengthAt, w.Length - 4);
        var frame = w.ToArray();
        if (w.Capacity > ScratchKeep) t_scratch = null; // a rare big frame does not pin its buffer
        return frame;
    }

    private const int ScratchKeep = 16 * 1024;

    [ThreadStatic]
    private static WireWriter? t_scratch;

    /// <summary>Whether <paramref name="value"/> has a wire form; values without one are left out of a frame.</summary>
    public static bool HasWireForm(object? value) => value is not null && CmdKinds.Of(value) is not null;

    private static void InitCmdByte(WireWriter w, bool toInit, bool write, IReadOnlyList<object?> args, int depth)
    {
        if (depth > MaxDepth)
            throw new InvalidOperationException($"lists nested deeper than {MaxDepth} levels cannot be encoded");
        // the count says how many values follow the name: it is patched once they are written, so a
        // value left out (a kind without a wire form) is not announced and the peer reads a whole call
        int countAt = write ? w.ReserveInt32() : 0;
        int written = 0;
        for (int i = 0; i < args.Count; i++)
        {
            var value = args[i] ?? throw new ArgumentNullException(nameof(args), $"value {i + 1} is nil and cannot be encoded");
            var kind = CmdKinds.Of(value);
            if (kind is not null) written++;
            switch (kind)
            {
                case null:
                    break; // no entry in the table: left out
                case CmdKind.Int16:
                    w.WriteInt16(TagInt16);
                    w.WriteInt16((short)value);
                    break;
                case CmdKind.Int32:
                    w.WriteInt16(TagInt32);
                    w.WriteInt32((int)value);
                    break;
                case CmdKind.Double:
                    if (toInit)
                    {
                        w.WriteInt16(TagInt32);
                        w.WriteInt32(FloorToInt32((double)value));
                    }
                    else
                    {
                        w.WriteInt16(TagDouble);
                        w.WriteDouble((double)value);
                    }
                    break;
                case CmdKind.String:
                    w.WriteInt16(TagString);
                    w.WriteCountedUtf8((string)value);
                    break;
                case CmdKind.Bytes:
                    var bytes = (byte[])value;
                    w.WriteInt16(TagBytes);
                    w.WriteInt32(bytes.Length);
                    w.WriteBytes(bytes);
                    break;
                case CmdKind.List:
                    WriteNested(w, toInit, (List<object>)value, depth);
                    break;
                case CmdKind.ScriptTable:
                    WriteNested(w, toInit, CmdKinds.SequenceOf(value), depth);
                    break;
            }
        }
        if (write) w.PatchInt32(countAt, written - 1);
    }

    private static void WriteNested(WireWriter w, bool toInit, IReadOnlyList<object?> values, int depth)
    {
        w.WriteInt16(TagList);
        int countAt = w.ReserveInt32();
        InitCmdByte(w, toInit, write: false, values, depth + 1);
        w.PatchInt32(countAt, w.Length - countAt - 4);
    }

    /// <summary>The greatest integer not above <paramref name="d"/>, held to the 32-bit range; NaN gives 0.</summary>
    internal static int FloorToInt32(double d)
    {
        if (double.IsNaN(d)) return 0;
        double f = Math.Floor(d);
        if (f >= int.MaxValue) return int.MaxValue;
        if (f <= int.MinValue) return int.MinValue;
        return (int)f;
    }

    /// <summary>[name, argument start, argument count] of the call at <paramref name="index"/>, or an
    /// empty list when the first value is not a text.</summary>
    public static List<object> CreateFun(byte[] cmd, int index) =>
        ReadCall(cmd, index, out var name, out int start, out int count) ? [name, start, count] : [];

    /// <summary>As <see cref="CreateFun"/>, without building the list: false when the first value is not a text.</summary>
    internal static bool ReadCall(byte[] cmd, int index, out string name, out int argStart, out int argCount)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        argCount = ReadInt(cmd, index);
        if (ReadInt16(cmd, index + 4) != TagString)
        {
            name = "";
            argStart = 0;
            return false;
        }
        int n = ReadInt(cmd, index + 6);
        name = ReadUtf8(cmd, index + 10, n);
        argStart = index + 10 + n;
        return true;
    }

    /// <summary><paramref name="argnum"/> slots filled with the values from <paramref name="index"/> up to
    /// <paramref name="datalen"/>; none when a tag is unknown; an error when there are more values than slots,
    /// or more slots than the body could announce.</summary>
    public static object?[]? CreateArgs(byte[] cmd, int index, int argnum, int datalen)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        if (argnum < 0) throw new InvalidDataException($"negative argument count {argnum}");
        // the count comes from the peer: a body of n bytes cannot announce more than n values, so a
        // short frame never makes us allocate gigabytes of slots
        if (argnum > Math.Max(0, datalen))
            throw new InvalidDataException($"argument count {argnum} is more than the {datalen}-byte body can hold");
        var slots = new object?[argnum];
        int p = index, slot = 0;
        while (p < datalen)
        {
            if (slot >= argnum)
                throw new InvalidDataException($"more values than the {argnum} declared");
            if (!TryDecode(cmd, ref p, 0, out slots[slot])) return null;
            slot++;
        }
        return slots;
    }

    /// <summary>The values from <paramref name="index"/> up to <paramref name="length"/>, or none when a tag is unknown.</summary>
    public static List<object?>? OnArgs(byte[] cmd, int index, int length)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        return DecodeRun(cmd, index, length, 0);
    }

    private static List<object?>? DecodeRun(byte[] cmd, int index, int end, int depth)
    {
        var list = new List<object?>();
        int p = index;
        while (p < end)
        {
            if (!TryDecode(cmd, ref p, depth, out var value)) return null;
            list.Add(value);
        }
        return list;
    }

    /// <summary>Decodes the value at <paramref name="p"/> and moves past it; false for an unknown tag.</summary>
    private static bool TryDecode(byte[] cmd, ref int p, int depth, out object? value)
    {
        short tag = ReadInt16(cmd, p);
        switch (tag)
        {
            case TagInt16:
                value = ReadInt16(cmd, p + 2);
                p += 4;
                return true;
            case TagInt32:
                value = ReadInt(cmd, p + 2);
                p += 6;
                return true;
            case TagString:
            {
                int n = ReadInt(cmd, p + 2);
                value = ReadUtf8(cmd, p + 6, n);
                p += 6 + n;
                return true;
            }
            case TagDouble:
                value = ReadDouble(cmd, p + 2);
                p += 10;
                return true;
            case TagList:
            {
                int n = ReadInt(cmd, p + 2);
                Check(cmd, p + 6, n);
                if (depth >= MaxDepth)
                    throw new InvalidDataException($"lists nested deeper than {MaxDepth} levels");
                value = DecodeRun(cmd, p + 6, p + 6 + n, depth + 1);
                p += 6 + n;
                return true;
            }
            case TagBytes:
            {
                int n = ReadInt(cmd, p + 2);
                Check(cmd, p + 6, n);
                value = cmd.AsSpan(p + 6, n).ToArray();
                p += 6 + n;
                return true;
            }
            default:
                value = null;
                return false;
        }
    }

    public static int ReadInt(byte[] bytes, int position)
    {
        Check(bytes, position, 4);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position, 4));
    }

    public static short ReadInt16(byte[] bytes, int position)
    {
        Check(bytes, position, 2);
        return BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(position, 2));
    }

    public static double ReadDouble(byte[] bytes, int position)
    {
        Check(bytes, position, 8);
        return BinaryPrimitives.ReadDoubleLittleEndian(bytes.AsSpan(position, 8));
    }

    /// <summary>Reverses <paramref name="bytes"/> in place on a big-endian host; the wire is little-endian everywhere.</summary>
    public static byte[] Reverse(byte[] bytes)
    {
        if (!BitConverter.IsLittleEndian) Array.Reverse(bytes);
        return bytes;
    }

    private static string ReadUtf8(byte[] bytes, int position, int count)
    {
        Check(bytes, position, count);
        return Encoding.UTF8.GetString(bytes, position, count);
    }

    private static void Check(byte[] bytes, int position, int count)
    {
        if (count < 0)
            throw new InvalidDataException($"negative length {count} at {position}");
        if (position < 0 || (long)position + count > bytes.Length)
            throw new InvalidDataException($"{count} bytes at {position} run past the end of the {bytes.Length}-byte body");
    }
}
