using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Graphics;

// Engine has types of the same names; this file means MonoGame's.
using Color = Microsoft.Xna.Framework.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using Vector3 = Microsoft.Xna.Framework.Vector3;

/// <summary>The vertex our UI effects read: position, 8-bit colour, uv0 (atlas) and uv1 (0..1 across the
/// element); 32 bytes, the engine's draw-list vertex layout, so the list uploads without conversion.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct GpuVertex : IVertexType
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv0;
    public Vector2 Uv1;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(16, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(24, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 1));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
