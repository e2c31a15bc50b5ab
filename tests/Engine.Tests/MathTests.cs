/*
 * Checks the engine's value types and its scene tree against results worked out by hand. MathTests
 * covers text forms, rotations, matrices, colours and rectangles, and compares rounded results
 * through Near or an angle between rotations. TransformTests builds small object trees and checks
 * world poses, sibling order, component lookup and layers; it creates engine objects and reads
 * Errors, so it derives from EngineTest, which MathTests does without.
 */
namespace Engine.Tests;

public class MathTests
{
    /// <summary>
    /// Passes when the distance between the two points is below eps, so the error is judged over
    /// all three axes together.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True((expected - actual).magnitude < eps, $"expected {expected.ToString("F4")}, got {actual.ToString("F4")}");

    [Fact]
    public void Text_forms()
    {
        Assert.Equal("(1.0, 2.5, -3.0)", new Vector3(1f, 2.5f, -3f).ToString());
        Assert.Equal("(0.5, -1.0)", new Vector2(0.5f, -1f).ToString());
        Assert.Equal("RGBA(1.000, 0.000, 0.500, 1.000)", new Color(1f, 0f, 0.5f).ToString());
        // 0.5 * 255 is 127.5, which becomes 128.
        Assert.Equal("RGBA(255, 0, 128, 255)", ((Color32)new Color(1f, 0f, 0.5f)).ToString());
        Assert.Equal("(x:1.00, y:2.00, width:3.00, height:4.00)", new Rect(1, 2, 3, 4).ToString());
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 300f)]
    [InlineData(80f, 350f, 5f)]
    [InlineData(300f, 10f, 170f)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // The rotations are compared and not the angles, because different angle triples can
        // describe the same rotation and eulerAngles may return another one than was put in.
        var back = Quaternion.Euler(q.eulerAngles);
        Assert.True(Quaternion.Angle(q, back) < 0.01f, $"{q.eulerAngles.ToString("F3")}");
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var q = Quaternion.Euler(30f, 45f, 60f);
        // In a quaternion product the rightmost factor acts first: 60 degrees about z, then 30
        // about x, then 45 about y.
        var composed = Quaternion.AngleAxis(45f, Vector3.up) * Quaternion.AngleAxis(30f, Vector3.right) * Quaternion.AngleAxis(60f, Vector3.forward);
        Assert.True(Quaternion.Angle(q, composed) < 0.01f);
        // At x = 90 the y and z turns share an axis and the angles become sensitive to rounding,
        // hence the wider tolerance.
        Near(new Vector3(90f, 0f, 0f), Quaternion.Euler(90f, 0f, 0f).eulerAngles, 0.05f); // straight down keeps x
    }

    [Fact]
    public void Rotations_of_vectors()
    {
        Near(Vector3.right, Quaternion.AngleAxis(90f, Vector3.up) * Vector3.forward);
        Near(Vector3.up, Quaternion.Euler(0, 0, 90) * Vector3.right);
        var look = Quaternion.LookRotation(new Vector3(1, 0, 1));
        Near(new Vector3(1, 0, 1).normalized, look * Vector3.forward);
        Near(Vector3.up, look * Vector3.up);
        // Opposite vectors have a zero cross product, so the turn has no natural axis and needs a
        // case of its own.
        Near(Vector3.back, Quaternion.FromToRotation(Vector3.forward, Vector3.back) * Vector3.forward);
        var half = Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.5f);
        Assert.Equal(45f, half.eulerAngles.y, 2);
        // Rotating and then applying the inverse must give the starting vector back.
        Near(Vector3.forward, Quaternion.Inverse(Quaternion.Euler(10, 20, 30)) * (Quaternion.Euler(10, 20, 30) * Vector3.forward));
    }

    [Fact]
    public void Matrices()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), new Vector3(2, 2, 2));
        // Scale, rotation and translation apply in that order: (0, 0, 1) becomes (0, 0, 2), turns
        // to (2, 0, 0) and moves to (3, 2, 3).
        Near(new Vector3(3, 2, 3), m.MultiplyPoint(Vector3.forward));
        Near(Vector3.forward, m.inverse.MultiplyPoint(new Vector3(3, 2, 3)));
        // Rounding may keep the product from being an exact identity, so a match within 1e-4 per
        // element also passes.
        Assert.True((m * m.inverse).isIdentity || Near4(m * m.inverse, Matrix4x4.identity));
        // A zero scale on y makes the determinant 0; the inverse is then the zero matrix, with no
        // exception or NaN.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse); // singular
        // The determinant is the volume factor 2 * 2 * 2; rotation and translation don't change
        // it.
        Assert.Equal(8f, m.determinant, 3);
    }

    static bool Near4(Matrix4x4 a, Matrix4x4 b)
    {
        for (int i = 0; i < 16; i++) if (MathF.Abs(a[i] - b[i]) > 1e-4f) return false;
        return true;
    }

    [Fact]
    public void Mathf_and_colours_and_rects()
    {
        Assert.Equal(2, Mathf.RoundToInt(2.5f)); // half to even
        // Zero counts as positive here, unlike Math.Sign, which returns 0.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(0.5f, Mathf.Repeat(2.5f, 1f));
        // The signed shortest turn from the first angle to the second.
        Assert.Equal(-90f, Mathf.DeltaAngle(90f, 0f));
        Assert.Equal(0.25f, Mathf.InverseLerp(0f, 4f, 1f));
        Assert.True(ColorUtility.TryParseHtmlString("#00FF0080", out var c));
        // The last two hex digits are alpha: 80 hex is 128.
        Assert.Equal(new Color32(0, 255, 0, 128), (Color32)c);
        Assert.False(ColorUtility.TryParseHtmlString("#12", out _));
        var r = new Rect(0, 0, 10, 10);
        Assert.True(r.Contains(new Vector2(5, 5)));
        // The far edge is exclusive: x = 10 lies outside a rectangle that spans 0 to 10.
        Assert.False(r.Contains(new Vector2(10, 5)));
        Assert.True(r.Overlaps(new Rect(9, 9, 5, 5)));
        // The second argument is the full size, so this box runs from -1 to 1 on each axis. The
        // ray from z = -5 therefore enters after 4 units.
        var b = new Bounds(Vector3.zero, Vector3.one * 2);
        Assert.True(b.IntersectRay(new Ray(new Vector3(0, 0, -5), Vector3.forward), out float d));
        Assert.Equal(4f, d, 4);
        b.Encapsulate(new Vector3(3, 0, 0));
        // Encapsulate moves just the side that has to grow: x goes from 1 to 3, y and z stay at 1.
        Assert.Equal(new Vector3(3, 1, 1), b.max);
    }
}

