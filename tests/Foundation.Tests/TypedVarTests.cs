/*
 * Pins down how BasicLib's typed variables convert, share, fail and are pooled. Most of it is a
 * table: a row of Conversions carries a factory, a reader and an expected value, and
 * ConversionRules runs the factory, then the reader, and compares. The facts after it cover what a
 * row can't show, such as exceptions, array identity, the life of an engine object and the reuse
 * of destroyed variables. BasicDefine holds static flags that decide whether a refused Destroy
 * logs or throws, so they are reset before and after each test.
 */
using BasicLib;
using Engine;
using UObject = Engine.Object;

namespace Foundation.Tests;

public class TypedVarTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each fact and each theory row, so this runs before every one
    /// of them and no test starts with flags another has set.
    /// </summary>
    public TypedVarTests() => BasicDefine.Reset();

    /// <summary>
    /// Undoes SetFlags even when an assertion has thrown, because xunit disposes the instance
    /// either way.
    /// </summary>
    public void Dispose() => BasicDefine.Reset();

    /// <summary>
    /// Turns a plain list of tuples into the typed data xunit wants, which lets a row of the table
    /// stay on one line. A row holds delegates, not a finished variable: the variable is made only
    /// when its row runs, after the constructor has reset the flags, and no two rows share one.
    /// </summary>
    private static TheoryData<string, Func<IVar>, Func<IVar, object?>, object?> Rows(params (string, Func<IVar>, Func<IVar, object?>, object?)[] rows)
    {
        var data = new TheoryData<string, Func<IVar>, Func<IVar, object?>, object?>();
        foreach (var (n, make, read, expected) in rows)
            data.Add(n, make, read, expected);
        return data;
    }

    /// <summary>
    /// Lets a row apply a setter inside an expression: it runs the setter on v and hands v back as
    /// an IVar for the reader. T is inferred from the first argument, so the setter lambda sees the
    /// concrete class, while the reader goes through the IVar members. Rows that start from a
    /// non-default value, such as new IntVar(9), prove that the setter overwrote it, since a setter
    /// that did nothing would leave the 9.
    /// </summary>
    private static IVar With<T>(T v, Action<T> set) where T : IVar
    {
        set(v);
        return v;
    }

    // name, variable after its setter, getter, expected value
    public static TheoryData<string, Func<IVar>, Func<IVar, object?>, object?> Conversions => Rows(
        // IntVar
        ("int 2 GetBool", () => new IntVar(2), v => v.GetBool(), false),
        ("int -1 GetBool", () => new IntVar(-1), v => v.GetBool(), false),
        ("int 1 GetBool", () => new IntVar(1), v => v.GetBool(), true),
        ("int SetString ' 42 '", () => With(new IntVar(), v => v.SetString(" 42 ")), v => v.GetInt(), 42),
        ("int SetString 4x", () => With(new IntVar(9), v => v.SetString("4x")), v => v.GetInt(), 0),
        ("int SetString empty", () => With(new IntVar(9), v => v.SetString("")), v => v.GetInt(), 0),
        ("int SetString overflow", () => With(new IntVar(9), v => v.SetString("3000000000")), v => v.GetInt(), 0),
        ("int SetInt64 low bits", () => With(new IntVar(), v => v.SetInt64((1L << 32) + 7)), v => v.GetInt(), 7),
        ("int SetDouble truncates", () => With(new IntVar(), v => v.SetDouble(-2.9)), v => v.GetInt(), -2),
        ("int SetByte zero-extends", () => With(new IntVar(), v => v.SetByte(200)), v => v.GetInt(), 200),
        ("int SetShort sign-extends", () => With(new IntVar(), v => v.SetShort(-3)), v => v.GetInt(), -3),
        ("int SetObject", () => With(new IntVar(), v => v.SetObject("anything")), v => v.GetInt(), 1),
        ("int SetObject null", () => With(new IntVar(5), v => v.SetObject(null)), v => v.GetInt(), 0),
        ("int SetBytes empty", () => With(new IntVar(5), v => v.SetBytes([], false, 0, 0)), v => v.GetInt(), 0),
        ("int SetBytes one", () => With(new IntVar(), v => v.SetBytes([0], false, 0, 0)), v => v.GetInt(), 1),
        ("int GetByte low bits", () => new IntVar(300), v => v.GetByte(), (byte)44),
        ("int GetShort low bits", () => new IntVar(65541), v => v.GetShort(), (short)5),
        ("int GetInt64 sign-extends", () => new IntVar(-5), v => v.GetInt64(), -5L),
        ("int GetString", () => new IntVar(-12), v => v.GetString(), "-12"),
        ("int GetVector3 is base", () => new IntVar(3), v => v.GetVector3(), Vector3.zero),
        ("int GetObject", () => new IntVar(3), v => v.GetObject(), null),
        // ByteVar
        ("byte SetInt 300", () => With(new ByteVar(), v => v.SetInt(300)), v => v.GetByte(), (byte)44),
        ("byte SetString -1", () => With(new ByteVar(7), v => v.SetString("-1")), v => v.GetByte(), (byte)0),
        ("byte SetString 256", () => With(new ByteVar(7), v => v.SetString("256")), v => v.GetByte(), (byte)0),
        ("byte GetString", () => new ByteVar(255), v => v.GetString(), "255"),
        ("byte GetShort zero-extends", () => new ByteVar(255), v => v.GetShort(), (short)255),
        ("byte SetFloat truncates then cuts", () => With(new ByteVar(), v => v.SetFloat(300.9f)), v => v.GetByte(), (byte)44),
        // ShortVar
        ("short SetInt 2^16+5", () => With(new ShortVar(), v => v.SetInt(65536 + 5)), v => v.GetShort(), (short)5),
        ("short GetByte -1", () => new ShortVar(-1), v => v.GetByte(), (byte)255),
        ("short SetByte zero-extends", () => With(new ShortVar(), v => v.SetByte(255)), v => v.GetShort(), (short)255),
        ("short GetInt sign-extends", () => new ShortVar(-2), v => v.GetInt(), -2),
        // Int64Var
        ("int64 SetInt -5", () => With(new Int64Var(), v => v.SetInt(-5)), v => v.GetInt64(), -5L),
        ("int64 GetInt 2^32+1", () => new Int64Var((1L << 32) + 1), v => v.GetInt(), 1),
        ("int64 SetString big", () => With(new Int64Var(), v => v.SetString("9000000000")), v => v.GetInt64(), 9000000000L),
        ("int64 GetBool 1", () => new Int64Var(1), v => v.GetBool(), true),
        // FloatVar
        ("float 0.00001 GetBool", () => new FloatVar(0.00001f), v => v.GetBool(), false),
        ("float -3 GetBool", () => new FloatVar(-3f), v => v.GetBool(), false),
        ("float 0.0001 GetBool", () => new FloatVar(0.0001f), v => v.GetBool(), true),
        ("float -2.7 GetInt", () => new FloatVar(-2.7f), v => v.GetInt(), -2),
        ("float 1e10 GetString", () => new FloatVar(1e10f), v => v.GetString(), "1E+10"),
        ("float 1e-5 GetString", () => new FloatVar(1e-5f), v => v.GetString(), "1E-05"),
        ("float 0.1 GetString", () => new FloatVar(0.1f), v => v.GetString(), "0.1"),
        ("float SetString grouped", () => With(new FloatVar(), v => v.SetString(" 1,234.5 ")), v => v.GetFloat(), 1234.5f),
        ("float SetString exponent", () => With(new FloatVar(), v => v.SetString("-2.5e2")), v => v.GetFloat(), -250f),
        ("float SetString junk", () => With(new FloatVar(3), v => v.SetString("abc")), v => v.GetFloat(), 0f),
        ("float SetString overflow", () => With(new FloatVar(3), v => v.SetString("1e40")), v => v.GetFloat(), 0f),
        ("float SetDouble rounds", () => With(new FloatVar(), v => v.SetDouble(0.1)), v => v.GetFloat(), 0.1f),
        ("float NaN GetInt", () => new FloatVar(float.NaN), v => v.GetInt(), 0),
        ("float SetBool", () => With(new FloatVar(), v => v.SetBool(true)), v => v.GetFloat(), 1f),
        ("float SetBytes null", () => With(new FloatVar(4), v => v.SetBytes(null, true, 0, 0)), v => v.GetFloat(), 0f),
        // DoubleVar
        ("double GetFloat 2.5", () => new DoubleVar(2.5), v => v.GetFloat(), 2.5f),
        ("double GetBool at widened 1e-5", () => new DoubleVar(9.999999747378752E-06), v => v.GetBool(), false),
        ("double GetBool above widened 1e-5", () => new DoubleVar(1.0E-05), v => v.GetBool(), true),
        ("double GetString 15 digits", () => new DoubleVar(1.0 / 3), v => v.GetString(), "0.333333333333333"),
        ("double GetInt64 truncates", () => new DoubleVar(-1e12 - 0.5), v => v.GetInt64(), -1000000000000L),
        // BoolVar
        ("bool SetInt 2", () => With(new BoolVar(), v => v.SetInt(2)), v => v.GetBool(), false),
        ("bool SetInt 1", () => With(new BoolVar(), v => v.SetInt(1)), v => v.GetBool(), true),
        ("bool SetFloat 0.01", () => With(new BoolVar(true), v => v.SetFloat(0.01f)), v => v.GetBool(), false),
        ("bool SetFloat 0.02", () => With(new BoolVar(), v => v.SetFloat(0.02f)), v => v.GetBool(), true),
        ("bool SetDouble 0.01", () => With(new BoolVar(), v => v.SetDouble(0.01)), v => v.GetBool(), true),
        ("bool SetDouble widened 0.01f", () => With(new BoolVar(true), v => v.SetDouble(0.009999999776482582)), v => v.GetBool(), false),
        ("bool SetString TRUE", () => With(new BoolVar(), v => v.SetString(" TRUE ")), v => v.GetBool(), true),
        ("bool SetString yes", () => With(new BoolVar(true), v => v.SetString("yes")), v => v.GetBool(), false),
        ("bool GetString", () => new BoolVar(true), v => v.GetString(), "true"),
        ("bool GetString false", () => new BoolVar(false), v => v.GetWideStr(), "false"),
        ("bool GetDouble", () => new BoolVar(true), v => v.GetDouble(), 1d),
        ("bool SetBytes empty", () => With(new BoolVar(true), v => v.SetBytes([], true, 0, 0)), v => v.GetBool(), false),
        // StringVar / WideStrVar / Utf8StringVar
        ("string SetBool false GetBool", () => With(new StringVar(), v => v.SetBool(false)), v => v.GetBool(), true),
        ("string SetObject null", () => With(new StringVar("x"), v => v.SetObject(null)), v => v.GetString(), ""),
        ("string SetString null stays null", () => With(new StringVar("x"), v => v.SetString(null)), v => v.GetString(), null),
        ("string GetBytes empty", () => new StringVar(""), v => v.GetBytes(), null),
        ("string SetFloat", () => With(new StringVar(), v => v.SetFloat(2.5f)), v => v.GetString(), "2.5"),
        ("string SetInt64", () => With(new StringVar(), v => v.SetInt64(-9)), v => v.GetString(), "-9"),
        ("string SetBytes", () => With(new StringVar(), v => v.SetBytes("中x"u8.ToArray(), false, 5, 5)), v => v.GetString(), "中x"),
        ("string GetInt junk", () => new StringVar("12a"), v => v.GetInt(), 0),
        ("string GetDouble", () => new StringVar("1.5"), v => v.GetDouble(), 1.5),
        ("string SetUtf8String ignored", () => With(new StringVar("a"), v => v.SetUtf8String("b")), v => v.GetString(), "a"),
        ("widestr code", () => new WideStrVar("a"), v => v.GetVarType(), VarType.VT_WIDESTR),
        ("widestr SetInt", () => With(new WideStrVar(), v => v.SetInt(5)), v => v.GetWideStr(), "5"),
        ("utf8 SetUtf8String", () => With(new Utf8StringVar(), v => v.SetUtf8String("é")), v => v.GetUtf8String(), "é"),
        ("utf8 GetBytes", () => new Utf8StringVar("é"), v => v.GetBytes(), new byte[] { 0xC3, 0xA9 }),
        // BytesVar
        ("bytes SetInt empties", () => With(new BytesVar([1], false, 0, 0), v => v.SetInt(3)), v => v.GetBytes(), null),
        ("bytes empty GetBool", () => new BytesVar([], false, 0, 0), v => v.GetBool(), true),
        ("bytes none GetBool", () => new BytesVar(), v => v.GetBool(), false),
        ("bytes GetString", () => new BytesVar("hi"u8.ToArray(), true, 0, 0), v => v.GetString(), "hi"),
        ("bytes SetString", () => With(new BytesVar(), v => v.SetString("ab")), v => v.GetBytes(), new byte[] { 97, 98 }),
        ("bytes GetInt", () => new BytesVar([1, 2], false, 0, 0), v => v.GetInt(), 0),
        ("bytes start and count ignored", () => new BytesVar([1, 2, 3], true, 1, 1), v => v.GetBytes(), new byte[] { 1, 2, 3 }),
        // ObjectVar
        ("object SetInt 5 GetInt", () => With(new ObjectVar(), v => v.SetInt(5)), v => v.GetInt(), 5),
        ("object SetString GetString", () => With(new ObjectVar(), v => v.SetString("t")), v => v.GetString(), "t"),
        ("object null GetInt", () => new ObjectVar(), v => v.GetInt(), 0),
        ("object null GetString", () => new ObjectVar(), v => v.GetString(), ""),
        ("object SetDouble boxes", () => With(new ObjectVar(), v => v.SetDouble(1.5)), v => v.GetObject(), 1.5),
        // Vector3Var
        ("vector SetInt resets", () => With(new Vector3Var(new Vector3(1, 2, 3)), v => v.SetInt(5)), v => v.GetVector3(), Vector3.zero),
        ("vector keeps", () => new Vector3Var(new Vector3(1, 2, 3)), v => v.GetVector3(), new Vector3(1, 2, 3)),
        ("vector GetInt", () => new Vector3Var(new Vector3(1, 2, 3)), v => v.GetInt(), 0),
        // DelegateVar
        ("delegate GetInt", () => new DelegateVar(() => { }), v => v.GetInt(), 0),
        ("delegate GetString", () => new DelegateVar(() => { }), v => v.GetString(), ""),
        ("delegate SetInt ignored", () => With(new DelegateVar(), v => v.SetInt(1)), v => v.GetDelegate(), null),
        // the base itself
        ("base code", () => new IVar(), v => v.GetVarType(), VarType.VT_NONE),
        ("base GetString", () => With(new IVar(), v => v.SetString("x")), v => v.GetString(), ""));

    /// <summary>
    /// Narrowing keeps the low bits: 300 is 256 + 44 and becomes byte 44, 65541 is 65536 + 5 and
    /// becomes short 5. Text that doesn't parse or doesn't fit gives 0, as "3000000000" does for an
    /// int. A whole number is true only when it is 1, so 2 and -1 are false. Fractions must exceed
    /// a float threshold, which matters for doubles: 0.01f widens to 0.009999999776482582, so
    /// SetDouble(0.01) on a BoolVar lies just above it and gives true, while the widened value
    /// itself gives false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConversionRules(string name, Func<IVar> make, Func<IVar, object?> read, object? expected)
    {
        // The setter, if the row has one, runs inside make, so an exception from either half fails
        // the row with its own stack trace instead of the message below.
        var actual = read(make());
        // Equals compares boxed values, so the type has to match as well as the number: a row must
        // expect (byte)44 or -5L, because a boxed int 44 is not equal to a boxed byte 44. Byte
        // arrays compare by reference under Equals, hence the second half, which compares them
        // element by element. A null on both sides passes through the first half.
        Assert.True(Equals(expected, actual) || (expected is byte[] e && actual is byte[] a && e.SequenceEqual(a)),
            $"{name}: expected {expected ?? "null"}, got {actual ?? "null"}");
    }

    /// <summary>
    /// ObjectVar keeps the boxed value and its getters cast it, so only the type that was put in
    /// can be read out. The conversion table has the matching reads and the null case, where GetInt
    /// gives 0 and GetString gives "".
    /// </summary>
    [Theory]
    [InlineData("int64")]
    [InlineData("bool")]
    [InlineData("float")]
    [InlineData("double")]
    [InlineData("string")]
    [InlineData("bytes")]
    [InlineData("uobject")]
    public void ObjectVarRaisesCastErrorsInsteadOfConverting(string getter)
    {
        var v = new ObjectVar();
        // Boxes an int. Unboxing needs the exact type, so even the widening read to long fails.
        v.SetInt(5);
        // Each getter is wrapped in a delegate so that it runs inside Assert.Throws and not here.
        // The default arm serves "uobject"; a new InlineData name without its own arm would
        // silently test GetUObject too.
        Action read = getter switch
        {
            "int64" => () => v.GetInt64(),
            "bool" => () => v.GetBool(),
            "float" => () => v.GetFloat(),
            "double" => () => v.GetDouble(),
            "string" => () => v.GetString(),
            "bytes" => () => v.GetBytes(),
            _ => () => v.GetUObject(),
        };
        Assert.Throws<InvalidCastException>(read);
        // A failed read leaves the stored value as it was.
        Assert.Equal(5, v.GetInt());
        // The setter replaces the value together with its type, so the GetInt that worked one line
        // earlier now throws.
        v.SetString("t");
        Assert.Throws<InvalidCastException>(() => v.GetInt());
    }

    /// <summary>
    /// The second constructor argument is the copy flag: false keeps the caller's array itself,
    /// true takes a duplicate. The last two arguments don't narrow the range, as a row of the table
    /// shows.
    /// </summary>
    [Fact]
    public void BytesVarCopyFlagDecidesWhetherTheCallersArrayIsShared()
    {
        var array = new byte[] { 1, 2 };
        var shared = new BytesVar(array, false, 0, 0);
        var copied = new BytesVar(array, true, 0, 0);
        // Written after both variables exist, so only the one that shares the array can see the 9;
        // the copy still reads 1, 2.
        array[0] = 9;
        Assert.Same(array, shared.GetBytes());
        Assert.Equal([1, 2], copied.GetBytes()!);

        var v = new BytesVar(array, false, 0, 0);
        // A value of the wrong type throws before anything is replaced, so the variable still
        // holds the same array afterwards. Null is accepted and clears it.
        Assert.Throws<InvalidCastException>(() => v.SetObject("not bytes"));
        Assert.Same(array, v.GetBytes());
        v.SetObject(null);
        Assert.Null(v.GetBytes());
    }

    /// <summary>
    /// Walks one variable through its object being alive, destroyed and then set again, because the
    /// getters look at the object's state at the time of the call and not at the time it was
    /// stored.
    /// </summary>
    [Fact]
    public void UObjectVarFollowsTheEngineObjectsLife()
    {
        var go = new GameObject("hero");
        var v = UObjectVar.CreateVar(go);
        Assert.True(v.GetBool());
        Assert.Equal("hero", v.GetString());
        // A living object counts as 1 and a destroyed one as 0, which is also what GetBool reports
        // as true and false.
        Assert.Equal(1, v.GetInt());
        UObject.DestroyImmediate(go);
        Assert.False(v.GetBool());
        Assert.Equal("", v.GetString());
        Assert.Equal(0, v.GetInt64());
        // Destroying the object does not drop the reference: the variable still returns the same
        // instance, although it now reads as false, "" and 0.
        Assert.Same(go, v.GetUObject());
        // Storing an object that is already destroyed differs from holding one while it is
        // destroyed: here the variable ends up with a real null reference. The cast to object
        // makes the check one of the plain reference.
        v.SetObject(go);
        Assert.Null((object?)v.GetUObject());
        v.Destroy();

        var s = new StringVar();
        s.SetUObject(go); // destroyed: empty text
        Assert.Equal("", s.GetString());
        var i = new IntVar(3);
        // A null object overwrites the earlier 3 with 0 and does not throw.
        i.SetUObject(null);
        Assert.Equal(0, i.GetInt());
    }

    /// <summary>
    /// Destroy gives the variable back and the next CreateVar of that class hands it out again, so
    /// a caller must not keep using a variable it has destroyed.
    /// </summary>
    [Fact]
    public void DestroyReturnsTheVariableClearedToItsPool()
    {
        var a = IntVar.CreateVar(41);
        a.Destroy();
        var b = IntVar.CreateVar();
        // The same instance proves the reuse, and the 0 below proves that the 41 was cleared on
        // the way.
        Assert.Same(a, b);
        Assert.Equal(0, b.GetInt());
        b.Destroy();

        var s = StringVar.CreateVar("x");
        s.Destroy();
        // A reused string variable reads "" and not the old "x".
        Assert.Equal("", StringVar.CreateVar().GetString());
    }

    /// <summary>
    /// A variable that entered the pool twice would later be handed to two owners, who would
    /// overwrite each other's value. The pool refuses the second return, and the flags decide how
    /// it reports that.
    /// </summary>
    [Fact]
    public void SecondDestroyIsRefusedByThePool()
    {
        // Must be open before the second Destroy, whose error line it collects.
        using var log = new LogCapture();
        var a = FloatVar.CreateVar(1f);
        a.Destroy();
        a.Destroy();
        Assert.Single(log.Errors);
        var first = FloatVar.CreateVar();
        var second = FloatVar.CreateVar();
        // Two creations in a row give different instances, so the variable is in the pool only
        // once.
        Assert.NotSame(first, second);

        // With these flags the refused return throws InvalidOperationException instead of logging
        // an error. Dispose resets them for the next test.
        BasicDefine.SetFlags(true, Platform.WINDOWS, false, false);
        first.Destroy();
        Assert.Throws<InvalidOperationException>(() => first.Destroy());
    }

    /// <summary>
    /// Checks for five classes that the argument of CreateVar arrives in the new variable and comes
    /// back from the getter of its own kind; the delegate has to be the very same instance.
    /// </summary>
    [Fact]
    public void CreateVarWithAValueUsesTheClassSetter()
    {
        Assert.Equal("é", Utf8StringVar.CreateVar("é").GetUtf8String());
        Assert.Equal(new Vector3(1, 2, 3), Vector3Var.CreateVar(new Vector3(1, 2, 3)).GetVector3());
        Action d = () => { };
        Assert.Same(d, DelegateVar.CreateVar(d).GetDelegate());
        Assert.Equal(7, ShortVar.CreateVar(7).GetShort());
        Assert.True(BoolVar.CreateVar(true).GetBool());
    }
}
