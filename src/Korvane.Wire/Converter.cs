/*
 * Each public overload asks BitConverter.IsLittleEndian whether the host order already matches the
 * requested one, and either returns the value untouched or reverses its bytes. No state is kept,
 * and since a reversal undoes itself, the same call converts in both directions.
 */
using System.Buffers.Binary;

namespace Korvane.Wire;

/// <summary>Converts values between host byte order and big- or little-endian order.
/// For float and double the bytes of the IEEE 754 pattern are reversed, never the numeric value.</summary>
public static class Converter
{
    /// <summary>
    /// On a little-endian host 1 (0x00000001) becomes 0x01000000, which is 16777216; a second call
    /// gives 1 again.
    /// </summary>
    public static int GetBigEndian(int value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;
    public static ushort GetBigEndian(ushort value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;
    public static uint GetBigEndian(uint value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;
    public static long GetBigEndian(long value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;
    public static double GetBigEndian(double value) => BitConverter.IsLittleEndian ? swapByteOrder(value) : value;
    /// <summary>
    /// Swapped here as a 32-bit pattern, because a float passed to swapByteOrder would widen to
    /// double and have eight bytes reversed, not four.
    /// </summary>
    public static float GetBigEndian(float value) =>
        BitConverter.IsLittleEndian
            ? BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(value)))
            : value;

    public static int GetLittleEndian(int value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);
    public static uint GetLittleEndian(uint value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);
    public static ushort GetLittleEndian(ushort value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);
    public static double GetLittleEndian(double value) => BitConverter.IsLittleEndian ? value : swapByteOrder(value);

    private static int swapByteOrder(int value) => BinaryPrimitives.ReverseEndianness(value);
    private static long swapByteOrder(long value) => BinaryPrimitives.ReverseEndianness(value);
    private static ushort swapByteOrder(ushort value) => BinaryPrimitives.ReverseEndianness(value);
    private static uint swapByteOrder(uint value) => BinaryPrimitives.ReverseEndianness(value);
    /// <summary>
    /// Goes through the 64-bit pattern because ReverseEndianness takes only integers; a swapped
    /// result is a byte carrier, not a number to calculate with.
    /// </summary>
    private static double swapByteOrder(double value) =>
        BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(value)));
}
