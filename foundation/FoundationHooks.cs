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
/// controller, the Android side). Each owner fills its hooks when the assembly loads (module
/// initializers in ui/UIHooks.cs and app/SceneHelpers.cs). Reading a hook nobody filled throws,
/// naming the hook, instead of quietly doing nothing.
/// </summary>
public static class FoundationHooks
{
    private static Func<GameObject, string, Dictionary<string, string>?, bool>? textLangSetText;

    /// <summary>The object's text-lookup component takes the key and arguments; false when it has none.</summary>
    public static Func<GameObject, string, Dictionary<string, string>?, bool> TextLangSetText
    {
        get => textLangSetText ?? throw Unset(nameof(TextLangSetText));
        set => textLangSetText = value;
    }

    private static Func<GameObject, Dictionary<string, string>?, bool>? textLangSetParams;

    /// <summary>The object's text-lookup component takes new arguments; false when it has none.</summary>
    public static Func<GameObject, Dictionary<string, string>?, bool> TextLangSetParams
    {
        get => textLangSetParams ?? throw Unset(nameof(TextLangSetParams));
        set => textLangSetParams = value;
    }

    private static Func<string, Dictionary<string, string>?, string>? languageGetString;

    /// <summary>The localised text of a key with its arguments.</summary>
    public static Func<string, Dictionary<string, string>?, string> LanguageGetString
    {
        get => languageGetString ?? throw Unset(nameof(LanguageGetString));
        set => languageGetString = value;
    }

    private static Action<GameObject, int, Action, string, ButtonLockType, float>? setEventHandle;

    /// <summary>
    /// The pointer listener of the object (added when missing) registers a handler:
    /// (object, event type code, handler, sound name, lock type, lock time in seconds).
    /// </summary>
    public static Action<GameObject, int, Action, string, ButtonLockType, float> SetEventHandle
    {
        get => setEventHandle ?? throw Unset(nameof(SetEventHandle));
        set => setEventHandle = value;
    }

    private static Action<GameObject, Action<GameObject>>? addDestroyCallback;

    /// <summary>Destroy-event component of the object (added when missing): add a callback.</summary>
    public static Action<GameObject, Action<GameObject>> AddDestroyCallback
    {
        get => addDestroyCallback ?? throw Unset(nameof(AddDestroyCallback));
        set => addDestroyCallback = value;
    }

    private static Action<GameObject, Action<GameObject>>? removeDestroyCallback;

    /// <summary>Destroy-event component of the object (added when missing): remove a callback.</summary>
    public static Action<GameObject, Action<GameObject>> RemoveDestroyCallback
    {
        get => removeDestroyCallback ?? throw Unset(nameof(RemoveDestroyCallback));
        set => removeDestroyCallback = value;
    }

    private static Action<GameObject>? clearDestroyCallback;

    /// <summary>Destroy-event component of the object (added when missing): clear the event.</summary>
    public static Action<GameObject> ClearDestroyCallback
    {
        get => clearDestroyCallback ?? throw Unset(nameof(ClearDestroyCallback));
        set => clearDestroyCallback = value;
    }

    private static Action<GameObject, string, string>? setCustomVar;

    /// <summary>String-variable component of the object (added when missing): store a pair.</summary>
    public static Action<GameObject, string, string> SetCustomVar
    {
        get => setCustomVar ?? throw Unset(nameof(SetCustomVar));
        set => setCustomVar = value;
    }

    private static Func<GameObject, string, string?>? getCustomVar;

    /// <summary>String-variable component of the object: the value, or null when it has no such component.</summary>
    public static Func<GameObject, string, string?> GetCustomVar
    {
        get => getCustomVar ?? throw Unset(nameof(GetCustomVar));
        set => getCustomVar = value;
    }

    private static Func<GameObject, object?>? getLuaObject;

    /// <summary>The script table of the object's Lua-bound component, or null.</summary>
    public static Func<GameObject, object?> GetLuaObject
    {
        get => getLuaObject ?? throw Unset(nameof(GetLuaObject));
        set => getLuaObject = value;
    }

    private static Func<Camera?>? uICamera;

    /// <summary>The application controller's UI camera, or null while there is no controller.</summary>
    public static Func<Camera?> UICamera
    {
        get => uICamera ?? throw Unset(nameof(UICamera));
        set => uICamera = value;
    }

    private static Func<Vector2>? rootRectSize;

    /// <summary>The application controller's root rectangle (its size in scene units).</summary>
    public static Func<Vector2> RootRectSize
    {
        get => rootRectSize ?? throw Unset(nameof(RootRectSize));
        set => rootRectSize = value;
    }

    private static Func<string, object?[], Type?, object?>? invokeAndroidMethod;

    /// <summary>
    /// Static method of the Android main activity: (method name, arguments without the activity,
    /// wanted result type or null) to the result. The activity is put first by the callee.
    /// </summary>
    public static Func<string, object?[], Type?, object?> InvokeAndroidMethod
    {
        get => invokeAndroidMethod ?? throw Unset(nameof(InvokeAndroidMethod));
        set => invokeAndroidMethod = value;
    }

    private static InvalidOperationException Unset(string hook) =>
        new($"FoundationHooks.{hook} is not set: the layer that provides it has not installed its hooks.");
}
