/*
 * Runs the application from one persistent component and can tear it down again. Awake keeps the
 * first controller, Init connects network events to the Lua bridge and opens the update window,
 * and Update pumps the network and handles keys in each frame. SDK commands go out through
 * AndroidSide, and their acknowledgements come back as text messages that are matched against a
 * list of waiters. RestartGameComponent destroys the managers and persistent objects, clears the
 * static Instance and loads "Entry", where a new controller can then take the place.
 */
using System.Collections;
using System.Text.Json;
using BasicLib;
using Engine.Lua;
using Engine;
using Engine.Tweening;
using Engine.UI;
using HotPatch;
using PBPROTO;

namespace Launch;

/// <summary>A request sent to the Android side that waits for its acknowledgement.</summary>
public sealed record SdkCommandWaiter(string CommandAck, Action<string> Callback);

/// <summary>The one persistent component that starts and runs the application, on the entry scene's "Canvas".</summary>
[LuaExport]
public class GameController : Behaviour
{
    /// <summary>
    /// Set by Awake and cleared during a restart, so it can be null. Callers in between have to
    /// allow for that.
    /// </summary>
    public static GameController? Instance;

    public bool enableHotUpdate = true;
    public bool enableLog = true;

    /// <summary>Plays the start movie; answers whether playback succeeded. The desktop backend may replace it.</summary>
    [LuaHide]
    public static Func<string, bool> PlayMovie = MoviePlayer.PlayFullScreen;

    /// <summary>
    /// Kept in sending order, which OnSdkCommandAck relies on when the same command is waiting
    /// twice.
    /// </summary>
    private readonly List<SdkCommandWaiter> sdkWaiters = new();

    // Made once per process so later Init runs re-register the same handlers.
    private static Action<string, byte[]>? notifyHandler;
    private static Action<string>? errorHandler;
    private static Action<int>? reconnectHandler;

    /// <summary>
    /// Caches behind the properties below, filled on first use. A lookup that finds nothing is not
    /// remembered, so the next access searches again.
    /// </summary>
    private RectTransform? thisT;
    private Canvas? mainCanvas;
    private CanvasScaler? mainCanvasScaler;
    private Camera? mainCamera;
    private Camera? uiCamera;
    private RectTransform? uiParent;
    private RectTransform? effectUp;
    private RectTransform? effectDown;
    private CheckUpdate? hotUpdate;
    private DefaultXWClient? xwClient;

    // Tests read the pending waiters.
    internal IReadOnlyList<SdkCommandWaiter> SdkWaiters => sdkWaiters;

    /// <summary>
    /// Throws on an object with a plain Transform, so Init asks for it only after it has found a
    /// Canvas.
    /// </summary>
    public RectTransform ThisT => thisT ??= transform as RectTransform
        ?? throw new InvalidOperationException($"the controller's object '{name}' has a plain Transform, not a RectTransform");

    // on the controller's own object, whatever kind of transform it has
    public Canvas? MainCanvas => mainCanvas != null ? mainCanvas : mainCanvas = GetComponent<Canvas>();

    public CanvasScaler? MainCanvasScaler => mainCanvasScaler != null ? mainCanvasScaler : mainCanvasScaler = GetComponent<CanvasScaler>();

    public Camera? MainCamera => mainCamera != null ? mainCamera : mainCamera = FindCamera("MainCamera");

    public Camera? UICamera => uiCamera != null ? uiCamera : uiCamera = FindCamera("UICamera");

    public TweenAnimation? MainCameraAnim => MainCamera == null ? null : MainCamera.transform.GetComponent<TweenAnimation>();

    public TweenAnimation? UICameraAnim => UICamera == null ? null : UICamera.transform.GetComponent<TweenAnimation>();

    public RectTransform? UIParent => uiParent ??= EngineHelper.GetTheChildComponent<RectTransform>(gameObject, "UIParent");

    public RectTransform? EffectUp => effectUp ??= EngineHelper.GetTheChildComponent<RectTransform>(gameObject, "EffectUp");

