using Engine.Rendering;

namespace Engine;

/// <summary>A font asset: TrueType data (bytes or a file path). Glyphs come from the backend's
/// <see cref="IGlyphSource"/>, made on first use at any size.</summary>
public sealed class Font : Object
{
    public string? path { get; }
    public byte[]? data { get; }
    /// <summary>Fonts tried, in order, for characters this font lacks.</summary>
    public List<Font> fallbacks { get; } = new();
    public int fontSize { get; set; } = 16;
    public bool dynamic => true;
    /// <summary>Backend-owned state (e.g. a glyph system).</summary>
    public object? NativeFont { get; set; }

    public Font(string name, string? path = null, byte[]? data = null)
    {
        this.name = name;
        this.path = path;
        this.data = data;
    }

    public static Font FromFile(string path) => new(System.IO.Path.GetFileNameWithoutExtension(path), path);

    private static Font? s_default;
    /// <summary>The built-in font every text without a font uses (Latin and CJK).</summary>
    public static Font defaultFont
    {
        get => s_default ??= new Font("wqy-microhei", DefaultFontPath);
        set => s_default = value;
    }

    /// <summary>Where the built-in font file is looked for; the host may point it elsewhere.</summary>
    public static string DefaultFontPath { get; set; } = LocateDefault();

    private static string LocateDefault()
    {
        const string rel = "content/builtin/Fonts/wqy-microhei.ttf";
        var dir = AppContext.BaseDirectory;
        for (int i = 0; i < 8 && dir != null; i++)
        {
            var p = System.IO.Path.Combine(dir, rel);
            if (File.Exists(p)) return p;
            var alt = System.IO.Path.Combine(dir, "Fonts", "wqy-microhei.ttf");
            if (File.Exists(alt)) return alt;
            dir = System.IO.Path.GetDirectoryName(dir);
        }
        return rel;
    }

    public bool HasCharacter(char c) => Glyphs.Source.TryGetGlyph(this, c, fontSize, out _);
}
