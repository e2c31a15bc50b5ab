/*
 * Tests the window layer in two groups. The sorting tests place prepared siblings under a parent,
 * open a window beside them and read the canvas order it receives. The manager tests open, close,
 * hide and destroy windows by id through the shared UIManager, then check its registry, the logged
 * messages and the hook names gathered in TestWnd.Hooks. Closing takes time, so those tests step
 * frames or seconds before they expect an object to be gone, while the destroy calls are checked
 * at once.
 */
using BasicLib;
using Engine;
using Engine.UI;
using HotPatch;
using Launch;

namespace UI.Tests;

public sealed class SortingTests : WindowTest
{
    /// <summary>A sibling window that never starts (disabled), so its canvas keeps the order set here.</summary>
    static void Sibling(Transform parent, int order, int layer = 4, bool overrideSorting = true)
    {
        var go = new GameObject("sibling" + order, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var wnd = go.AddComponent<TestWnd>();
        wnd.layer = layer;
        wnd.enabled = false;
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = overrideSorting;
        canvas.sortingOrder = order;
    }

    static int OpenUnder(Transform parent, int layer = 4)
    {
        var go = new GameObject("new", typeof(RectTransform));
        // Kept inactive while the parent and layer are set, so the window does not wake before
        // both are in place.
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        var wnd = go.AddComponent<TestWnd>();
        wnd.layer = layer;
        go.SetActive(true);
        Frames(1);
        // The object was made with only a RectTransform, so the canvas and raycaster checked here
        // were added by the window itself.
        var canvas = go.GetComponent<Canvas>()!;
        Assert.True(canvas.overrideSorting);
        Assert.NotNull(go.GetComponent<GraphicRaycaster>());
        return canvas.sortingOrder;
    }

    /// <summary>
    /// The results fit a running value that starts at 400 and jumps to a sibling's order plus 2
    /// when that order is higher. For 402, 401 it goes to 404, and 401 is then too low to count.
    /// For 401, 402 it goes to 403, which 402 does not exceed. 399 never reaches the start value.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 400)]
    [InlineData(new[] { 401 }, 403)]
    [InlineData(new[] { 402, 401 }, 404)]
    [InlineData(new[] { 401, 402 }, 403)]
    [InlineData(new[] { 399 }, 400)]
    public void A_layer_4_window_sorts_two_above_each_qualifying_sibling_in_child_order(int[] siblings, int expected)
    {
        var parent = new GameObject("parent", typeof(RectTransform)).transform;
        foreach (var order in siblings)
            Sibling(parent, order);
        Assert.Equal(expected, OpenUnder(parent));
    }

    [Fact]
    public void Siblings_of_another_layer_or_without_override_sorting_do_not_count_and_a_lone_message_box_gets_700()
    {
        var parent = new GameObject("parent", typeof(RectTransform)).transform;
        Sibling(parent, 450, layer: 5);
        Sibling(parent, 430, overrideSorting: false);
        new GameObject("plain", typeof(RectTransform)).transform.SetParent(parent, false);
        // Had any of these siblings counted, the result would be 452 or 432 instead of the plain
        // start value.
        Assert.Equal(400, OpenUnder(parent));

        var box = MessageBox.Show("标题", "内容")!;
        Frames(1);
        Assert.Equal(700, box.GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void A_missing_physics_layer_masks_to_bit_31_and_the_sorting_layer_names_are_case_sensitive()
    {
        Assert.Equal(1879048185, GameLayerSortDefine.NameToLayer("Highest"));
        // A name that is not matched gives 0, the same as "Default", so a wrong letter case raises
        // no error and looks like the default layer.
        Assert.Equal(0, GameLayerSortDefine.NameToLayer("highest"));
        Assert.Equal(0, GameLayerSortDefine.NameToLayer("Default"));
        Assert.True(GameLayerDefine.LAYER_FISH >= 0, "the game layers are in the engine's layer table");
        Assert.Equal(1 << GameLayerDefine.LAYER_FISH, GameLayerDefine.HitFishLayer);
        var cache = -1;
        // Mask is not public, hence the reflection. With a layer of -1 the shift wraps: C# uses
        // only the low five bits of the count for an int, so 1 << -1 equals 1 << 31, which is
        // int.MinValue.
        var mask = typeof(GameLayerDefine).GetMethod("Mask", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var args = new object[] { cache, -1 };
        Assert.Equal(int.MinValue, (int)mask.Invoke(null, args)!);
    }
}

public sealed class ManagerTests : WindowTest
{
    /// <summary>
    /// One template serves for different windows, because the name picks both the id and the window
    /// class. The cast also accepts "OtherWnd", as OtherWnd derives from TestWnd. flip is set after
    /// Open has returned, in time for the next open of the same id.
    /// </summary>
    static TestWnd OpenTest(string name = "TestWnd", bool flip = true)
    {
        var wnd = (TestWnd)UIManager.Instance.Open("UI/HintMessage", false, null, name)!;
        wnd.flip = flip;
        return wnd;
    }

    [Fact]
    public void Reopening_a_flipping_id_closes_the_first_and_registers_the_second()
    {
        var first = OpenTest();
        Frames(1);
        var second = OpenTest();
        Assert.NotSame(first, second);
        Assert.Same(second, UIManager.Instance.FindWnd("TestWnd"));
        // The registry already points to the second window while the first is still playing out
        // its close, so for a moment both objects exist.
        Assert.True(IsClosing(first));
        Seconds(0.5f);
        Assert.Contains("TestWnd:close", TestWnd.Hooks);
        // Compares with == because a destroyed engine object equals null there, while the local
        // variable still holds its reference; Assert.Null would look at the reference.
        Assert.True(first == null);
        Assert.Same(second, UIManager.Instance.FindWnd("TestWnd"));
    }

    [Fact]
    public void Without_flip_both_stay_and_destroying_the_first_never_unregisters_the_second()
    {
        var first = OpenTest(flip: false);
        Frames(1);
        var second = OpenTest(flip: false);
        Frames(1);
        Assert.True(first != null && first.gameObject.activeSelf);
        Assert.False(first.isClosed);
        Assert.Same(second, UIManager.Instance.FindWnd("TestWnd"));
        // The first window shares its id with the second, so its teardown may only remove an entry
        // that holds itself. Removing by id alone would drop the live second window.
        Engine.Object.Destroy(first.gameObject);
        Frames(1);
        Assert.Same(second, UIManager.Instance.FindWnd("TestWnd"));
    }

    [Fact]
    public void The_id_is_the_file_name_or_the_given_name_and_an_id_without_a_window_class_is_refused()
    {
        var hint = UIManager.Instance.Open("UI/HintMessage", true);
        Assert.IsType<HintMessage>(hint);
        Assert.Same(hint, UIManager.Instance.FindWnd("HintMessage"));
        Assert.Same(Controller.UIParent, hint!.transform.parent);

        var named = UIManager.Instance.Open("UI/HintMessage", false, null, "OtherWnd");
        Assert.IsType<OtherWnd>(named);
        Assert.Same(named, UIManager.Instance.FindWnd("OtherWnd"));

        // Counted before the refused open, to show that the instance made for it does not stay
        // under the UI root. The frame stepped before the second count lets a deferred destroy
        // take effect.
        var before = Controller.UIParent!.childCount;
        Assert.Null(UIManager.Instance.Open("UI/HintMessage", false, null, "NoSuchWindow"));
        Assert.Null(UIManager.Instance.FindWnd("NoSuchWindow"));
        Assert.Contains(Errors, e => e.Contains("NoSuchWindow", StringComparison.Ordinal));
        Frames(1);
        Assert.Equal(before, Controller.UIParent.childCount);
    }

    [Fact]
    public void An_empty_path_gives_none_silently_and_a_missing_template_logs_and_registers_nothing()
    {
        Assert.Null(UIManager.Instance.Open("", false));
        Assert.Empty(Logged(LogType.Log).Concat(Errors));
        Assert.Null(UIManager.Instance.Open("UI/Missing", false));
        // The failure is reported twice: the full path in the plain log, and the last path
        // segment, "Missing", in the error.
        Assert.Contains("资源不存在path:UI/Missing", Logged(LogType.Log));
        Assert.Contains("Missingfail instantiate", Errors);
        Assert.Empty(UIManager.Instance.WindowDictionary);
    }

    [Fact]
    public void A_package_template_that_is_missing_falls_back_to_the_built_in_one()
    {
        var wnd = UIManager.Instance.Open("Lobby", "UI/HintMessage");
        Assert.IsType<HintMessage>(wnd);
        Assert.Contains("HintMessage |AssetBundleManager fail -> 尝试加载本地文件", Logged(LogType.Log));
        // Neither the package nor the built-in templates have this path, so the fallback fails too
        // and the result is null with an error.
        Assert.Null(UIManager.Instance.Open("Lobby", "UI/Nothing"));
        Assert.Contains(" @error 文件路径有误>>>UI/Nothing", Errors);
    }

    [Fact]
    public void Show_Hide_and_Close_of_an_unknown_id_log_as_the_table_says()
    {
        UIManager.Instance.Close("ghost");
        Assert.Empty(Logged(LogType.Log).Concat(Errors));
        UIManager.Instance.Hide("ghost");
        UIManager.Instance.Show("ghost");
        // Close has stayed silent. Hide and Show together leave exactly one error, and the same
        // text also appears in the plain log.
        Assert.Equal(new[] { "窗口不存在id: ghost" }, Errors);
        Assert.Contains("窗口不存在id: ghost", Logged(LogType.Log));
    }

    [Fact]
    public void Add_of_a_window_registered_under_another_id_changes_nothing_and_Remove_takes_its_entry()
    {
        var wnd = OpenTest();
        // A window keeps a single entry, so a second id for it is refused. Remove is given the
        // window, not an id, and still clears the entry made under "TestWnd".
        UIManager.Instance.Add("alias", wnd);
        Assert.Null(UIManager.Instance.FindWnd("alias"));
        UIManager.Instance.Remove(wnd);
        Assert.Empty(UIManager.Instance.WindowDictionary);
    }

    [Fact]
    public void Bulk_closes_walk_a_snapshot_so_hooks_may_call_the_manager()
    {
        var a = OpenTest("TestWnd");
        var b = (OtherWnd)UIManager.Instance.Open("UI/HintMessage", false, null, "OtherWnd")!;
        Frames(1);
        // A close hook that opens another window while the walk goes on.
        a.onClose = () => UIManager.Instance.Open("UI/Waiting", true, null, "Waiting");
        UIManager.Instance.CloseAll();
        // The entries are gone as soon as the call returns; the objects get half a second to
        // finish closing.
        Assert.Empty(UIManager.Instance.WindowDictionary);
        Seconds(0.5f);
        Assert.True(a == null && b == null);

        var c = OpenTest("TestWnd");
        var d = (OtherWnd)UIManager.Instance.Open("UI/HintMessage", false, null, "OtherWnd")!;
        Frames(1);
        c.onClose = () => UIManager.Instance.Destroy("OtherWnd");
        // No window has the id "nothing", so both are closed, and the hook of one destroys the
        // other during the same bulk close. Neither may be left behind or handled in a way that
        // throws.
        UIManager.Instance.CloseAllExcept("nothing");
        Seconds(0.5f);
        Assert.True(c == null && d == null);
    }

    [Fact]
    public void DestroyAll_and_DestroyAllExcept_destroy_at_once_without_the_close_animation()
    {
        var a = OpenTest("TestWnd");
        var b = (OtherWnd)UIManager.Instance.Open("UI/HintMessage", false, null, "OtherWnd")!;
        Frames(1);
        UIManager.Instance.DestroyAllExcept("OtherWnd");
        // No frame has passed since the call, so the window was destroyed inside it.
        Assert.True(a == null);
        Assert.True(b != null);
        Assert.Same(b, UIManager.Instance.FindWnd("OtherWnd"));
        // The two prefixes pick out "close" and "destroyed" and leave out the awake and start
        // entries. The close hook therefore still runs when the animation is skipped, and runs
        // before destruction.
        Assert.Equal(new[] { "TestWnd:close", "TestWnd:destroyed" }, TestWnd.Hooks.Where(h => h.StartsWith("TestWnd:c", StringComparison.Ordinal) || h.StartsWith("TestWnd:d", StringComparison.Ordinal)));
        UIManager.Instance.DestroyAll();
        Assert.True(b == null);
        Assert.Empty(UIManager.Instance.WindowDictionary);
    }

    [Fact]
    public void Destroy_of_an_id_whose_callback_opens_a_new_window_of_that_id_keeps_the_new_one()
    {
        MessageBox? next = null;
        MessageBox.Show("系统提示", "第一个", MessageBox.MessageType.OK, () => next = MessageBox.Show("系统提示", "第二个"));
        Frames(1);
        // Destroying the unanswered box runs its OK callback, which opens another box under the
        // same id while this call is still at work. The entry must not be cleared by id after that
        // callback, or the new box would be lost from the registry.
        UIManager.Instance.Destroy("MessageBox");
        Assert.NotNull(next);
        Assert.Same(next, UIManager.Instance.FindWnd("MessageBox"));
    }

    [Fact]
    public void CloseSceneAll_keeps_message_boxes_and_the_loading_window_and_with_true_empties_the_effect_roots()
    {
        var box = MessageBox.Show("内容")!;
        var loadingObject = new GameObject("LoadingWnd");
        // Inactive, so the loading window's own start-up does not run; it is registered by hand
        // below.
        loadingObject.SetActive(false);
        var loading = loadingObject.AddComponent<LoadingWnd>();
        UIManager.Instance.Add("LoadingWnd", loading);
        var other = OpenTest();
        new GameObject("fx1").transform.SetParent(Controller.EffectUp, false);
        new GameObject("fx2").transform.SetParent(Controller.EffectDown, false);
        Frames(1);

        // With false the ordinary window closes but the effects under both roots stay. The call
        // with true below also empties the roots, and the message box and loading window survive
        // both.
        UIManager.Instance.CloseSceneAll(false);
        Seconds(0.5f);
        Assert.True(other == null);
        Assert.Equal(1, Controller.EffectUp!.childCount);
        Assert.Equal(1, Controller.EffectDown!.childCount);

        UIManager.Instance.CloseSceneAll(true);
        Frames(1);
        Assert.True(box != null && !box.isClosed);
        Assert.True(loading != null);
        Assert.Equal(0, Controller.EffectUp.childCount);
        Assert.Equal(0, Controller.EffectDown.childCount);
    }

    [Fact]
    public void A_window_s_hooks_run_in_order_and_Close_twice_or_CloseDirect_after_Close_close_once()
    {
        var wnd = OpenTest();
        Frames(1);
        Assert.Equal(new[] { "TestWnd:awake", "TestWnd:start" }, TestWnd.Hooks);
        // The open animation has to finish before openEnd is recorded, so it is missing from the
        // list after one frame.
        Seconds(0.3f);
        Assert.Equal("TestWnd:openEnd", TestWnd.Hooks[2]);
        wnd.Close();
        wnd.Close();
        // Close only begins the closing, so isClosed is still false even after two calls.
        // CloseDirect then sets it at once, and the final list shows a single close entry for all
        // three calls.
        Assert.True(wnd != null && !wnd.isClosed);
        wnd.CloseDirect();
        Assert.True(wnd.isClosed);
        Seconds(0.5f);
        Assert.True(wnd == null);
        Assert.Equal(new[] { "TestWnd:awake", "TestWnd:start", "TestWnd:openEnd", "TestWnd:close", "TestWnd:destroyed" }, TestWnd.Hooks);
    }

    /// <summary>
    /// Matches on the clip name among the sources now playing, so a sound that has already ended
    /// does not count.
    /// </summary>
    static bool Playing(string clip) => AudioManager.Instance.audioSourceList.Any(s => s.isPlaying && s.clip != null && s.clip.name == clip);

    [Fact]
    public void Destroying_an_open_window_runs_its_close_hook_once_with_no_close_sound()
    {
        var wnd = OpenTest();
        // Set before the first frame, in time for the opening sound. As that sound does play, the
        // missing close sound below comes from the way the window ends and not from muted audio.
        wnd.audio = true;
        Frames(1);
        Assert.True(Playing("Wnd_Open"));
        Engine.Object.DestroyImmediate(wnd.gameObject);
        Assert.False(Playing("Wnd_Close"));
        Assert.Single(TestWnd.Hooks, "TestWnd:close");
        Assert.Equal("TestWnd:destroyed", TestWnd.Hooks[^1]);

        var quiet = OpenTest();
        Frames(1);
        quiet.CloseDirect();
        Assert.False(Playing("Wnd_Close"));
        var loud = OpenTest("OtherWnd");
        loud.audio = true;
        Frames(1);
        // The same call was silent for the window before, whose audio flag was not set, so
        // CloseDirect plays the sound only on request.
        loud.CloseDirect();
        Assert.True(Playing("Wnd_Close"));
    }

    [Fact]
    public void A_release_button_closes_its_window_silently()
    {
        var wnd = OpenTest();
        var release = new GameObject("btnRelease", typeof(RectTransform));
        // The button must be under "panel" before the first frame, when the window wires it: the
        // test adds no listener itself, yet finds one after Frames(1).
        release.transform.SetParent(wnd.transform.Find("panel"), false);
        Frames(1);
        var listener = release.GetComponent<EventTriggerListener>()!;
        Assert.Equal("", listener.GetHandle(EnumTouchEventType.OnClick)!.AudioName);
        listener.OnPointerClick(Click());
        Seconds(0.5f);
        Assert.True(wnd == null);
    }
}
