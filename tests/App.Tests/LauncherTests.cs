using Engine;
using Engine.SceneManagement;
using HotPatch;
using Launch;

namespace App.Tests;

public sealed class LauncherTests : AppTest
{
    [Fact]
    public void The_launcher_starts_headless_runs_the_Entry_scene_and_asks_the_window_manager_for_the_hot_update_window()
    {
        GameController.PlayMovie = MoviePlayer.PlayFullScreen;
        var sawEntry = false;
        var sawController = false;
        var sawHotUpdate = false;
        void Watch()
        {
            sawEntry |= SceneManager.GetActiveScene().name == "Entry";
            sawController |= GameController.Instance != null && GameController.Instance.gameObject.name == "Canvas";
            sawHotUpdate |= UIManager.HasInstance && UIManager.Instance.FindWnd("HotUpdateWnd") is HotUpdateWnd;
        }
        EngineLoop.AddHook(LoopHook.FrameEnd, Watch);
        try
        {
            var code = Launcher.Program.Run(new[] { "--frames", "20", "--width", "320", "--height", "180", "--data-dir", Dir });
            Assert.Equal(0, code);
        }
        finally
        {
            EngineLoop.RemoveHook(LoopHook.FrameEnd, Watch);
        }
        Assert.True(sawEntry, "the Entry scene never ran");
        Assert.True(sawController, "no controller on the entry canvas");
        Assert.True(sawHotUpdate, "the hot-update window was never opened through the window manager");
        Assert.Contains("movie skipped (no movie playback on this platform): logo.mp4", Logs.Select(l => l.text));
    }

    [Fact]
    public void Text_copied_through_the_Android_stand_in_reaches_the_desktop_clipboard()
    {
        AndroidSide.SetSystemClipboard = null;
        Launcher.Program.UseDesktopClipboard();
        // The desktop backend is the engine clipboard's; headless it keeps the text in-process.
        Assert.NotNull(Engine.Clipboard.Backend);
        Engine.Clipboard.text = "";
        AndroidSide.Invoke("CopyText", "复制 this");
        Assert.Equal("复制 this", Engine.Clipboard.text);
        Assert.Equal("复制 this", AndroidSide.Clipboard);
    }

    [Fact]
    public void A_fresh_install_writes_the_missing_game_data_to_the_log_file_without_a_stack_trace()
    {
        PlatformAssetsConfig.ReadFromEngine();
        BasicLib.LogCat.Init();
        try
        {
            Assert.False(GameDataManager.Instance.LoadLocal());
        }
        finally
        {
            Engine.Object.DestroyImmediate(BasicLib.LogCat.Instance!.gameObject);
            GameDataManager.DestroyInstance();
        }
        var file = Assert.Single(Directory.GetFiles(Path.Combine(Dir, BasicLib.LogCat.LogFolderName), BasicLib.LogCat.LogFileName, SearchOption.AllDirectories));
        var text = File.ReadAllText(file);
        Assert.Contains("[消息内容]：Read game data file failed!", text);
        Assert.DoesNotContain("[异常信息]", text);
    }
}
