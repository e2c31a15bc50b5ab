using Engine;
using Engine.Desktop;
using Engine.SceneManagement;
using Engine.UI;
using HotPatch;
using Launch;

namespace GameTests;

/// <summary>
/// The whole main road in the desktop host, headless: hot update of the three packages, the login window,
/// scripted clicks that log in on the game server, the lobby, a message box, the game through the loading
/// window, a round to its end and back from its panel, the game again and back from the middle of a round. Each step is photographed and the photo checked for its window.
/// </summary>
public sealed class EndToEndTests : MainRoad
{
    public static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "screenshots");
    const int W = 960, H = 540;

    readonly List<(string name, byte[] png, List<(Rect rect, Color color, string what)> expect)> shots = new();
    DesktopHost? host;

    /// <summary>Photographs the frame and remembers where the window's known colours must show.</summary>
    IEnumerable<object?> Shot(string name, params (string id, string path, string colour)[] expect)
    {
        yield return null;   // one more drawn frame with the state as it is now
        var file = Path.Combine(ShotDir, name + ".png");
        Directory.CreateDirectory(ShotDir);
        host!.SaveScreenshot(file);
        var list = new List<(Rect, Color, string)>();
        foreach (var (id, path, colour) in expect)
            list.Add((ScreenRect(Element(id, path)), Hex(colour), id + "/" + path));
        shots.Add((name, File.ReadAllBytes(file), list));
    }

    static Color Hex(string s) => new(
        Convert.ToInt32(s.Substring(1, 2), 16) / 255f, Convert.ToInt32(s.Substring(3, 2), 16) / 255f,
        Convert.ToInt32(s.Substring(5, 2), 16) / 255f, 1);

    static string Text(string id, string path) => Element(id, path).GetComponent<Text>()!.text;

    IEnumerable<object?> Scenario()
    {
        // hot update
        yield return WaitUntil(() => Wnd("HotUpdateWnd") is HotUpdateWnd w && w.SliderValue > 40, "the hot-update progress");
        yield return Shot("hotupdate");
        yield return WaitUntil(() => Open("LoginUI"), "the login window", 60);
        Assert.Equal("Lobby", SysDefines.GamePackage);
        yield return WaitSeconds(0.6);   // the panel's open animation
        yield return Shot("login", ("LoginUI", "panel/btnLogin", "#C8923E"), ("LoginUI", "panel/header", "#2C3850"));

        // type an account and log in
        yield return Click("LoginUI", "panel/inputAccount");
        Pointer!.typed = "Mirta";
        yield return null;
        Pointer.EndFrame();
        yield return null;
        Assert.Equal("Mirta", Element("LoginUI", "panel/inputAccount").GetComponent<InputField>()!.text);
        yield return Click("LoginUI", "panel/btnLogin");
        yield return WaitUntil(() => Open("LobbyUI"), "the lobby window");
        yield return WaitUntil(() => Server!.Sessions.Any(s => s.PlayerName == "Mirta" && s.ClientKeyed), "the server to see the login and the session key");
        yield return WaitUntil(() => Logged("player info: "), "the answer to the keyed request");
        yield return WaitUntil(() => Wnd("LoginUI") == null, "the login window to close");
        yield return WaitSeconds(0.6);
        Assert.Equal("Mirta", Text("LobbyUI", "topBar/txtName"));
        yield return Shot("lobby", ("LobbyUI", "gameCard/btnEnter", "#C8923E"), ("LobbyUI", "features/btnMsgBox", "#3C6E9A"));

        // a message box opens and closes
        yield return Click("LobbyUI", "features/btnMsgBox");
        yield return WaitUntil(() => Open("MessageBox"), "the message box");
        yield return WaitSeconds(0.6);
        yield return Shot("messagebox", ("MessageBox", "panel/buttons/ok", "#3C9A5A"), ("MessageBox", "panel/buttons/cancel", "#8A3F3F"));
        yield return Click("MessageBox", "panel/buttons/ok");
        yield return WaitUntil(() => Wnd("MessageBox") == null, "the message box to close");
        Assert.True(Logged("message box: ok"));

        // the language switch
        yield return Click("LobbyUI", "topBar/btnLanguage");
        Assert.Equal("EN", LanguageHelper.LanguageName);
        Assert.Equal("PLAY", Text("LobbyUI", "gameCard/btnEnter/Text"));
        Assert.Equal("中文", Text("LobbyUI", "topBar/btnLanguage/Text"));
        yield return Click("LobbyUI", "features/btnWaiting");
        yield return WaitUntil(() => Open("Waiting"), "the waiting indicator");
        Assert.Equal("Loading…", Text("Waiting", "panel/txtLoading"));
        yield return WaitUntil(() => Wnd("Waiting") == null, "the waiting indicator to close");
        yield return WaitSeconds(0.6);   // the button's own click lock
        yield return Click("LobbyUI", "topBar/btnLanguage");
        Assert.Equal("进入游戏", Text("LobbyUI", "gameCard/btnEnter/Text"));

        // into the game through the loading window
        yield return Click("LobbyUI", "gameCard/btnEnter");
        yield return WaitUntil(() => Wnd("LoadingWnd") is LoadingWnd l && l.Progress > 20, "the loading window");
        yield return Shot("loading");
        yield return WaitUntil(() => Open("QuorelUI") && SceneManager.GetActiveScene().name == "Quorel", "the game window and scene");
        yield return WaitUntil(() => Wnd("LoadingWnd") == null, "the loading window to close");
        Assert.Equal("Quorel", SysDefines.GamePackage);
        Assert.True(Logged("Quorel.Entry Init"));
        for (int i = 0; i < 3; i++)
            yield return Click("QuorelUI", "board/orb");
        Assert.Equal("得分  3", Text("QuorelUI", "txtScore"));
        yield return Shot("quorel", ("QuorelUI", "btnBack", "#8A3F3F"));

        // the round ends; its panel covers the screen's Lobby button and has its own
        // the frame that shows the panel draws its captions looked up
        yield return WaitUntil(() => Element("QuorelUI", "overPanel").gameObject.activeInHierarchy, "the round to end", 60);
        Assert.Equal("本局结束\n得分  3", Text("QuorelUI", "overPanel/panel/txtOver"));
        Assert.Equal("最高分  3", Text("QuorelUI", "txtBest"));
        Assert.Equal("返回大厅", Text("QuorelUI", "overPanel/panel/btnOverBack/Text"));
        Assert.Equal("再来一局", Text("QuorelUI", "overPanel/panel/btnRestart/Text"));
        yield return Shot("round-over", ("QuorelUI", "overPanel/panel/btnOverBack", "#8A3F3F"), ("QuorelUI", "overPanel/panel/btnRestart", "#3C9A5A"));
        yield return Click("QuorelUI", "overPanel/panel/btnOverBack");
        yield return WaitUntil(() => Open("LobbyUI") && SceneManager.GetActiveScene().name == "Lobby", "the lobby from the round's panel");
        yield return WaitUntil(() => Wnd("LoadingWnd") == null, "the loading window to close");
        Assert.Null(Wnd("QuorelUI"));

        // into the game again, and back to the lobby in the middle of a round
        yield return WaitSeconds(1.1);   // the lobby's enter button locks every click for a second
        yield return Click("LobbyUI", "gameCard/btnEnter");
        yield return WaitUntil(() => Open("QuorelUI") && SceneManager.GetActiveScene().name == "Quorel", "the game window and scene again");
        yield return WaitUntil(() => Wnd("LoadingWnd") == null, "the loading window to close");
        Assert.Equal("最高分  3", Text("QuorelUI", "txtBest"));
        yield return Click("QuorelUI", "btnBack");
        yield return WaitUntil(() => Open("LobbyUI") && SceneManager.GetActiveScene().name == "Lobby", "the lobby again");
        yield return WaitUntil(() => Wnd("LoadingWnd") == null, "the loading window to close");
        Assert.Equal("Lobby", SysDefines.GamePackage);
        Assert.Null(Wnd("QuorelUI"));
        yield return WaitSeconds(0.6);
        yield return Shot("lobby-back", ("LobbyUI", "gameCard/btnEnter", "#C8923E"));
    }

    [Fact]
    public void Fresh_start_to_login_lobby_message_box_game_and_back()
    {
        Storage.Host.Faults.DelayHeaders("*", TimeSpan.FromMilliseconds(30));   // slow enough to photograph the progress
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                var driver = new EngineDriver();
                using var h = new DesktopHost(driver, new HostOptions { Width = W, Height = H, Unthrottled = true, Title = "main road" });
                host = h;
                driver.Started += _ => SceneManager.LoadScene("Entry");
                var steps = Flatten(Scenario()).GetEnumerator();
                h.FrameDrawn += _ =>
                {
                    if (failure != null) return;
                    try
                    {
                        if (!steps.MoveNext()) h.RequestQuit();
                    }
                    catch (Exception e)
                    {
                        failure = e;
                        h.RequestQuit();
                    }
                };
                h.Run();
            }
            catch (Exception e)
            {
                failure ??= e;
            }
            finally
            {
                // the Lua environment belongs to this thread
                TestState.Restart();
            }
        })
        { IsBackground = true, Name = "desktop host" };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(150)), "the desktop host did not end");
        lock (Logs)
            File.WriteAllLines(Path.Combine(ShotDir, "log.txt"), Logs.Select(l => l.type + ": " + l.text));
        if (failure != null)
            throw new Xunit.Sdk.XunitException("the road stopped: " + failure + "\nerrors: " + string.Join(" | ", Errors));

        Assert.Equal(["hotupdate", "login", "lobby", "messagebox", "loading", "quorel", "round-over", "lobby-back"], shots.Select(s => s.name).ToArray());
        foreach (var (name, png, expect) in shots)
            CheckShot(name, png, expect);
        Assert.Empty(Errors);
    }

    /// <summary>Not blank (many colours, no colour covering almost everything), and the window's own
    /// colours where its elements are (below the top shine of a button, beside its label).</summary>
    static void CheckShot(string name, byte[] png, List<(Rect rect, Color color, string what)> expect)
    {
        var img = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(W, img.Width);
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < img.Data.Length; i += 4)
        {
            var key = (img.Data[i] >> 4) << 8 | (img.Data[i + 1] >> 4) << 4 | img.Data[i + 2] >> 4;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.True(counts.Count > 12, name + ": only " + counts.Count + " colours");
        Assert.True(counts.Values.Max() < W * H * 0.9, name + ": one colour covers the frame");
        foreach (var (rect, color, what) in expect)
        {
            int x = (int)(rect.xMin + rect.width * 0.12f), y = (int)(rect.yMin + rect.height * 0.22f);
            var i = ((H - 1 - y) * W + x) * 4;
            var got = (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
            var want = ((int)(color.r * 255), (int)(color.g * 255), (int)(color.b * 255));
            Assert.True(Math.Abs(got.Item1 - want.Item1) < 24 && Math.Abs(got.Item2 - want.Item2) < 24 && Math.Abs(got.Item3 - want.Item3) < 24,
                $"{name}: {what} at ({x}, {y}) shows {got}, expected about {want}");
        }
    }
}
