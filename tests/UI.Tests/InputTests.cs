/*
 * Tests two parts of the window code: EventTriggerListener, which turns pointer events into
 * callbacks, sounds and click locks, and the text lookup behind LanguageHelper and TextLang. The
 * click tests bind callbacks with SetEventHandle, call the pointer handlers directly and move time
 * on with Frames and Seconds. Locks come in two kinds, one flag per listener and one shared by
 * all, and both end in game time. The lookup tests fill placeholders, start Lua to supply texts
 * and check when a text component picks them up.
 */
using BasicLib;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using HotPatch;
using Launch;

namespace UI.Tests;

public sealed class ClickTests : WindowTest
{
    /// <summary>
    /// Holds what the callbacks report, in call order. xUnit makes a new instance for each test, so
    /// it starts empty.
    /// </summary>
    readonly List<string> calls = new();

    /// <summary>
    /// Binds one click callback that records the listener's name. The empty sound is passed on
    /// explicitly because leaving the argument out of SetEventHandle gives the default click sound.
    /// </summary>
    EventTriggerListener Listener(string name, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f, string sound = "")
    {
        var go = new GameObject(name, typeof(RectTransform));
        var l = EventTriggerListener.Get(go);
        l.SetEventHandle(EnumTouchEventType.OnClick, _ => calls.Add(name), sound, lockType, lockTime);
        return l;
    }

    /// <summary>
    /// The 0.5 s lock starts with the first click. At 0.2 s a click on a is dropped while b still
    /// answers, and at 0.2 + 0.4 = 0.6 s the lock has ended.
    /// </summary>
    [Fact]
    public void A_self_lock_drops_the_next_click_on_the_same_listener_until_game_time_releases_it()
    {
        var a = Listener("a", ButtonLockType.LockSelf, 0.5f);
        var b = Listener("b");
        a.OnPointerClick(Click());
        Assert.True(a.islockSelfClick);
        Seconds(0.2f);
        a.OnPointerClick(Click());
        b.OnPointerClick(Click());
        Assert.Equal(new[] { "a", "b" }, calls);
        Seconds(0.4f);
        Assert.False(a.islockSelfClick);
        a.OnPointerClick(Click());
        Assert.Equal(new[] { "a", "b", "a" }, calls);
    }

    [Fact]
    public void A_global_lock_drops_every_listener_s_clicks_and_is_game_time()
    {
        var a = Listener("a", ButtonLockType.LockAll, 0.5f);
        var b = Listener("b");
        a.OnPointerClick(Click());
        // With game time stopped, a second of frames doesn't use up any of the 0.5 s lock, so b is
        // still blocked afterwards.
        Time.timeScale = 0f;
        try
        {
            Seconds(1f);
            b.OnPointerClick(Click());
            Assert.Equal(new[] { "a" }, calls);
        }
        finally
        {
            // The time scale is static, so it is restored even when an assertion fails; otherwise
            // later tests would run with time stopped.
            Time.timeScale = 1f;
        }
        Seconds(0.2f);
        b.OnPointerClick(Click());
        a.OnPointerClick(Click());
        Assert.Equal(new[] { "a" }, calls);
        // Game time since the lock is now 0.2 + 0.4 = 0.6 s, past the 0.5 s, and b's click goes
        // through.
        Seconds(0.4f);
        b.OnPointerClick(Click());
        Assert.Equal(new[] { "a", "b" }, calls);
    }

    /// <summary>
    /// A zero duration is not the same as no lock: a second click in the same frame is dropped, and
    /// one frame later a click passes.
    /// </summary>
    [Fact]
    public void A_lock_of_0_seconds_holds_until_the_next_frame()
    {
        var a = Listener("a", ButtonLockType.LockAll, 0f);
        a.OnPointerClick(Click());
        a.OnPointerClick(Click());
        Assert.Single(calls);
        Frames(1);
        a.OnPointerClick(Click());
        Assert.Equal(2, calls.Count);
    }

