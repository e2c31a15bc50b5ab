using System.Runtime.CompilerServices;

namespace Engine;

public static partial class Resources
{
    /// <summary>Frees every loaded asset that nothing references any more. The asset caches of the
    /// built-in resources and of open bundles do not count as references; anything else does (scene
    /// objects, templates, the system's own caches, scripts). Bundles themselves and assets flagged
    /// <see cref="HideFlags.DontUnloadUnusedAsset"/> stay. Done when it returns.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        lastUnloadedCount = UnusedAssets.Collect();
        var op = new FinishedOperation();
        op.Finish();
        return op;
    }

    /// <summary>How many assets the last <see cref="UnloadUnusedAssets"/> freed.</summary>
    public static int lastUnloadedCount { get; private set; }

    /// <summary>Destroys one asset (not a scene object or component).</summary>
    public static void UnloadAsset(Object assetToUnload)
    {
        if (assetToUnload is GameObject or Component)
        {
            Debug.LogError("UnloadAsset may only be used on individual assets and can not be used on game objects or components.");
            return;
        }
        Object.DestroyImmediate(assetToUnload, true);
        BuiltinResources.DropDestroyed();
    }

    sealed class FinishedOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}

internal static class UnusedAssets
{
    sealed record Taken(AssetBundle? Bundle, object Key, WeakReference<Object> Asset);

    public static int Collect()
    {
        BuiltinResources.DropDestroyed();
        var (taken, watched) = Release();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var t in taken)
        {
            if (!t.Asset.TryGetTarget(out var a)) continue;
            if (t.Bundle is null) BuiltinResources.RestoreToCache(t.Key, a);
            else t.Bundle.RestoreToCache(t.Key, a);
        }
        int freed = 0;
        foreach (var w in watched) if (!w.TryGetTarget(out _)) freed++;
        return freed;
    }

    /// <summary>Takes the candidates out of the caches and hands back only weak references, so that
    /// nothing here keeps them alive through the collection.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (List<Taken>, List<WeakReference<Object>>) Release()
    {
        var candidates = new HashSet<Object>(ReferenceEqualityComparer.Instance);
        foreach (var a in Assets.Live())
        {
            if (a is AssetBundle || (a.hideFlags & HideFlags.DontUnloadUnusedAsset) != 0) continue;
            candidates.Add(a);
        }
        var taken = new List<Taken>();
        foreach (var (key, asset) in BuiltinResources.ReleaseFromCache(candidates))
            taken.Add(new Taken(null, key, new WeakReference<Object>(asset)));
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
            foreach (var (key, asset) in b.ReleaseFromCache(candidates))
                taken.Add(new Taken(b, key, new WeakReference<Object>(asset)));
        var watched = candidates.Select(c => new WeakReference<Object>(c)).ToList();
        candidates.Clear();
        return (taken, watched);
    }
}