    public RectTransform? EffectDown => effectDown ??= EngineHelper.GetTheChildComponent<RectTransform>(gameObject, "EffectDown");

    public CheckUpdate? HotUpdate => hotUpdate != null ? hotUpdate : hotUpdate = GetComponent<CheckUpdate>();


    /// <summary>
    /// WebInit and WebExecute share this one client, so the address and keys set by the first apply
    /// to the requests of the second.
    /// </summary>
    public DefaultXWClient XWClient => xwClient ??= new DefaultXWClient();

    private static Camera? FindCamera(string tag)
    {
        var go = GameObject.FindWithTag(tag);
        return go == null ? null : go.GetComponent<Camera>();
    }

    protected override void Awake()
    {
        // When a controller already exists, the newcomer removes its own object and returns before
        // Init. Otherwise Init would run a second time and take the static slot over.
        if (Instance != null)
        {
            Destroy(gameObject);
            return;
        }
        // Set before Init, so whatever Init opens already finds the controller.
        Instance = this;
        DontDestroyOnLoad(gameObject);
        Init();
    }

    private void Init()
    {
        // A restart sets this to true; it is lowered here once the new controller starts.
        MessageBox.TearingDown = false;
        var net = NetComponent.Instance;
        // Cleared before the handlers are added, so a repeated Init does not leave two
        // registrations that deliver each event twice.
        net.ClearEvents();
        // The handlers look up the bridge when an event arrives, not when they are made. They
        // therefore keep working with a new bridge after a restart, and an event without a bridge
        // is dropped.
        notifyHandler ??= (name, bytes) => LuaManager.Bridge?.OnRecvNotifyData(name, bytes);
        errorHandler ??= text => LuaManager.Bridge?.OnNetError(text);
        reconnectHandler ??= code => LuaManager.Bridge?.OnNetReconnect(code);
        net.RecvNtfEvent += notifyHandler;
        net.NetErrorEvent += errorHandler;
        net.NetReconnectEvent += reconnectHandler;

        SysDefines.Version = GetVersionCode();

        Application.targetFrameRate = 30;
        Input.multiTouchEnabled = true;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;

        if (MainCanvas != null)
            ThisT.localPosition = new Vector3(0, 0, MainCanvas.planeDistance);

        BasicDefine.Init(false, Platform.ANDROID, enableLog, enableHotUpdate);

        // The window that carries start-up on is opened only when playback answers true, so a
        // replacement for PlayMovie has to return true for it to appear.
        if (PlayMovie("logo.mp4"))
            UIManager.Instance.Open("UI/HotUpdateWnd", false, null, "");
    }

    protected override void Update()
    {
        // The network component is driven from here, once per frame and before the keys are
        // handled.
        NetComponent.Instance.Run();

        // Editor shortcut, left Ctrl + A: reloads the scene with the lobby or login window
        // depending on this object's name, and with a Lua reset under another name.
        if (BasicDefine.EDITOR && Input.GetKeyDown(KeyCode.A) && Input.GetKey(KeyCode.LeftControl) && !LoadingWindowOpen())
        {
            var scene = Engine.SceneManagement.SceneManager.GetActiveScene().name;
            if (gameObject.name == "Lobby")
                LoadingWnd.LoadScene(scene, SysDefines.GamePackage, PrefabPath.LobbyWnd, null);
            else if (gameObject.name == "Entry")
                LoadingWnd.LoadScene(scene, SysDefines.GamePackage, PrefabPath.LoginWnd, null);
            else
                StartCoroutine(ReloadLuaRoutine());
        }

        if (Input.GetKeyDown(KeyCode.Escape) && !LoadingWindowOpen())
            HandleBackKey();
    }

    private static bool LoadingWindowOpen() => UIManager.Instance.FindWnd("LoadingWnd") != null;

