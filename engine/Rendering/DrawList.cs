using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>One vertex as the backend uploads it (32 bytes): position, 8-bit colour, uv0 (v up, 0 at the
/// image's bottom row) and uv1 (uv0 before atlas mapping: 0..1 across the element, for shaders that measure it).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct DrawVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv;
    public Vector2 uv1;

    public DrawVertex(Vector3 position, Color32 color, Vector2 uv, Vector2 uv1 = default)
    {
        this.position = position;
        this.color = color;
        this.uv = uv;
        this.uv1 = uv1;
    }
}

public enum BlendMode
{
    /// <summary>Straight alpha: src*a + dst*(1-a).</summary>
    Alpha,
    /// <summary>src*a + dst.</summary>
    Additive,
    /// <summary>src + dst*(1-a).</summary>
    Premultiplied,
    Opaque,
}

/// <summary>What a batch does with the stencil buffer. Nested stencil masks count up: a mask at depth d
/// draws where the stencil equals d-1 and increments it; the content inside draws where it equals d;
/// after the subtree the mask is drawn again with <see cref="Erase"/> to count back down.</summary>
public enum StencilMode
{
    None,
    /// <summary>Draw where stencil == ref-1, then increment.</summary>
    Write,
    /// <summary>Draw only where stencil == ref.</summary>
    Test,
    /// <summary>Draw where stencil == ref, then decrement.</summary>
    Erase,
}

public enum DrawCommandKind
{
    /// <summary>Draw indexed triangles <c>indexStart .. indexStart+indexCount</c> of the list.</summary>
    Draw,
    /// <summary>Bind <c>target</c> as the render target (null = the frame's own target).</summary>
    SetTarget,
    /// <summary>Clear colour (<c>clearColor</c>), depth and stencil of the bound target.</summary>
    Clear,
    /// <summary>Copy <c>texture</c> into <c>target</c> (null = frame target) through <c>material</c> (null = plain copy).</summary>
    Blit,
}

/// <summary>One step of a frame. Geometry lives in the owning <see cref="DrawList"/>'s shared arrays.</summary>
public struct DrawCommand
{
    public DrawCommandKind kind;
    public int indexStart;
    public int indexCount;
    /// <summary>Texture sampled as the main texture (never null for Draw: white is filled in).</summary>
    public Texture? texture;
    /// <summary>Material (shader by name + properties); null means the default UI material.</summary>
    public Material? material;
    public BlendMode blend;
    /// <summary>Scissor in target pixels, origin top-left, y down; used when <c>scissorEnabled</c>.</summary>
    public bool scissorEnabled;
    public RectInt scissor;
    public StencilMode stencil;
    public int stencilRef;
    /// <summary>False for a stencil mask whose graphic is not shown.</summary>
    public bool colorWrite;
    /// <summary>World to clip space (row-vector free: clip = matrix * position).</summary>
    public Matrix4x4 matrix;
    public RenderTexture? target;
    public Color clearColor;
    public bool clearColorBuffer;
}

/// <summary>Integer rectangle (pixels).</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int x, y, width, height;
    public RectInt(int x, int y, int width, int height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly int xMax => x + width;
    public readonly int yMax => y + height;
    public readonly bool Equals(RectInt o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is RectInt o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}

/// <summary>
/// The frame as the engine hands it to the backend: shared vertex and index arrays plus an ordered command
/// list. The engine fills it in <see cref="RenderPipeline.BuildFrame"/>; the backend walks
/// <see cref="Commands"/> in order. Arrays are reused across frames (no per-frame allocation once warm).
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int[] _indices = new int[1536];
    private DrawCommand[] _commands = new DrawCommand[64];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int CommandCount { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    public DrawVertex[] Vertices => _vertices;
    public int[] Indices => _indices;
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, CommandCount);
    public DrawCommand[] CommandArray => _commands;

    public void Clear(int width, int height)
    {
        // Drop texture/material references so a released asset is not kept alive by the list.
        Array.Clear(_commands, 0, CommandCount);
        VertexCount = 0;
        IndexCount = 0;
        CommandCount = 0;
        Width = width;
        Height = height;
    }

    /// <summary>Reserves room for <paramref name="count"/> vertices and returns the index of the first.</summary>
    public int ReserveVertices(int count)
    {
        if (VertexCount + count > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + count));
        int start = VertexCount;
        VertexCount += count;
        return start;
    }

    public int ReserveIndices(int count)
    {
        if (IndexCount + count > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + count));
        int start = IndexCount;
        IndexCount += count;
        return start;
    }

    public ref DrawCommand AddCommand(DrawCommandKind kind)
    {
        if (CommandCount == _commands.Length)
            Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[CommandCount++];
        c = default;
        c.kind = kind;
        c.colorWrite = true;
        c.matrix = Matrix4x4.identity;
        return ref c;
    }

    /// <summary>The last command when it is a Draw that a new batch with these states may extend.</summary>
    internal bool CanMerge(Texture texture, Material? material, BlendMode blend, bool scissorEnabled, RectInt scissor,
        StencilMode stencil, int stencilRef, bool colorWrite, in Matrix4x4 matrix)
    {
        if (CommandCount == 0) return false;
        ref var c = ref _commands[CommandCount - 1];
        return c.kind == DrawCommandKind.Draw && ReferenceEquals(c.texture, texture) && ReferenceEquals(c.material, material)
            && c.blend == blend && c.scissorEnabled == scissorEnabled && (!scissorEnabled || c.scissor == scissor)
            && c.stencil == stencil && c.stencilRef == stencilRef && c.colorWrite == colorWrite
            && c.indexStart + c.indexCount == IndexCount && Same(c.matrix, matrix);
    }

    private static bool Same(in Matrix4x4 a, in Matrix4x4 b) =>
        a.m00 == b.m00 && a.m01 == b.m01 && a.m02 == b.m02 && a.m03 == b.m03 &&
        a.m10 == b.m10 && a.m11 == b.m11 && a.m12 == b.m12 && a.m13 == b.m13 &&
        a.m20 == b.m20 && a.m21 == b.m21 && a.m22 == b.m22 && a.m23 == b.m23 &&
        a.m30 == b.m30 && a.m31 == b.m31 && a.m32 == b.m32 && a.m33 == b.m33;

    /// <summary>Appends triangles (indices relative to <paramref name="baseVertex"/>) as a Draw, merging with the
    /// previous Draw when all states match.</summary>
    public void AddTriangles(int baseVertex, ReadOnlySpan<int> indices, Texture texture, Material? material, BlendMode blend,
        bool scissorEnabled, RectInt scissor, StencilMode stencil, int stencilRef, bool colorWrite, in Matrix4x4 matrix)
    {
        bool merge = CanMerge(texture, material, blend, scissorEnabled, scissor, stencil, stencilRef, colorWrite, matrix);
        int start = ReserveIndices(indices.Length);
        var dst = _indices.AsSpan(start, indices.Length);
        for (int i = 0; i < indices.Length; i++) dst[i] = indices[i] + baseVertex;
        if (merge)
        {
            _commands[CommandCount - 1].indexCount += indices.Length;
            return;
        }
        ref var c = ref AddCommand(DrawCommandKind.Draw);
        c.indexStart = start;
        c.indexCount = indices.Length;
        c.texture = texture;
        c.material = material;
        c.blend = blend;
        c.scissorEnabled = scissorEnabled;
        c.scissor = scissor;
        c.stencil = stencil;
        c.stencilRef = stencilRef;
        c.colorWrite = colorWrite;
        c.matrix = matrix;
    }
}
