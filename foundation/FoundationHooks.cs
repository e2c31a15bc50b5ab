using Engine;
using Engine.Lua;

namespace BasicLib;

/// <summary>Click lock of a handler: none, every button, or only this one.</summary>
[LuaExport]
public enum ButtonLockType
{
    None = 0,
    LockAll = 1,
    LockSelf = 2,
}

/// <summary>
/// Registration points through which the foundation's shortcuts reach classes that live in later
/// layers (text lookup, pointer listener, helper components, the Lua host, the application
/// controller, the Android side). Each owner fills its hooks when it loads (a module initializer
/// or its own start-up); until then the shortcut does nothing and gives its neutral result.
/// </summary>
public static partial class FoundationHooks
{
    /// <summary>The object's text-lookup component takes the key and arguments; false when it has none.</summary>
    public static Func<GameObject, string, Dictionary<string, string>?, bool>? TextLangSetText;

    /// <summary>The object's text-lookup component takes new arguments; false when it has none.</summary>
    public static Func<GameObject, Dictionary<string, string>?, bool>? TextLangSetParams;

    /// <summary>The localised text of a key with its arguments.</summary>
    public static Func<string, Dictionary<string, string>?, string>? LanguageGetString;

    /// <summary>
    /// The pointer listener of the object (added when missing) registers a handler:
    /// (object, event type code, handler, sound name, lock type, lock time in seconds).
    /// </summary>
    public static Action<GameObject, int, Action, string, ButtonLockType, float>? SetEventHandle;

    /// <summary>Destroy-event component of the object (added when missing): add a callback.</summary>
    public static Action<GameObject, Action<GameObject>>? AddDestroyCallback;

    /// <summary>Destroy-event component of the object (added when missing): remove a callback.</summary>
    public static Action<GameObject, Action<GameObject>>? RemoveDestroyCallback;

    /// <summary>Destroy-event component of the object (added when missing): clear the event.</summary>
    public static Action<GameObject>? ClearDestroyCallback;

    /// <summary>String-variable component of the object (added when missing): store a pair.</summary>
    public static Action<GameObject, string, string>? SetCustomVar;

    /// <summary>String-variable component of the object: the value, or null when it has no such component.</summary>
    public static Func<GameObject, string, string?>? GetCustomVar;

    /// <summary>The script table of the object's Lua-bound component, or null.</summary>
    public static Func<GameObject, object?>? GetLuaObject;

    /// <summary>The application controller's root rectangle (its size in scene units).</summary>
    public static Func<Vector2>? RootRectSize;

    /// <summary>
    /// Static method of the Android main activity: (method name, arguments without the activity,
    /// wanted result type or null) to the result. The activity is put first by the callee.
    /// </summary>
    public static Func<string, object?[], Type?, object?>? InvokeAndroidMethod;
}
