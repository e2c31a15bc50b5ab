/*
 * Recolours a graphic's mesh while it is being built: one pass copies the vertices, a second finds
 * their vertical range, and a third writes each colour back by relative height.
 */
using Engine;
using Engine.UI;

namespace Launch;

/// <summary>Colours a graphic with a vertical two-colour gradient from its lowest to its highest vertex.</summary>
public class MyGradient : BaseMeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
            return;
        int count = vh.currentVertCount;
        if (count == 0)
            return;

        var vertices = new List<UIVertex>(count);
        var v = new UIVertex();
        for (int i = 0; i < count; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            vertices.Add(v);
        }

        float bottom = vertices[0].position.y, top = bottom;
        for (int i = 1; i < count; i++)
        {
            // Both limits start at the first vertex, so one comparison per side is enough.
            float y = vertices[i].position.y;
            if (y > top)
                top = y;
            else if (y < bottom)
                bottom = y;
        }

        float height = top - bottom;
        for (int i = 0; i < count; i++)
        {
            var vertex = vertices[i];
            // A flat graphic has no height to spread over: it takes the bottom colour.
            float t = height > 0 ? Mathf.Clamp01((vertex.position.y - bottom) / height) : 0f;
            // Replaces the vertex's previous colour and alpha. With a range of 0 to 40, y = 10
            // gives t = 0.25, which makes channels of 63 between 0 and 255.
            vertex.color = Blend(bottomColor, topColor, t);
            vh.SetUIVertex(vertex, i);
        }
    }

    /// <summary>
    /// Byte subtraction is done in int, so a falling channel gives a negative difference instead of
    /// wrapping; the cast drops the fraction.
    /// </summary>
    private static Color32 Blend(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t),
        (byte)(a.g + (b.g - a.g) * t),
        (byte)(a.b + (b.b - a.b) * t),
        (byte)(a.a + (b.a - a.a) * t));
}
