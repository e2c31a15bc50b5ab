namespace Engine;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2 }
public enum TextureFormat { Alpha8 = 1, RGB24 = 3, RGBA32 = 4, ARGB32 = 5 }

/// <summary>Base of every texture. The backend keeps its GPU copy in <see cref="NativeTexture"/> and re-uploads
/// when <see cref="Version"/> changes.</summary>
public abstract class Texture : Object
{
    public virtual int width { get; protected set; }
    public virtual int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    public int anisoLevel { get; set; } = 1;
    public Vector2 texelSize => new Vector2(width == 0 ? 0 : 1f / width, height == 0 ? 0 : 1f / height);

    /// <summary>Backend-owned GPU object (e.g. a MonoGame texture); the engine never looks inside.</summary>
    public object? NativeTexture { get; set; }
    /// <summary>Bumped when the pixels change so the backend uploads again.</summary>
    public int Version { get; protected set; }
    /// <summary>True for textures whose pixels live only on the backend (font atlases, render targets).</summary>
    public virtual bool IsNativeOnly => false;
}

/// <summary>A texture with CPU-side pixels (rows bottom-up, as texture coordinates run).</summary>
public class Texture2D : Texture
{
    private Color32[] _pixels;
    public TextureFormat format { get; }
    public bool mipmap { get; }
    public int mipmapCount => mipmap ? 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(width, height)))) : 1;
    public bool isReadable { get; private set; } = true;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        this.format = format;
        mipmap = mipChain;
        _pixels = new Color32[width * height];
        name = "";
    }

    /// <summary>Wraps pixels the backend decoded (top-down rows as image files store them are flipped here).</summary>
    public static Texture2D FromRgba(int width, int height, ReadOnlySpan<byte> rgbaTopDown, string name = "")
    {
        var t = new Texture2D(width, height, TextureFormat.RGBA32, false) { name = name };
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++, src += 4)
                t._pixels[y * width + x] = new Color32(rgbaTopDown[src], rgbaTopDown[src + 1], rgbaTopDown[src + 2], rgbaTopDown[src + 3]);
        }
        t.Version++;
        return t;
    }

    /// <summary>Decodes an image file (PNG, JPEG) into top-down RGBA rows; installed by the backend.</summary>
    public static Func<byte[], (int width, int height, byte[] rgba)?>? ImageDecoder { get; set; }

    /// <summary>Replaces size and pixels with the decoded image; false (texture unchanged) when the data
    /// cannot be decoded or no decoder is installed.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (data is null || data.Length == 0 || ImageDecoder is null) return false;
        (int width, int height, byte[] rgba)? img;
        try { img = ImageDecoder(data); }
        catch (Exception) { return false; }
        if (img is not { } d || d.width <= 0 || d.height <= 0 || d.rgba.Length < d.width * d.height * 4) return false;
        this.width = d.width;
        this.height = d.height;
        _pixels = new Color32[d.width * d.height];
        for (int y = 0; y < d.height; y++)
        {
            int src = (d.height - 1 - y) * d.width * 4;
            for (int x = 0; x < d.width; x++, src += 4)
                _pixels[y * d.width + x] = new Color32(d.rgba[src], d.rgba[src + 1], d.rgba[src + 2], d.rgba[src + 3]);
        }
        Version++;
        if (markNonReadable) isReadable = false;
        return true;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();
    public Color[] GetPixels()
    {
        var r = new Color[_pixels.Length];
        for (int i = 0; i < r.Length; i++) r[i] = _pixels[i];
        return r;
    }
    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];
    public Color GetPixelBilinear(float u, float v)
    {
        int x = (int)Math.Clamp(Math.Floor(u * width), 0, width - 1);
        int y = (int)Math.Clamp(Math.Floor(v * height), 0, height - 1);
        return _pixels[y * width + x];
    }

    public void SetPixel(int x, int y, Color c) => _pixels[Index(x, y)] = Store(c);
    public void SetPixels(Color[] colors)
    {
        if (colors.Length != _pixels.Length) throw new ArgumentException("pixel count does not match the texture size");
        for (int i = 0; i < colors.Length; i++) _pixels[i] = Store(colors[i]);
    }
    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != _pixels.Length) throw new ArgumentException("pixel count does not match the texture size");
        for (int i = 0; i < colors.Length; i++) _pixels[i] = Store(colors[i]);
    }

    /// <summary>Uploads the pixels on the next draw. <paramref name="makeNoLongerReadable"/> drops the CPU copy's access.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        Version++;
        if (makeNoLongerReadable) isReadable = false;
    }

    public bool Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        this.width = width;
        this.height = height;
        _pixels = new Color32[width * height];
        Version++;
        return true;
    }

    /// <summary>Raw pixel storage for the backend's upload (bottom-up rows).</summary>
    public ReadOnlySpan<Color32> PixelData => _pixels;

    private Color32 Store(Color32 c) => format == TextureFormat.Alpha8 ? new Color32(255, 255, 255, c.a) : c;
    private Color32 Store(Color c) => Store((Color32)c);

    private int Index(int x, int y)
    {
        // Out-of-range reads clamp like a clamped sampler; the phone engine never throws here.
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return y * width + x;
    }

    private static Texture2D? s_white, s_black;
    /// <summary>The 4x4 white texture every graphic without a texture draws with.</summary>
    public static Texture2D whiteTexture => s_white ??= Solid("WhiteTexture", new Color32(255, 255, 255, 255));
    public static Texture2D blackTexture => s_black ??= Solid("BlackTexture", new Color32(0, 0, 0, 255));

    private static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { name = name };
        Array.Fill(t._pixels, c);
        t.Version++;
        return t;
    }
}

/// <summary>A texture that cameras and blits render into; pixels live on the backend.</summary>
public class RenderTexture : Texture
{
    public int depth { get; }
    public bool IsCreated { get; private set; }
    public override bool IsNativeOnly => true;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render target size must be positive");
        this.width = width;
        this.height = height;
        this.depth = depth;
        name = "";
    }

    public bool Create() { IsCreated = true; return true; }
    public void Release() { IsCreated = false; NativeTexture = null; Version++; }

    public static RenderTexture? active { get; set; }

    private static readonly List<RenderTexture> s_pool = new();
    /// <summary>A pooled target of at least this size; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        for (int i = 0; i < s_pool.Count; i++)
        {
            var rt = s_pool[i];
            if (rt.width == width && rt.height == height) { s_pool.RemoveAt(i); return rt; }
        }
        return new RenderTexture(width, height, depth);
    }
    public static void ReleaseTemporary(RenderTexture rt)
    {
        if (rt is not null && !s_pool.Contains(rt)) s_pool.Add(rt);
    }
}

/// <summary>A texture whose pixels only the backend holds (e.g. a glyph atlas page).</summary>
public sealed class NativeTexture2D : Texture
{
    public NativeTexture2D(object native, int width, int height, string name = "")
    {
        NativeTexture = native;
        this.width = width;
        this.height = height;
        this.name = name;
    }
    public override bool IsNativeOnly => true;
    public void Touch() => Version++;
}
