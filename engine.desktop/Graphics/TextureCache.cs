using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.Desktop.Graphics;

/// <summary>
/// The GPU copies of engine textures, kept in <see cref="Texture.NativeTexture"/>: CPU textures are uploaded
/// (rows flipped: the engine keeps them bottom-up) when their version changes, render textures get a
/// render target of their size, glyph pages already are MonoGame textures.
/// </summary>
public sealed class TextureCache : IDisposable
{
    readonly GraphicsDevice _gd;
    XColor[] _scratch = Array.Empty<XColor>();

    public TextureCache(GraphicsDevice device) => _gd = device;

    sealed class Uploaded : IDisposable
    {
        public required XTexture2D Gpu;
        public required int Version;
        public required GraphicsDevice Device;
        public void Dispose() => Gpu.Dispose();
    }

    /// <summary>The MonoGame texture to sample for <paramref name="texture"/>.</summary>
    public XTexture2D Get(Texture texture)
    {
        switch (texture)
        {
            case RenderTexture rt:
                return Target(rt);
            case Engine.Texture2D cpu:
                return Upload(cpu);
            default:
                if (texture.NativeTexture is XTexture2D native) return native;
                return Upload(Engine.Texture2D.whiteTexture);
        }
    }

    /// <summary>The render target behind <paramref name="rt"/>, made (or remade) at its size.</summary>
    public RenderTarget2D Target(RenderTexture rt)
    {
        if (rt.NativeTexture is RenderTarget2D t && !t.IsDisposed && t.Width == rt.width && t.Height == rt.height && t.GraphicsDevice == _gd)
            return t;
        (rt.NativeTexture as IDisposable)?.Dispose();
        // Always with a stencil: masks drawn into a camera's target need one whatever depth was asked.
        t = new RenderTarget2D(_gd, rt.width, rt.height, false, SurfaceFormat.Color,
            DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
        rt.NativeTexture = t;
        rt.Create();
        return t;
    }

    XTexture2D Upload(Engine.Texture2D tex)
    {
        if (tex.NativeTexture is Uploaded u && u.Version == tex.Version && u.Device == _gd && !u.Gpu.IsDisposed
            && u.Gpu.Width == tex.width && u.Gpu.Height == tex.height)
            return u.Gpu;
        var w = tex.width;
        var h = tex.height;
        var mips = tex.mipmap && (w > 1 || h > 1);
        XTexture2D gpu;
        if (tex.NativeTexture is Uploaded old && old.Device == _gd && !old.Gpu.IsDisposed && old.Gpu.Width == w && old.Gpu.Height == h
            && old.Gpu.LevelCount > 1 == mips)
        {
            gpu = old.Gpu;
        }
        else
        {
            (tex.NativeTexture as IDisposable)?.Dispose();
            gpu = new XTexture2D(_gd, w, h, mips, SurfaceFormat.Color);
        }
        var n = w * h;
        if (_scratch.Length < n) _scratch = new XColor[n];
        var src = tex.PixelData;
        // Engine rows run bottom-up; GL textures keep the image's top row first.
        for (var y = 0; y < h; y++)
        {
            var from = src.Slice((h - 1 - y) * w, w);
            for (var x = 0; x < w; x++)
            {
                var c = from[x];
                _scratch[y * w + x] = new XColor(c.r, c.g, c.b, c.a);
            }
        }
        gpu.SetData(_scratch, 0, n);
        if (gpu.LevelCount > 1) UploadMips(gpu, w, h);
        tex.NativeTexture = new Uploaded { Gpu = gpu, Version = tex.Version, Device = _gd };
        return gpu;
    }

    /// <summary>Fills the smaller levels from level 0 in the scratch buffer by 2x2 averages.</summary>
    void UploadMips(XTexture2D gpu, int w, int h)
    {
        var src = _scratch;
        var level = new XColor[Math.Max(1, w / 2) * Math.Max(1, h / 2)];
        for (var l = 1; l < gpu.LevelCount; l++)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            for (var x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                XColor a = src[y0 * w + x0], b = src[y0 * w + x1], c = src[y1 * w + x0], d = src[y1 * w + x1];
                level[y * nw + x] = new XColor((a.R + b.R + c.R + d.R + 2) / 4, (a.G + b.G + c.G + d.G + 2) / 4,
                    (a.B + b.B + c.B + d.B + 2) / 4, (a.A + b.A + c.A + d.A + 2) / 4);
            }
            gpu.SetData(l, null, level, 0, nw * nh);
            // The next level reads this one: swap into a fresh buffer so reads and writes never overlap.
            src = level;
            level = new XColor[Math.Max(1, nw / 2) * Math.Max(1, nh / 2)];
            w = nw;
            h = nh;
        }
    }

    public void Dispose()
    {
    }
}
