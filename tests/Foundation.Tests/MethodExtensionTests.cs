/*
 * Covers the extension methods on game objects: text, pointer events, variables, component lookup
 * and null checks, plus the conversion of loose arguments into a string dictionary. Much of that
 * work goes out through the static delegates in FoundationHooks, so tests install lambdas there
 * and inspect what arrives. Since those delegates are shared by the process, the test object saves
 * them when it is built and Dispose puts them back. The conversion is tested as a table of
 * arguments and expected key=value text.
 */
using BasicLib;
using Engine;

namespace Foundation.Tests;

public class MethodExtensionTests : EngineTest
{
    /// <summary>
    /// Private to these tests, so nothing else can have put one on an object and the count of one
    /// below is meaningful.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }

    // The hooks the assembly installed; tests replace some and put these back.
    private readonly Func<GameObject, string, Dictionary<string, string>?, bool> textLangSetText = FoundationHooks.TextLangSetText;
    private readonly Func<GameObject, Dictionary<string, string>?, bool> textLangSetParams = FoundationHooks.TextLangSetParams;
    private readonly Func<string, Dictionary<string, string>?, string> languageGetString = FoundationHooks.LanguageGetString;
    private readonly Action<GameObject, int, Action, string, ButtonLockType, float> setEventHandle = FoundationHooks.SetEventHandle;
    private readonly Func<GameObject, string, string?> getCustomVar = FoundationHooks.GetCustomVar;

    public override void Dispose()
    {
        // Runs after a failed test as well. Otherwise a later test would call a lambda that writes
        // to this test's locals, or meet a hook left null.
        FoundationHooks.TextLangSetText = textLangSetText;
        FoundationHooks.TextLangSetParams = textLangSetParams;
        FoundationHooks.LanguageGetString = languageGetString;
        FoundationHooks.SetEventHandle = setEventHandle;
        FoundationHooks.GetCustomVar = getCustomVar;
        base.Dispose();
    }

    /// <summary>
    /// Loose arguments are numbered from 1, but elements of a JSON array from 0, and objects or
    /// dictionaries keep their own keys. No arguments, or one empty array, give null instead of an
    /// empty dictionary. A single nested array is unpacked first. Nested JSON stays JSON text, and
    /// text that only looks like JSON is kept whole under key 1.
    /// </summary>
    public static TheoryData<object?[], string?> Params => new()
    {
        { [], null },
        { [new object?[0]], null },
        { ["a", 5], "1=a;2=5" },
        { [new object?[] { "a", 5.5 }], "1=a;2=5.5" },
        { ["[\"x\",\"y\"]"], "0=x;1=y" },
        { ["[1,{\"k\":2},null]"], "0=1;1={\"k\":2};2=null" },
        { ["{\"n\":3,\"s\":\"t\"}"], "n=3;s=t" },
        { ["[not json"], "1=[not json" },
        { ["{broken"], "1={broken" },
        { ["plain"], "1=plain" },
        { [42], "1=42" },
        { [true], "1=true" },
        { [null], "1=" },
        { [new Dictionary<string, object> { ["k"] = 1 }], "k=1" },
        { [new List<KeyValuePair<object, object?>> { new("t", 2L) }], "t=2" },
    };

