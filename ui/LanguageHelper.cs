using System.Text.RegularExpressions;
using Engine;
using Engine.Lua;
using Engine.UI;
using HotPatch;

namespace Launch;

/// <summary>Text keys to user-facing texts (through the Lua side once it runs) and the display language.</summary>
[LuaExport]
public static partial class LanguageHelper
{
    private const string LanguageKey = "Language";
    private static string languageName = "";

    [GeneratedRegex(@"\[([1-9a-zA-Z]+)\]")]
    private static partial Regex Placeholder();

    /// <summary>The process locale, read once; "zh" locales count as Chinese (tests replace it).</summary>
    internal static Func<string> SystemLocale = () =>
        Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all
        : Environment.GetEnvironmentVariable("LANG") ?? "";

    public static string LanguageName
    {
        get
        {
            if (languageName.Length > 0)
                return languageName;
            var stored = PlayerPrefs.GetString(LanguageKey, "");
            languageName = stored is "CN" or "EN"
                ? stored
                : SystemLocale().StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? "CN" : "EN";
            return languageName;
        }
        set
        {
            if (value is not ("CN" or "EN"))
                return;
            languageName = value;
            PlayerPrefs.SetString(LanguageKey, value);
            PlayerPrefs.Save();
        }
    }

    /// <summary>Forgets the decided language (tests).</summary>
    internal static void ResetLanguage() => languageName = "";

    /// <summary>The text of a key with its placeholders filled. A failing lookup (a Lua error, no
    /// "GetLanguageValue", a closed environment) is logged and the key stands in, as before the scripts run:
    /// the captions, countdowns and hints of the windows that ask must keep working.</summary>
    public static string GetString(string? key, Dictionary<string, string>? parameters = null)
    {
        key ??= "";
        var text = key;
        if (LuaManager.Instance != null)
        {
            try
            {
                text = LuaManager.Bridge?.GetLanguageValue(key) ?? key;
            }
            catch (Exception e)
            {
                // a LuaException's message carries the Lua traceback
                Debug.LogError("LanguageHelper.GetString(\"" + key + "\") failed: " + (e is LuaException ? e.Message : e.ToString()));
                text = key;
            }
        }
        return fill_language_text(text, parameters);
    }

    internal static string fill_language_text(string text, Dictionary<string, string>? parameters) =>
        Placeholder().Replace(text, match =>
        {
            var name = match.Value.Trim('[', ']');
            return parameters != null && parameters.TryGetValue(name, out var value) ? value : match.Value;
        });
}

/// <summary>A second entry point of the text lookup.</summary>
[LuaExport]
public static class TextLookup
{
    public static string GetString(string? key, Dictionary<string, string>? parameters) => LanguageHelper.GetString(key, parameters);
}

/// <summary>Remembers a text key and parameters and shows the looked-up text on the same object's text.</summary>
[LuaExport]
public class TextLang : Behaviour
{
    private string? key;
    private Dictionary<string, string>? parameters;

    private Text? Label => GetComponent<Text>();

    public void SetText(string? newKey, Dictionary<string, string>? newParameters)
    {
        key = newKey;
        parameters = newParameters;
        if (string.IsNullOrEmpty(key))
        {
            if (Label is { } label)
                label.text = "";
        }
        else
        {
            RefreshText();
        }
    }

    public void SetTextParams(Dictionary<string, string>? newParameters)
    {
        parameters = newParameters;
        RefreshText();
    }

    public void RefreshText()
    {
        if (string.IsNullOrEmpty(key))
            return;
        if (Label is { } label)
            label.text = TextLookup.GetString(key, parameters);
    }

    // An object shown in the middle of a frame starts only in the next one, after this frame has drawn it: the
    // template's key is looked up as soon as the component wakes, and again at the start for a text set since.
    protected override void Awake() => TakeTemplateKey();

    protected override void Start() => TakeTemplateKey();

    private void TakeTemplateKey()
    {
        if (key == null && Label is { } label && !string.IsNullOrEmpty(label.text))
        {
            key = label.text;
            RefreshText();
        }
    }
}

/// <summary>Shows an English sprite in place of the template's sprite while the language is "EN".</summary>
[LuaExport]
public class ImageLang : Behaviour
{
    public Sprite? spriteEN;
    private Image? image;

    protected override void Start()
    {
        image = GetComponent<Image>();
        RefreshImage();
    }

    public void RefreshImage()
    {
        if (spriteEN == null || image == null)
            return;
        image.overrideSprite = LanguageHelper.LanguageName == "EN" ? spriteEN : null;
    }
}
