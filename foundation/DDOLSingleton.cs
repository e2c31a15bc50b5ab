using Engine;
using Engine.Lua;

namespace BasicLib;

/// <summary>
/// Base of the managers that must be engine components and outlive every scene load. They all live
/// on the one persistent object "DDOLGameObject", found by name.
/// </summary>
public class DDOLSingleton<T> : Behaviour where T : DDOLSingleton<T>
{
    public const string HostName = "DDOLGameObject";

    private static T? instance;

    public static GameObject? go { get; set; }

    public static T Instance
    {
        get
        {
            // A destroyed component compares equal to null: it is replaced.
            if (instance != null)
                return instance;
            if (go == null)
                go = GameObject.Find(HostName) ?? new GameObject(HostName);
            Engine.Object.DontDestroyOnLoad(go);
            instance = go.GetOrAddComponent<T>();
            return instance;
        }
    }

    public virtual void Init()
    {
    }

    protected override void OnApplicationQuit()
    {
        instance = null;
    }
}

/// <summary>Persistent host of frame-stepped routines that must survive their starter.</summary>
public class CoroutineController : DDOLSingleton<CoroutineController>
{
}

/// <summary>Marks scene objects as persistent and can destroy all of them at once.</summary>
[LuaExport]
public class GameDontDestroys
{
    private static GameDontDestroys? instance;

    private readonly List<Engine.Object?> kept = new();

    public static GameDontDestroys Instance => instance ??= new GameDontDestroys();

    internal int Count => kept.Count;

    public void DontDestroyOnLoad(Engine.Object target)
    {
        Engine.Object.DontDestroyOnLoad(target);
        kept.Add(target);
    }

    public void DestroyAll()
    {
        foreach (var obj in kept)
        {
            if (obj != null)
                Engine.Object.Destroy(obj);
        }
        kept.Clear();
    }
}
