/*
 * Turns a template path into a live window and keeps it under a string id. Both Open overloads
 * derive the id, apply the reopen rule, instantiate the template, find or add the window component
 * and store it in windowDictionary. Window classes come from the static windowTypes registry,
 * which Init and UnInit leave alone. A stored window may have been destroyed elsewhere, so lookups
 * go through FindWnd and walks through Live, which both skip dead entries. Hints are the
 * exception: several can be alive under one id, so they are found through the scene hierarchy.
 */
using BasicLib;
using Engine;
using Engine.Lua;
using HotPatch;

namespace Launch;

/// <summary>Opens windows from templates, keeps them by id, and closes, hides, shows and destroys them.</summary>
[LuaExport]
public class UIManager : Singleton<UIManager>
{
    /// <summary>
    /// Shared by all code and case-sensitive. A class must be registered before the first Open of
    /// its id, unless the bundle template already carries a LuaWnd.
    /// </summary>
    private static readonly Dictionary<string, Type> windowTypes = new(StringComparer.Ordinal);

    private Dictionary<string, UIWnd> windowDictionary = new();

    public Dictionary<string, UIWnd> WindowDictionary => windowDictionary;

    static UIManager()
    {
        RegisterWindowType<MessageBox>();
        RegisterWindowType<Waiting>();
        RegisterWindowType<HintMessage>();
        RegisterWindowType<LoadingWnd>();
    }

    /// <summary>Window classes are looked up by id in this registry only, never among arbitrary loaded types.</summary>
    [LuaHide]
    public static void RegisterWindowType<T>(string? id = null) where T : UIWnd => windowTypes[id ?? typeof(T).Name] = typeof(T);

    internal static Type? FindWindowType(string id) => windowTypes.GetValueOrDefault(id);

    public override void Init()
    {
        // Makes a new dictionary, so a reference taken earlier from WindowDictionary no longer
        // shows the manager's windows.
        windowDictionary = new Dictionary<string, UIWnd>();
    }

    public override void UnInit()
    {
        windowDictionary.Clear();
    }

