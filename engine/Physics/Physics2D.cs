/*
 * Answers 2D point and ray queries and sends 2D contact messages for the colliders that are
 * currently registered. A collider joins the shared tracker `s_world` when it is enabled and
 * leaves it when disabled. Queries walk that tracker's live list, drop colliders that fail
 * `Eligible`, and ask the remaining shapes through `ContainsPoint` or `CastRay`. `Simulate` hands
 * the same tracker the overlap, trigger and body tests plus `Send`, which turns each reported pair
 * into messages for both sides. World shapes are worked out from the transform at each call, so
 * moving an object needs no refresh.
 */
namespace Engine;

/// <summary>2D counterpart of <see cref="Rigidbody"/>: a marker for contact messages, no dynamics.</summary>
public class Rigidbody2D : Component
{
    public bool isKinematic;
}

/// <summary>Base of the 2D colliders (shapes in the x-y plane of their object).</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
    public Vector2 offset;

    /// <summary>
    /// Looked up on each access and not stored, so a reparented collider reports its new body at
    /// once; null when there is none.
    /// </summary>
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>
    /// Registration follows the enabled state. A subclass that overrides either method must call
    /// the base one, or its shape is missing from queries and contacts, or stays listed after being
    /// disabled.
    /// </summary>
    protected override void OnEnable() => Physics2D.Register(this);
    protected override void OnDisable() => Physics2D.Unregister(this);

    public bool OverlapPoint(Vector2 point) => ContainsPoint(point);

    internal abstract bool ContainsPoint(Vector2 p);
    internal abstract bool CastRay(Vector2 origin, Vector2 direction, out float distance, out Vector2 normal);
}

public class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.one;

    internal Geometry.Box2 Box
    {
        get
        {
            var t = transform;
            var r = t.rotation;
            var s = t.lossyScale;
            // Rotating in 3D and then dropping z shortens an axis when the object is tilted out of
            // the plane, hence the renormalising below.
            Vector2 ax = r * Vector3.right, ay = r * Vector3.up;
            // An object turned 90 degrees about y projects its right axis to almost nothing; the
            // world axis stands in, since a zero-length vector has no direction.
            ax = ax.sqrMagnitude > 1e-12f ? ax.normalized : Vector2.right;
            ay = ay.sqrMagnitude > 1e-12f ? ay.normalized : Vector2.up;
            // Absolute values keep the half extents positive under mirrored scale: size (2, 1)
            // with scale (-3, 2) gives (3, 1).
            return new Geometry.Box2(t.TransformPoint(offset), ax, ay,
                new Vector2(MathF.Abs(size.x * s.x), MathF.Abs(size.y * s.y)) * 0.5f);
        }
    }

    internal override bool ContainsPoint(Vector2 p) => Geometry.PointInBox(p, Box);

    internal override bool CastRay(Vector2 origin, Vector2 direction, out float distance, out Vector2 normal) =>
        Geometry.RayBox(origin, direction, Box, out distance, out normal);
}

public class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal Vector2 worldCenter => transform.TransformPoint(offset);

    internal float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            // The larger scale axis wins, so the shape stays a circle under uneven scale: radius
            // 0.5 with scale (2, -3) gives 1.5.
            return MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        }
    }

    /// <summary>
    /// Comparing squares avoids a square root; a point exactly on the rim counts as inside.
    /// </summary>
    internal override bool ContainsPoint(Vector2 p) => (p - worldCenter).sqrMagnitude <= worldRadius * worldRadius;

    internal override bool CastRay(Vector2 origin, Vector2 direction, out float distance, out Vector2 normal) =>
        Geometry.RayCircle(origin, direction, worldCenter, worldRadius, out distance, out normal);
}

/// <summary>Result of a 2D ray cast; converts to false when nothing was hit.</summary>
public struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D c, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        collider = c;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
    }

    /// <summary>
    /// Null in a default value, which is what a missed cast returns; the members below and the bool
    /// conversion rely on that.
    /// </summary>
    public Collider2D? collider { get; }
    public Vector2 point { get; }
    public Vector2 normal { get; }
    public float distance { get; }
    /// <summary>distance / the cast's length (0 for an unbounded cast).</summary>
    public float fraction { get; }
    public Transform? transform => collider?.transform;
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;

    public static implicit operator bool(RaycastHit2D h) => h.collider != null;
}

/// <summary>What a 2D collision message receives.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D other, Collider2D own)
    {
        collider = other;
        otherCollider = own;
    }

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; }
    /// <summary>The receiving object's own collider.</summary>
    public Collider2D otherCollider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    /// <summary>
    /// Constant zero, because `Rigidbody2D` holds no velocity to derive it from.
    /// </summary>
    public Vector2 relativeVelocity => Vector2.zero;
}

