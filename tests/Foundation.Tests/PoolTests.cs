/*
 * Tests the object pools: reuse of released objects, refusal of a second release, and use from
 * several threads. A pool hands out the object released last and constructs one when it is empty;
 * an object belongs to the caller between Get and Release. How CObjectPool refuses a bad release
 * depends on the static build flags, which log an error outside the editor and throw inside it.
 * The flags are therefore reset before and after each test.
 */
using BasicLib;

namespace Foundation.Tests;

public class PoolTests : IDisposable
{
    private sealed class Item
    {
        public int Value;
        /// <summary>
        /// The pool's error text includes the element, so this is where "item0" in the expected
        /// messages comes from.
        /// </summary>
        public override string ToString() => "item" + Value;
    }

    public PoolTests() => BasicDefine.Reset();

    public void Dispose() => BasicDefine.Reset();

    [Fact]
    public void GetConstructsWhenEmptyAndReleaseThenGetGivesTheSameObject()
    {
        int released = 0;
        var pool = new CObjectPool<Item>(null, i => { i.Value = 0; released++; });
        var a = pool.Get();
        // The triple is all, idle, in use; the last is the first minus the second, here and in the
        // checks below.
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countInactive, pool.countActive));
        a.Value = 9;
        pool.Release(a);
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countInactive, pool.countActive));
        Assert.Equal(1, released);
        var again = pool.Get();
        Assert.Same(a, again);
        // The 9 set above was wiped by the release callback, so the next user does not see old
        // state.
        Assert.Equal(0, again.Value);
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countInactive, pool.countActive));
    }

    [Fact]
    public void CObjectPoolRefusesAReleaseOnTopOfTheStack()
    {
        using var log = new LogCapture();
        var pool = new CObjectPool<Item>(null, null);
        var a = pool.Get();
        pool.Release(a);
        pool.Release(a);
        Assert.Equal(1, pool.countInactive);
        // A repeat of the object on top of the stack is caught by a look at the top alone, and its
        // message says "on peek"; a deeper one has a different text.
        Assert.Equal(
            "Internal error. Trying to destroy object that is already released to pool. on peek. element = item0",
            Assert.Single(log.Errors));
    }

    [Fact]
    public void CObjectPoolRefusesADeeperDoubleReleaseOutsideTheEditorToo()
    {
        using var log = new LogCapture();
        var pool = new CObjectPool<Item>(null, null);
        var a = pool.Get();
        var b = pool.Get();
        // Gives b another text, so "item0" in the error can only mean a.
        b.Value = 1;
        pool.Release(a);
        pool.Release(b);
        pool.Release(a); // a sits below b
        Assert.Equal(2, pool.countInactive);
        Assert.Equal(
            "Internal error. Trying to destroy object that is already released to pool. element = item0",
            Assert.Single(log.Errors));
        // Each object comes out once.
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        // The stack held just a and b. Had the refused release been stored, a would come out again
        // and two users would share it.
        Assert.NotSame(a, pool.Get());
    }

    [Fact]
    public void CObjectPoolThrowsInTheEditorBuild()
    {
        // Sets the editor flag directly; it alone turns the logged errors of the tests above into
        // exceptions.
        BasicDefine.SetFlags(true, Platform.WINDOWS, false, false);
        var pool = new CObjectPool<Item>(null, null);
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        var deep = Assert.Throws<InvalidOperationException>(() => pool.Release(a));
        Assert.StartsWith("Internal error. Trying to destroy object that is already released to pool. element = ", deep.Message);
        var top = Assert.Throws<InvalidOperationException>(() => pool.Release(b));
        Assert.Contains("on peek", top.Message);
        Assert.Throws<InvalidOperationException>(() => pool.Release(null!));
        // The three refused releases left the stack as it was.
        Assert.Equal(2, pool.countInactive);
        // The lock was let go: the pool still works.
        Assert.Same(b, pool.Get());
    }

    [Fact]
    public void CObjectPoolRefusesNull()
    {
        using var log = new LogCapture();
        var pool = new CObjectPool<Item>(null, null);
        pool.Release(null!);
        Assert.Equal(0, pool.countInactive);
        // A null element formats as nothing, so the message ends after the equals sign and the
        // space.
        Assert.Equal("CObjectPools::CheckExist element = ", Assert.Single(log.Errors));
    }

    [Fact]
    public void ObjectPoolRefusesDoubleReleaseWhereverTheObjectSits()
    {
        using var log = new LogCapture();
        int releases = 0;
        var pool = new ObjectPool<Item>(null, _ => releases++);
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(a);
        pool.Release(b);
        pool.Release(a);
        Assert.Equal(2, pool.countInactive);
        // The callback runs for the two accepted releases only; running it on a refused one would
        // reset an object that may be in use.
        Assert.Equal(2, releases);
        Assert.Equal(2, log.Errors.Count());
        // Unlike CObjectPool, this one gives the same text for a repeat on top and a repeat
        // further down.
        Assert.All(log.Errors, e => Assert.Equal("Internal error. Trying to destroy object that is already released to pool.", e));
    }

    [Fact]
    public void PooledContainersComeBackEmpty()
    {
        var list = ListPool<int>.Get();
        list.AddRange([1, 2]);
        // Emptying happens on the way through the pool, so the caller need not clear the list but
        // must not touch it after this call.
        ListPool<int>.Release(list);
        Assert.Empty(ListPool<int>.Get());

        var clist = CListPool<string>.Get();
        clist.Add("x");
        CListPool<string>.Release(clist);
        Assert.Empty(CListPool<string>.Get());

        var dict = CDictionaryPool<string, int>.Get();
        dict["k"] = 1;
        CDictionaryPool<string, int>.Release(dict);
        Assert.Empty(CDictionaryPool<string, int>.Get());
    }

    [Fact]
    public void CObjectPoolIsSafeAcrossThreads()
    {
        var pool = new CObjectPool<Item>(null, null);
        Parallel.For(0, 8, _ =>
        {
            // A worker holds at most one item at a time, so eight workers can never need more than
            // eight objects.
            for (int i = 0; i < 2000; i++)
                pool.Release(pool.Get());
        });
        // Everything taken has been given back. A lost update to the stack or the counter would
        // make these two differ.
        Assert.Equal(pool.countAll, pool.countInactive);
        Assert.InRange(pool.countAll, 1, 8);
    }
}