    private static string IdOf(string path, string? name)
    {
        if (!string.IsNullOrEmpty(name))
            return name;
        // "UI/HintMessage" gives "HintMessage" and "UI/Shop.v2.prefab" gives "Shop.v2", as only
        // the last extension is cut. Without a slash LastIndexOf gives -1, so the slice starts at
        // 0 and keeps the whole path.
        var file = path[(path.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    /// <summary>Closes a flipping window of the id; answers whether a live window was registered under it.</summary>
    private bool ApplyReopenRule(string id)
    {
        // The null check also catches a destroyed window whose entry was left behind; it counts as
        // not registered.
        if (!windowDictionary.TryGetValue(id, out var old) || old == null)
            return false;
        if (!old.isClosed && old.Flip)
        {
            old.Close();
            windowDictionary.Remove(id);
        }
        // True even if the window was closed just above. A window without Flip stays open, and the
        // caller's new one takes over its id.
        return true;
    }

    public UIWnd? Open(string? path, bool cache = false, Transform? parent = null, string? name = "")
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var id = IdOf(path, name);
        // Remembered now, because the entry is overwritten further down.
        var existed = ApplyReopenRule(id);
        var template = ResourceManager.Instance.Load<GameObject>(path, cache);
        var instance = Instantiate(template, parent, id, "fail instantiate");
        if (instance == null)
            return null;
        var type = FindWindowType(id);
        if (type == null)
            return Refuse(instance, id);
        var wnd = instance.GetComponent(type) as UIWnd;
        if (wnd == null)
        {
            wnd = (UIWnd)instance.AddComponent(type);
            if (existed)
            {
                // An earlier window of this id may still be on screen with the same canvas order,
                // so the new one goes one above, for example 400 to 401.
                var canvas = instance.GetComponent<Canvas>();
                if (canvas != null)
                    canvas.sortingOrder += 1;
            }
        }
        windowDictionary[id] = wnd;
        return wnd;
    }

    public UIWnd? Open(string package, string path, Transform? parent = null, string? name = "")
    {
        var id = IdOf(path, name);
        // The answer is not needed here, as this overload leaves the canvas order alone.
        ApplyReopenRule(id);
        var template = AssetBundleManager.Instance.LoadPrefab(package, path);
        if (template == null)
        {
            Debug.Log(id + " |AssetBundleManager fail -> 尝试加载本地文件");
            // A template missing from the bundle is looked for under the same path in the local
            // resources before giving up.
            template = ResourceManager.Instance.Load<GameObject>(path, false);
        }
        if (template == null)
        {
            Debug.LogError(" @error 文件路径有误>>>" + path);
            return null;
        }
        var instance = Instantiate(template, parent, id, "fail instantiate ");
        if (instance == null)
            return null;
        // A scripted window already carries its LuaWnd, so it needs no registered class; other
        // templates go through the registry.
        UIWnd? wnd = instance.GetComponent<LuaWnd>();
        if (wnd == null)
        {
            var type = FindWindowType(id);
            if (type == null)
                return Refuse(instance, id);
            wnd = instance.GetComponent(type) as UIWnd ?? (UIWnd)instance.AddComponent(type);
        }
        windowDictionary[id] = wnd;
        return wnd;
    }

    private static GameObject? Instantiate(GameObject? template, Transform? parent, string id, string failText)
    {
        // Without a parent the window goes under the controller's UI root, or to the scene root
        // while no controller exists.
        parent ??= GameController.Instance != null ? GameController.Instance.UIParent : null;
        GameObject? instance = template == null ? null : Engine.Object.Instantiate(template);
        if (instance == null)
        {
            Debug.LogError(id + failText);
            return null;
        }
        // False keeps the template's local position, size and scale instead of preserving its
        // world placement.
        instance.transform.SetParent(parent, false);
        return instance;
    }

    private static UIWnd? Refuse(GameObject instance, string id)
    {
        Debug.LogError("No window class is registered for the id " + id + "; the window is not opened");
        // The instance already exists when the class lookup fails, so it is destroyed to leave no
        // ownerless object on screen.
        Engine.Object.Destroy(instance);
        return null;
    }

    public UIWnd? FindWnd(string id) => windowDictionary.TryGetValue(id, out var wnd) && wnd != null ? wnd : null;

    public object? FindLuaObject(string id) => FindWnd(id) is LuaBehaviour lua ? lua.scriptTable : null;

    public void Add(string id, UIWnd wnd)
    {
        // A window that is already registered, under whatever id, keeps its entry.
        if (windowDictionary.ContainsValue(wnd))
            return;
        windowDictionary[id] = wnd;
    }

    public void Remove(UIWnd wnd)
    {
        foreach (var (id, value) in windowDictionary)
        {
            if (ReferenceEquals(value, wnd))
            {
                // Removing during the walk works because the method returns before the enumerator
                // moves on.
                windowDictionary.Remove(id);
                return;
            }
        }
    }

    public void Show(string id)
    {
        var wnd = FindWnd(id);
        if (wnd == null)
            Debug.Log("窗口不存在id: " + id);
        else
            wnd.Show();
    }

    public void Hide(string id)
    {
        var wnd = FindWnd(id);
        if (wnd == null)
            Debug.LogError("窗口不存在id: " + id);
        else
            wnd.Hide();
    }

    // Window hooks run during a walk may call back into the manager, so walks go over a snapshot.
    private List<KeyValuePair<string, UIWnd>> Live() => windowDictionary.Where(e => e.Value != null).ToList();

    public void HideAll()
    {
        foreach (var (_, wnd) in Live())
            wnd.Hide();
    }

    public void Close(string id)
    {
        var wnd = FindWnd(id);
        if (wnd == null)
            return;
        wnd.Close();
        RemoveEntry(id, wnd);
    }

    // The window's hooks (a box's callback, a script's close hook) may have registered a new window under
    // the id meanwhile; only the entry that still holds the window that went is removed.
    private void RemoveEntry(string id, UIWnd wnd)
    {
        if (windowDictionary.TryGetValue(id, out var current) && ReferenceEquals(current, wnd))
            windowDictionary.Remove(id);
    }

    public void CloseAll()
    {
        foreach (var (_, wnd) in Live())
            wnd.Close();
        windowDictionary.Clear();
    }

    public void CloseAllExcept(string id)
    {
        // Entries are not removed here; FindWnd reports a window as missing once its object is
        // destroyed.
        foreach (var (key, wnd) in Live())
        {
            if (key != id)
                wnd.Close();
        }
    }

    public void CloseSceneAll(bool clearEffects = false)
    {
        foreach (var (_, wnd) in Live())
        {
            // Message boxes and the loading window stay open across a scene change.
            if (wnd is MessageBox || wnd is LoadingWnd)
                continue;
            wnd.Close();
        }
        if (!clearEffects)
            return;
        ObjectPoolManager.Instance.ClearAll();
        var controller = GameController.Instance;
        if (controller == null)
            return;
        EngineHelper.ClearChildren(controller.EffectDown);
        EngineHelper.ClearChildren(controller.EffectUp);
    }

    public void Destroy(string id)
    {
        var wnd = FindWnd(id);
        if (wnd == null)
            return;
        // The object is gone when this returns and compares equal to null, which is why
        // RemoveEntry compares references.
        Engine.Object.DestroyImmediate(wnd.gameObject);
        RemoveEntry(id, wnd);
    }

    public void DestroyAll()
    {
        foreach (var (_, wnd) in Live())
        {
            // Checked again, because destroying an earlier window in the snapshot can take this
            // one with it.
            if (wnd != null)
                Engine.Object.DestroyImmediate(wnd.gameObject);
        }
        windowDictionary.Clear();
    }

    public void DestroyAllExcept(string id)
    {
        foreach (var (key, wnd) in Live())
        {
            if (key != id && wnd != null)
                Engine.Object.DestroyImmediate(wnd.gameObject);
        }
    }

    public void PushWaiting()
    {
        // An indicator that already closed this frame is only waiting for its destruction: make a new one.
        var wnd = FindWnd("Waiting");
        if (wnd == null || wnd.isClosed)
            wnd = Open("UI/Waiting", true, null, "Waiting");
        (wnd as Waiting)?.Retain();
    }

    public void PopWaiting() => (FindWnd("Waiting") as Waiting)?.Release();

    public void CloseWaiting() => FindWnd("Waiting")?.Close();

    private static List<HintMessage> ActiveHints()
    {
        // Searches the hierarchy, because all hints share the id "HintMessage" and the dictionary
        // keeps just the newest.
        var root = GameController.Instance != null ? GameController.Instance.UIParent : null;
        return root == null ? new List<HintMessage>() : root.GetComponentsInChildren<HintMessage>(false).ToList();
    }

    public void ShowHintMessage(string key, List<object>? args = null)
    {
        // Older hints move up before the new one is opened; the other way round, the new hint
        // would be raised too.
        foreach (var hint in ActiveHints())
            hint.RaiseUp();
        if (Open("UI/HintMessage", true, null, "HintMessage") is HintMessage created && created.TxtLoadingObject != null)
            created.TxtLoadingObject.SetText(key, args?.ToArray() ?? Array.Empty<object?>());
    }

    public void CloseAllHintMessage()
    {
        foreach (var hint in ActiveHints())
            Engine.Object.DestroyImmediate(hint.gameObject);
    }
}