public class TransformTests : EngineTest
{
    [Fact]
    public void World_pose_through_parents_and_set_parent_with_and_without_keeping_it()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.rotation = Quaternion.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform;
        c.position = new Vector3(10, 0, 2);
        c.SetParent(p, worldPositionStays: true);
        Assert.True((c.position - new Vector3(10, 0, 2)).magnitude < 1e-4f);
        // Keeping the world pose means solving for the local one. The offset from the parent is
        // (0, 0, 2); undoing the 90 degree turn gives (-2, 0, 0), and undoing the scale of 2 gives
        // (-1, 0, 0).
        Assert.True((c.localPosition - new Vector3(-1, 0, 0)).magnitude < 1e-4f);
        Assert.True((p.InverseTransformPoint(c.position) - c.localPosition).magnitude < 1e-4f);
        var d = new GameObject("d").transform;
        d.localPosition = new Vector3(1, 0, 0);
        d.SetParent(p, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), d.localPosition);
        // Without keeping the pose, the local (1, 0, 0) is read in the parent's space: scaled to
        // (2, 0, 0), turned to (0, 0, -2), then moved by 10 on x.
        Assert.True((d.position - new Vector3(10, 0, -2)).magnitude < 1e-4f);
        Assert.True((d.lossyScale - new Vector3(2, 2, 2)).magnitude < 1e-4f);
        Assert.Same(p, d.root);
        Assert.True(d.IsChildOf(p));
    }

    [Fact]
    public void Cached_world_matrices_follow_every_change_above()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        b.SetParent(a, false);
        c.SetParent(b, false);
        c.localPosition = new Vector3(1, 0, 0);
        // Reading c.position between the changes matters: it fills any cached matrix, so a change
        // above that fails to invalidate it shows up as the old position.
        Assert.Equal(new Vector3(1, 0, 0), c.position);
        a.position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(1, 5, 0), c.position);
        b.localScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(2, 5, 0), c.position);
        a.rotation = Quaternion.Euler(0, 0, 90);
        // The scaled offset (2, 0, 0) turns to (0, 2, 0) and is added to a's height of 5.
        Assert.True((c.position - new Vector3(-0f, 7f, 0)).magnitude < 1e-4f, c.position.ToString("F3"));
        var d = new GameObject("d").transform;
        d.position = new Vector3(10, 0, 0);
        b.SetParent(d, worldPositionStays: false);
        // b keeps its local zero and its scale of 2 under d, so c lies at 10 + 2 * 1.
        Assert.True((c.position - new Vector3(12, 0, 0)).magnitude < 1e-4f, c.position.ToString("F3"));
        b.gameObject.AddComponent<RectTransform>(); // the replacement keeps children placed
        Assert.True((c.position - new Vector3(12, 0, 0)).magnitude < 1e-4f, c.position.ToString("F3"));
        // Adding the RectTransform replaced the object's transform, so it is fetched again through
        // gameObject; the variable b still holds the old one.
        b.gameObject.transform.localPosition = Vector3.zero;
        Assert.True((c.position - new Vector3(12, 0, 0)).magnitude < 1e-4f);
        b.gameObject.transform.localPosition = new Vector3(1, 0, 0);
        // d at 10, the new local offset 1 and c's scaled offset 2 add up to 13.
        Assert.True((c.position - new Vector3(13, 0, 0)).magnitude < 1e-4f, c.position.ToString("F3"));
    }

    [Fact]
    public void Siblings_find_by_path_and_cycles_refused()
    {
        var root = new GameObject("root").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).transform.SetParent(root, false);
        var sub = new GameObject("deep").transform;
        sub.SetParent(root.GetChild(1), false);
        Assert.Same(sub, root.Find("b/deep"));
        Assert.Null(root.Find("b/nothing"));
        // Moves c to the front, giving "cab"; moving index 0 to index 2 below restores "abc".
        root.GetChild(2).SetAsFirstSibling();
        Assert.Equal("cab", string.Concat(root.Cast<Transform>().Select(t => t.name)));
        root.GetChild(0).SetSiblingIndex(2);
        Assert.Equal("abc", string.Concat(root.Cast<Transform>().Select(t => t.name)));
        Assert.Equal(1, root.Find("b")!.GetSiblingIndex());
        // sub is a descendant of root, so this would close a loop. The call leaves the parent as
        // it was and logs one error instead of throwing.
        root.SetParent(sub);
        Assert.Null(root.parent);
        Assert.Single(Errors);
        // A null parent makes sub a root object of its scene, which also takes it out of b's
        // children.
        sub.SetParent(null);
        Assert.Contains(sub.gameObject, sub.gameObject.scene.GetRootGameObjects());
        Assert.Equal(0, root.Find("b")!.childCount);
    }

    [Fact]
    public void Component_queries_by_type_base_class_name_children_and_parents()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var off = new GameObject("off");
        off.transform.SetParent(child.transform);
        off.SetActive(false);
        var derived = off.AddComponent<DerivedThing>();
        var baseThing = child.AddComponent<BaseThing>();
        Assert.Same(baseThing, root.GetComponentInChildren<BaseThing>());
        // The one on the inactive "off" object is skipped unless inactive objects are asked for,
        // as on the next line.
        Assert.Single(root.GetComponentsInChildren<BaseThing>());
        Assert.Equal(2, root.GetComponentsInChildren<BaseThing>(includeInactive: true).Length);
        Assert.Same(derived, off.GetComponent<BaseThing>()); // a base type finds subclasses
        Assert.Same(derived, off.GetComponent("DerivedThing"));
        Assert.Same(derived, off.GetComponent("BaseThing"));
        // The search begins at "off" itself; being inactive, it is passed over and the parent's
        // component is returned.
        Assert.Same(baseThing, off.GetComponentInParent<BaseThing>(includeInactive: false));
        Assert.Same(derived, off.GetComponentInParent<BaseThing>(includeInactive: true));
        Assert.IsType<DerivedThing>(root.AddComponent("DerivedThing"));
        Assert.Null(root.AddComponent("NoSuchThing"));
        Assert.Equal("off", derived.name);
    }

    /// <summary>
    /// Looked up above by bare class name as well as by type, so the strings must follow any
    /// renaming.
    /// </summary>
    public class BaseThing : Behaviour { }
    public class DerivedThing : BaseThing { }

    [Fact]
    public void Layers_have_names_and_numbers()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal("FishWall", LayerMask.LayerToName(LayerMask.NameToLayer("FishWall")));
        Assert.Equal(-1, LayerMask.NameToLayer("ui"));
        // Bits 0 and 5 give 33; the unknown name adds no bit and doesn't spoil the others.
        Assert.Equal((1 << 0) | (1 << 5), LayerMask.GetMask("Default", "UI", "nope"));
        // 40 is outside the 0 to 31 that fit a 32-bit mask, so the layer stays at 0 and one error
        // is logged.
        var go = new GameObject("x") { layer = 40 };
        Assert.Equal(0, go.layer);
        Assert.Single(Errors);
    }
}