    /// <summary>
    /// The global lock is a single flag, not a count. Locks from presses at 0 and 0.6 s would end
    /// at 1.0 and 1.6 s, yet at 0.6 + 0.45 = 1.05 s the flag is already down. The lock is bound to
    /// OnDown here, so taking one isn't tied to clicks.
    /// </summary>
    [Fact]
    public void The_first_global_lock_to_end_lowers_the_flag_although_a_later_one_still_runs()
    {
        var go = new GameObject("l", typeof(RectTransform));
        var l = EventTriggerListener.Get(go);
        l.SetEventHandle(EnumTouchEventType.OnDown, _ => { }, "", ButtonLockType.LockAll, 1f);
        l.OnPointerDown(Click());
        Seconds(0.6f);
        l.OnPointerDown(Click());
        Assert.True(EventTriggerListener.isLockAllClick);
        Seconds(0.45f);
        Assert.False(EventTriggerListener.isLockAllClick);
    }

    [Fact]
    public void A_self_lock_released_after_its_listener_is_gone_touches_nothing()
    {
        var a = Listener("a", ButtonLockType.LockSelf, 0.3f);
        a.OnPointerClick(Click());
        // Destroys the object at once, while 0.3 s of the lock is still to run, so the release
        // comes when its listener no longer exists.
        Engine.Object.DestroyImmediate(a.gameObject);
        Seconds(0.5f);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The double-click slot answers a click count of exactly 2, after the click slot has run for
    /// the same event. A count of 3 is an ordinary click again.
    /// </summary>
    [Fact]
    public void A_double_click_dispatches_click_then_double_click_and_a_third_click_only_the_click()
    {
        var go = new GameObject("d", typeof(RectTransform));
        var l = EventTriggerListener.Get(go);
        l.SetEventHandle(EnumTouchEventType.OnClick, e => calls.Add("click" + ((PointerEventData)e).clickCount), "");
        l.SetEventHandle(EnumTouchEventType.OnDoubleClick, e => calls.Add("double" + ((PointerEventData)e).clickCount), "");
        l.OnPointerClick(Click(1));
        l.OnPointerClick(Click(2));
        l.OnPointerClick(Click(3));
        Assert.Equal(new[] { "click1", "click2", "double2", "click3" }, calls);
    }

    /// <summary>
    /// The click slot takes the self lock while the event is still being dispatched, and the
    /// double-click slot of that event runs all the same.
    /// </summary>
    [Fact]
    public void A_lock_taken_by_the_click_does_not_stop_the_double_click_of_the_same_event()
    {
        var go = new GameObject("d", typeof(RectTransform));
        var l = EventTriggerListener.Get(go);
        l.SetEventHandle(EnumTouchEventType.OnClick, _ => calls.Add("click"), "", ButtonLockType.LockSelf, 1f);
        l.SetEventHandle(EnumTouchEventType.OnDoubleClick, _ => calls.Add("double"), "");
        l.OnPointerClick(Click(2));
        Assert.Equal(new[] { "click", "double" }, calls);
    }

    [Fact]
    public void IngnoreClick_skips_the_click_silences_the_listener_and_still_runs_the_double_click()
    {
        var go = new GameObject("i", typeof(RectTransform));
        var l = EventTriggerListener.Get(go);
        // These three bindings leave the sound out and so carry the default click sound. That
        // makes the silence at the end meaningful: the flag mutes the double click and the press
        // too, not just the skipped click.
        l.SetEventHandle(EnumTouchEventType.OnClick, _ => calls.Add("click"));
        l.SetEventHandle(EnumTouchEventType.OnDoubleClick, _ => calls.Add("double"));
        l.SetEventHandle(EnumTouchEventType.OnDown, _ => calls.Add("down"));
        l.IngnoreClick = true;
        l.OnPointerClick(Click(2));
        l.OnPointerDown(Click());
        Assert.Equal(new[] { "double", "down" }, calls);
        Assert.False(SoundPlaying());
    }

    [Fact]
    public void While_loading_no_click_goes_through_but_pointer_and_drag_handlers_run()
    {
        var go = new GameObject("x", typeof(RectTransform));
        var l = EventTriggerListener.Get(go);
        // Each callback records the name of its own kind, so the expected list shows which slots
        // ran and in what order.
        foreach (var kind in new[] { EnumTouchEventType.OnClick, EnumTouchEventType.OnDoubleClick, EnumTouchEventType.OnDown, EnumTouchEventType.OnUp, EnumTouchEventType.OnEnter, EnumTouchEventType.OnExit, EnumTouchEventType.OnDrag, EnumTouchEventType.OnScroll })
            l.SetEventHandle(kind, _ => calls.Add(kind.ToString()), "");
        // Set on the type, not on this listener. It holds back both click slots, even for a click
        // count of 2, and lets the other six kinds through.
        EventTriggerListener.isLoading = true;
        l.OnPointerClick(Click(2));
        l.OnPointerDown(Click());
        l.OnPointerUp(Click());
        l.OnPointerEnter(Click());
        l.OnPointerExit(Click());
        l.OnDrag(Click());
        l.OnScroll(Click());
        Assert.Equal(new[] { "OnDown", "OnUp", "OnEnter", "OnExit", "OnDrag", "OnScroll" }, calls);
    }

    /// <summary>
    /// Either interactable or enabled being false is enough to block a click, while a press ignores
    /// both. Of the three clicks, just the last, with both true, is recorded.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_blocks_only_its_click_slots()
    {
        var go = new GameObject("btn", typeof(RectTransform));
        var button = go.AddComponent<Button>();
        var l = EventTriggerListener.Get(button);
        l.SetEventHandle(EnumTouchEventType.OnClick, _ => calls.Add("click"), "");
        l.SetEventHandle(EnumTouchEventType.OnDown, _ => calls.Add("down"), "");
        button.interactable = false;
        l.OnPointerClick(Click());
        l.OnPointerDown(Click());
        button.interactable = true;
        button.enabled = false;
        l.OnPointerClick(Click());
        button.enabled = true;
        l.OnPointerClick(Click());
        Assert.Equal(new[] { "down", "click" }, calls);
    }

    [Fact]
    public void Binding_a_kind_twice_keeps_one_handle_and_RemoveClick_keeps_its_sound_and_lock()
    {
        var go = new GameObject("r", typeof(RectTransform));
        var l = EventTriggerListener.Get(go);
        l.SetEventHandle(EnumTouchEventType.OnClick, _ => calls.Add("first"), "Btn_Click", ButtonLockType.LockSelf, 2f);
        var handle = l.GetHandle(EnumTouchEventType.OnClick);
        // The second binding reuses the handle but replaces its callback and lock time. The lock
        // taken below is gone after 0.3 s, so it ran for 0.2 s and not for the earlier 2 s.
        l.SetEventHandle(EnumTouchEventType.OnClick, _ => calls.Add("second"), "Btn_Click", ButtonLockType.LockSelf, 0.2f);
        Assert.Same(handle, l.GetHandle(EnumTouchEventType.OnClick));
        // Takes away the callback alone: the click below calls nothing, yet still plays the sound
        // and takes the lock.
        l.RemoveClick();
        l.OnPointerClick(Click());
        Assert.Empty(calls);
        Assert.True(SoundPlaying("Btn_Click"));
        Assert.True(l.islockSelfClick);
        Seconds(0.3f);
        Assert.False(l.islockSelfClick);
        Assert.Same(EventTriggerListener.Get(go), l);
    }

    /// <summary>
    /// Covers numbers below zero as well as above the slots. Such a kind must be ignored without an
    /// exception and without landing in another slot.
    /// </summary>
    [Theory]
    [InlineData(18)]
    [InlineData(-1)]
    [InlineData(99)]
    [InlineData(int.MinValue)]
    public void A_kind_outside_the_slots_binds_nothing_and_leaves_every_slot_as_it_was(int kind)
    {
        var l = EventTriggerListener.Get(new GameObject("k", typeof(RectTransform)));
        var kinds = Enum.GetValues<EnumTouchEventType>();
        l.SetEventHandle((EnumTouchEventType)kind, _ => calls.Add("bad"));
        Assert.All(kinds, k => Assert.Null(l.GetHandle(k)));

        foreach (var k in kinds)
            l.SetEventHandle(k, _ => calls.Add(k.ToString()), "", ButtonLockType.None, 0f);
        // Keeps the delegate of each slot. Single also demands exactly one callback per slot, so
        // an extra one added by the bad call would fail the comparison below.
        var bound = kinds.Select(k => l.GetHandle(k)!.CallbackEvent.Single()).ToArray();
        // Sound, lock type and time all differ from the valid bindings, so a value that leaked
        // into a slot would show in the next checks.
        l.SetEventHandle((EnumTouchEventType)kind, _ => calls.Add("bad"), "Btn_Click", ButtonLockType.LockAll, 3f);
        Assert.Equal(bound, kinds.Select(k => l.GetHandle(k)!.CallbackEvent.Single()));
        Assert.All(kinds, k => Assert.Equal(("", ButtonLockType.None), (l.GetHandle(k)!.AudioName, l.GetHandle(k)!.LockType)));
        Assert.Empty(calls);
    }

    /// <summary>
    /// Shows the order of a dispatch: sound and lock first, then the callbacks in the order they
    /// were added. The exception reaches the caller, so the second callback doesn't run, but the
    /// lock is already held.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_leaves_the_dispatch_after_the_sound_and_the_lock()
    {
        var go = new GameObject("t", typeof(RectTransform));
        var l = EventTriggerListener.Get(go);
        l.SetEventHandle(EnumTouchEventType.OnClick, _ => throw new InvalidOperationException("boom"), "Btn_Click", ButtonLockType.LockSelf, 1f);
        l.GetHandle(EnumTouchEventType.OnClick)!.AddCallback(_ => calls.Add("after"));
        Assert.Throws<InvalidOperationException>(() => l.OnPointerClick(Click()));
        Assert.Empty(calls);
        Assert.True(l.islockSelfClick);
        Assert.True(SoundPlaying("Btn_Click"));
    }

    /// <summary>
    /// With no name, any playing source counts. With a name, a playing source must hold a clip of
    /// exactly that name, and a source without a clip doesn't match.
    /// </summary>
    static bool SoundPlaying(string? clip = null) =>
        AudioManager.Instance.audioSourceList.Any(s => s.isPlaying && (clip == null || (s.clip != null && s.clip.name == clip)));

    /// <summary>
    /// The match is case-sensitive, so btn_click stays silent, as does another name such as
    /// Wnd_Open.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("Btn_Click", true)]
    [InlineData("btn_click", false)]
    [InlineData("Wnd_Open", false)]
    public void Only_the_exact_name_Btn_Click_plays_the_built_in_click_sound(string sound, bool plays)
    {
        var go = new GameObject("s", typeof(RectTransform));
        var l = EventTriggerListener.Get(go);
        // A null callback is accepted, and the slot still plays its sound.
        l.SetEventHandle(EnumTouchEventType.OnDown, null, sound);
        l.OnPointerDown(Click());
        Assert.Equal(plays, SoundPlaying());
        if (plays)
            Assert.True(SoundPlaying("Btn_Click"));
    }

    [Fact]
    public void A_drag_bound_with_the_default_sound_clicks_on_every_drag_event()
    {
        var go = new GameObject("drag", typeof(RectTransform));
        var l = EventTriggerListener.Get(go);
        l.SetEventHandle(EnumTouchEventType.OnDrag, _ => calls.Add("drag"));
        l.OnDrag(Click());
        Assert.True(SoundPlaying("Btn_Click"));
        // Stops the sources in between, so the next check proves that the second drag event
        // started the sound again rather than finding the first one still playing.
        foreach (var s in AudioManager.Instance.audioSourceList)
            s.Stop();
        l.OnDrag(Click());
        Assert.True(SoundPlaying("Btn_Click"));
        Assert.Equal(2, calls.Count);
    }

    /// <summary>Installs package "Lobby" with one bundle holding a sound at <paramref name="asset"/> (a built-in clip's bytes).</summary>
    static void InstallLobbySound(string asset)
    {
        // The asset path must be the same in the bundle and in the package's list, because a sound
        // is found by that path.
        var path = Common.GetAssetPath("Lobby", asset);
        var bundle = AssetBundleManager.GetBundleName("Lobby", "audios");
        var wav = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content/builtin/Audios/Btn_Click.wav"));
        var file = Path.Combine(Common.PATH, bundle);
        // The bundle name may contain folders, which must exist before the file is written.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, AssetBundleWriter.Write(bundle, [new AssetSource(path, AssetTypes.Audio, wav)]));
        var entry = new AssetBundleInfo { name = bundle, hashCode = "1", size = wav.Length, assets = new() { path } };
        // IncludeFields is needed because the JSON serializer skips public fields by default, and
        // an entry without them would not name its bundle or assets.
        File.WriteAllText(Common.PATH + "/Lobby.json",
            System.Text.Json.JsonSerializer.Serialize(new List<AssetBundleInfo> { entry }, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
    }

    [Fact]
    public void A_package_sound_name_plays_the_package_s_clip_at_full_effect_volume()
    {
        InstallLobbySound("Lobby/Audios/clickBtn_OK.ogg");
        var go = new GameObject("p", typeof(RectTransform));
        var l = EventTriggerListener.Get(go);
        l.SetEventHandle(EnumTouchEventType.OnDown, _ => calls.Add("down"), "Lobby/Audios/clickBtn_OK.ogg");
        l.OnPointerDown(Click());
        // Single also proves that no second source plays, such as the built-in click. The clip's
        // name is the file name without folder or extension.
        var playing = Assert.Single(AudioManager.Instance.audioSourceList, s => s.isPlaying);
        Assert.Equal("clickBtn_OK", playing.clip!.name);
        Assert.Equal(1f, playing.volume);
        Assert.Equal(new[] { "down" }, calls);
    }

    [Fact]
    public void A_package_sound_that_cannot_be_loaded_is_silent_and_the_dispatch_goes_on()
    {
        // Installs the package with a different sound, so the package and its bundle exist and
        // just the requested asset is missing. The callback must still run.
        InstallLobbySound("Lobby/Audios/other.ogg");
        var go = new GameObject("p", typeof(RectTransform));
        var l = EventTriggerListener.Get(go);
        l.SetEventHandle(EnumTouchEventType.OnDown, _ => calls.Add("down"), "Lobby/Audios/clickBtn_OK.ogg");
        l.OnPointerDown(Click());
        Assert.False(SoundPlaying());
        Assert.Equal(new[] { "down" }, calls);
    }
}

public sealed class TextLookupTests : WindowTest
{
    /// <summary>
    /// The dictionary holds "10" and "0", yet both stay as written, so the form of the placeholder
    /// rules them out and not a missing value. "[2]" and "[Name]" have a valid form but no entry,
    /// since keys are case-sensitive. In "a[1]b[1]" both places are filled.
    /// </summary>
    [Theory]
    [InlineData("[1] of [2]", "3 of [2]")]
    [InlineData("[10]", "[10]")]
    [InlineData("[0]", "[0]")]
    [InlineData("[name]", "小明")]
    [InlineData("[Name]", "[Name]")]
    [InlineData("a[1]b[1]", "a3b3")]
    [InlineData("[]", "[]")]
    public void Placeholders_are_1_to_9_and_letters_and_unknown_ones_stay(string text, string expected)
    {
        var p = new Dictionary<string, string> { ["1"] = "3", ["10"] = "x", ["0"] = "y", ["name"] = "小明" };
        Assert.Equal(expected, LanguageHelper.fill_language_text(text, p));
    }

    /// <summary>
    /// A null dictionary is allowed and leaves the text as it is.
    /// </summary>
    [Fact]
    public void Without_a_dictionary_an_alphabetic_placeholder_stays()
    {
        Assert.Equal("[name]", LanguageHelper.fill_language_text("[name]", null));
    }

    [Fact]
    public void Before_the_Lua_host_the_key_is_the_text_and_afterwards_the_bridge_answers()
    {
        var p = new Dictionary<string, string> { ["1"] = "5" };
        // With no Lua host running, the key comes back as it is, and the parameters change nothing
        // because it holds no placeholder.
        Assert.Equal("LeftTimeAutoClose", LanguageHelper.GetString("LeftTimeAutoClose", p));
        // From here the key is found as a script value and its [1] is filled with "5". A key the
        // scripts don't define still comes back as itself.
        StartLua("LeftTimeAutoClose = '[1]秒后自动关闭'");
        Assert.Equal("5秒后自动关闭", LanguageHelper.GetString("LeftTimeAutoClose", p));
        Assert.Equal("5秒后自动关闭", TextLookup.GetString("LeftTimeAutoClose", p));
        Assert.Equal("Unknown", LanguageHelper.GetString("Unknown"));
    }

    /// <summary>
    /// A stored EN or CN wins over the locale. When nothing is stored, en_GB gives EN, and an
    /// unsupported choice such as FR with an empty locale also ends at EN.
    /// </summary>
    [Theory]
    [InlineData("EN", "zh_CN.UTF-8", "EN")]
    [InlineData("CN", "en_US.UTF-8", "CN")]
    [InlineData("cn", "zh_TW.UTF-8", "CN")]
    [InlineData("", "en_GB.UTF-8", "EN")]
    [InlineData("FR", "", "EN")]
    public void The_language_is_the_stored_choice_else_the_locale(string stored, string locale, string expected)
    {
        var before = LanguageHelper.SystemLocale;
        try
        {
            if (stored.Length > 0)
                PlayerPrefs.SetString("Language", stored);
            LanguageHelper.SystemLocale = () => locale;
            // Called after the stored value and the locale are in place, so that the language is
            // worked out again from them and not carried over from before.
            LanguageHelper.ResetLanguage();
            Assert.Equal(expected, LanguageHelper.LanguageName);
            // An unsupported name is ignored without an exception, and the language stays as it
            // was.
            LanguageHelper.LanguageName = "DE";
            Assert.Equal(expected, LanguageHelper.LanguageName);
            // Picks the other supported language, so the stored value must really change for the
            // next check to pass.
            LanguageHelper.LanguageName = expected == "CN" ? "EN" : "CN";
            Assert.Equal(expected == "CN" ? "EN" : "CN", PlayerPrefs.GetString("Language", ""));
        }
        finally
        {
            // The locale source and the stored key are put back before the reset, because the
            // reset goes by both and this state is shared with other tests.
            LanguageHelper.SystemLocale = before;
            PlayerPrefs.DeleteKey("Language");
            LanguageHelper.ResetLanguage();
        }
    }

    [Fact]
    public void A_text_component_with_a_key_in_its_template_shows_the_looked_up_text_and_follows_refreshes()
    {
        StartLua("Title = '标题[1]'");
        var go = new GameObject("t", typeof(RectTransform));
        // Inactive while it is built, so the text already holds its key when TextLang wakes.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.text = "Title";
        var lang = go.AddComponent<TextLang>();
        go.SetActive(true);
        Frames(1);
        Assert.Equal("标题[1]", text.text);
        // Passes parameters without a key: the component remembers "Title" from its template and
        // fills that text again. Before this, the placeholder stayed visible because there were no
        // values for it.
        lang.SetTextParams(new Dictionary<string, string> { ["1"] = "二" });
        Assert.Equal("标题二", text.text);
        // An empty key clears the caption.
        lang.SetText("", null);
        Assert.Equal("", text.text);
    }

    [Fact]
    public void A_caption_under_a_hidden_object_is_looked_up_when_the_object_shows_before_any_frame_draws_it()
    {
        StartLua("Quorel_Restart = 'Again'");
        var panel = new GameObject("overPanel", typeof(RectTransform));
        panel.SetActive(false);
        var caption = new GameObject("Text", typeof(RectTransform));
        caption.transform.SetParent(panel.transform, false);
        var text = caption.AddComponent<Text>();
        text.text = "Quorel_Restart";
        caption.AddComponent<TextLang>();
        // A frame passes while the parent is hidden, and the caption still shows its raw key, so
        // nothing is looked up until the object becomes active.
        Frames(1);
        Assert.Equal("Quorel_Restart", text.text);
        // a script shows it during its update: that frame draws it
        panel.SetActive(true);
        Assert.Equal("Again", text.text);
    }

    [Fact]
    public void The_waiting_caption_is_its_chinese_text_until_the_scripts_give_another()
    {
        // The caption's own Chinese text serves as its key. With no scripts running, the lookup
        // returns the key, which is why the window reads correctly even then.
        UIManager.Instance.PushWaiting();
        var caption = UIManager.Instance.FindWnd("Waiting")!.transform.Find("panel/txtLoading")!.GetComponent<Text>()!;
        Assert.Equal("加载中…", caption.text);
        Frames(1);
        // The first window is closed and given half a second to go before the scripts start, so
        // the caption below is read after a second push that can find the translation.
        UIManager.Instance.CloseWaiting();
        Seconds(0.5f);
        StartLua("['加载中…'] = 'Loading…'");
        UIManager.Instance.PushWaiting();
        caption = UIManager.Instance.FindWnd("Waiting")!.transform.Find("panel/txtLoading")!.GetComponent<Text>()!;
        Assert.Equal("Loading…", caption.text);
    }
}
