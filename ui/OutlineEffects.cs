/*
 * Draws outlines by adding displaced, tinted copies of a graphic's triangles to its mesh.
 * ModifiedShadow unpacks the mesh into a pooled list, hands it to ModifyVertices and rebuilds the
 * mesh from the result; the subclasses differ only in where they place the copies. Each pass of
 * ApplyShadowZeroAlloc appends the current vertices unchanged and turns the old range into the
 * shadow. Advancing start by n therefore targets the fresh copy each time, and the untinted
 * graphic ends up last, on top of its outline.
 */
using BasicLib;
using Engine;
using Engine.UI;

namespace Launch;

/// <summary>
/// A shadow effect whose subclasses rewrite the graphic's whole triangle list in <see cref="ModifyVertices"/>.
/// This class itself adds nothing (no shadow), it only re-emits the triangles.
/// </summary>
public class ModifiedShadow : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
            return;
        var list = ListPool<UIVertex>.Get();
        vh.GetUIVertexStream(list);
        ModifyVertices(list);
        // The stream already holds the original triangles, so without clearing they would be in
        // the mesh twice.
        vh.Clear();
        vh.AddUIVertexTriangleStream(list);
        // The list goes back to the pool here, so an override must edit it in place and not keep a
        // reference to it.
        ListPool<UIVertex>.Release(list);
    }

    public virtual void ModifyVertices(List<UIVertex> verts)
    {
    }

    /// <summary>
    /// Makes room once for the final size, so the list need not be reallocated while copies are
    /// added; it never shrinks the capacity.
    /// </summary>
    protected static void Reserve(List<UIVertex> verts, int needed)
    {
        if (verts.Capacity < needed)
            verts.Capacity = needed;
    }

    protected Color32 EffectColor32 => ToColor32(effectColor);
}

/// <summary>Eight shadow copies in the eight neighbouring directions: a closed outline, corners included.</summary>
public class Outline8 : ModifiedShadow
{
    public override void ModifyVertices(List<UIVertex> verts)
    {
        if (!IsActive())
            return;
        int n = verts.Count;
        // Eight copies plus the original: a quad of 6 vertices ends as 54.
        Reserve(verts, 9 * n);
        var color = EffectColor32;
        var distance = effectDistance;
        int start = 0;
        for (int x = -1; x <= 1; x++)
        {
            for (int y = -1; y <= 1; y++)
            {
                // The centre has no offset, and the original graphic already covers it.
                if (x == 0 && y == 0)
                    continue;
                ApplyShadowZeroAlloc(verts, color, start, start + n, distance.x * x, distance.y * y);
                start += n;
            }
        }
    }
}

/// <summary>A grid of (2 hx + 1) x (2 hy + 1) - 1 shadow copies spread evenly up to the effect distance.</summary>
public class BoxOutline : ModifiedShadow
{
    public const int maxHalfSampleCount = 20;

    [SerializeField] private int m_halfSampleCountX = 1;
    [SerializeField] private int m_halfSampleCountY = 1;

    public int halfSampleCountX
    {
        get => m_halfSampleCountX;
        set
        {
            // At least 1 because ModifyVertices divides by it, at most 20 because the copies
            // multiply: 20 by 20 already means 41 x 41 - 1 = 1680 of them.
            m_halfSampleCountX = Math.Clamp(value, 1, maxHalfSampleCount);
            graphic?.SetVerticesDirty();
        }
    }

    public int halfSampleCountY
    {
        get => m_halfSampleCountY;
        set
        {
            m_halfSampleCountY = Math.Clamp(value, 1, maxHalfSampleCount);
            graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyVertices(List<UIVertex> verts)
    {
        if (!IsActive())
            return;
        int hx = m_halfSampleCountX, hy = m_halfSampleCountY;
        int n = verts.Count;
        Reserve(verts, (2 * hx + 1) * n * (2 * hy + 1));
        var color = EffectColor32;
        var distance = effectDistance;
        // The outermost copies land exactly on the effect distance: a distance of 4 with hx = 2
        // gives offsets -4, -2, 0, 2 and 4.
        float sx = distance.x / hx, sy = distance.y / hy;
        int start = 0;
        for (int x = -hx; x <= hx; x++)
        {
            for (int y = -hy; y <= hy; y++)
            {
                if (x == 0 && y == 0)
                    continue;
                ApplyShadowZeroAlloc(verts, color, start, start + n, sx * x, sy * y);
                start += n;
            }
        }
    }
}

/// <summary>Shadow copies on concentric rings; each ring has <see cref="sampleIncrement"/> more than the last.</summary>
public class CircleOutline : ModifiedShadow
{
    [SerializeField] private int m_circleCount = 2;
    [SerializeField] private int m_firstSample = 4;
    [SerializeField] private int m_sampleIncrement = 2;

    public int circleCount
    {
        get => m_circleCount;
        set
        {
            // At least one ring, since ModifyVertices divides the effect distance by this count.
            m_circleCount = Math.Max(value, 1);
            graphic?.SetVerticesDirty();
        }
    }

    public int firstSample
    {
        get => m_firstSample;
        set
        {
            m_firstSample = Math.Max(value, 2);
            graphic?.SetVerticesDirty();
        }
    }

    public int sampleIncrement
    {
        get => m_sampleIncrement;
        set
        {
            m_sampleIncrement = Math.Max(value, 1);
            graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyVertices(List<UIVertex> verts)
    {
        if (!IsActive())
            return;
        int c = m_circleCount, f = m_firstSample, inc = m_sampleIncrement;
        int n = verts.Count;
        // Sum of an arithmetic series: 2 rings starting at 4 and growing by 2 give 2 * (8 + 2) / 2
        // = 10 copies, that is 4 + 6. The original is the extra one reserved below.
        int total = c * (2 * f + (c - 1) * inc) / 2;
        Reserve(verts, (total + 1) * n);
        // Must precede the divisions by c; without rings the graphic keeps its plain vertices.
        if (c < 1)
            return;

        var color = EffectColor32;
        var distance = effectDistance;
        float rx = distance.x / c, ry = distance.y / c;
        int k = f;
        int start = 0;
        for (int r = 1; r <= c; r++)
        {
            // A ring without samples is skipped, which also avoids dividing by zero, but the count
            // still grows for the next ring.
            if (k >= 1)
            {
                float step = 2f * MathF.PI / k;
                // Odd rings are turned by half a step so the copies of neighbouring rings interleave.
                float angle = (r % 2) * step * 0.5f;
                for (int j = 0; j < k; j++)
                {
                    // The radius grows evenly with r, so the last ring reaches the full effect
                    // distance on both axes.
                    ApplyShadowZeroAlloc(verts, color, start, start + n, rx * r * MathF.Cos(angle), ry * r * MathF.Sin(angle));
                    start += n;
                    angle += step;
                }
            }
            k += inc;
        }
    }
}
