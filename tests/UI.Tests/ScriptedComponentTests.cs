/*
 * Drives UI components from Lua chunks and checks the result from C#. Each test starts the Lua
 * environment, passes C# objects in through its global table or reads script-made ones back from
 * it, and then compares component state. The UIDepth and ImageLang tests run frames by hand,
 * because those components do their work in a frame after the script has added them and set their
 * fields. The window test runs none, since hiding and showing take effect inside the call.
 */
using Engine;
using Engine.UI;
using HotPatch;
using Launch;

namespace UI.Tests;

/// <summary>Layer pins, language images and the manager's hide-all as scripts use them.</summary>
public sealed class ScriptedComponentTests : WindowTest
{
    /// <summary>
    /// StartLua has to run first in the test, as the "!" only silences the compiler. Lua locals end
    /// with their chunk, so anything a later chunk or the C# side needs must be a global, like
    /// freshObject or lang.
    /// </summary>
    object?[] Lua(string chunk) => LuaManager.luaEnv!.DoString(chunk);

    [Fact]
    public void A_UIDepth_a_script_adds_pins_the_own_canvas_on_its_first_frame_keeping_a_canvas_already_there()
    {
        StartLua();
        // This canvas exists before the script adds UIDepth, so the test can tell reuse from a
        // second canvas being created.
        var kept = new GameObject("kept", typeof(RectTransform)).AddComponent<Canvas>();
        LuaManager.luaEnv!.Global["kept"] = kept.gameObject;
        Lua("""
            local fresh = GameObject('fresh')
            local d = fresh:AddComponent(typeof(UIDepth))
            d.order = 37
            d.isClick = true
            local k = kept:AddComponent(typeof(UIDepth))
            k.order = -5
            freshObject = fresh
            """);
        var fresh = (GameObject)LuaManager.luaEnv.Global["freshObject"]!;
        Assert.Null(fresh.GetComponent<Canvas>());   // nothing before its first frame
        Frames(1);
        var canvas = fresh.GetComponent<Canvas>()!;
        Assert.True(canvas.overrideSorting);
        Assert.Equal(37, canvas.sortingOrder);
        Assert.NotNull(fresh.GetComponent<GraphicRaycaster>());
        Assert.Same(kept, kept.GetComponent<Canvas>());
        Assert.Single(kept.GetComponents<Canvas>());
        Assert.True(kept.overrideSorting);
        Assert.Equal(-5, kept.sortingOrder);
        Assert.Null(kept.GetComponent<GraphicRaycaster>());   // isClick is off by default

        Lua("freshObject:GetComponent(typeof(UIDepth)).order = 99");
        Frames(1);
        Assert.Equal(37, canvas.sortingOrder);   // it acts once
    }

    [Fact]
    public void A_UIDepth_for_renderers_orders_the_active_ones_below_it_and_no_later_ones()
    {
        StartLua();
        var root = new GameObject("fx");
        var own = root.AddComponent<SpriteRenderer>();
        // A different renderer type from its parent, so the order is shown to reach more than
        // sprite renderers.
        var child = new GameObject("child").AddComponent<MeshRenderer>();
        child.transform.SetParent(root.transform, false);
        var hidden = new GameObject("hidden").AddComponent<SpriteRenderer>();
        hidden.transform.SetParent(root.transform, false);
        // Deactivated before UIDepth gets its frame, which is why it keeps order 0 while the two
        // active renderers get 12.
        hidden.gameObject.SetActive(false);
        LuaManager.luaEnv!.Global["fx"] = root;
        Lua("local d = fx:AddComponent(typeof(UIDepth)) d.isUI = false d.order = 12");
        Frames(1);
        Assert.Equal((12, 12, 0), (own.sortingOrder, child.sortingOrder, hidden.sortingOrder));
        Assert.Null(root.GetComponent<Canvas>());
        // Joins after the frame in which UIDepth acted, so it keeps 0: the renderers are collected
        // once, not watched.
        var late = new GameObject("late").AddComponent<SpriteRenderer>();
        late.transform.SetParent(root.transform, false);
        Frames(1);
        Assert.Equal(0, late.sortingOrder);
    }

    [Fact]
    public void An_ImageLang_shows_the_English_sprite_in_English_and_follows_a_change_only_on_RefreshImage()
    {
        StartLua();
        var canvas = MakeCanvas();
        var template = MakeSprite(4, 4, "cn");
        var english = MakeSprite(4, 4, "en");
        var image = MakeChild<Image>(canvas.transform, "img", Vector2.zero, new Vector2(4, 4));
        image.sprite = template;
        var none = MakeChild<Image>(canvas.transform, "none", Vector2.zero, new Vector2(4, 4));
        none.sprite = template;
        // Set before the components are added, so their first frame already runs in English.
        LanguageHelper.LanguageName = "EN";
        var env = LuaManager.luaEnv!;
        env.Global["img"] = image.gameObject;
        env.Global["none"] = none.gameObject;
        env.Global["english"] = english;
        Lua("""
            lang = img:AddComponent(typeof(ImageLang))
            lang.spriteEN = english
            none:AddComponent(typeof(ImageLang))
            """);
        Frames(1);
        Assert.Same(english, image.overrideSprite);
        Assert.Same(template, none.overrideSprite);   // without an English sprite nothing changes

        Lua("LanguageHelper.LanguageName = 'CN'");
        Frames(1);
        Assert.Same(english, image.overrideSprite);   // no refresh by itself
        Lua("lang:RefreshImage()");
        // Back in Chinese, overrideSprite reads as the template again. The base sprite was never
        // replaced, so switching back loses nothing.
        Assert.Same(template, image.overrideSprite);
        Assert.Same(template, image.sprite);
        Lua("LanguageHelper.LanguageName = 'EN' lang:RefreshImage()");
        Assert.Same(english, image.overrideSprite);
    }

    [Fact]
    public void HideAll_from_a_script_hides_every_registered_window_and_Show_brings_one_back()
    {
        StartLua();
        var a = new GameObject("a").AddComponent<TestWnd>();
        var b = new GameObject("b").AddComponent<OtherWnd>();
        // The control case: the same component type as the first window, but never passed to Add.
        var loose = new GameObject("loose").AddComponent<TestWnd>();
        UIManager.Instance.Add("A", a);
        UIManager.Instance.Add("B", b);
        Lua("UIManager.Instance:HideAll()");
        Assert.False(a.gameObject.activeSelf);
        Assert.False(b.gameObject.activeSelf);
        Assert.True(loose.gameObject.activeSelf);   // not registered
        Assert.Same(a, UIManager.Instance.FindWnd("A"));   // hidden, not closed
        Lua("UIManager.Instance:Show('B')");
        Assert.True(b.gameObject.activeSelf);
        Assert.False(a.gameObject.activeSelf);
    }
}
