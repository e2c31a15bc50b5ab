/*
 * Extension methods that give scene objects one-call access to text, components, destroy
 * callbacks, custom variables and pointer events. Text calls turn loose arguments into a string
 * dictionary with ToParams, offer it to the language hooks, and fall back to UiText to write the
 * component directly. Pointer methods wrap the callback in a closure and meet in Register, which
 * hands it to FoundationHooks with an event code and a sound. No state is kept here; it lives on
 * the objects or behind the hooks. SetPropertyUtility stands apart and reports whether an
 * assignment changed anything.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Lua;

namespace BasicLib;

/// <summary>Shortcuts on scene objects, transforms and components for the system and the scripts.</summary>
[LuaExport]
public static partial class MethodExtension
{
    // Pointer event codes of the listener.
    internal const int EventClick = 8;
    internal const int EventDoubleClick = 9;
    internal const int EventDown = 10;
    internal const int EventEnter = 11;
    internal const int EventExit = 12;
    internal const int EventUp = 13;

    /// <summary>
    /// Only OnClick passes this sound; OnClickWithAudio takes the caller's, and the other pointer
    /// methods pass an empty name.
    /// </summary>
    public const string DefaultClickSound = "Btn_Click";

    /// <summary>
    /// Adds only after a failed lookup, so repeated calls do not pile up components.
    /// </summary>
    public static T GetOrAddComponent<T>(this GameObject go) where T : Component =>
        go.GetComponent<T>() ?? go.AddComponent<T>();

    public static T GetOrAddComponent<T>(this Transform transform) where T : Component =>
        transform.gameObject.GetOrAddComponent<T>();

    public static T GetOrAddComponent<T>(this Component component) where T : Component =>
        component.gameObject.GetOrAddComponent<T>();

    // ---- text ----

    public static void SetText(this GameObject go, string key, params object?[] args)
    {
        var dict = ToParams(args);
        // The hook goes first, and true means it has dealt with the text. Writing the component as
        // well would overwrite its result.
        if (FoundationHooks.TextLangSetText(go, key, dict))
            return;
        // A label wins over an input field. With neither, the method ends before the language
        // lookup.
        var label = UiText.Label(go) ?? UiText.Input(go);
        if (label == null)
            return;
        var text = FoundationHooks.LanguageGetString(key, dict);
        UiText.Set(label, text);
    }

    public static void SetText(this Transform transform, string key, params object?[] args) =>
        transform.gameObject.SetText(key, args);

    /// <summary>
    /// Has no fallback like the one in SetText: the parameters go to the hook and no component is
    /// written here.
    /// </summary>
    public static void SetTextParams(this GameObject go, params object?[] args) =>
        FoundationHooks.TextLangSetParams(go, ToParams(args));

    public static void SetTextParams(this Transform transform, params object?[] args) =>
        transform.gameObject.SetTextParams(args);

    public static string GetText(this GameObject go)
    {
        var label = UiText.Label(go);
        // The label is tested for presence, not for content, so an empty label returns an empty
        // string and the input field is not consulted.
        if (label != null)
            return UiText.Get(label);
        var input = UiText.Input(go);
        return input != null ? UiText.Get(input) : string.Empty;
    }

    public static string GetText(this Transform transform) => transform.gameObject.GetText();

    /// <summary>The arguments of a text lookup as the dictionary the lookup takes (null for none).</summary>
    [LuaHide]
    public static Dictionary<string, string>? ToParams(object?[]? args)
    {
        if (args == null)
            return null;
        // An array handed over as the only argument is unwrapped by one level, so {"a","b"} inside
        // args reads the same as two separate arguments.
        if (args.Length == 1 && args[0] is object?[] inner)
            args = inner;
        // Comes after the unwrapping so that an empty inner array also counts as no arguments.
        // Past this point args[0] exists.
        if (args.Length == 0)
            return null;
        // Several arguments are keyed by position from "1": ("a", 5) gives "1" = "a" and "2" =
        // "5". JSON text or tables among them are not expanded; that happens only for a single
        // argument.
        if (args.Length >= 2)
        {
            var list = new Dictionary<string, string>(args.Length);
            for (int i = 0; i < args.Length; i++)
                list[(i + 1).ToString(CultureInfo.InvariantCulture)] = TextOf(args[i]);
            return list;
        }

        var single = args[0];
        if (single is string text)
        {
            // Only the first character decides, so text with a leading space is taken as plain
            // text.
            if (text.StartsWith('['))
                return ParseJson(text, array: true);
            if (text.StartsWith('{'))
                return ParseJson(text, array: false);
            return new Dictionary<string, string> { ["1"] = text };
        }
        var table = TableEntries(single);
        if (table != null)
            return table;
        // A lone number, bool or null ends up here under key "1"; null becomes an empty string
        // rather than a missing entry.
        return new Dictionary<string, string> { ["1"] = TextOf(single) };
    }

    private static Dictionary<string, string> ParseJson(string text, bool array)
    {
        try
        {
            // The document is disposed on return, so each value is copied out as a string first.
            using var doc = JsonDocument.Parse(text);
            var result = new Dictionary<string, string>();
            var root = doc.RootElement;
            if (array)
            {
                // Array elements are keyed from "0" (unlike argument lists, which start at "1").
                int i = 0;
                foreach (var element in root.EnumerateArray())
                    result[(i++).ToString(CultureInfo.InvariantCulture)] = JsonText(element);
            }
            else
            {
                // The indexer lets a repeated member name overwrite the earlier one, where Add
                // would throw.
                foreach (var member in root.EnumerateObject())
                    result[member.Name] = JsonText(member.Value);
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Text that merely starts like JSON is kept whole: "[VIP] Bob" fails to parse and
            // becomes the value of "1".
            return new Dictionary<string, string> { ["1"] = text };
        }
    }

    /// <summary>
    /// Strings lose their quotes and escapes; other values keep their JSON spelling, so 1.50 stays
    /// "1.50", null becomes "null" and nested objects stay JSON text.
    /// </summary>
    private static string JsonText(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString() ?? string.Empty : e.GetRawText();

    // A script table (or any dictionary) gives one entry per table entry.
    private static Dictionary<string, string>? TableEntries(object? value)
    {
        if (value is IDictionary dictionary)
        {
            var result = new Dictionary<string, string>();
            // Keys are flattened to text, so a number 1 and a string "1" share one entry and the
            // later one wins.
            foreach (DictionaryEntry entry in dictionary)
                result[TextOf(entry.Key)] = TextOf(entry.Value);
            return result;
        }
        if (value is IEnumerable<KeyValuePair<object, object?>> pairs)
        {
            var result = new Dictionary<string, string>();
            foreach (var pair in pairs)
                result[TextOf(pair.Key)] = TextOf(pair.Value);
            return result;
        }
        // Recurses once on the pairs so that they pass through the branches above. If they match
        // neither, the result is null, which tells ToParams to treat the value as a scalar.
        if (value is LuaTable luaTable)
            return TableEntries(luaTable.Pairs());
        return null;
    }

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" on every device, and bools are spelled by hand
    /// because ToString would give "True".
    /// </summary>
    private static string TextOf(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    // ---- rectangles, helper components, script tables ----

    public static void RegisterDestroyCallback(this GameObject go, Action<GameObject> callback) =>
        FoundationHooks.AddDestroyCallback(Alive(go), callback);

    public static void RemoveDestroyCallback(this GameObject go, Action<GameObject> callback) =>
        FoundationHooks.RemoveDestroyCallback(Alive(go), callback);

    public static void ClearDestroyCallback(this GameObject go) =>
        FoundationHooks.ClearDestroyCallback(Alive(go));

    public static void SetVar(this GameObject go, string key, string value) =>
        FoundationHooks.SetCustomVar(Alive(go), key, value);

    /// <summary>
    /// An unset key and an empty value look the same to the caller. Unlike SetVar, reading does not
    /// go through Alive.
    /// </summary>
    public static string GetVar(this GameObject go, string key) =>
        FoundationHooks.GetCustomVar(go, key) ?? string.Empty;

    public static object? GetLuaObject(this GameObject go) => FoundationHooks.GetLuaObject(go);

    /// <summary>
    /// As an extension method it can be called on a null reference without throwing.
    /// </summary>
    public static bool IsNull(this Engine.Object? obj) => obj == null;

    // ---- pointer handlers ----

    public static void OnClick(this GameObject go, Action<GameObject> callback, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Register(go, EventClick, () => callback(go), DefaultClickSound, lockType, lockTime);

    public static void OnClickWithAudio(this GameObject go, Action<object> callback, string audioName, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Register(go, EventClick, () => callback(go), audioName, lockType, lockTime);

    public static void OnPointDown(this GameObject go, Action<GameObject> callback, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Register(go, EventDown, () => callback(go), string.Empty, lockType, lockTime);

    public static void OnPointerUp(this GameObject go, Action<GameObject> callback, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Register(go, EventUp, () => callback(go), string.Empty, lockType, lockTime);

    public static void OnPointerEnter(this GameObject go, Action<GameObject> callback, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Register(go, EventEnter, () => callback(go), string.Empty, lockType, lockTime);

    public static void OnPointerExit(this GameObject go, Action<GameObject> callback, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Register(go, EventExit, () => callback(go), string.Empty, lockType, lockTime);

    public static void OnDoubleClick(this GameObject go, Action<GameObject> callback, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Register(go, EventDoubleClick, () => callback(go), string.Empty, lockType, lockTime);

    /// <summary>
    /// The object is checked at registration, not when the event fires. The callback is first
    /// touched inside the closure, so a null one would fail only on the event.
    /// </summary>
    private static void Register(GameObject go, int eventType, Action handler, string sound, ButtonLockType lockType, float lockTime) =>
        FoundationHooks.SetEventHandle(Alive(go), eventType, handler, sound, lockType, lockTime);

    // These add a component when it is missing, which a destroyed object cannot take: say what is wrong, as a
    // call on the object itself does.
    private static GameObject Alive(GameObject go) =>
        go is null || go ? go! : throw new ArgumentException("attempt to use a destroyed GameObject", nameof(go));
}

/// <summary>Set-if-changed helpers for properties that rebuild something when they change.</summary>
public static class SetPropertyUtility
{
    /// <summary>
    /// True means the field was replaced and the caller should rebuild. Equality goes by Equals, so
    /// an equal but different instance is not stored and the old reference stays.
    /// </summary>
    public static bool SetClass<T>(ref T? currentValue, T? newValue) where T : class
    {
        if ((currentValue == null && newValue == null) || (currentValue != null && currentValue.Equals(newValue)))
            return false;
        currentValue = newValue;
        return true;
    }

    /// <summary>
    /// Channels are compared exactly, without a tolerance, so the slightest difference counts as a
    /// change.
    /// </summary>
    public static bool SetColor(ref Color currentValue, Color newValue)
    {
        if (currentValue.r == newValue.r && currentValue.g == newValue.g && currentValue.b == newValue.b && currentValue.a == newValue.a)
            return false;
        currentValue = newValue;
        return true;
    }
}

/// <summary>The text of the engine UI's label and input-field components, whichever the object has.</summary>
internal static class UiText
{
    /// <summary>
    /// Null when the object has no such component; SetText and GetText rely on that to move on to
    /// Input.
    /// </summary>
    internal static Component? Label(GameObject go) => go.GetComponent<Engine.UI.Text>();

    internal static Component? Input(GameObject go) => go.GetComponent<Engine.UI.InputField>();

    internal static string Get(Component c) => c switch
    {
        Engine.UI.Text t => t.text ?? string.Empty,
        Engine.UI.InputField f => f.text ?? string.Empty,
        _ => string.Empty,
    };

    /// <summary>
    /// A component of another type is ignored, matching Get, which answers it with an empty string.
    /// </summary>
    internal static void Set(Component c, string text)
    {
        if (c is Engine.UI.Text t)
            t.text = text;
        else if (c is Engine.UI.InputField f)
            f.text = text;
    }
}
