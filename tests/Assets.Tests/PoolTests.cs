/*
 * Checks the object pool: creating instances ahead, handing them out, taking them back and
 * returning effects after a set time. Instances are made from an inactive template; parked ones
 * hang under the pool's own transform, which is why tests count its children, and spawned ones
 * move to the caller's parent. LiveEff depends on engine time, so its test steps frames by hand.
 */
using Engine;
using Launch;

namespace Assets.Tests;

public class PoolTests : AssetsTest
{
    private static GameObject Template()
    {
        var template = new GameObject("bullet");
        // With the template inactive, an active spawned object shows that Spawn switched it on.
        template.SetActive(false);
        return template;
    }

    [Fact]
    public void New_precreates_up_to_the_count_but_never_above_max()
    {
        var template = Template();
        var mgr = ObjectPoolManager.Instance;
        var id = mgr.New(template, 5);
        Assert.Equal(0, id);
        Assert.Equal(5, mgr.GetOPMTransform().childCount);
        // The template is already known, so its id comes back, and 3 is below the 5 parked
        // instances, so none is added.
        Assert.Equal(id, mgr.New(template, 3));
        // A count of 1001 is over the limit and must leave the 5 instances as they are.
        mgr.New(template, 1001);
        Assert.Equal(5, mgr.GetOPMTransform().childCount);
        Assert.Equal(-1, mgr.GetPoolID(new GameObject("other")));
    }

    [Fact]
    public void Spawn_reuses_returned_instances_and_unknown_objects_are_destroyed()
    {
        var template = Template();
        var parent = new GameObject("parent").transform;
        var mgr = ObjectPoolManager.Instance;
        var a = mgr.Spawn(template, new Vector3(1, 2, 3), Quaternion.identity, parent)!;
        Assert.True(a.activeSelf);
        Assert.Same(parent, a.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.localPosition);
        mgr.Unspawn(a);
        Assert.False(a.activeSelf);
        Assert.Same(a, mgr.Spawn(template, parent));

        var stranger = new GameObject("stranger");
        mgr.Unspawn(stranger);
        // The destruction is only complete once a frame has run. The comparison with null then
        // uses the engine's own operator, since the C# reference itself is still set and
        // Assert.Null would fail.
        EngineLoop.RunFrames(1);
        Assert.True(stranger == null);
    }

    [Fact]
    public void UnspawnChildren_returns_every_child()
    {
        var template = Template();
        var parent = new GameObject("parent").transform;
        var mgr = ObjectPoolManager.Instance;
        // Several children are needed here: each return takes one out of the parent, so a plain
        // forward walk by index would skip some of them.
        for (var i = 0; i < 4; i++)
            mgr.Spawn(template, parent);
        mgr.UnspawnChildren(parent);
        Assert.Equal(0, parent.childCount);
        mgr.UnspawnChildren(null);
        Assert.Contains("UnspawnChildren parent == null", Errors);
    }

    [Fact]
    public void A_parked_instance_destroyed_behind_the_pool_is_replaced()
    {
        var template = Template();
        var mgr = ObjectPoolManager.Instance;
        mgr.New(template, 1);
        // The pool still refers to the instance it parked, but the object is gone; Spawn has to
        // notice this and make another.
        Engine.Object.DestroyImmediate(mgr.GetOPMTransform().GetChild(0).gameObject);
        var spawned = mgr.Spawn(template, null);
        Assert.NotNull(spawned);
        Assert.True(spawned!.activeSelf);
    }

    [Fact]
    public void LiveEff_returns_its_object_once_after_its_time()
    {
        var template = Template();
        template.AddComponent<LiveEff>().LiveTime = 0.1f;
        var mgr = ObjectPoolManager.Instance;
        var fx = mgr.Spawn(template, null)!;
        // 3 frames of 0.02 s make 0.06 s, less than the 0.1 s lifetime; the 10 that follow bring
        // it to 0.26 s, well past it.
        EngineLoop.RunFrames(3, 0.02f);
        Assert.True(fx.activeSelf);
        EngineLoop.RunFrames(10, 0.02f);
        Assert.False(fx.activeSelf);
        Assert.Same(mgr.GetOPMTransform(), fx.transform.parent);

        // Returned by hand before its time and spawned again: the first life's pending return (due 0.1 s after
        // the first spawn) must not cut the second life short.
        var again = mgr.Spawn(template, null)!;
        EngineLoop.RunFrames(3, 0.02f);
        mgr.Unspawn(again);
        var third = mgr.Spawn(template, null)!;
        // The same instance has to come back, or the check below would not involve a return left
        // over from the first life.
        Assert.Same(again, third);
        EngineLoop.RunFrames(3, 0.02f); // 0.12 s after the first spawn, 0.06 s into the second life
        Assert.True(third.activeSelf);
        EngineLoop.RunFrames(5, 0.02f); // past the second life's own time
        Assert.False(third.activeSelf);
        Assert.Same(mgr.GetOPMTransform(), third.transform.parent);
    }
}
