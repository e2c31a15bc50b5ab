/*
 * Tests how loaded assets are cached, released and destroyed. MakeRoot writes three small text
 * files, and the first test points the built-in resource root at them, loads each under a
 * different kind of ownership and then asks for an unload. Instance ids and references show which
 * assets survived.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tests;

public class AssetTests : EngineTest
{
    /// <summary>
    /// Its field is the reference that has to keep an asset alive through the unload.
    /// </summary>
    class Keeper : Behaviour
    {
        public TextAsset? kept;
    }

    string MakeRoot()
    {
        var root = Path.Combine(Dir, "builtin");
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        File.WriteAllText(Path.Combine(root, "Data", "kept.txt"), "k");
        File.WriteAllText(Path.Combine(root, "Data", "loose.txt"), "l");
        File.WriteAllText(Path.Combine(root, "Data", "flagged.txt"), "f");
        return root;
    }

    /// <summary>
    /// Kept out of line so that the strong reference ends with this call. Inlined, it could linger
    /// in the test's own frame and keep the asset alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference<TextAsset> loose, int looseId) LoadLoose()
    {
        var a = Resources.Load<TextAsset>("Data/loose")!;
        return (new WeakReference<TextAsset>(a), a.GetInstanceID());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int LoadFlagged()
    {
        var a = Resources.Load<TextAsset>("Data/flagged")!;
        // Nothing holds this asset afterwards, so the flag alone has to save it.
        a.hideFlags = HideFlags.DontUnloadUnusedAsset;
        return a.GetInstanceID();
    }

    [Fact]
    public void Unload_unused_assets_frees_only_what_nothing_references()
    {
        var old = BuiltinResources.Root;
        // The root is static, so the finally block puts the old one back for later tests.
        BuiltinResources.Root = MakeRoot();
        try
        {
            var keeper = new GameObject("keeper").AddComponent<Keeper>();
            keeper.kept = Resources.Load<TextAsset>("Data/kept");
            Assert.Same(keeper.kept, Resources.Load<TextAsset>("Data/kept"));
            var (loose, looseId) = LoadLoose();
            int flaggedId = LoadFlagged();

            Resources.UnloadUnusedAssets();

            Assert.False(loose.TryGetTarget(out _));
            // A different id shows that the file was loaded again and not served from the cache.
            Assert.NotEqual(looseId, Resources.Load<TextAsset>("Data/loose")!.GetInstanceID());
            Assert.Same(keeper.kept, Resources.Load<TextAsset>("Data/kept")); // still cached, same object
            Assert.Equal(flaggedId, Resources.Load<TextAsset>("Data/flagged")!.GetInstanceID());
            Assert.True(Resources.lastUnloadedCount >= 1);
        }
        finally { BuiltinResources.Root = old; }
    }

    [Fact]
    public void Assets_are_engine_objects_with_names_liveness_and_destroy()
    {
        var a = new TextAsset("x") { name = "clip" };
        Assert.Same(a, Object.FindObjectsOfType<TextAsset>().Single(t => t.name == "clip"));
        Resources.UnloadAsset(a);
        // The variable still refers to the C# object; it equals null because the engine object is
        // destroyed. The next check therefore uses ReferenceEquals.
        Assert.True(a == null);
        Assert.DoesNotContain(Object.FindObjectsOfType<TextAsset>(), t => ReferenceEquals(t, a));
        // A game object is not an asset, so this call has to log one error.
        Resources.UnloadAsset(new GameObject("g"));
        Assert.Single(Errors);
    }
}
