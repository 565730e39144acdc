using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Brenmark.Assets;

/// <summary>
/// Filters one image row at a time. Left to choose, it tries Sub, Up and Paeth and keeps the one whose
/// output bytes, read as signed values, have the smallest sum of magnitudes: small residues compress
/// best, and the sum is cheap next to the compression itself. The filters work sixteen bytes at a time;
/// the first pixel and the tail of a row go byte by byte.
/// </summary>
internal sealed class PngRowFilter
{
    private static readonly PngFilter[] Candidates = [PngFilter.Sub, PngFilter.Up, PngFilter.Paeth];

    private readonly int _bpp;
    private readonly PngFilter? _fixed;
    // One output line per filter type, each starting with its filter byte.
    private readonly byte[][] _lines = new byte[5][];

    public PngRowFilter(int rowBytes, int bytesPerPixel, PngFilter? fixedFilter = null)
    {
        _bpp = bytesPerPixel;
        _fixed = fixedFilter;
        foreach (var filter in fixedFilter is { } f ? [f] : Candidates)
        {
            _lines[(int)filter] = new byte[1 + rowBytes];
            _lines[(int)filter][0] = (byte)filter;
        }
    }

    /// <summary>
    /// The filtered line (filter byte, then the row) for <paramref name="row"/> under <paramref name="above"/>,
    /// which is all zeros for the top row. The span stays valid until the next call.
    /// </summary>
    public ReadOnlySpan<byte> Apply(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above)
    {
        if (_fixed is { } only)
        {
            Run(only, row, above);
            return _lines[(int)only];
        }
        var best = PngFilter.Sub;
        var bestCost = ulong.MaxValue;
        foreach (var filter in Candidates)
        {
            var cost = Run(filter, row, above);
            if (cost < bestCost) (best, bestCost) = (filter, cost);
            if (cost == 0) break;
        }
        return _lines[(int)best];
    }