    /// <summary>Closes the topmost escape-closable window (highest sibling index), else asks the scripts.</summary>
    [LuaHide]
    public static void HandleBackKey()
    {
        UIWnd? picked = null;
        // Starts below any real index, so the first candidate is taken. With indexes 2, 5 and 3
        // the window at 5 is closed; on a tie the one met first stays.
        var pickedIndex = int.MinValue;
        foreach (var wnd in UIManager.Instance.WindowDictionary.Values)
        {
            // Hidden windows and those that refuse the back key are passed over. A LuaWnd answers
            // with its escapeClose field.
            if (wnd == null || !wnd.gameObject.activeSelf || !wnd.EscapeClose)
                continue;
            var index = wnd.transform.GetSiblingIndex();
            if (index > pickedIndex)
            {
                picked = wnd;
                pickedIndex = index;
            }
        }
        if (picked == null)
            LuaManager.Bridge?.OnEscapeLogic();
        else
            picked.Close();
    }

    private IEnumerator ReloadLuaRoutine()
    {
        LuaManager.Instance?.QuickEnterGame();
        LuaManager.Instance?.ClearLuaEvents();
        // Hands control back to the engine, so the scene load starts about 0.1 seconds after the
        // Lua calls and not in the same frame.
        yield return new WaitForSeconds(0.1f);
        LoadingWnd.LoadScene(Engine.SceneManagement.SceneManager.GetActiveScene().name, SysDefines.GamePackage, "", null);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // A pause message can arrive before Lua is up or after it is gone; there is nobody to tell
        // then.
        if (LuaManager.Instance == null || LuaManager.luaEnv == null)
            return;
        // The double brackets are Lua string quotes, so the script receives the text "True" or
        // "False" and not a boolean.
        LuaManager.luaEnv.DoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Api.ApplicationPause([[{0}]])", paused ? "True" : "False"), "chunk");
    }

    public int GetVersionCode() => VersionCode.Parse(Application.version);

    public void ShakeCamera()
    {
        if (MainCamera != null)
            MainCamera.transform.ShakePosition(1f, 25f, 10, 90f, true);
    }

    public void ShakeCamera(int level)
    {
        var anim = UICameraAnim;
        if (anim == null)
            return;
        (float duration, float s, int vibrato) values;
        // Level 2, for example, shakes for 0.8 seconds with strength 30 and vibrato 15. A level
        // outside 1 to 3 returns before the animation is touched.
        switch (level)
        {
            case 3: values = (1f, 50f, 20); break;
            case 2: values = (0.8f, 30f, 15); break;
            case 1: values = (0.6f, 20f, 15); break;
            default: return;
        }
        anim.duration = values.duration;
        anim.endValue = new Vector3(values.s, values.s, values.s);
        anim.vibrato = values.vibrato;
        // Rewound first, so a shake that is still running starts over with the new values.
        anim.Rewind();
        anim.Play();
    }

    public void DoQuitScene() => LuaManager.Instance?.DoQuitRoom();

    public void DoQuitGame() => Application.Quit();

    public void WebInit(string serverUrl, string key, string password)
    {
        XWClient.ServerUrl = serverUrl;
        XWClient.Key = key;
        XWClient.Password = password;
    }

    /// <summary>Copies the table's entries whose key and value read as strings (numbers as Lua writes them)
    /// into the request parameters; the callback gets the response text.</summary>
    public void WebExecute(string method, LuaTable parameters, Action<string> callback) =>
        XWClient.DoExecute(method, parameters.ToStringDictionary(), callback);

