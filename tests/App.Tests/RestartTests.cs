/*
 * Runs the game's start-up, calls GameHelper.RestartGame and, after a few engine frames, checks
 * what was torn down, what survived and what was built anew. References taken before the restart
 * are compared with the current instances afterwards: the entry, table, UI and network singletons
 * must be new objects, while the audio manager, its host object and the Lua environment stay. Two
 * further tests cover a scene with its own Canvas and open message boxes, whose callbacks must
 * stay silent.
 */
using BasicLib;
using Engine;
using Engine.SceneManagement;
using HotPatch;
using Launch;
using PBPROTO;

namespace App.Tests;

public sealed class RestartTests : AppTest
{
    /// <summary>
    /// A missing music source counts as silent.
    /// </summary>
    static bool AnyAudioPlaying() =>
        AudioManager.Instance.audioSourceList.Any(s => s.isPlaying) || (AudioManager.Instance.musicSource?.isPlaying ?? false);

    [Fact]
    public void A_restart_keeps_only_the_persistent_object_makes_fresh_managers_and_runs_the_start_up_again()
    {
        var oldController = StartEntry();
        var oldCanvas = oldController.gameObject;
        StartLua();
        var env = LuaManager.luaEnv;
        var oldLuaObject = LuaManager.Instance!.gameObject;
        var audio = AudioManager.Instance;
        var persistent = audio.gameObject;
        Assert.Equal("DDOLGameObject", persistent.name);
        // An effect and music both sound before the restart, so the later silence shows that the
        // surviving audio manager was stopped.
        audio.PlayEffectSound2D("Audios/Btn_Click", true);
        audio.PlayMusic(ResourceManager.Instance.Load<AudioClip>("Audios/Wnd_Open", false), 1f);
        Assert.True(AnyAudioPlaying());

        var entry = EntryConfig.Instance;
        var tables = TableManager.Instance;
        var ui = UIManager.Instance;
        var net = NetComponent.Instance;
        var junk = new GameObject("Junk");
        // Two static values set to something recognisable, to see that the restart leaves them
        // alone.
        SysDefines.GamePackage = "Lobby";
        TimeHelper.serverTimeOffset = 1234;
        try
        {
            GameHelper.RestartGame();
            EngineLoop.RunFrames(3);

            Assert.False(AnyAudioPlaying());
            // The variable still holds its reference, so this is the engine's own equality, which
            // treats a destroyed object as null.
            Assert.True(junk == null);
            Assert.True(oldCanvas == null, "the old controller's canvas survived the restart");
            Assert.True(oldLuaObject == null);
            Assert.True(persistent != null);
            Assert.Same(audio, AudioManager.Instance);
            Assert.Equal("Entry", SceneManager.GetActiveScene().name);

            Assert.NotSame(entry, EntryConfig.Instance);
            Assert.NotSame(tables, TableManager.Instance);
            Assert.NotSame(ui, UIManager.Instance);
            Assert.NotSame(net, NetComponent.Instance);

            Assert.True(GameController.Instance != null);
            Assert.NotSame(oldController, GameController.Instance);
            // One entry comes from StartEntry and one from the restart, which shows that the
            // start-up ran a second time.
            Assert.Equal(new[] { "logo.mp4", "logo.mp4" }, Movies);
            // The Lua component is gone, but the environment it used is held in a static member
            // and kept.
            Assert.Null(LuaManager.Instance);
            Assert.Same(env, LuaManager.luaEnv);
            Assert.Equal("Lobby", SysDefines.GamePackage);
            Assert.Equal(1234, TimeHelper.serverTimeOffset);
            Assert.Single(Engine.Object.FindObjectsOfType<GameController>());
        }
        finally
        {
            // The offset is static, so it is put back even when an assertion fails; otherwise
            // later tests would see 1234.
            TimeHelper.serverTimeOffset = 0;
        }
    }

    [Fact]
    public void A_restart_from_a_scene_with_its_own_Canvas_still_removes_the_controller_canvas()
    {
        var oldController = StartEntry();
        var oldCanvas = oldController.gameObject;
        // A game scene's own root canvas, destroyed with the scene's roots in the same step.
        var sceneCanvas = new GameObject("Canvas");
        GameHelper.RestartGame();
        EngineLoop.RunFrames(3);
        Assert.True(sceneCanvas == null);
        Assert.True(oldCanvas == null, "the persistent controller canvas survived the restart");
        Assert.Single(Engine.Object.FindObjectsOfType<GameController>());
    }

    [Fact]
    public void Message_boxes_torn_down_by_a_restart_run_neither_callback()
    {
        StartEntry();
        var calls = new List<string>();
        Assert.NotNull(MessageBox.Show("系统提示", "重启", MessageBox.MessageType.OK_CANCEL, () => calls.Add("ok"), () => calls.Add("cancel")));
        Assert.NotNull(MessageBox.Show("系统提示", "单键", MessageBox.MessageType.OK, () => calls.Add("ok2")));
        EngineLoop.RunFrames(2);
        GameHelper.RestartGame();
        EngineLoop.RunFrames(3);
        Assert.Empty(calls);
        Assert.Empty(Engine.Object.FindObjectsOfType<MessageBox>());

        // After the restart boxes answer again.
        var box = MessageBox.Show("系统提示", "再来", MessageBox.MessageType.OK, () => calls.Add("after"));
        EngineLoop.RunFrames(1);
        // Destroying a box in the ordinary way does run its OK callback, so the empty list after
        // the restart is a real difference and not how boxes close anyway.
        UIManager.Instance.Destroy("MessageBox");
        Assert.Equal(new[] { "after" }, calls);
        Assert.True(box == null);
    }
}