/// <summary>The 2D world: ray casts, point queries and the 2D contact messages
/// (OnTriggerEnter2D/Stay2D/Exit2D(Collider2D), OnCollisionEnter2D/Stay2D/Exit2D(Collision2D)).</summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;
    public const int AllLayers = Physics.AllLayers;

    /// <summary>
    /// Affects queries only: contact steps do not go through `Eligible`, so trigger messages are
    /// still sent when this is false.
    /// </summary>
    public static bool queriesHitTriggers = true;

    private static readonly ContactTracker<Collider2D> s_world = new();

    internal static void Register(Collider2D c) => s_world.Register(c);
    internal static void Unregister(Collider2D c) => s_world.Unregister(c);

    /// <summary>The nearest collider along the ray (a collider holding the origin is hit at distance 0).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        var best = default(RaycastHit2D);
        // A direction shorter than about 1e-6 cannot be normalised usefully, so the cast is a miss
        // even if the origin lies inside a collider.
        if (direction.sqrMagnitude < 1e-12f) return best;
        // With unit length, `d` is a world distance comparable with `distance`; a longer direction
        // does not lengthen the cast.
        var dir = direction.normalized;
        // Starting at the cast's length lets one comparison reject both hits out of range and hits
        // farther than the best so far.
        float bestD = distance;
        bool found = false;
        foreach (var c in s_world.live)
        {
            if (!Eligible(c, layerMask)) continue;
            if (!c.CastRay(origin, dir, out float d, out var n) || d > bestD) continue;
            // On a tie the earlier collider is kept. `found` is needed because a first hit exactly
            // at the limit, such as d = 5 on a cast of 5, also equals `bestD` and must be
            // accepted.
            if (found && d == bestD) continue;
            bestD = d;
            // A hit at 2 on a cast of 5 gives 0.4; the guard avoids 0 / 0 on a zero-length cast.
            float fraction = float.IsPositiveInfinity(distance) || distance <= 0 ? 0f : d / distance;
            best = new RaycastHit2D(c, origin + dir * d, n, d, fraction);
            found = true;
        }
        return best;
    }

    /// <summary>The first collider (in registration order) that holds the point.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        foreach (var c in s_world.live)
            if (Eligible(c, layerMask) && c.ContainsPoint(point)) return c;
        return null;
    }

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        [.. s_world.live.Where(c => Eligible(c, layerMask) && c.ContainsPoint(point))];

    /// <summary>
    /// The mask holds one bit per layer: an object on layer 3 passes when bit 8 is set.
    /// </summary>
    private static bool Eligible(Collider2D c, int layerMask) =>
        c != null && c.isActiveAndEnabled && (layerMask & (1 << c.gameObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger);

    /// <summary>
    /// `CircleBox` takes the circle first, so the box-circle case swaps its operands. A new
    /// collider type gets no contacts until its pairs are added here, though ray and point queries
    /// would already find it.
    /// </summary>
    internal static bool Overlap(Collider2D a, Collider2D b) => (a, b) switch
    {
        (CircleCollider2D x, CircleCollider2D y) => Geometry.CircleCircle(x.worldCenter, x.worldRadius, y.worldCenter, y.worldRadius),
        (CircleCollider2D x, BoxCollider2D y) => Geometry.CircleBox(x.worldCenter, x.worldRadius, y.Box),
        (BoxCollider2D x, CircleCollider2D y) => Geometry.CircleBox(y.worldCenter, y.worldRadius, x.Box),
        (BoxCollider2D x, BoxCollider2D y) => Geometry.BoxBox(x.Box, y.Box),
        _ => false,
    };

    /// <summary>One 2D contact step (run by <see cref="Physics.Simulate"/>).</summary>
    public static void Simulate(float step) =>
        s_world.Step(Overlap, static c => c.isTrigger, static c => c.attachedRigidbody != null, Send);

    /// <summary>
    /// Each side is told about the other. Triggers receive the other collider itself; collisions
    /// get a separate `Collision2D` per receiver, with the two colliders swapped to suit its point
    /// of view.
    /// </summary>
    private static void Send(Collider2D a, Collider2D b, ContactPhase phase, bool trigger)
    {
        string suffix = phase switch { ContactPhase.Enter => "Enter2D", ContactPhase.Stay => "Stay2D", _ => "Exit2D" };
        if (trigger)
        {
            Physics.Deliver(a, "OnTrigger" + suffix, b);
            Physics.Deliver(b, "OnTrigger" + suffix, a);
        }
        else
        {
            Physics.Deliver(a, "OnCollision" + suffix, new Collision2D(b, a));
            Physics.Deliver(b, "OnCollision" + suffix, new Collision2D(a, b));
        }
    }

    internal static void Reset() => s_world.Clear();
}
