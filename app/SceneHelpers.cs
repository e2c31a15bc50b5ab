using System.Runtime.CompilerServices;
using BasicLib;
using Engine;
using Engine.Lua;

namespace HotPatch;

/// <summary>Turns the object's creation, start and destruction into events that take the object.</summary>
[LuaExport]
public class MonoEvent : Behaviour
{
    public event Action<GameObject>? AwakeEvent;
    public event Action<GameObject>? StartEvent;
    public event Action<GameObject>? DestroyEvent;

    public void ClearDestroyEvent() => DestroyEvent = null;

    /// <summary>Number of destroy callbacks (tests).</summary>
    internal int DestroyCallbackCount => DestroyEvent?.GetInvocationList().Length ?? 0;

    /// <summary>Removes from every live component the callbacks made from functions of a closing environment
    /// (also when wrapped in a C# closure).</summary>
    [LuaHide]
    public static void CutCallbacksOf(LuaEnv env)
    {
        foreach (var e in FindObjectsOfType<MonoEvent>(true))
        {
            e.AwakeEvent = Cut(e.AwakeEvent, env);
            e.StartEvent = Cut(e.StartEvent, env);
            e.DestroyEvent = Cut(e.DestroyEvent, env);
        }
    }

    static Action<GameObject>? Cut(Action<GameObject>? list, LuaEnv env)
    {
        if (list == null)
            return null;
        foreach (var d in list.GetInvocationList())
            if (env.MadeFrom(d))
                list -= (Action<GameObject>)d;
        return list;
    }

    protected override void Awake() => Handlers.Raise(AwakeEvent, gameObject, "MonoEvent.AwakeEvent");

    protected override void Start() => Handlers.Raise(StartEvent, gameObject, "MonoEvent.StartEvent");

    protected override void OnDestroy() => Handlers.Raise(DestroyEvent, gameObject, "MonoEvent.DestroyEvent");
}

/// <summary>Named text values kept on an object.</summary>
[LuaExport]
public class MonoCustumVar : Behaviour
{
    readonly Dictionary<string, string> vars = new(StringComparer.Ordinal);

    public void SetVar(string name, string? value) => vars[name] = value ?? "";

    public string GetVar(string name) => vars.TryGetValue(name, out var v) ? v : "";
}

/// <summary>Follows another object's position, and turns along the line through two transforms, each frame.</summary>
[LuaExport]
public class SyncGameObject : Behaviour
{
    public GameObject? syncTarget;
    public List<Transform> syncAngles = new();

    protected override void Update()
    {
        if (syncTarget != null)
            transform.position = syncTarget.transform.position;
        if (syncAngles != null && syncAngles.Count >= 2 && syncAngles[0] != null && syncAngles[1] != null)
        {
            var d = syncAngles[0].position - syncAngles[1].position;
            var a = Vector3.Angle(new Vector3(d.x, d.y, 0), Vector3.up);
            transform.localRotation = Quaternion.Euler(0, 0, a - 90);
        }
    }
}

/// <summary>A named value edited with a scene (read by nothing in the host).</summary>
[Serializable]
[LuaExport]
public class LuaValueInfo
{
    public string name = "";
    public string valueType = "";
    public string valueStr = "";
    public bool isValue;
}

/// <summary>Connects the foundation's object shortcuts to the helper components and the Lua-bound window.</summary>
internal static class SceneHelperHooks
{
#pragma warning disable CA2255 // the hooks must be in place as soon as the assembly loads
    [ModuleInitializer]
    internal static void Install()
    {
        FoundationHooks.AddDestroyCallback = (go, cb) => go.GetOrAddComponent<MonoEvent>().DestroyEvent += cb;
        FoundationHooks.RemoveDestroyCallback = (go, cb) => go.GetOrAddComponent<MonoEvent>().DestroyEvent -= cb;
        FoundationHooks.ClearDestroyCallback = go => go.GetOrAddComponent<MonoEvent>().ClearDestroyEvent();
        FoundationHooks.SetCustomVar = (go, key, value) => go.GetOrAddComponent<MonoCustumVar>().SetVar(key, value);
        FoundationHooks.GetCustomVar = (go, key) => go.GetComponent<MonoCustumVar>()?.GetVar(key);
        FoundationHooks.GetLuaObject = go => go.GetComponent<LuaBehaviour>()?.scriptTable;
        LuaManager.EnvironmentClosing += MonoEvent.CutCallbacksOf;
        // button clicks, toggles, sliders, input fields...: listeners that scripts added
        LuaManager.EnvironmentClosing += env => Engine.Events.UIEventListeners.RemoveWhere(env.MadeFrom);
    }
#pragma warning restore CA2255
}
