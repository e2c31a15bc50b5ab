/*
 * Checks the number, geometry and bit helpers of MathTools, along with the path helpers of
 * EditorTools. Most tests pass small inputs to a static method and compare with values worked out
 * by hand, chosen at the edges: a step longer than the way, a touching circle, an angle of a full
 * turn, a sign bit. The methods under test are called directly, with no engine setup, and the
 * tests share no state.
 */
using Engine;
using Launch;

namespace Foundation.Tests;

public class MathToolsTests
{
    /// <summary>
    /// The plain "D" format pads to two digits and leaves longer numbers whole; other formats apply
    /// as given, so D3 turns -5 into -005, the sign not counted among the digits.
    /// </summary>
    [Theory]
    [InlineData(7, "D", "07")]
    [InlineData(0, "D", "00")]
    [InlineData(99, "D", "99")]
    [InlineData(100, "D", "100")]
    [InlineData(120, "D", "120")]
    [InlineData(-5, "D3", "-005")]
    [InlineData(1234, "N0", "1,234")]
    public void GetIntTime(int value, string format, string expected) => Assert.Equal(expected, MathTools.GetIntTime(value, format));

    [Fact]
    public void BetweenPointsStepTowardsTheTarget()
    {
        // The start is left out and the target is included. A step longer than the distance gives
        // the target alone, and so does a distance of zero.
        Assert.Equal(
            [new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0)],
            MathTools.GetBetweenPoints(new Vector2(0, 0), new Vector2(3, 0), 1));
        Assert.Equal([new Vector3(3, 0, 0)], MathTools.GetBetweenPoints(new Vector2(0, 0), new Vector2(3, 0), 5));
        Assert.Equal([new Vector3(0, 0, 0)], MathTools.GetBetweenPoints(Vector2.zero, Vector2.zero, 1));
        // The third argument is a distance from the start, not a fraction: 2 units along a way of
        // 10.
        Assert.Equal(new Vector2(0, 2), MathTools.GetBetweenPoint(Vector2.zero, new Vector2(0, 10), 2));
    }

    [Fact]
    public void BetweenPointsStopAfter1001IntermediatePoints()
    {
        var far = MathTools.GetBetweenPoints(Vector2.zero, new Vector2(5000, 0), 1);
        // The loop stops at its limit, so the list ends at x = 1001 and the target at 5000 is not
        // added.
        Assert.Equal(1001, far.Count);
        Assert.Equal(new Vector3(1001, 0, 0), far[^1]);
        // A step that never moves cannot hang.
        Assert.Equal(1001, MathTools.GetBetweenPoints(Vector2.zero, new Vector2(5, 0), 0).Count);
        // Exactly 1001 intermediate points still end with the target.
        var exact = MathTools.GetBetweenPoints(Vector2.zero, new Vector2(1002, 0), 1);
        // 1001 intermediate points plus the target make 1002: reaching the limit exactly does not
        // drop the end point.
        Assert.Equal(1002, exact.Count);
        Assert.Equal(new Vector3(1002, 0, 0), exact[^1]);
    }

    [Fact]
    public void Distances()
    {
        // The 2D distance uses x and z and ignores height: 3 and 4 give 5, though y differs by 7.
        Assert.Equal(5f, MathTools.Distance2D(new Vector3(0, 5, 0), new Vector3(3, -2, 4)));
        // The squared forms return 3 * 3 + 4 * 4 = 25 without a root, so a limit compared with
        // them has to be squared too.
        Assert.Equal(25f, MathTools.Distance2D2(0, 0, 3, 4));
        Assert.Equal(25f, MathTools.SqrMagnitude2D(1, 1, 4, 5));
        Assert.Equal(5f, MathTools.Distance2D(0, 0, -3, -4));
        Assert.True(MathTools.Distance2DLessEqual(0, 0, 3, 4, 5));
        Assert.False(MathTools.Distance2DLessEqual(0, 0, 3, 4, 4.99f));
        Assert.True(MathTools.Distance2DLessEqual(new Vector3(0, 100, 0), new Vector3(3, -100, 4), 5));
        // The centres are 5 apart on the ground plane. 1 + 4.01 exceeds that, while 1 + 4 only
        // equals it, and the comparison is strict.
        Assert.True(MathTools.Cube2CirIntersect(0, 0, 1, new Vector3(3, 9, 4), 4.01f));
        Assert.False(MathTools.Cube2CirIntersect(0, 0, 1, new Vector3(3, 9, 4), 4f)); // touching is not intersecting
    }

    /// <summary>
    /// Whole turns are removed and negatives lifted, so -390 becomes 330. The ends differ by side:
    /// 360 gives 0, but -360 gives 360, so a caller can receive either value for the same
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-30f, 330f)]
    [InlineData(-360f, 360f)]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(-390f, 330f)]
    public void Deg(float angle, float expected) => Assert.Equal(expected, MathTools.Deg(angle), 4);

    [Fact]
    public void Angles()
    {
        // This angle is measured in the x-y plane, whereas the server degree on the next line is
        // taken from a direction along z.
        Assert.Equal(45f, MathTools.GetAngle(Vector3.zero, new Vector3(1, 1, 0)), 4);
        Assert.Equal(90f + 90f, MathTools.GetServerDegree(new Vector3(0, 0, 0), new Vector3(0, 0, 1)), 4);
        // Goes from degrees to radians in spite of its name: 57.29578 degrees are one radian.
        // Rad2Deg goes the other way.
        Assert.Equal(1f, MathTools.Rad3Deg(57.29578f), 4);
        Assert.Equal(180f, MathTools.Rad2Deg(MathF.PI), 3);
    }

    [Fact]
    public void FloatComparisons()
    {
        Assert.True(MathTools.FloatEquals(1f, 1f + 0.0000005f));
        Assert.False(MathTools.FloatEquals(1f, 1.0001f));
        Assert.True(MathTools.FloatEquals(1f, 1.05f, 0.1f));
        // The default tolerance lies between 0.0000009, which still counts as zero, and 0.00001,
        // which does not.
        Assert.True(MathTools.FloatZero(-0.0000009f));
        Assert.False(MathTools.FloatZero(0.00001f));
        // Comparisons with NaN are false, so NaN equals nothing, itself included.
        Assert.False(MathTools.FloatEquals(float.NaN, float.NaN));
    }

    [Fact]
    public void BitPacking()
    {
        // The first argument lands in the highest byte: -1 has the bits FF, giving 0xFF000001,
        // which is 4278190081.
        Assert.Equal(4278190081u, MathTools.SpellInt(-1, 0, 0, 1));
        MathTools.SplitByte(4278190081u, out byte b3, out byte b2, out byte b1, out byte b0);
        Assert.Equal((255, 0, 0, 1), (b3, b2, b1, b0));
        // The out types pick the overload; the same top byte FF reads as 255 unsigned and as -1
        // signed.
        MathTools.SplitByte(4278190081u, out sbyte s3, out sbyte s2, out sbyte s1, out sbyte s0);
        Assert.Equal((-1, 0, 0, 1), (s3, s2, s1, s0));
        Assert.Equal(0xFFFF0001u, MathTools.SpellInt((ushort)0xFFFF, (ushort)1));
        MathTools.SplitShort(0x12345678u, out var high, out var low);
        Assert.Equal((0x1234, 0x5678), (high, low));
        // 0x80 does not fit a signed byte as a constant, so unchecked is needed to get -128, whose
        // bits are packed unchanged.
        Assert.Equal(0x80402010u, MathTools.SpellInt(unchecked((sbyte)0x80), 0x40, 0x20, 0x10));
    }

    /// <summary>
    /// The Assets/Resources/ prefix is dropped when present, and the extension in either case;
    /// subfolders stay.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/UI/Wnd.prefab", "UI/Wnd")]
    [InlineData("Assets/Resources/UI/Sub/Item.prefab", "UI/Sub/Item")]
    [InlineData("Other/Thing.asset", "Other/Thing")]
    public void TemplatePath(string projectPath, string expected) => Assert.Equal(expected, EditorTools.GetTemplatePath(projectPath));

    [Fact]
    public void TemplatePathNeedsAFolder()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => EditorTools.GetTemplatePath("Wnd.prefab"));
        // An object made at run time has no asset behind it, so its project path is empty and not
        // null.
        Assert.Equal("", EditorTools.GetTemplateProjectPath(new GameObject("x")));
    }
}