    public void SendSdkCommandReq(string command, string? parameters, Action<string>? callback)
    {
        // The receiver gets an empty JSON object instead of null or an empty text.
        if (string.IsNullOrEmpty(parameters))
            parameters = "{}";
        try
        {
            AndroidSide.Invoke("SendCommandReq", command, parameters);
        }
        catch (Exception e)
        {
            // The failure is reported at once, inside this call, in a JSON text with "success"
            // false. No waiter is added, since no acknowledgement is to be expected.
            if (callback != null)
                callback(JsonSerializer.Serialize(new Dictionary<string, object> { ["success"] = false, ["errmessage"] = "Android接口调用异常:" + e.Message }));
            return;
        }
        // Without a callback nothing is stored, and a later acknowledgement finds no waiter and is
        // ignored.
        if (callback != null)
        {
            if (command.Length < 3)
                throw new ArgumentException("an SDK command name needs at least three characters: " + command, nameof(command));
            // The last three characters are exchanged whatever they are: "LoginReq" waits for
            // "LoginAck". The length check above keeps the cut inside the name.
            sdkWaiters.Add(new SdkCommandWaiter(command[..^3] + "Ack", callback));
        }
    }

    public void OnSdkCommandAck(string message)
    {
        if (!SplitMessage(message, out var name, out var payload))
            return;
        // Takes the oldest match, so two pending requests of the same command are answered in the
        // order they were sent.
        var index = sdkWaiters.FindIndex(w => w.CommandAck == name);
        if (index < 0)
            return;
        var waiter = sdkWaiters[index];
        // Removed before the callback runs, so a callback that sends the same command again gets a
        // new waiter and the answered one cannot match twice.
        sdkWaiters.RemoveAt(index);
        waiter.Callback(payload);
    }

    public void OnSdkCommandNtf(string message)
    {
        if (SplitMessage(message, out var name, out var payload))
            LuaManager.Bridge?.OnSdkCommandNtf(name, payload);
    }

    // The message form is a name, one space, then the payload; one without a space is dropped.
    private static bool SplitMessage(string message, out string name, out string payload)
    {
        // Only the first space separates, so the payload may contain more: "PayNtf a b" gives
        // "PayNtf" and "a b".
        var space = message.IndexOf(' ');
        if (space < 0)
        {
            Debug.LogError("SDK message without a space dropped: " + message);
            name = payload = "";
            return false;
        }
        name = message[..space];
        payload = message[(space + 1)..];
        return true;
    }
}

/// <summary>One-shot teardown: stops audio, drops the managers and the scene, and reloads "Entry".</summary>
public class RestartGameComponent : Behaviour
{

    protected override void Start()
    {
        AudioManager.Instance.StopAllEffectSound();
        AudioManager.Instance.StopMusic();

        // Raised before anything is destroyed and lowered again by the next controller's Init.
        MessageBox.TearingDown = true;
        EntryConfig.DestroyInstance();
        TableManager.DestroyInstance();
        UIManager.DestroyInstance();
        NetComponent.DestroyInstance();

        // Remembers the roots already marked for destruction, because they can still be found
        // until the frame ends.
        var gone = new HashSet<GameObject>();
        foreach (var root in Engine.SceneManagement.SceneManager.GetActiveScene().GetRootGameObjects())
        {
            // The root with this name is left out of the sweep; the two persistent objects are
            // looked up by name below.
            if (root.name != "DDOLGameObject")
            {
                Destroy(root);
                gone.Add(root);
            }
        }
        // Destruction waits for the frame's end, so a scene root of the same name (a game scene's own
        // "Canvas") is still found by name; look past it to the persistent one.
        foreach (var name in new[] { "Canvas", "LuaManager" })
        {
            var found = FindActive(name, gone);
            if (found != null)
                Destroy(found);
        }
        // Must be null before "Entry" starts, or the new controller's Awake would take itself for
        // a duplicate and destroy its own object.
        GameController.Instance = null;
        LuaManager.UnInit();
        Engine.SceneManagement.SceneManager.LoadScene("Entry");
    }

    private static GameObject? FindActive(string name, HashSet<GameObject> gone)
    {
        foreach (var go in FindObjectsOfType<Transform>().Select(t => t.gameObject))
        {
            // The test looks at the top of the hierarchy, so a child of a condemned root is
            // skipped as well as the root itself.
            if (go.name == name && go.activeInHierarchy && !gone.Contains(go.transform.root.gameObject))
                return go;
        }
        return null;
    }
}