    [Theory]
    [MemberData(nameof(Params))]
    public void ArgumentConversion(object?[] args, string? expected)
    {
        var dict = MethodExtension.ToParams(args);
        // The joined text relies on the dictionary listing entries in the order they were added.
        // Null is passed through so that it cannot be confused with an empty dictionary.
        Assert.Equal(expected, dict == null ? null : string.Join(";", dict.Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Fact]
    public void SetTextGoesToTheTextLookupComponentFirst()
    {
        var go = new GameObject("label");
        (GameObject, string, Dictionary<string, string>?)? seen = null;
        // Returning true tells SetText that the text is handled, so this label needs no Text
        // component.
        FoundationHooks.TextLangSetText = (g, key, args) =>
        {
            seen = (g, key, args);
            return true;
        };
        go.SetText("hello", "a", 5);
        Assert.Same(go, seen!.Value.Item1);
        Assert.Equal("hello", seen.Value.Item2);
        Assert.Equal("a", seen.Value.Item3!["1"]);
        Assert.Equal("5", seen.Value.Item3!["2"]);

        // The Transform overload has to reach the same hook; with no arguments it passes null and
        // not an empty dictionary.
        go.transform.SetText("bare");
        Assert.Null(seen.Value.Item3);
    }

    [Fact]
    public void PointerHandlersRegisterWithTheirEventsAndSounds()
    {
        var calls = new List<(int Type, string Sound, ButtonLockType Lock, float Time, Action Fire)>();
        // Records the registration without running the handler, and keeps the callback so that the
        // test can fire it later.
        FoundationHooks.SetEventHandle = (g, type, fire, sound, lockType, time) => calls.Add((type, sound, lockType, time, fire));
        var go = new GameObject("button");
        var got = new List<object>();
        go.OnClick(g => got.Add(g));
        go.OnClickWithAudio(o => got.Add(o), "Pop", ButtonLockType.LockAll, 0.5f);
        go.OnDoubleClick(g => got.Add(g));
        go.OnPointDown(g => got.Add(g));
        go.OnPointerEnter(g => got.Add(g));
        go.OnPointerExit(g => got.Add(g));
        go.OnPointerUp(g => got.Add(g), ButtonLockType.LockSelf, 1f);
        // Pins the event numbers 8 to 13 in call order. A click without a named sound gets
        // "Btn_Click", while the other events default to an empty one; lock type None and time 0
        // are the defaults.
        Assert.Equal(
            [(8, "Btn_Click", ButtonLockType.None, 0f), (8, "Pop", ButtonLockType.LockAll, 0.5f), (9, "", ButtonLockType.None, 0f),
             (10, "", ButtonLockType.None, 0f), (11, "", ButtonLockType.None, 0f), (12, "", ButtonLockType.None, 0f),
             (13, "", ButtonLockType.LockSelf, 1f)],
            calls.Select(c => (c.Type, c.Sound, c.Lock, c.Time)));
        foreach (var c in calls)
            c.Fire();
        Assert.All(got, o => Assert.Same(go, o));
        // Assert.All passes on an empty list, so the count is what proves that the seven handlers
        // ran.
        Assert.Equal(7, got.Count);
    }

    [Fact]
    public void HelpersWithoutTheirComponents()
    {
        var go = new GameObject("plain");
        // Missing text and variables come back as "", whereas a missing Lua object comes back as
        // null; callers must check the two differently.
        Assert.Equal("", go.GetVar("k"));
        Assert.Equal("", go.GetText());
        Assert.Null(go.GetLuaObject());
        FoundationHooks.GetCustomVar = (g, k) => k == "k" ? "v" : null;
        Assert.Equal("v", go.GetVar("k"));
        // The hook returns null for this key, and GetVar turns that into an empty string.
        Assert.Equal("", go.GetVar("other"));
    }

    [Fact]
    public void AnUnsetHookFailsNamingIt()
    {
        var go = new GameObject("label");
        // With the lookup hook below returning false, SetText moves on to the Text component and
        // needs the language hook for it. Without this component the missing hook would not be
        // reached.
        go.AddComponent<Engine.UI.Text>();
        FoundationHooks.LanguageGetString = null!;
        FoundationHooks.TextLangSetText = (_, _, _) => false;
        var e = Assert.Throws<InvalidOperationException>(() => go.SetText("key"));
        Assert.Contains("FoundationHooks.LanguageGetString", e.Message);
        FoundationHooks.SetEventHandle = null!;
        // The failure comes at registration, not at the first click, so the caller that lacks the
        // hook shows up in the stack.
        e = Assert.Throws<InvalidOperationException>(() => go.OnClick(_ => { }));
        Assert.Contains("FoundationHooks.SetEventHandle", e.Message);
    }

    [Fact]
    public void GetOrAddComponentAddsOnce()
    {
        var go = new GameObject("g");
        var a = go.GetOrAddComponent<Marker>();
        // The overloads for GameObject, Transform and component all resolve to the same object, so
        // the second and third calls find the first Marker.
        Assert.Same(a, go.transform.GetOrAddComponent<Marker>());
        Assert.Same(a, a.GetOrAddComponent<Marker>());
        Assert.Single(go.GetComponents<Marker>());
    }

    [Fact]
    public void IsNullSeesDestroyedObjects()
    {
        var go = new GameObject("g");
        Assert.False(go.IsNull());
        // Destroys at once, so no frame is needed. The C# reference stays non-null, which is why a
        // plain reference test would miss it.
        Engine.Object.DestroyImmediate(go);
        Assert.True(go.IsNull());
        // An extension method is a static call, so it can be invoked on null; the cast only picks
        // the overload.
        Assert.True(((GameObject?)null).IsNull());
    }

    [Fact]
    public void SetPropertyUtilityChangesOnlyOnDifference()
    {
        string? field = "a";
        // The result says whether the field was changed, so callers can skip a refresh when it is
        // false. Null counts as a value: setting it twice reports a change only the first time.
        Assert.False(SetPropertyUtility.SetClass(ref field, "a"));
        Assert.True(SetPropertyUtility.SetClass(ref field, "b"));
        Assert.Equal("b", field);
        Assert.True(SetPropertyUtility.SetClass(ref field, null));
        Assert.False(SetPropertyUtility.SetClass(ref field, null));
        var colour = new Color(1, 1, 1, 1);
        Assert.False(SetPropertyUtility.SetColor(ref colour, new Color(1, 1, 1, 1)));
        // Differs in alpha alone, which must be enough to count as a change.
        Assert.True(SetPropertyUtility.SetColor(ref colour, new Color(1, 1, 1, 0.5f)));
        Assert.Equal(0.5f, colour.a);
    }
}
