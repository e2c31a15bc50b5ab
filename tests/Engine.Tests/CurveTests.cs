/*
 * Tests animation curves: evaluation between and outside the keys, editing of the key list, and
 * loading from template data. CurveTests works on curves alone and needs no engine set-up, while
 * CurveDataTests uses the engine to instantiate a template that holds a curve. Expected values are
 * worked out by hand from the cubic Hermite formula or from straight lines.
 */
using Engine;

namespace Engine.Tests;

public class CurveTests
{
    private const float Eps = 1e-4f;

    [Fact]
    public void LinearCurveInterpolatesAndClampsOutside()
    {
        var c = AnimationCurve.Linear(0f, 0f, 2f, 10f);
        Assert.Equal(0f, c.Evaluate(0f), Eps);
        // The slope is 10 / 2 = 5 per second, so 0.5 s gives 2.5; times before 0 or after 2 take
        // the nearest end value.
        Assert.Equal(2.5f, c.Evaluate(0.5f), Eps);
        Assert.Equal(5f, c.Evaluate(1f), Eps);
        Assert.Equal(10f, c.Evaluate(2f), Eps);
        Assert.Equal(0f, c.Evaluate(-3f), Eps);
        Assert.Equal(10f, c.Evaluate(7f), Eps);
    }

    [Fact]
    public void HermiteUsesOutTangentOfFirstAndInTangentOfSecondKey()
    {
        // Flat ends: the classic smoothstep 3s^2 - 2s^3.
        var flat = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));
        Assert.Equal(0.5f, flat.Evaluate(0.5f), Eps);
        // 0.1875 - 0.03125 = 0.15625, below the 0.25 of a straight line because the start is flat.
        Assert.Equal(3 * 0.0625f - 2 * 0.015625f, flat.Evaluate(0.25f), Eps);

        // Steep start (out tangent 4) pushes the value up early; the in tangent of the first key is ignored.
        var steep = new AnimationCurve(new Keyframe(0, 0, 99, 4), new Keyframe(1, 1, 0, -99));
        float s = 0.25f;
        // The first part weighs the out tangent, the second is the smoothstep between the values:
        // 0.140625 * 4 + 0.15625 = 0.71875. The tangents of 99 and -99 face away from the segment
        // and would spoil the result if they were used.
        float expected = (s * s * s - 2 * s * s + s) * 4 + (-2 * s * s * s + 3 * s * s);
        Assert.Equal(expected, steep.Evaluate(s), Eps);

        // Segment length scales the tangents: keys 2 s apart with slope 1 everywhere is a straight line.
        var line = new AnimationCurve(new Keyframe(1, 1, 1, 1), new Keyframe(3, 3, 1, 1));
        Assert.Equal(2.2f, line.Evaluate(2.2f), Eps);
    }

    [Fact]
    public void InfiniteTangentMakesAStep()
    {
        // An infinite out tangent holds the first value, 1, right up to the next key, and 5
        // appears exactly at time 1.
        var c = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5, 0, 0));
        Assert.Equal(1f, c.Evaluate(0.99f), Eps);
        Assert.Equal(5f, c.Evaluate(1f), Eps);
    }

    /// <summary>
    /// The curve runs from 0 to 10 in one second, so ten times the wrapped time is the expected
    /// value. PingPong at 2.25 is a quarter into its second forward pass: 2.5.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Clamp, 2.5f, 10f)]
    [InlineData(WrapMode.ClampForever, 2.5f, 10f)]
    [InlineData(WrapMode.Loop, 2.5f, 5f)]     // 2.5 -> 0.5
    [InlineData(WrapMode.Loop, 3f, 0f)]       // a whole number of periods past the end starts again
    [InlineData(WrapMode.PingPong, 1.5f, 5f)] // 1.5 -> 0.5 on the way back
    [InlineData(WrapMode.PingPong, 2f, 0f)]
    [InlineData(WrapMode.PingPong, 2.25f, 2.5f)]
    public void PostWrapModes(WrapMode mode, float time, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        c.postWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(time), Eps);
    }

    /// <summary>
    /// Before the first key, Loop counts back from the end (-0.25 becomes 0.75, so 7.5), while
    /// PingPong mirrors (-0.25 becomes 0.25, so 2.5).
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Clamp, -0.5f, 0f)]
    [InlineData(WrapMode.Loop, -0.25f, 7.5f)]
    [InlineData(WrapMode.PingPong, -0.25f, 2.5f)]
    public void PreWrapModes(WrapMode mode, float time, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        c.preWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(time), Eps);
    }

    [Fact]
    public void EmptyAndSingleKeyCurves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        var one = new AnimationCurve(new Keyframe(2, 7));
        // With one key the period has no length, so Loop has nothing to repeat and the key's value
        // holds everywhere.
        one.postWrapMode = WrapMode.Loop;
        Assert.Equal(7f, one.Evaluate(-1f));
        Assert.Equal(7f, one.Evaluate(100f));
    }

    [Fact]
    public void KeysStaySortedAndDuplicateTimesAreRefused()
    {
        var c = new AnimationCurve(new Keyframe(1, 10), new Keyframe(0, 0));
        Assert.Equal(0f, c[0].time);
        // AddKey returns the index of the new key, or -1 when its time is taken; the refused key
        // leaves the length at 3.
        Assert.Equal(2, c.AddKey(2f, 20f));
        Assert.Equal(-1, c.AddKey(1f, 99f));
        Assert.Equal(3, c.length);
        // Moving the key from time 2 to time -1 sorts it to the front, so MoveKey returns its new
        // index, 0.
        Assert.Equal(0, c.MoveKey(2, new Keyframe(-1, 5)));
        Assert.Equal(new[] { -1f, 0f, 1f }, c.keys.Select(k => k.time));
        c.RemoveKey(0);
        Assert.Equal(2, c.length);
        // keys returns a copy: changing it leaves the curve alone.
        var copy = c.keys;
        copy[0].value = 123;
        Assert.Equal(0f, c[0].value);
    }
}

