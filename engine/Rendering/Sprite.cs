namespace Engine;

/// <summary>A region of a texture with a pivot (pixels from the region's bottom-left) and 9-slice borders
/// (left, bottom, right, top, in pixels).</summary>
public sealed class Sprite : Object
{
    public Texture2D? texture { get; private set; }
    public Rect rect { get; private set; }
    public Vector2 pivot { get; private set; }
    public Vector4 border { get; private set; }
    public float pixelsPerUnit { get; private set; } = 100;
    public bool packed { get; internal set; }
    /// <summary>The region in the texture (same as <see cref="rect"/>: sprites here are never trimmed).</summary>
    public Rect textureRect => rect;
    public Vector2 textureRectOffset => Vector2.zero;
    public Bounds bounds => new Bounds(
        new Vector3((rect.width * 0.5f - pivot.x) / pixelsPerUnit, (rect.height * 0.5f - pivot.y) / pixelsPerUnit, 0),
        new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0));

    /// <summary>The region as normalised texture coordinates.</summary>
    public Rect textureRectUV
    {
        get
        {
            if (texture is null) return new Rect(0, 0, 1, 1);
            return new Rect(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
        }
    }

    private Sprite() { name = ""; }

    /// <summary>Makes a sprite; <paramref name="pivot"/> is normalised (0..1 of the region), border in pixels.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, uint extrude = 0, int meshType = 0, Vector4 border = default)
    {
        if (texture is null) throw new ArgumentNullException(nameof(texture));
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.xMax > texture.width + 0.001f || rect.yMax > texture.height + 0.001f)
            throw new ArgumentException($"sprite rect {rect} lies outside the texture ({texture.width}x{texture.height})");
        return new Sprite
        {
            texture = texture,
            rect = rect,
            pivot = new Vector2(pivot.x * rect.width, pivot.y * rect.height),
            pixelsPerUnit = pixelsPerUnit <= 0 ? 100 : pixelsPerUnit,
            border = border,
            name = texture.name,
        };
    }

    /// <summary>Outer UV rect (x0, y0, x1, y1).</summary>
    public Vector4 OuterUV
    {
        get { var u = textureRectUV; return new Vector4(u.xMin, u.yMin, u.xMax, u.yMax); }
    }

    /// <summary>Inner UV rect (x0, y0, x1, y1), i.e. the region without its borders.</summary>
    public Vector4 InnerUV
    {
        get
        {
            if (texture is null) return new Vector4(0, 0, 1, 1);
            float tw = texture.width, th = texture.height;
            return new Vector4((rect.x + border.x) / tw, (rect.y + border.y) / th, (rect.xMax - border.z) / tw, (rect.yMax - border.w) / th);
        }
    }
}

/// <summary>A named set of sprites (usually regions of one texture).</summary>
public sealed class SpriteAtlas : Object
{
    private readonly List<Sprite> _sprites = new();

    public SpriteAtlas(string name = "") { this.name = name; }

    public int spriteCount => _sprites.Count;
    public string tag => name;

    public void Add(Sprite sprite)
    {
        sprite.packed = true;
        _sprites.Add(sprite);
    }

    /// <summary>The sprite of this name (a "(Clone)" copy as the engine hands out), or null.</summary>
    public Sprite? GetSprite(string name)
    {
        foreach (var s in _sprites)
            if (s.name == name) return s;
        return null;
    }

    public int GetSprites(Sprite[] sprites)
    {
        int n = Math.Min(sprites.Length, _sprites.Count);
        for (int i = 0; i < n; i++) sprites[i] = _sprites[i];
        return n;
    }

    public bool CanBindTo(Sprite sprite) => _sprites.Contains(sprite);
}
