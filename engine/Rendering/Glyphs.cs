namespace Engine.Rendering;

/// <summary>One glyph at one pixel size. Bounds are relative to the pen on the baseline, y up.</summary>
public struct GlyphInfo
{
    public float advance;
    /// <summary>Quad relative to the pen position (x right, y up from the baseline).</summary>
    public float minX, minY, maxX, maxY;
    /// <summary>Atlas page and the glyph's texture coordinates (v up, bottom-left origin).</summary>
    public Texture texture;
    public float u0, v0, u1, v1;
}

/// <summary>Font metrics and glyph quads, served by the backend (the engine lays out lines itself).</summary>
public interface IGlyphSource
{
    bool TryGetGlyph(Font font, int codepoint, int pixelSize, out GlyphInfo glyph);
    /// <summary>Ascent (above the baseline) and descent (below, positive) in pixels.</summary>
    void GetLineMetrics(Font font, int pixelSize, out float ascent, out float descent, out float lineHeight);
}

/// <summary>The installed glyph source. Until a backend installs one, a box font with fixed advances is used
/// (wide characters one em, others half an em), which keeps layout testable without drawing.</summary>
public static class Glyphs
{
    public static IGlyphSource Source { get; set; } = new BoxGlyphSource();
}

public sealed class BoxGlyphSource : IGlyphSource
{
    public bool TryGetGlyph(Font font, int codepoint, int pixelSize, out GlyphInfo glyph)
    {
        bool wide = codepoint >= 0x2E80;
        float adv = wide ? pixelSize : pixelSize * 0.5f;
        glyph = new GlyphInfo { advance = adv, texture = Texture2D.whiteTexture, u0 = 0, v0 = 0, u1 = 1, v1 = 1 };
        if (codepoint != ' ' && codepoint != '\t' && codepoint != 0x3000)
        {
            glyph.minX = adv * 0.1f; glyph.maxX = adv * 0.9f;
            glyph.minY = 0; glyph.maxY = pixelSize * 0.7f;
        }
        return true;
    }

    public void GetLineMetrics(Font font, int pixelSize, out float ascent, out float descent, out float lineHeight)
    {
        ascent = pixelSize * 0.8f;
        descent = pixelSize * 0.2f;
        lineHeight = pixelSize * 1.15f;
    }
}
