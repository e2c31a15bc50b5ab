using System.Reflection;
using Engine.Rendering;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XTexture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.Desktop.Text;

/// <summary>
/// Glyphs through FontStashSharp: each font (with its fallbacks) is one font system whose glyphs are
/// rasterised into atlas pages on first use, at any pixel size. The engine lays out the lines; this
/// gives advances, quads (pen-relative, y up) and atlas coordinates (v up).
/// </summary>
public sealed class FontStashGlyphSource : IGlyphSource, IDisposable
{
    // FontStashSharp 1.3.9 keeps its per-glyph lookup internal; the public text calls allocate per call.
    delegate FontGlyph? GetGlyphFn(SpriteFontBase font, GraphicsDevice device, int codepoint, FontSystemEffect effect, int amount);

    static readonly GetGlyphFn s_getGlyph = MakeGetGlyph();
    static readonly MethodInfo? s_getMetrics = typeof(DynamicSpriteFont).GetMethod("GetMetrics", BindingFlags.Instance | BindingFlags.NonPublic);

    readonly GraphicsDevice _gd;
    readonly Dictionary<XTexture2D, NativeTexture2D> _pages = new();
    readonly Dictionary<(FontSystem, int), (float ascent, float descent, float lineHeight)> _metrics = new();
    readonly List<FontSystem> _systems = new();
    readonly HashSet<(FontSystem, int)> _prefilled = new();

    /// <summary>
    /// Glyphs take atlas places in the order they are first asked for, and where a glyph lies changes its
    /// sampled edges by a shade. Texts whose digits change with timing (progress, counters) would so move
    /// every later glyph: printable ASCII is made in code order when a size is first used, so it lies in
    /// the same places whatever was drawn. Larger sizes are titles, whose block would fill much of a page.
    /// </summary>
    const int PrefilledMaxSize = 48;

    public FontStashGlyphSource(GraphicsDevice device) => _gd = device;

    static GetGlyphFn MakeGetGlyph()
    {
        var m = typeof(SpriteFontBase).GetMethod("GetGlyph", BindingFlags.Instance | BindingFlags.NonPublic,
            new[] { typeof(GraphicsDevice), typeof(int), typeof(FontSystemEffect), typeof(int) })
            ?? throw new MissingMethodException("FontStashSharp's glyph lookup was not found (package version changed?)");
        return m.CreateDelegate<GetGlyphFn>();
    }

    sealed class NativeFontState : IDisposable
    {
        public required FontSystem System;
        public void Dispose() => System.Dispose();
    }

