/*
 * Checks how ResourceManager loads built-in assets, caches them on request, drops unused ones and
 * reports missing ones. Each test reads text files from a temporary folder that the constructor
 * makes the root of BuiltinResources. That root is static and shared, so Dispose has to put the
 * old one back.
 */
using Engine;
using Launch;

namespace Assets.Tests;

public class ResourceCacheTests : AssetsTest
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string previousRoot = BuiltinResources.Root;

    public ResourceCacheTests()
    {
        var root = Path.Combine(Dir, "builtin");
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        File.WriteAllText(Path.Combine(root, "UI", "note.txt"), "hello");
        BuiltinResources.Root = root;
    }

    public override void Dispose()
    {
        BuiltinResources.Root = previousRoot;
        base.Dispose();
    }

    [Fact]
    public void Cached_loads_are_keyed_by_path_and_type()
    {
        var mgr = ResourceManager.Instance;
        Assert.False(mgr.HasCache<TextAsset>("UI/note"));
        var uncached = mgr.Load<TextAsset>("UI/note", false);
        Assert.NotNull(uncached);
        Assert.False(mgr.HasCache<TextAsset>("UI/note"));
        var cached = mgr.Load<TextAsset>("UI/note", true);
        Assert.True(mgr.HasCache<TextAsset>("UI/note"));
        Assert.False(mgr.HasCache<GameObject>("UI/note"));
        // The load asks for no caching, yet an entry already in the cache is still used.
        Assert.Same(cached, mgr.Load<TextAsset>("UI/note", false));
    }

    [Fact]
    public void A_destroyed_cached_asset_counts_as_absent()
    {
        var mgr = ResourceManager.Instance;
        var first = mgr.Load<TextAsset>("UI/note", true)!;
        // The cache still holds a reference to the destroyed asset. HasCache must treat it as
        // missing, and the next load must replace it instead of returning a dead object.
        Engine.Object.DestroyImmediate(first);
        Assert.False(mgr.HasCache<TextAsset>("UI/note"));
        var second = mgr.Load<TextAsset>("UI/note", true);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(mgr.HasCache<TextAsset>("UI/note"));
    }

    /// <summary>
    /// The strong reference lives only in this method's frame. Were it inlined, the caller's frame
    /// might keep the asset alive and the weak reference would never clear.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference<TextAsset>, int) LoadUncached()
    {
        var asset = ResourceManager.Instance.Load<TextAsset>("UI/note", false)!;
        return (new WeakReference<TextAsset>(asset), asset.GetInstanceID());
    }

    [Fact]
    public void UnloadUnusedAssets_frees_an_uncached_asset_and_keeps_the_cached_ones()
    {
        File.WriteAllText(Path.Combine(BuiltinResources.Root, "UI", "kept.txt"), "kept");
        var kept = ResourceManager.Instance.Load<TextAsset>("UI/kept", true);
        var (loose, looseId) = LoadUncached();
        ResourceManager.Instance.UnloadUnusedAssets();
        Assert.False(loose.TryGetTarget(out _), "the uncached asset kept its instance");
        // A different instance id shows that the file was loaded again and that the old asset was
        // not handed out once more.
        Assert.NotEqual(looseId, ResourceManager.Instance.Load<TextAsset>("UI/note", false)!.GetInstanceID());
        Assert.Same(kept, ResourceManager.Instance.Load<TextAsset>("UI/kept", false));
    }

    [Fact]
    public void A_missing_resource_is_logged_and_gives_null()
    {
        // A missing file must not raise an exception, even with caching asked for: the caller gets
        // null and the log names the path.
        Assert.Null(ResourceManager.Instance.Load<TextAsset>("UI/none", true));
        Assert.Contains("资源不存在path:UI/none", Logs.Select(l => l.text));
    }
}
