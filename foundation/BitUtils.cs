/*
 * Converts primitive values to bytes, most significant byte first, and back. One set of GetBytes
 * overloads returns a new array of the exact size; the other writes into the caller's buffer and
 * returns the next offset, so calls can be chained. The To... methods read a value at an offset.
 * Writers check their bounds through HasRoom and readers through CheckRead, which differ in how
 * they treat a value that does not fit: the first reports it, the second throws.
 */
using System.Buffers.Binary;
using Engine.Lua;

namespace BasicLib;

/// <summary>Fixed-width values to and from big-endian bytes, whatever the processor's order.</summary>
[LuaExport]
public static class BitUtils
{
    public static byte[] GetBytes(bool value) => [value ? (byte)1 : (byte)0];

    /// <summary>
    /// Writes the UTF-16 code unit, so 'A' becomes 00 41; a character outside the basic plane is
    /// two chars and takes two calls.
    /// </summary>
    public static byte[] GetBytes(char value)
    {
        var b = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, value);
        return b;
    }

    public static byte[] GetBytes(short value)
    {
        var b = new byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, value);
        return b;
    }

    /// <summary>
    /// For example 258 becomes 00 00 01 02.
    /// </summary>
    public static byte[] GetBytes(int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        return b;
    }

    public static byte[] GetBytes(long value)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, value);
        return b;
    }

    /// <summary>
    /// Writes the IEEE 754 bit pattern, so 1f becomes 3F 80 00 00.
    /// </summary>
    public static byte[] GetBytes(float value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, value);
        return b;
    }

    public static byte[] GetBytes(double value)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, value);
        return b;
    }

    // Writers: the offset past the value, or the offset unchanged when the value does not fit.

    public static int GetBytes(ref byte[] bytes, bool value, int offset)
    {
        if (!HasRoom(bytes, offset, 1))
            return offset;
        bytes[offset] = value ? (byte)1 : (byte)0;
        return offset + 1;
    }

    public static int GetBytes(ref byte[] bytes, char value, int offset)
    {
        if (!HasRoom(bytes, offset, 2))
            return offset;
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(offset), value);
        return offset + 2;
    }

    public static int GetBytes(ref byte[] bytes, short value, int offset)
    {
        if (!HasRoom(bytes, offset, 2))
            return offset;
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(offset), value);
        return offset + 2;
    }

    /// <summary>
    /// With a 10-byte buffer, an int at offset 0 returns 4, and a long at 4 then also returns 4
    /// because it would need 12 bytes. The buffer is neither grown nor replaced, so callers detect
    /// a full one by comparing offsets.
    /// </summary>
    public static int GetBytes(ref byte[] bytes, int value, int offset)
    {
        if (!HasRoom(bytes, offset, 4))
            return offset;
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(offset), value);
        return offset + 4;
    }

    public static int GetBytes(ref byte[] bytes, long value, int offset)
    {
        if (!HasRoom(bytes, offset, 8))
            return offset;
        BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(offset), value);
        return offset + 8;
    }

    public static int GetBytes(ref byte[] bytes, float value, int offset)
    {
        if (!HasRoom(bytes, offset, 4))
            return offset;
        BinaryPrimitives.WriteSingleBigEndian(bytes.AsSpan(offset), value);
        return offset + 4;
    }

    public static int GetBytes(ref byte[] bytes, double value, int offset)
    {
        if (!HasRoom(bytes, offset, 8))
            return offset;
        BinaryPrimitives.WriteDoubleBigEndian(bytes.AsSpan(offset), value);
        return offset + 8;
    }

    /// <summary>
    /// Any non-zero byte reads as true, not just the 1 that the writers store.
    /// </summary>
    public static bool ToBoolean(byte[] bytes, int offset) => bytes[CheckRead(bytes, offset, 1)] != 0;

    public static char ToChar(byte[] bytes, int offset) =>
        (char)BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(CheckRead(bytes, offset, 2)));

    public static short ToInt16(byte[] bytes, int offset) =>
        BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(CheckRead(bytes, offset, 2)));

    public static int ToInt32(byte[] bytes, int offset) =>
        BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(CheckRead(bytes, offset, 4)));

    public static long ToInt64(byte[] bytes, int offset) =>
        BinaryPrimitives.ReadInt64BigEndian(bytes.AsSpan(CheckRead(bytes, offset, 8)));

    public static float ToFloat(byte[] bytes, int offset) =>
        BinaryPrimitives.ReadSingleBigEndian(bytes.AsSpan(CheckRead(bytes, offset, 4)));

    public static double ToDouble(byte[] bytes, int offset) =>
        BinaryPrimitives.ReadDoubleBigEndian(bytes.AsSpan(CheckRead(bytes, offset, 8)));

    /// <summary>
    /// A null buffer or a negative offset throws, while a value running past the end only gives
    /// false, which the writers turn into an unchanged offset.
    /// </summary>
    private static bool HasRoom(byte[]? bytes, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0)
            throw new IndexOutOfRangeException("offset must not be negative: " + offset.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Added as long, because an offset near int.MaxValue would wrap to a negative sum and pass
        // the test.
        return (long)offset + size <= bytes.Length;
    }

    /// <summary>
    /// Returns the offset it was given, so that readers can check and use it in one expression.
    /// </summary>
    private static int CheckRead(byte[]? bytes, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Subtracting the size from the length avoids overflow for large offsets. For a 4-byte
        // value in a 6-byte array, offset 2 passes and 3 throws; in a 3-byte array the limit is
        // -1, so no offset passes.
        if (offset < 0 || offset >= bytes.Length || offset > bytes.Length - size)
            throw new ArgumentOutOfRangeException(nameof(offset), offset, "no room for a " + size.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-byte value");
        return offset;
    }
}