    /// <summary>The font system of a font and its fallbacks; null (logged once) when none of them has data
    /// and the built-in font cannot be read either, so text is left out rather than failing every frame.</summary>
    FontSystem? SystemFor(Font font)
    {
        if (font.NativeFont is NativeFontState s) return s.System;
        if (font.NativeFont is MissingFont) return null;
        // No stand-in character: a glyph no font of the chain has is reported missing, not drawn as a space.
        var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false }) { DefaultCharacter = null };
        var added = 0;
        foreach (var f in Chain(font))
            if (TryAdd(system, f)) added++;
        if (added == 0 && !ReferenceEquals(font, Font.defaultFont) && TryAdd(system, Font.defaultFont)) added++;
        if (added == 0)
        {
            system.Dispose();
            font.NativeFont = new MissingFont();
            Debug.LogError($"font '{font.name}' has no readable data (and the built-in font at '{Font.DefaultFontPath}' cannot be read); its text is not drawn");
            return null;
        }
        font.NativeFont = new NativeFontState { System = system };
        _systems.Add(system);
        return system;
    }

    sealed class MissingFont { }

    static bool TryAdd(FontSystem system, Font f)
    {
        try
        {
            var data = f.data ?? (f.path != null && File.Exists(f.path) ? File.ReadAllBytes(f.path) : null);
            if (data == null || data.Length == 0) return false;
            if (!LooksLikeTrueType(data, out var why))
            {
                Debug.LogError($"font '{f.name}' cannot be read: {why}");
                return false;
            }
            system.AddFont(data);
            return true;
        }
        catch (Exception e)
        {
            // The rasteriser reports a bad font file with a plain exception.
            Debug.LogError($"font '{f.name}' cannot be read: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The rasteriser reads font tables through raw pointers without bounds checks, so a file is only handed
    /// to it when its table directory lies inside the data: a single TrueType or OpenType face
    /// (collections are not readable by it).
    /// </summary>
    public static bool LooksLikeTrueType(byte[] data, out string why)
    {
        why = "";
        if (data.Length < 12) { why = "too short for a font file"; return false; }
        var tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(0, 4));
        if (tag == 0x74746366) { why = "a font collection (.ttc); extract one face"; return false; }
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) { why = "not a TrueType or OpenType font"; return false; }
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4, 2));
        if (tables == 0 || 12L + 16L * tables > data.Length) { why = "font table directory is cut off"; return false; }
        for (var i = 0; i < tables; i++)
        {
            var rec = data.AsSpan(12 + 16 * i, 16);
            long offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8, 4));
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12, 4));
            if (offset + length > data.Length) { why = "a font table lies outside the file"; return false; }
        }
        return true;
    }

    static IEnumerable<Font> Chain(Font font)
    {
        var seen = new HashSet<Font>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<Font>();
        queue.Enqueue(font);
        while (queue.Count > 0)
        {
            var f = queue.Dequeue();
            if (!seen.Add(f)) continue;
            yield return f;
            foreach (var fb in f.fallbacks) queue.Enqueue(fb);
        }
    }

    public bool TryGetGlyph(Font font, int codepoint, int pixelSize, out GlyphInfo glyph)
    {
        glyph = default;
        if (pixelSize <= 0) return false;
        var system = SystemFor(font);
        if (system == null) return false;
        var sprite = system.GetFont(pixelSize);
        if (pixelSize <= PrefilledMaxSize && _prefilled.Add((system, pixelSize)))
            for (var c = 0x20; c < 0x7F; c++)
                s_getGlyph(sprite, _gd, c, FontSystemEffect.None, 0);
        var g = s_getGlyph(sprite, _gd, codepoint, FontSystemEffect.None, 0);
        if (g == null) return false;
        glyph.advance = g.XAdvance;
        if (g.Texture != null && g.Size.X > 0 && g.Size.Y > 0)
        {
            glyph.minX = g.RenderOffset.X;
            glyph.maxX = g.RenderOffset.X + g.Size.X;
            glyph.maxY = -g.RenderOffset.Y;
            glyph.minY = -(g.RenderOffset.Y + g.Size.Y);
            var tw = (float)g.Texture.Width;
            var th = (float)g.Texture.Height;
            glyph.u0 = g.TextureOffset.X / tw;
            glyph.u1 = (g.TextureOffset.X + g.Size.X) / tw;
            glyph.v1 = 1f - g.TextureOffset.Y / th;
            glyph.v0 = 1f - (g.TextureOffset.Y + g.Size.Y) / th;
            glyph.texture = Page(g.Texture);
        }
        else
        {
            glyph.texture = Engine.Texture2D.whiteTexture;
        }
        return true;
    }

    NativeTexture2D Page(XTexture2D t)
    {
        if (!_pages.TryGetValue(t, out var page))
        {
            page = new NativeTexture2D(t, t.Width, t.Height, "FontAtlas" + _pages.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _pages[t] = page;
        }
        return page;
    }

    public void GetLineMetrics(Font font, int pixelSize, out float ascent, out float descent, out float lineHeight)
    {
        var system = SystemFor(font);
        if (system == null)
        {
            (ascent, descent, lineHeight) = (pixelSize * 0.8f, pixelSize * 0.2f, pixelSize * 1.15f);
            return;
        }
        var key = (system, pixelSize);
        if (!_metrics.TryGetValue(key, out var m))
        {
            var sprite = system.GetFont(Math.Max(1, pixelSize));
            m = Metrics(sprite);
            _metrics[key] = m;
        }
        (ascent, descent, lineHeight) = m;
    }

    static (float, float, float) Metrics(DynamicSpriteFont sprite)
    {
        if (s_getMetrics != null)
        {
            var args = new object?[] { 0, null };
            s_getMetrics.Invoke(sprite, args);
            if (args[1] is { } boxed)
            {
                var t = boxed.GetType();
                var ascent = Convert.ToSingle(t.GetProperty("Ascent")?.GetValue(boxed) ?? 0, System.Globalization.CultureInfo.InvariantCulture);
                var descent = Convert.ToSingle(t.GetProperty("Descent")?.GetValue(boxed) ?? 0, System.Globalization.CultureInfo.InvariantCulture);
                var line = Convert.ToSingle(t.GetProperty("LineHeight")?.GetValue(boxed) ?? 0, System.Globalization.CultureInfo.InvariantCulture);
                if (line > 0) return (ascent, Math.Abs(descent), line);
            }
        }
        var size = sprite.FontSize;
        return (size * 0.8f, size * 0.2f, sprite.LineHeight);
    }

    public void Dispose()
    {
        foreach (var s in _systems) s.Dispose();
        _systems.Clear();
        _pages.Clear();
        _prefilled.Clear();
    }
}
