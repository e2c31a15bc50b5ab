/*
 * Tests the singletons that live on a shared GameObject kept across scene loads, and the keeper
 * that destroys registered objects together. Reading Instance finds or creates the host named
 * DDOLGameObject and then the component on it, so the tests destroy one or the other and read
 * again. The host reference is a static field of each closed generic type, which the constructor
 * clears so that a test starts without a host from an earlier one.
 */
using BasicLib;
using Engine;

namespace Foundation.Tests;

public class AudioLike : DDOLSingleton<AudioLike>
{
    /// <summary>
    /// Counts over the whole test run and is not reset, so tests compare it with a value read
    /// beforehand.
    /// </summary>
    public static int Awakes;

    protected override void Awake() => Awakes++;
}

public class PoolLike : DDOLSingleton<PoolLike>
{
}

public class PersistentObjectTests : EngineTest
{
    public PersistentObjectTests()
    {
        // Each singleton type has its own copy of go, so all of them have to be cleared one by
        // one.
        AudioLike.go = null;
        PoolLike.go = null;
        CoroutineController.go = null;
    }

    [Fact]
    public void TwoPersistentSingletonsShareOneHost()
    {
        var audio = AudioLike.Instance;
        var pool = PoolLike.Instance;
        Assert.Same(audio, AudioLike.Instance);
        Assert.Same(audio.gameObject, pool.gameObject);
        Assert.Equal("DDOLGameObject", audio.gameObject.name);
        Assert.Same(audio.gameObject, AudioLike.go);
        Assert.Same(audio.gameObject, PoolLike.go);
    }

    [Fact]
    public void AnExistingHostIsAdopted()
    {
        // Made before the first read of Instance: the host is found by its name, not only through
        // the static field.
        var existing = new GameObject("DDOLGameObject");
        Assert.Same(existing, CoroutineController.Instance.gameObject);
    }

    [Fact]
    public void DestroyedHostIsReplaced()
    {
        var first = AudioLike.Instance;
        int awakes = AudioLike.Awakes;
        Engine.Object.DestroyImmediate(first.gameObject);
        var second = AudioLike.Instance;
        Assert.NotSame(first, second);
        Assert.True(second != null);
        // The destroyed component can still be asked for its gameObject here; the references
        // differ although the names are equal.
        Assert.NotSame(first.gameObject, second.gameObject);
        Assert.Equal(awakes + 1, AudioLike.Awakes);
    }

    [Fact]
    public void DestroyedComponentIsReplacedOnTheSameHost()
    {
        var first = PoolLike.Instance;
        Engine.Object.DestroyImmediate(first);
        var second = PoolLike.Instance;
        Assert.NotSame(first, second);
        // The host survived, so only the component is added anew, and other singletons on that
        // host are not disturbed.
        Assert.Same(first.gameObject, second.gameObject);
    }

    [Fact]
    public void HostIsKeptAcrossSceneLoads()
    {
        var host = CoroutineController.Instance.gameObject;
        var plain = new GameObject("plain");
        Assert.Equal("DontDestroyOnLoad", host.scene.name);
        Assert.NotEqual("DontDestroyOnLoad", plain.scene.name);
    }

    [Fact]
    public void GameDontDestroysKeepsAndDestroysAll()
    {
        var keeper = GameDontDestroys.Instance;
        Assert.Same(keeper, GameDontDestroys.Instance);
        // The keeper is a shared instance and may hold objects from earlier use; emptying it first
        // gives a known start.
        keeper.DestroyAll();
        Assert.Equal(0, keeper.Count);

        var a = new GameObject("a");
        var b = new GameObject("b");
        keeper.DontDestroyOnLoad(a);
        keeper.DontDestroyOnLoad(b);
        // Registering a twice, and destroying b behind the keeper's back, must not upset
        // DestroyAll.
        keeper.DontDestroyOnLoad(a);
        Engine.Object.DestroyImmediate(b);
        keeper.DestroyAll();
        Assert.Equal(0, keeper.Count);
        // The keeper's count drops at once, but the objects are checked only after a frame, when
        // pending destruction has been carried out.
        EngineLoop.RunFrames(1);
        Assert.True(a == null);
    }
}