    private ulong Run(PngFilter filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above)
    {
        var line = _lines[(int)filter].AsSpan(1);
        return filter switch
        {
            PngFilter.None => None(row, line),
            PngFilter.Sub => Sub(row, line, _bpp),
            PngFilter.Up => Up(row, above, line),
            PngFilter.Average => Average(row, above, line, _bpp),
            _ => Paeth(row, above, line, _bpp),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ulong None(ReadOnlySpan<byte> row, Span<byte> line)
    {
        row.CopyTo(line);
        return ScalarCost(line);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ulong Sub(ReadOnlySpan<byte> row, Span<byte> line, int bpp)
    {
        var n = row.Length;
        var i = Math.Min(bpp, n);
        row[..i].CopyTo(line);
        var head = i;
        var acc = Vector128<ulong>.Zero;
        ref var r = ref MemoryMarshal.GetReference(row);
        ref var o = ref MemoryMarshal.GetReference(line);
        for (; i + 16 <= n; i += 16)
        {
            var v = Vector128.LoadUnsafe(ref r, (nuint)i) - Vector128.LoadUnsafe(ref r, (nuint)(i - bpp));
            v.StoreUnsafe(ref o, (nuint)i);
            acc += CostLanes(v);
        }
        var tail = i;
        for (; i < n; i++) line[i] = (byte)(row[i] - row[i - bpp]);
        return Sum(acc) + ScalarCost(line[..head]) + ScalarCost(line[tail..]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ulong Up(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> line)
    {
        var n = row.Length;
        var i = 0;
        var acc = Vector128<ulong>.Zero;
        ref var r = ref MemoryMarshal.GetReference(row);
        ref var b = ref MemoryMarshal.GetReference(above);
        ref var o = ref MemoryMarshal.GetReference(line);
        for (; i + 16 <= n; i += 16)
        {
            var v = Vector128.LoadUnsafe(ref r, (nuint)i) - Vector128.LoadUnsafe(ref b, (nuint)i);
            v.StoreUnsafe(ref o, (nuint)i);
            acc += CostLanes(v);
        }
        var tail = i;
        for (; i < n; i++) line[i] = (byte)(row[i] - above[i]);
        return Sum(acc) + ScalarCost(line[tail..]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ulong Average(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> line, int bpp)
    {
        var n = row.Length;
        var i = 0;
        for (; i < Math.Min(bpp, n); i++) line[i] = (byte)(row[i] - (above[i] >> 1));
        var head = i;
        var acc = Vector128<ulong>.Zero;
        ref var r = ref MemoryMarshal.GetReference(row);
        ref var b = ref MemoryMarshal.GetReference(above);
        ref var o = ref MemoryMarshal.GetReference(line);
        for (; i + 16 <= n; i += 16)
        {
            var left = Vector128.LoadUnsafe(ref r, (nuint)(i - bpp));
            var up = Vector128.LoadUnsafe(ref b, (nuint)i);
            // floor((left + up) / 2) without leaving eight bits
            var mean = (left & up) + Vector128.ShiftRightLogical(left ^ up, 1);
            var v = Vector128.LoadUnsafe(ref r, (nuint)i) - mean;
            v.StoreUnsafe(ref o, (nuint)i);
            acc += CostLanes(v);
        }
        var tail = i;
        for (; i < n; i++) line[i] = (byte)(row[i] - ((row[i - bpp] + above[i]) >> 1));
        return Sum(acc) + ScalarCost(line[..head]) + ScalarCost(line[tail..]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ulong Paeth(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> line, int bpp)
    {
        var n = row.Length;
        var i = 0;
        // No left neighbours in the first pixel: the predictor is the byte above.
        for (; i < Math.Min(bpp, n); i++) line[i] = (byte)(row[i] - above[i]);
        var head = i;
        var acc = Vector128<ulong>.Zero;
        ref var r = ref MemoryMarshal.GetReference(row);
        ref var b = ref MemoryMarshal.GetReference(above);
        ref var o = ref MemoryMarshal.GetReference(line);
        for (; i + 16 <= n; i += 16)
        {
            var a = Vector128.LoadUnsafe(ref r, (nuint)(i - bpp));
            var up = Vector128.LoadUnsafe(ref b, (nuint)i);
            var c = Vector128.LoadUnsafe(ref b, (nuint)(i - bpp));
            var (aLo, aHi) = Vector128.Widen(a);
            var (bLo, bHi) = Vector128.Widen(up);
            var (cLo, cHi) = Vector128.Widen(c);
            var predictor = Vector128.Narrow(
                PaethPredictor(aLo.AsInt16(), bLo.AsInt16(), cLo.AsInt16()).AsUInt16(),
                PaethPredictor(aHi.AsInt16(), bHi.AsInt16(), cHi.AsInt16()).AsUInt16());
            var v = Vector128.LoadUnsafe(ref r, (nuint)i) - predictor;
            v.StoreUnsafe(ref o, (nuint)i);
            acc += CostLanes(v);
        }
        var tail = i;
        for (; i < n; i++) line[i] = (byte)(row[i] - PaethPredictor(row[i - bpp], above[i], above[i - bpp]));
        return Sum(acc) + ScalarCost(line[..head]) + ScalarCost(line[tail..]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<short> PaethPredictor(Vector128<short> a, Vector128<short> b, Vector128<short> c)
    {
        // p = a + b - c; the distances of p from a, b and c
        var pa = Vector128.Abs(b - c);
        var pb = Vector128.Abs(a - c);
        var pc = Vector128.Abs(a + b - c - c);
        var takeA = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
        var takeB = Vector128.LessThanOrEqual(pb, pc);
        return Vector128.ConditionalSelect(takeA, a, Vector128.ConditionalSelect(takeB, b, c));
    }

    internal static byte PaethPredictor(int a, int b, int c)
    {
        var pa = Math.Abs(b - c);
        var pb = Math.Abs(a - c);
        var pc = Math.Abs(a + b - c - c);
        if (pa <= pb && pa <= pc) return (byte)a;
        return (byte)(pb <= pc ? b : c);
    }

    /// <summary>The bytes' magnitudes as signed values, summed into two 64-bit lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> CostLanes(Vector128<byte> v)
    {
        var magnitude = Vector128.Abs(v.AsSByte()).AsByte(); // -128 comes out as 0x80, read unsigned: 128
        if (Sse2.IsSupported) return Sse2.SumAbsoluteDifferences(magnitude, Vector128<byte>.Zero).AsUInt64();
        var (lo, hi) = Vector128.Widen(magnitude);
        var (lo2, hi2) = Vector128.Widen(lo + hi);
        var (lo3, hi3) = Vector128.Widen(lo2 + hi2);
        return lo3 + hi3;
    }

    private static ulong Sum(Vector128<ulong> acc) => acc.GetElement(0) + acc.GetElement(1);

    private static ulong ScalarCost(ReadOnlySpan<byte> bytes)
    {
        ulong sum = 0;
        foreach (var x in bytes) sum += (ulong)Math.Abs((int)(sbyte)x);
        return sum;
    }
}