/// <summary>
/// The template names this type and its field as text, so both names have to match the JSON below.
/// </summary>
public class CurveHolder : Behaviour
{
    public AnimationCurve curve = new();
}

public class CurveDataTests : EngineTest
{
    [Fact]
    public void CurvesComeFromTemplateDataAndAreCopiedByInstantiate()
    {
        const string json = """
        { "name": "fx", "components": [ { "type": "CurveHolder", "fields": { "curve": {
            "m_Keys": [ { "time": 0, "value": 0, "inTangent": 0, "outTangent": 2 },
                        { "time": 1, "value": 1, "inTangent": 0, "outTangent": 0 } ],
            "m_PreWrapMode": "Clamp", "m_PostWrapMode": "PingPong" } } } ] }
        """;
        var template = Engine.Serialization.TemplateJson.ReadTemplate(json);
        var copy = Object.Instantiate(template).GetComponent<CurveHolder>()!;
        var original = template.GetComponent<CurveHolder>()!;
        Assert.NotSame(original.curve, copy.curve);
        Assert.Equal(2, copy.curve.length);
        Assert.Equal(WrapMode.PingPong, copy.curve.postWrapMode);
        // PingPong turns back at 1, so 1.7 falls on 2 - 1.7 = 0.3.
        Assert.Equal(copy.curve.Evaluate(0.3f), copy.curve.Evaluate(1.7f), 1e-5f);
        // The out tangent of 2 gives 0.140625 * 2 + 0.15625 = 0.4375 here.
        Assert.True(copy.curve.Evaluate(0.25f) > 0.25f); // the steep start
        // Adding a key to the copy must not reach the template's curve, which a shared key list
        // would allow.
        copy.curve.AddKey(2f, 5f);
        Assert.Equal(2, original.curve.length);
    }
}
