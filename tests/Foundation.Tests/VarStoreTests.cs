/*
 * Tests VarStore, an ordered list of typed variables that is read either by index or through a
 * cursor, Position. Adders append and return the store for chaining, and getters without an index
 * read at the cursor and move it on. The stores and the variables in them come from pools, so
 * several tests check by reference what Destroy, Clear and SetVar give back. The static flags in
 * BasicDefine decide whether a read past the end warns, so they are reset around each test.
 */
using BasicLib;
using Engine;

namespace Foundation.Tests;

public class VarStoreTests : IDisposable
{
    /// <summary>
    /// Its 3 fits an int, so AddEnum can store it.
    /// </summary>
    private enum Small { A = 3 }

    /// <summary>
    /// 2 to the power of 40 is beyond the range of an int, which makes AddEnum throw.
    /// </summary>
    private enum Wide : long { Big = 1L << 40 }

    public VarStoreTests() => BasicDefine.Reset();

    public void Dispose() => BasicDefine.Reset();

    /// <summary>
    /// The flags under which a cursor read with no variable logs a warning; after a plain Reset the
    /// same read is silent.
    /// </summary>
    private static void Editor() => BasicDefine.SetFlags(true, Platform.WINDOWS, true, false);

    /// <summary>
    /// A read past the end returns the default and still moves the cursor. The two halves differ
    /// only in the flags, which decide whether it is reported.
    /// </summary>
    [Fact]
    public void CursorReadOnAnEmptyStore()
    {
        var s = VarStore.CreateVarStore();
        Assert.Equal((0, 0), (s.GetCount(), s.Position));
        using (var log = new LogCapture())
        {
            Assert.Equal(0, s.GetInt());
            Assert.Empty(log.Lines);
        }
        Assert.Equal(1, s.Position);
        Editor();
        using (var log = new LogCapture())
        {
            // The first read moved the cursor to 1, so it is set back to repeat the same read.
            s.Position = 0;
            Assert.Equal(0, s.GetInt());
            Assert.Equal("VarStore GetInt failed. var is null.", Assert.Single(log.Warnings));
        }
        s.Destroy();
    }

    /// <summary>
    /// Unlike a single variable, the store doesn't convert on reading: a getter of another kind
    /// returns its default and logs an error with the number of the entry's real kind.
    /// </summary>
    [Fact]
    public void GettersAreStrictlyTyped()
    {
        using var log = new LogCapture();
        var s = VarStore.CreateVarStore().AddInt(7);
        Assert.Equal(0, s.GetInt64(0));
        // Checked before the other mismatched reads below, which may add lines of their own to the
        // log.
        Assert.Equal("VarStore GetInt64 failed. type = 2", Assert.Single(log.Errors));
        Assert.Equal(7, s.GetInt(0));
        Assert.Equal(VarType.VT_INT, s.GetVarType(0));
        Assert.Equal(VarType.VT_NONE, s.GetVarType(1));
        var empty = Assert.IsType<byte[]>(s.GetObject(0));
        Assert.Empty(empty);
        // Each mismatched GetObject makes a new empty array, so callers never share one.
        Assert.NotSame(empty, s.GetObject(0));
        Assert.Empty(s.GetBytes(0)!);
        Assert.Equal(Vector3.zero, s.GetVector3(0));
        Assert.Equal("", s.GetUTF8Str(0));
        s.Destroy();
    }

    /// <summary>
    /// The cursor moves past an entry of the wrong kind, so one bad read doesn't shift the reads
    /// after it: GetString fails on the int at 0 and then finds "a" at 1.
    /// </summary>
    [Fact]
    public void CursorAdvancesOnFailedReadsToo()
    {
        using var log = new LogCapture();
        var s = VarStore.CreateVarStore().AddInt(1).AddString("a");
        Assert.Equal("", s.GetString());
        Assert.Equal("VarStore GetString failed. type = 2", Assert.Single(log.Errors));
        Assert.Equal("a", s.GetString());
        Assert.Equal(2, s.Position);
        s.Destroy();
    }

