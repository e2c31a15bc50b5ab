namespace Engine;

/// <summary>
/// The 3D world of the minimal physics: ray casts against box and sphere colliders, and contact
/// messages, computed once per fixed step after the FixedUpdate messages (<see cref="Simulate"/>).
/// Messages are sent to the objects of both colliders: OnTriggerEnter/Stay/Exit(Collider other) when
/// either is a trigger, else OnCollisionEnter/Stay/Exit(Collision).
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>Ray casts also hit triggers.</summary>
    public static bool queriesHitTriggers = true;

    private static readonly ContactTracker<Collider> s_world = new();

    internal static void Register(Collider c) => s_world.Register(c);
    internal static void Unregister(Collider c) => s_world.Unregister(c);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        bool found = false;
        float best = maxDistance;
        foreach (var c in s_world.live)
        {
            if (!Eligible(c, layerMask)) continue;
            if (!c.CastRay(ray, out float d, out var n) || d > best) continue;
            if (found && d == best) continue; // first registered wins a tie
            best = d;
            hitInfo = new RaycastHit(c, ray.GetPoint(d), n, d);
            found = true;
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in s_world.live)
        {
            if (!Eligible(c, layerMask)) continue;
            if (c.CastRay(ray, out float d, out var n) && d <= maxDistance)
                hits.Add(new RaycastHit(c, ray.GetPoint(d), n, d));
        }
        hits.Sort((x, y) => x.distance.CompareTo(y.distance));
        return [.. hits];
    }

    /// <summary>The colliders that touch the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var result = new List<Collider>();
        foreach (var c in s_world.live)
        {
            if (!Eligible(c, layerMask)) continue;
            bool hit = c switch
            {
                SphereCollider s => Geometry.SphereSphere(position, radius, s.worldCenter, s.worldRadius),
                BoxCollider b => Geometry.SphereObb(position, radius, b.Obb),
                _ => false,
            };
            if (hit) result.Add(c);
        }
        return [.. result];
    }

    private static bool Eligible(Collider c, int layerMask) =>
        c != null && c.isActiveAndEnabled && (layerMask & (1 << c.gameObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger);

    internal static bool Overlap(Collider a, Collider b) => (a, b) switch
    {
        (SphereCollider x, SphereCollider y) => Geometry.SphereSphere(x.worldCenter, x.worldRadius, y.worldCenter, y.worldRadius),
        (SphereCollider x, BoxCollider y) => Geometry.SphereObb(x.worldCenter, x.worldRadius, y.Obb),
        (BoxCollider x, SphereCollider y) => Geometry.SphereObb(y.worldCenter, y.worldRadius, x.Obb),
        (BoxCollider x, BoxCollider y) => Geometry.ObbObb(x.Obb, y.Obb),
        _ => false,
    };

    /// <summary>One contact step: the loop calls it after each fixed step's FixedUpdate messages (3D and 2D).</summary>
    public static void Simulate(float step)
    {
        s_world.Step(Overlap, static c => c.isTrigger, static c => c.attachedRigidbody != null, Send);
        Physics2D.Simulate(step);
    }

    private static void Send(Collider a, Collider b, ContactPhase phase, bool trigger)
    {
        if (trigger)
        {
            string name = phase switch { ContactPhase.Enter => "OnTriggerEnter", ContactPhase.Stay => "OnTriggerStay", _ => "OnTriggerExit" };
            Deliver(a, name, b);
            Deliver(b, name, a);
        }
        else
        {
            string name = phase switch { ContactPhase.Enter => "OnCollisionEnter", ContactPhase.Stay => "OnCollisionStay", _ => "OnCollisionExit" };
            Deliver(a, name, new Collision(b));
            Deliver(b, name, new Collision(a));
        }
    }

    // To the collider's object, and to its rigidbody's object when that is another one.
    internal static void Deliver(Component target, string message, object arg)
    {
        if (target == null) return;
        var go = target.gameObject;
        go.SendMessage(message, arg, SendMessageOptions.DontRequireReceiver);
        var body = BodyOf(target);
        if (body != null && body.gameObject != go && body.gameObject)
            body.gameObject.SendMessage(message, arg, SendMessageOptions.DontRequireReceiver);
    }

    private static Component? BodyOf(Component c) => c switch
    {
        Collider x => x.attachedRigidbody,
        Collider2D y => y.attachedRigidbody,
        _ => null,
    };

    /// <summary>Forgets every collider and contact (for tests and scene resets).</summary>
    internal static void Reset()
    {
        s_world.Clear();
        Physics2D.Reset();
    }
}
