using System.Text.Json.Nodes;
using StbImageSharp;

namespace Engine.Desktop;

/// <summary>Decoders for the asset kinds that need the desktop's libraries: images (StbImageSharp),
/// sounds (WAV and Ogg Vorbis) and fonts.</summary>
public static class DesktopAssets
{
    /// <summary>Registers the decoders with the engine's asset layer (idempotent).</summary>
    public static void Register()
    {
        AudioClip.Decoder = Audio.AudioDecoder.Decode;
        AssetDecoders.Register(AssetTypes.Texture, d => LoadTexture(d.Bytes, d.Name));
        AssetDecoders.Register(AssetTypes.Sprite, d => LoadTexture(d.Bytes, d.Name));
        AssetDecoders.Register(AssetTypes.Sprite, d => SpriteFrom(LoadTexture(d.Bytes, d.Name), d.Meta));
        AssetDecoders.Register(AssetTypes.Audio, d => AudioClip.FromFileBytes(d.Bytes, d.Name));
        AssetDecoders.Register(AssetTypes.Font, d => new Font(d.Name, data: d.Bytes));
    }

    /// <summary>Decodes a PNG or JPEG into a texture (rows bottom-up, as the engine keeps them).</summary>
    public static Texture2D LoadTexture(byte[] bytes, string name = "")
    {
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"cannot read image '{name}': {e.Message}", e);
        }
        return Texture2D.FromRgba(img.Width, img.Height, img.Data, name);
    }

    /// <summary>A sprite over the texture from the image's settings: "rect" [x, y, w, h] in pixels from the
    /// bottom-left, "pivot" [x, y] normalised, "border" [left, bottom, right, top], "pixelsPerUnit".
    /// Missing settings give the whole image, a centred pivot and no borders.</summary>
    public static Sprite SpriteFrom(Texture2D texture, JsonObject? meta)
    {
        var rect = Floats(meta?["rect"], 4) is { } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.width, texture.height);
        var pivot = Floats(meta?["pivot"], 2) is { } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = Floats(meta?["border"], 4) is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : default;
        var ppu = meta?["pixelsPerUnit"] is JsonValue v && v.TryGetValue<float>(out var f) ? f : 100f;
        var sprite = Sprite.Create(texture, rect, pivot, ppu, 0, 0, border);
        sprite.name = texture.name;
        return sprite;
    }

    static float[]? Floats(JsonNode? node, int count)
    {
        if (node is not JsonArray a || a.Count != count) return null;
        var r = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (a[i] is not JsonValue v || !v.TryGetValue<float>(out r[i])) return null;
        }
        return r;
    }
}
