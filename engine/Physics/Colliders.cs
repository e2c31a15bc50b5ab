namespace Engine;

/// <summary>
/// Marks an object as moving for the contact messages: a pair of colliders is reported only when
/// at least one of them has a rigidbody on its object or above it. There are no dynamics: objects
/// move only when code moves them.
/// </summary>
public class Rigidbody : Component
{
    public bool isKinematic;
}

/// <summary>Base of the 3D colliders. Enabled colliders on active objects take part in ray casts and contacts.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports OnTriggerEnter/Stay/Exit instead of collisions.</summary>
    public bool isTrigger;

    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the collider.</summary>
    public abstract Bounds bounds { get; }

    protected override void OnEnable() => Physics.Register(this);
    protected override void OnDisable() => Physics.Unregister(this);

    /// <summary>Casts the ray against this collider only (a ray starting inside does not hit it).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!CastRay(ray, out float d, out var n) || d > maxDistance) return false;
        hitInfo = new RaycastHit(this, ray.GetPoint(d), n, d);
        return true;
    }

    internal abstract bool CastRay(Ray ray, out float distance, out Vector3 normal);
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's local space.</summary>
public class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.one;

    public override Bounds bounds
    {
        get
        {
            var obb = Obb;
            var e = new Vector3(
                MathF.Abs(obb.ax.x) * obb.half.x + MathF.Abs(obb.ay.x) * obb.half.y + MathF.Abs(obb.az.x) * obb.half.z,
                MathF.Abs(obb.ax.y) * obb.half.x + MathF.Abs(obb.ay.y) * obb.half.y + MathF.Abs(obb.az.y) * obb.half.z,
                MathF.Abs(obb.ax.z) * obb.half.x + MathF.Abs(obb.ay.z) * obb.half.y + MathF.Abs(obb.az.z) * obb.half.z);
            return new Bounds(obb.center, e * 2f);
        }
    }

    internal Geometry.Obb Obb
    {
        get
        {
            var t = transform;
            var r = t.rotation;
            var s = t.lossyScale;
            return new Geometry.Obb(t.TransformPoint(center), r * Vector3.right, r * Vector3.up, r * Vector3.forward,
                new Vector3(MathF.Abs(size.x * s.x), MathF.Abs(size.y * s.y), MathF.Abs(size.z * s.z)) * 0.5f);
        }
    }

    internal override bool CastRay(Ray ray, out float distance, out Vector3 normal) =>
        Geometry.RayObb(ray.origin, ray.direction, Obb, out distance, out normal);
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the radius grows with the largest scale axis.</summary>
public class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal Vector3 worldCenter => transform.TransformPoint(center);

    internal float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        }
    }

    public override Bounds bounds
    {
        get
        {
            float r = worldRadius;
            return new Bounds(worldCenter, new Vector3(r, r, r) * 2f);
        }
    }

    internal override bool CastRay(Ray ray, out float distance, out Vector3 normal) =>
        Geometry.RaySphere(ray.origin, ray.direction, worldCenter, worldRadius, out distance, out normal);
}

/// <summary>The nearest hit of a ray cast.</summary>
public struct RaycastHit
{
    internal RaycastHit(Collider c, Vector3 point, Vector3 normal, float distance)
    {
        collider = c;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Collider collider { get; }
    public Vector3 point { get; }
    public Vector3 normal { get; }
    public float distance { get; }
    public Transform? transform => collider?.transform;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
}

/// <summary>What a collision message receives: the other side of the contact.</summary>
public sealed class Collision
{
    internal Collision(Collider other) => collider = other;

    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>No dynamics: always zero.</summary>
    public Vector3 relativeVelocity => Vector3.zero;
}
