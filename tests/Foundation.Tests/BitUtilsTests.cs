using BasicLib;

namespace Foundation.Tests;

public class BitUtilsTests
{
    private static string Hex(byte[] b) => Convert.ToHexString(b);

    public static TheoryData<string, Func<byte[]>, Func<byte[], object>, object> Values => new()
    {
        { "bool true", () => BitUtils.GetBytes(true), b => BitUtils.ToBoolean(b, 0), "01" },
        { "bool false", () => BitUtils.GetBytes(false), b => BitUtils.ToBoolean(b, 0), "00" },
        { "char", () => BitUtils.GetBytes('\u4e2d'), b => BitUtils.ToChar(b, 0), "4E2D" },
        { "short -2", () => BitUtils.GetBytes((short)-2), b => BitUtils.ToInt16(b, 0), "FFFE" },
        { "int 1", () => BitUtils.GetBytes(1), b => BitUtils.ToInt32(b, 0), "00000001" },
        { "int min", () => BitUtils.GetBytes(int.MinValue), b => BitUtils.ToInt32(b, 0), "80000000" },
        { "long", () => BitUtils.GetBytes(0x0102030405060708L), b => BitUtils.ToInt64(b, 0), "0102030405060708" },
        { "float 1", () => BitUtils.GetBytes(1.0f), b => BitUtils.ToFloat(b, 0), "3F800000" },
        { "double 1", () => BitUtils.GetBytes(1.0), b => BitUtils.ToDouble(b, 0), "3FF0000000000000" },
        { "double -0.5", () => BitUtils.GetBytes(-0.5), b => BitUtils.ToDouble(b, 0), "BFE0000000000000" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EncodesBigEndianAndDecodesBack(string name, Func<byte[]> encode, Func<byte[], object> decode, object hex)
    {
        var bytes = encode();
        Assert.True((string)hex == Hex(bytes), name);
        // Decoding the bytes gives a value whose encoding is the same bytes.
        var back = decode(bytes);
        byte[] again = back switch
        {
            bool v => BitUtils.GetBytes(v),
            char v => BitUtils.GetBytes(v),
            short v => BitUtils.GetBytes(v),
            int v => BitUtils.GetBytes(v),
            long v => BitUtils.GetBytes(v),
            float v => BitUtils.GetBytes(v),
            double v => BitUtils.GetBytes(v),
            _ => throw new InvalidOperationException(),
        };
        Assert.Equal(bytes, again);
    }

    [Fact]
    public void AnyNonZeroByteReadsAsTrue() => Assert.True(BitUtils.ToBoolean([0x02], 0));

    [Theory]
    // size, array length, offset, expected return, expected bytes afterwards
    [InlineData(4, 8, 4, 8, "0000000011223344")]
    [InlineData(4, 8, 6, 6, "0000000000000000")] // no room: nothing written
    [InlineData(4, 8, 8, 8, "0000000000000000")]
    [InlineData(4, 8, 0, 4, "1122334400000000")]
    [InlineData(2, 3, 1, 3, "003344")]
    [InlineData(2, 3, 2, 2, "000000")]
    [InlineData(8, 8, 0, 8, "0000000011223344")]
    [InlineData(8, 8, 1, 1, "0000000000000000")]
    [InlineData(1, 1, 0, 1, "01")]
    [InlineData(1, 1, 1, 1, "00")]
    [InlineData(4, 0, 0, 0, "")]
    public void WritersReturnTheNextOffsetOrTheSameWhenThereIsNoRoom(int size, int length, int offset, int expected, string after)
    {
        var bytes = new byte[length];
        int next = size switch
        {
            1 => BitUtils.GetBytes(ref bytes, true, offset),
            2 => BitUtils.GetBytes(ref bytes, (short)0x3344, offset),
            4 => BitUtils.GetBytes(ref bytes, 0x11223344, offset),
            8 => BitUtils.GetBytes(ref bytes, 0x11223344L, offset),
            _ => throw new ArgumentOutOfRangeException(nameof(size)),
        };
        Assert.Equal(expected, next);
        Assert.Equal(after, Hex(bytes));
    }

    [Fact]
    public void WritersRejectAMissingArrayAndANegativeOffset()
    {
        byte[] none = null!;
        var ex = Assert.Throws<ArgumentNullException>(() => BitUtils.GetBytes(ref none, 1, 0));
        Assert.Equal("bytes", ex.ParamName);
        var bytes = new byte[8];
        Assert.Throws<IndexOutOfRangeException>(() => BitUtils.GetBytes(ref bytes, 1.0, -1));
        Assert.Throws<IndexOutOfRangeException>(() => BitUtils.GetBytes(ref bytes, false, -3));
    }

    [Theory]
    [InlineData(4, 8, 4, true)]
    [InlineData(4, 8, 5, false)]
    [InlineData(4, 8, 8, false)]
    [InlineData(4, 8, -1, false)]
    [InlineData(8, 8, 0, true)]
    [InlineData(8, 8, 1, false)]
    [InlineData(2, 2, 0, true)]
    [InlineData(2, 2, 1, false)]
    [InlineData(1, 1, 0, true)]
    [InlineData(1, 1, 1, false)]
    [InlineData(1, 0, 0, false)]
    public void ReadersRejectOffsetsWithoutRoom(int size, int length, int offset, bool ok)
    {
        var bytes = new byte[length];
        Action read = size switch
        {
            1 => () => BitUtils.ToBoolean(bytes, offset),
            2 => () => BitUtils.ToInt16(bytes, offset),
            4 => () => BitUtils.ToInt32(bytes, offset),
            8 => () => BitUtils.ToDouble(bytes, offset),
            _ => throw new ArgumentOutOfRangeException(nameof(size)),
        };
        if (ok)
            read();
        else
            Assert.Throws<ArgumentOutOfRangeException>(read);
    }

    [Fact]
    public void ReadersRejectAMissingArray()
    {
        Assert.Throws<ArgumentNullException>(() => BitUtils.ToInt64(null!, 0));
        Assert.Throws<ArgumentNullException>(() => BitUtils.ToChar(null!, 0));
    }

    [Fact]
    public void ReadsAtAnOffset()
    {
        byte[] b = [0xAA, 0xFF, 0xFE, 0x00, 0x00, 0x00, 0x01];
        Assert.Equal(-2, BitUtils.ToInt16(b, 1));
        Assert.Equal(1, BitUtils.ToInt32(b, 3));
    }
}
