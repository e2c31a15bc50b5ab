/*
 * Checks LuaWnd greying, the destroy callbacks, per-object text variables and the SyncGameObject
 * follower on real engine objects. Each test builds a small object tree, acts on it by direct
 * calls or by running a frame, and reads the components back. Greying, variables and destroy
 * callbacks take effect inside the call, while Start and the follower need EngineLoop.RunFrames.
 * The grey shader name is static state on LuaWnd, so the test that changes it has to put it back.
 */
using BasicLib;
using Engine;
using Engine.Skeletal;
using Engine.UI;
using HotPatch;

namespace GameTests;

public sealed class GreyAndHelperTests : LuaFixture
{
    LuaWnd Window() => new GameObject("wnd").AddComponent<LuaWnd>();

    /// <summary>
    /// Parents the new object under the given one, because SetGrey is started at the window's
    /// transform and must reach the components below it.
    /// </summary>
    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void GreyingRemembersTheFirstColoursAndRestoresThem()
    {
        var w = Window();
        var label = Child(w.gameObject, "label");
        var text = label.AddComponent<Text>();
        text.color = new Color(1, 0, 0, 1);
        var o1 = label.AddComponent<Outline>();
        o1.effectColor = new Color(0, 1, 0, 1);
        var o2 = label.AddComponent<Outline>();
        o2.effectColor = new Color(0, 0, 1, 1);
        var shadow = label.AddComponent<Shadow>();
        // Switched off beforehand, so the last check shows that ungreying turns shadows on without
        // regard to their earlier state.
        shadow.enabled = false;

        w.SetGrey(w.transform, true);
        Assert.Equal(new Color(1, 1, 1, 1), text.color);
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 1), o1.effectColor);
        Assert.False(shadow.enabled);
        // Greying twice must not record again: a second recording would store white and 0.4 grey,
        // and the restore below would give those instead of red and green.
        w.SetGrey(w.transform, true);
        w.SetGrey(w.transform, false);
        Assert.Equal(new Color(1, 0, 0, 1), text.color);
        Assert.Equal(new Color(0, 1, 0, 1), o1.effectColor);
        Assert.Equal(new Color(0, 1, 0, 1), o2.effectColor);   // both take the first one's colour
        Assert.True(shadow.enabled);                            // on again, though it was off before
        w.SetGrey(null, true);                                  // nothing to do
    }

    [Fact]
    public void ImagesAndSkeletonsSwapMaterials()
    {
        var w = Window();
        // Three distinct materials, so the identity checks after the restore tell which one was
        // remembered.
        var custom = new Material(Shader.Find("Sprites/Default")!);
        var img = Child(w.gameObject, "img").AddComponent<Image>();
        img.material = custom;
        var sk1 = Child(w.gameObject, "sk1").AddComponent<SkeletonGraphic>();
        var sk2 = Child(w.gameObject, "sk2").AddComponent<SkeletonGraphic>();
        var m1 = new Material(Shader.Find("UI/Default")!);
        var m2 = new Material(Shader.Find("Unlit/Texture")!);
        sk1.material = m1;
        sk2.material = m2;

        w.SetGrey(w.transform, true);
        Assert.Equal("Custom/UI-Gray", img.material.shader.name);
        // Images and skeletons share one grey material instance.
        Assert.Same(img.material, sk1.material);
        w.SetGrey(w.transform, false);
        Assert.Same(Graphic.defaultGraphicMaterial, img.material);   // the custom one is lost
        Assert.Same(m2, sk1.material);                               // the one greyed last
        Assert.Same(m2, sk2.material);
    }

    [Fact]
    public void WithoutTheGreyShaderNullIsLoggedAndImagesKeepTheDefault()
    {
        LuaWnd.greyShaderName = "Custom/Missing";
        try
        {
            var w = Window();
            Child(w.gameObject, "a").AddComponent<Image>();
            Child(w.gameObject, "b").AddComponent<Image>();
            w.SetGrey(w.transform, true);
            // One entry for each of the two images.
            Assert.Equal(2, Logs.Count(l => l.text == "null"));
            Assert.Same(Graphic.defaultGraphicMaterial, w.transform.GetChild(0).GetComponent<Image>()!.material);
        }
        finally
        {
            // The name is static, so leaving the missing shader in place would break greying in
            // later tests.
            LuaWnd.greyShaderName = LuaWnd.GreyShaderName;
        }
    }

    [Fact]
    public void MonoEventRaisesItsEventsAndTheDestroyHooksUseIt()
    {
        var seen = new List<string>();
        var go = new GameObject("ev");
        // On an active object Awake would run inside AddComponent, before a handler could be
        // attached. Keeping the object inactive delays it until SetActive(true).
        go.SetActive(false);
        var ev = go.AddComponent<MonoEvent>();
        ev.AwakeEvent += g => seen.Add("awake:" + g.name);
        ev.StartEvent += g => seen.Add("start:" + g.name);
        go.SetActive(true);
        EngineLoop.RunFrames(1, 0.02f);
        Action<GameObject> onDestroy = g => seen.Add("destroy:" + g.name);
        go.RegisterDestroyCallback(onDestroy);
        Engine.Object.DestroyImmediate(go);
        Assert.Equal(["awake:ev", "start:ev", "destroy:ev"], seen);

        // A cleared and a removed callback must both stay silent, so the list still holds its
        // three entries after these objects are destroyed.
        var other = new GameObject("other");
        other.RegisterDestroyCallback(onDestroy);
        other.ClearDestroyCallback();
        var third = new GameObject("third");
        third.RegisterDestroyCallback(onDestroy);
        third.RemoveDestroyCallback(onDestroy);
        var fourth = new GameObject("fourth");
        // Removing from an object that has no MonoEvent adds the component, unlike GetVar below,
        // which adds nothing.
        fourth.RemoveDestroyCallback(onDestroy);
        Assert.NotNull(fourth.GetComponent<MonoEvent>());
        Engine.Object.DestroyImmediate(other);
        Engine.Object.DestroyImmediate(third);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void CustomVariablesAreTextsWithAnEmptyDefault()
    {
        var go = new GameObject("v");
        Assert.Equal("", go.GetVar("k"));
        Assert.Null(go.GetComponent<MonoCustumVar>());   // reading adds nothing
        go.SetVar("k", "1");
        go.SetVar("k", "2");
        Assert.Equal("2", go.GetVar("k"));
        Assert.Equal("", go.GetComponent<MonoCustumVar>()!.GetVar("other"));
    }

    /// <summary>
    /// The offset runs from first to second. Straight up gives 90 and straight down -90, but left
    /// and right both give 0, so the turn does not tell those two apart.
    /// </summary>
    [Theory]
    [InlineData(0, -1, -90)]
    [InlineData(0, 1, 90)]
    [InlineData(-1, 0, 0)]
    [InlineData(1, 0, 0)]
    public void SyncGameObjectTurnsByTheUnsignedAngle(float dx, float dy, float expectedZ)
    {
        var first = new GameObject("first").transform;
        var second = new GameObject("second").transform;
        first.position = new Vector3(5, 5, 0);
        // The depth gap of 3 must not count: measured in three dimensions, (0, 1, 3) lies about 72
        // degrees off the y axis, and the vertical cases would fail.
        second.position = new Vector3(5 + dx, 5 + dy, 3);
        var target = new GameObject("target");
        target.transform.position = new Vector3(7, 8, 9);
        var sync = new GameObject("sync").AddComponent<SyncGameObject>();
        sync.syncTarget = target;
        sync.syncAngles = [first, second];
        EngineLoop.RunFrames(1, 0.02f);
        Assert.Equal(new Vector3(7, 8, 9), sync.transform.position);
        var z = sync.transform.localEulerAngles.z;
        // Euler angles may read back as 270 for -90; DeltaAngle wraps the difference, so both
        // forms compare as equal.
        Assert.Equal(0, Mathf.DeltaAngle(z, expectedZ), 3);

        // With the target destroyed and only one angle point, neither position nor rotation may be
        // written. Both are reset first so that a stray write would show.
        Engine.Object.DestroyImmediate(target);
        sync.transform.position = Vector3.zero;
        sync.syncAngles = [first];
        sync.transform.localRotation = Quaternion.identity;
        EngineLoop.RunFrames(1, 0.02f);
        Assert.Equal(Vector3.zero, sync.transform.position);
        Assert.Equal(Quaternion.identity, sync.transform.localRotation);
    }
}
