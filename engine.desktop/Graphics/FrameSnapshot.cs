using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Graphics;

/// <summary>
/// What the last drawn frame was made of: its commands, geometry and the versions of every texture, material
/// and global the commands read. A frame whose list matches the snapshot would draw the same pixels again, so
/// the host keeps the last frame instead (an idle screen then costs its engine tick, not a software-rendered
/// redraw). Values are compared exactly; references by identity plus their version counters.
/// </summary>
public sealed class FrameSnapshot
{
    struct Entry
    {
        public DrawCommand Command;
        public int TextureVersion, TextureWidth, TextureHeight;
        public int MaterialVersion, MaterialPropertiesVersion, MaterialTextures;
        public int TargetVersion, TargetWidth, TargetHeight;
    }

    Entry[] _entries = new Entry[64];
    int _count = -1;
    DrawVertex[] _vertices = new DrawVertex[1024];
    int[] _indices = new int[1536];
    int _vertexCount, _indexCount;
    object? _frameTarget;
    int _frameWidth, _frameHeight, _globalsVersion, _globalTextures;
    readonly HashSet<string> _globalKeywords = new(StringComparer.Ordinal);

    /// <summary>Compares <paramref name="list"/> with the snapshot, then makes it the snapshot. True when the
    /// frame is the same as the last one (same target, same commands, nothing they read has changed).</summary>
    public bool Update(DrawList list, RenderTarget2D frameTarget)
    {
        var same = Matches(list, frameTarget);
        if (!same) Take(list, frameTarget);
        return same;
    }

    /// <summary>Forgets the snapshot: the next frame counts as changed.</summary>
    public void Clear() => _count = -1;

    bool Matches(DrawList list, RenderTarget2D frameTarget)
    {
        if (_count < 0 || !ReferenceEquals(_frameTarget, frameTarget) || frameTarget.IsDisposed
            || frameTarget.Width != _frameWidth || frameTarget.Height != _frameHeight)
            return false;
        if (Shader.Globals.Version != _globalsVersion || TextureStamp(Shader.Globals) is var g && (g != _globalTextures || g == -1)
            || !_globalKeywords.SetEquals(Shader.GlobalKeywords))
            return false;
        var commands = list.Commands;
        if (commands.Length != _count || list.VertexCount != _vertexCount || list.IndexCount != _indexCount) return false;
        for (var i = 0; i < commands.Length; i++)
        {
            Entry now = default;
            Describe(in commands[i], ref now);
            if (!Same(in _entries[i], in now)) return false;
        }
        return MemoryMarshal.AsBytes(list.Vertices.AsSpan(0, _vertexCount)).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)))
            && list.Indices.AsSpan(0, _indexCount).SequenceEqual(_indices.AsSpan(0, _indexCount));
    }

    void Take(DrawList list, RenderTarget2D frameTarget)
    {
        _frameTarget = frameTarget;
        _frameWidth = frameTarget.Width;
        _frameHeight = frameTarget.Height;
        _globalsVersion = Shader.Globals.Version;
        _globalTextures = TextureStamp(Shader.Globals);
        _globalKeywords.Clear();
        if (Shader.GlobalKeywords is HashSet<string> keywords)
            foreach (var k in keywords) _globalKeywords.Add(k);
        else
            _globalKeywords.UnionWith(Shader.GlobalKeywords);
        var commands = list.Commands;
        if (_entries.Length < commands.Length) _entries = new Entry[Math.Max(commands.Length, _entries.Length * 2)];
        for (var i = 0; i < commands.Length; i++)
        {
            _entries[i] = default;
            Describe(in commands[i], ref _entries[i]);
        }
        _count = commands.Length;
        _vertexCount = list.VertexCount;
        _indexCount = list.IndexCount;
        if (_vertices.Length < _vertexCount) _vertices = new DrawVertex[Math.Max(_vertexCount, _vertices.Length * 2)];
        if (_indices.Length < _indexCount) _indices = new int[Math.Max(_indexCount, _indices.Length * 2)];
        list.Vertices.AsSpan(0, _vertexCount).CopyTo(_vertices);
        list.Indices.AsSpan(0, _indexCount).CopyTo(_indices);
    }

    static void Describe(in DrawCommand c, ref Entry e)
    {
        e.Command = c;
        if (c.texture is { } t)
        {
            e.TextureVersion = t.Version;
            e.TextureWidth = t.width;
            e.TextureHeight = t.height;
        }
        if (c.material is { } m)
        {
            e.MaterialVersion = m.Version;
            e.MaterialPropertiesVersion = m.Properties.Version;
            e.MaterialTextures = TextureStamp(m.Properties);
        }
        if (c.target is { } rt)
        {
            e.TargetVersion = rt.Version;
            e.TargetWidth = rt.width;
            e.TargetHeight = rt.height;
        }
    }

    /// <summary>The identities and versions of the textures a material names (a program may sample any).</summary>
    static int TextureStamp(PropertyBag bag)
    {
        var stamp = 17;
        // The bag exposes its dictionary as an enumerable; walk it as the dictionary so nothing is boxed.
        if (bag.Textures is Dictionary<int, Texture?> textures)
        {
            foreach (var (id, t) in textures)
                stamp = HashCode.Combine(stamp, id, t is null ? 0 : RuntimeHelpers.GetHashCode(t), t?.Version ?? 0, t?.width ?? 0, t?.height ?? 0);
        }
        else
        {
            stamp = -1;
        }
        return stamp;
    }

    static bool Same(in Entry a, in Entry b)
    {
        ref readonly var x = ref a.Command;
        ref readonly var y = ref b.Command;
        return x.kind == y.kind && x.indexStart == y.indexStart && x.indexCount == y.indexCount
            && ReferenceEquals(x.texture, y.texture) && ReferenceEquals(x.material, y.material) && ReferenceEquals(x.target, y.target)
            && x.blend == y.blend && x.scissorEnabled == y.scissorEnabled && Bits(in x.scissor, in y.scissor)
            && x.stencil == y.stencil && x.stencilRef == y.stencilRef && x.colorWrite == y.colorWrite
            && Bits(in x.matrix, in y.matrix) && Bits(in x.clearColor, in y.clearColor) && x.clearColorBuffer == y.clearColorBuffer
            && a.TextureVersion == b.TextureVersion && a.TextureWidth == b.TextureWidth && a.TextureHeight == b.TextureHeight
            && a.MaterialVersion == b.MaterialVersion && a.MaterialPropertiesVersion == b.MaterialPropertiesVersion
            && a.MaterialTextures == b.MaterialTextures && a.MaterialTextures != -1
            && a.TargetVersion == b.TargetVersion && a.TargetWidth == b.TargetWidth && a.TargetHeight == b.TargetHeight;
    }

    static bool Bits<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}