    /// <summary>
    /// Bad indexes are mostly answered with null, false or no action; Insert is the one here that
    /// throws, and it leaves the count unchanged.
    /// </summary>
    [Fact]
    public void EntriesOutOfRange()
    {
        var s = VarStore.CreateVarStore().AddInt(1).AddInt(2);
        Assert.Null(s.GetVar(-1));
        Assert.Null(s.GetVar(2));
        Assert.False(s.Remove(2));
        Assert.False(s.Remove(-1));
        // Index 2 equals the count, and SetVar doesn't append there.
        s.SetVar(2, IntVar.CreateVar(9));
        Assert.Equal(2, s.GetCount());
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Insert(IntVar.CreateVar(), 3));
        Assert.Equal(2, s.GetCount());
        s.Position = 5;
        // Takes the last entry wherever the cursor is. Position stays at 5 even though only one
        // entry is left.
        var popped = s.PopVar();
        Assert.Equal(2, popped!.GetInt());
        Assert.Equal((1, 5), (s.GetCount(), s.Position));
        // Inserting at 0 moves the existing 1 to index 1.
        s.Insert(IntVar.CreateVar(0), 0);
        Assert.Equal(0, s.GetInt(0));
        Assert.Equal(1, s.GetInt(1));
        Assert.True(s.Remove(0));
        Assert.Null(VarStore.CreateVarStore().PopVar());
        s.Destroy();
    }

    /// <summary>
    /// An indexed setter keeps the variable and lets it convert, so 5 written into a string entry
    /// becomes the text "5".
    /// </summary>
    [Fact]
    public void SettersConvertIntoTheEntrysOwnKind()
    {
        var s = VarStore.CreateVarStore().AddString("x");
        s.SetInt(0, 5);
        Assert.IsType<StringVar>(s.GetVar(0));
        Assert.Equal("5", s.GetString(0));
        s.SetInt(1, 5); // no entry: nothing happens
        Assert.Equal(1, s.GetCount());
        s.Destroy();
    }

    /// <summary>
    /// SetVar returns the replaced variable to its pool. When old and new are the same instance
    /// that would clear the value still in use, so the entry has to be left alone.
    /// </summary>
    [Fact]
    public void SetVarWithTheVariableAlreadyThereKeepsIt()
    {
        var s = VarStore.CreateVarStore().AddInt(7);
        var v = s.GetVar(0)!;
        s.SetVar(0, v);
        Assert.Same(v, s.GetVar(0));
        Assert.Equal(7, s.GetInt(0));
        // It did not go back to its pool: the next variable handed out is another one.
        var other = IntVar.CreateVar();
        Assert.NotSame(v, other);
        other.Destroy();

        var old = s.GetVar(0)!;
        var fresh = IntVar.CreateVar(8);
        s.SetVar(0, fresh);
        Assert.Equal(8, s.GetInt(0));
        Assert.Same(old, IntVar.CreateVar()); // the replaced one was returned and cleared
        s.Destroy();
    }

    /// <summary>
    /// The pool is shared by all tests, so it is emptied first; otherwise neither the counts nor
    /// the order could be predicted.
    /// </summary>
    [Fact]
    public void StorePoolHandsOutTheOldestReturnAndKeepsAtMost100()
    {
        // Drain whatever other tests left idle.
        var drained = new List<VarStore>();
        while (VarStore.IdleStores > 0)
            drained.Add(VarStore.CreateVarStore());

        var a = VarStore.CreateVarStore();
        var b = VarStore.CreateVarStore();
        a.Destroy();
        // The second return is ignored: the idle count below is 1, not 2.
        a.Destroy();
        Assert.Equal(1, VarStore.IdleStores);
        b.Destroy();
        // First in, first out: a went back before b and comes out before it.
        Assert.Same(a, VarStore.CreateVarStore());
        Assert.Same(b, VarStore.CreateVarStore());

        // Made with new so that the pool stays empty until the returns. Of 101 returned stores the
        // last is dropped, and the first 100 come out in order.
        var many = Enumerable.Range(0, 101).Select(_ => new VarStore()).ToList();
        foreach (var s in many)
            s.Destroy();
        Assert.Equal(100, VarStore.IdleStores);
        for (int i = 0; i < 100; i++)
            Assert.Same(many[i], VarStore.CreateVarStore());
    }

    /// <summary>
    /// ToString joins the text of the entries with no separator. Bytes are written as decimal
    /// numbers run together with a comma at the end, so 1, 2, 30 gives "1230,", and the wide
    /// string, engine object, delegate and UTF-8 entries print "null".
    /// </summary>
    [Fact]
    public void TextForm()
    {
        var s = VarStore.CreateVarStore().AddBool(true).AddInt(3).AddString("x");
        Assert.Equal("true3x", s.ToString());
        s.Clear();
        Assert.Equal(0, s.Position);
        s.AddBytes([1, 2, 30], false, 0, 0)
            .AddVector3(new Vector3(1, 2.5f, -3))
            .AddWideStr("w").AddUObject(null).AddDelegate(() => { }).AddUTF8Str("u")
            .AddFloat(1e10f).AddDouble(0.5).AddInt64(-4).AddByte(255).AddShort(-2).AddBool(false)
            .AddObject(new Uri("http://h/"));
        string[] expected =
        [
            "1230,", "(1.0, 2.5, -3.0)", "null", "null", "null", "null", "1E+10", "0.5", "-4", "255", "-2", "false", "http://h/",
        ];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], VarStore.GetVarList(s, i));
        // An index past the end prints "null" as well.
        Assert.Equal("null", VarStore.GetVarList(s, 99));
        Assert.Equal(string.Concat(expected), s.ToString());
        s.Destroy();
    }

    [Fact]
    public void CloneCopiesValuesSharesObjectsAndDuplicatesArrays()
    {
        var obj = new object();
        var bytes = new byte[] { 4, 5 };
        var s = VarStore.CreateVarStore().AddInt(1).AddBytes(bytes, false, 0, 0).AddDelegate(null).AddObject(obj).AddUTF8Str("ü").AddString("s");
        var c = s.Clone();
        // Six adds but five entries: the clone has none for the null delegate, so the object sits
        // at index 2.
        Assert.Equal(5, c.GetCount());
        Assert.Equal(1, c.GetInt(0));
        Assert.Equal(bytes, c.GetBytes(1)!);
        Assert.NotSame(bytes, c.GetBytes(1));
        Assert.Same(obj, c.GetObject(2));
        Assert.Equal("ü", c.GetUTF8Str(3));
        Assert.Equal("s", c.GetString(4));
        Assert.NotSame(s.GetVar(0), c.GetVar(0));
        Assert.Null(VarStore.Clone(null));
        s.Destroy();
        c.Destroy();
    }

    /// <summary>
    /// The numbers are a start index and a count, cut to what the source has: 3 and 10 yield only
    /// entry 3.
    /// </summary>
    [Fact]
    public void AppendAndCopyRanges()
    {
        var src = VarStore.CreateVarStore().AddInt(0).AddInt(1).AddInt(2).AddInt(3);
        var dst = VarStore.CreateVarStore().AddString("keep");
        dst.Append(src, 1, 2);
        Assert.Equal("keep12", dst.ToString());
        dst.Append(src, 3, 10);
        Assert.Equal("keep123", dst.ToString());
        dst.Position = 3;
        // The range covers -1, 0 and 1, and the missing -1 is skipped, giving "01". Copy also
        // replaces the old entries and rewinds the cursor, which Append doesn't show here.
        dst.Copy(src, -1, 3);
        Assert.Equal(("01", 0), (dst.ToString(), dst.Position));
        dst.Copy(src);
        Assert.Equal("0123", dst.ToString());
        // Appending a store to itself doubles it once and doesn't chase its own growing end.
        dst.Append(dst);
        Assert.Equal("01230123", dst.ToString());
        src.Destroy();
        dst.Destroy();
    }

    /// <summary>
    /// Copy replaces the target's entries, so with itself as the source the values must survive
    /// that clearing.
    /// </summary>
    [Fact]
    public void CopyIntoItselfKeepsTheValues()
    {
        var s = VarStore.CreateVarStore().AddInt(1).AddString("b").AddInt(3);
        s.Copy(s);
        Assert.Equal("1b3", s.ToString());
        s.Copy(s, 1, 1);
        Assert.Equal("b", s.ToString());
        s.Destroy();
    }

    /// <summary>
    /// Empty entries keep their places in a clone, so the 4 is still found at index 3.
    /// </summary>
    [Fact]
    public void AppendKeepsEmptyEntriesInPlace()
    {
        var s = VarStore.CreateVarStore().AddVar(null).AddObject(null).AddBytes(null, true, 0, 0).AddInt(4);
        var c = s.Clone();
        Assert.Equal(4, c.GetCount());
        Assert.Null(c.GetVar(0));
        Assert.NotNull(c.GetObject(1)); // a fresh plain object stands in for nothing
        Assert.Null(c.GetBytes(2));
        Assert.Equal(4, c.GetInt(3));
        Assert.Equal("nullnullnull4", s.ToString());
        s.Destroy();
        c.Destroy();
    }

    [Fact]
    public void AddBytesCopyFlag()
    {
        var array = new byte[] { 1 };
        var s = VarStore.CreateVarStore().AddBytes(array, false, 0, 0).AddBytes(array, true, 0, 0);
        array[0] = 7;
        Assert.Equal(7, s.GetBytes(0)![0]);
        Assert.Equal(1, s.GetBytes(1)![0]);
        s.Destroy();
    }

    [Fact]
    public void AddEnumStoresTheNumber()
    {
        var s = VarStore.CreateVarStore().AddEnum(Small.A);
        Assert.IsType<IntVar>(s.GetVar(0));
        Assert.Equal(3, s.GetEnum());
        // The number is checked before an entry is added, so the count below is still 1.
        Assert.Throws<OverflowException>(() => s.AddEnum(Wide.Big));
        Assert.Equal(1, s.GetCount());
        s.Destroy();
    }

    /// <summary>
    /// The variable that was in the store is the next one its pool hands out, already cleared to 0.
    /// </summary>
    [Fact]
    public void ClearReturnsEveryVariableToItsPool()
    {
        var s = VarStore.CreateVarStore().AddDouble(2.5);
        var v = s.GetVar(0);
        s.Clear();
        var again = DoubleVar.CreateVar();
        Assert.Same(v, again);
        Assert.Equal(0d, again.GetDouble());
        again.Destroy();
        s.Destroy();
    }

    /// <summary>
    /// The cursor reads must follow the order of the adds exactly, since each getter accepts only
    /// its own kind; 15 adds leave Position at 15.
    /// </summary>
    [Fact]
    public void ChainingAndEveryKindRoundTrips()
    {
        var go = new GameObject("g");
        Action d = () => { };
        var s = VarStore.CreateVarStore()
            .AddBool(true).AddByte(8).AddShort(-16).AddInt(32).AddInt64(64).AddFloat(1.5f).AddDouble(2.5)
            .AddString("s").AddWideStr("w").AddUTF8Str("u").AddObject(go).AddUObject(go).AddVector3(Vector3.one)
            .AddBytes([9], false, 0, 0).AddDelegate(d);
        Assert.True(s.GetBool());
        Assert.Equal(8, s.GetByte());
        Assert.Equal(-16, s.GetShort());
        Assert.Equal(32, s.GetInt());
        Assert.Equal(64, s.GetInt64());
        Assert.Equal(1.5f, s.GetFloat());
        Assert.Equal(2.5, s.GetDouble());
        Assert.Equal("s", s.GetString());
        Assert.Equal("w", s.GetWideStr());
        Assert.Equal("u", s.GetUTF8Str());
        Assert.Same(go, s.GetObject());
        Assert.Same(go, s.GetUObject());
        Assert.Equal(Vector3.one, s.GetVector3());
        Assert.Equal([9], s.GetBytes()!);
        Assert.Same(d, s.GetDelegate());
        Assert.Equal(15, s.Position);
        s.SetUTF8Str(9, "v").SetVector3(12, Vector3.zero).SetBytes(13, [1, 2], true, 0, 0).SetDelegate(14, null);
        Assert.Equal("v", s.GetUTF8Str(9));
        Assert.Equal(Vector3.zero, s.GetVector3(12));
        Assert.Equal([1, 2], s.GetBytes(13)!);
        Assert.Null(s.GetDelegate(14));
        s.Destroy();
    }
}
