using System.Runtime.CompilerServices;

namespace Brenmark.Assets;

/// <summary>
/// Adler-32, the checksum that ends a zlib stream. Sums of separate pieces combine into the sum of the
/// whole, so pieces compressed side by side can each keep their own.
/// </summary>
internal static class Adler32
{
    private const uint Modulus = 65521;
    // Most bytes that can be added before the sums must be reduced to stay within 32 bits.
    private const int Run = 5552;

    public const uint Initial = 1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Update(uint adler, ReadOnlySpan<byte> data)
    {
        uint a = adler & 0xFFFF, b = adler >> 16;
        while (data.Length > 0)
        {
            var piece = data[..Math.Min(Run, data.Length)];
            var i = 0;
            for (; i + 4 <= piece.Length; i += 4)
            {
                a += piece[i]; b += a;
                a += piece[i + 1]; b += a;
                a += piece[i + 2]; b += a;
                a += piece[i + 3]; b += a;
            }
            for (; i < piece.Length; i++)
            {
                a += piece[i];
                b += a;
            }
            a %= Modulus;
            b %= Modulus;
            data = data[piece.Length..];
        }
        return b << 16 | a;
    }

    /// <summary>The checksum of two pieces one after the other, from the checksum of each and the second's length.</summary>
    public static uint Combine(uint first, uint second, long secondLength)
    {
        var length = (uint)(secondLength % Modulus);
        ulong a1 = first & 0xFFFF, b1 = first >> 16, a2 = second & 0xFFFF, b2 = second >> 16;
        var a = (a1 + a2 + Modulus - 1) % Modulus;
        var b = (b1 + b2 + length * a1 % Modulus + Modulus - length) % Modulus;
        return (uint)(b << 16 | a);
    }
}
