/*
 * Checks ray casts, point queries and contact messages for 3D and 2D colliders. Ray and point
 * tests place shapes through Make and query them at once, with no frame in between. Contact tests
 * attach a ContactRecorder, step the loop with RunFrames and compare the messages each side got.
 * The test constructor sets the fixed step to the frame length those calls use, so one frame means
 * one physics step and messages can be counted exactly. Shapes are moved by setting their position
 * between frames.
 */
namespace Engine.Tests;

/// <summary>Records the contact messages its object receives.</summary>
public class ContactRecorder : Behaviour
{
    public readonly List<string> log = new();

    /// <summary>
    /// These handlers are private and override nothing, so they are reached by name. A renamed one
    /// would stop recording without a compile error.
    /// </summary>
    private void OnTriggerEnter(Collider other) => log.Add("TriggerEnter:" + other.name);
    private void OnTriggerStay(Collider other) => log.Add("TriggerStay:" + other.name);
    private void OnTriggerExit(Collider other) => log.Add("TriggerExit:" + other.name);
    /// <summary>
    /// The enter, stay and exit handlers read the name through collider, gameObject and transform
    /// in turn, so the tests also cover those three routes to the other object.
    /// </summary>
    private void OnCollisionEnter(Collision c) => log.Add("CollisionEnter:" + c.collider.name);
    private void OnCollisionStay(Collision c) => log.Add("CollisionStay:" + c.gameObject.name);
    private void OnCollisionExit(Collision c) => log.Add("CollisionExit:" + c.transform.name);
    private void OnTriggerEnter2D(Collider2D other) => log.Add("TriggerEnter2D:" + other.name);
    private void OnTriggerStay2D(Collider2D other) => log.Add("TriggerStay2D:" + other.name);
    private void OnTriggerExit2D(Collider2D other) => log.Add("TriggerExit2D:" + other.name);
    /// <summary>
    /// Logs both sides: collider is the other object's shape and otherCollider the receiver's own,
    /// as in "wall/puck" on the puck.
    /// </summary>
    private void OnCollisionEnter2D(Collision2D c) => log.Add("CollisionEnter2D:" + c.collider.name + "/" + c.otherCollider.name);
    private void OnCollisionExit2D(Collision2D c) => log.Add("CollisionExit2D:" + c.collider.name);

    public void Clear() => log.Clear();
    public int Count(string entry) => log.Count(e => e == entry);
}

public class PhysicsTests : EngineTest
{
    private const float Step = 0.02f;

    /// <summary>
    /// Runs before each test, as xUnit creates a new instance for each.
    /// </summary>
    public PhysicsTests() => Time.fixedDeltaTime = Step;

    /// <summary>
    /// Sets layer and position before adding the component, so the collider begins its life in its
    /// final place.
    /// </summary>
    private static T Make<T>(string name, Vector3 position, int layer = 0) where T : Component
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go.AddComponent<T>();
    }

    private static Ray Forward => new(Vector3.zero, Vector3.forward);

    [Fact]
    public void RaycastReturnsTheNearestHitWithPointNormalAndDistance()
    {
        Make<BoxCollider>("far", new Vector3(0, 0, 10));
        var sphere = Make<SphereCollider>("ball", new Vector3(0, 0, 5));
        sphere.radius = 1f;
        Make<BoxCollider>("aside", new Vector3(5, 0, 2));

        Assert.True(Physics.Raycast(Forward, out var hit, 100f, Physics.DefaultRaycastLayers));
        Assert.Same(sphere, hit.collider);
        Assert.Same(sphere.transform, hit.transform);
        // The sphere's near side lies at its centre minus its radius: 5 - 1.
        Assert.Equal(4f, hit.distance, 1e-4f);
        Assert.Equal(new Vector3(0, 0, 4), hit.point);
        Assert.Equal(new Vector3(0, 0, -1), hit.normal);

        var all = Physics.RaycastAll(Forward, 100f);
        // Hits are expected nearest first, and "aside" is missing because it lies off the ray.
        Assert.Equal(new[] { "ball", "far" }, all.Select(h => h.collider.name));
        // A new box has edge 1, so its front face is half a unit before the centre at 10.
        Assert.Equal(9.5f, all[1].distance, 1e-4f);
    }

    [Fact]
    public void DistanceAndLayerMaskLimitTheCast()
    {
        Make<BoxCollider>("near", new Vector3(0, 0, 3), layer: 8);
        Make<BoxCollider>("far", new Vector3(0, 0, 10), layer: 9);
        Make<BoxCollider>("ignored", new Vector3(0, 0, 1), layer: 2); // Ignore Raycast

        // "ignored" stands closest to the origin, so hitting "near" proves that the default mask
        // leaves out layer 2. AllLayers below does find it.
        Assert.True(Physics.Raycast(Forward, out var hit, 100f, Physics.DefaultRaycastLayers));
        Assert.Equal("near", hit.collider.name);
        Assert.True(Physics.Raycast(Forward, out hit, 100f, 1 << 9));
        Assert.Equal("far", hit.collider.name);
        Assert.True(Physics.Raycast(Forward, out hit, 100f, Physics.AllLayers));
        Assert.Equal("ignored", hit.collider.name);
        Assert.False(Physics.Raycast(Forward, out _, 2f, 1 << 8)); // near's face is at 2.5
        Assert.False(Physics.Raycast(Forward, out _, 100f, 1 << 4));
    }

    [Fact]
    public void RotatedAndScaledBoxIsHitOnItsTrueFace()
    {
        var box = Make<BoxCollider>("box", new Vector3(0, 0, 10));
        box.transform.rotation = Quaternion.Euler(0, 45, 0);
        box.transform.localScale = new Vector3(2, 2, 2);
        // A cube of edge 2 turned 45 degrees: its corner points at the ray, sqrt(2) in front of the centre.
        Assert.True(Physics.Raycast(Forward, out var hit, 100f));
        // 10 - 1.4142 is about 8.586. An axis-aligned bounding box would have its face at that
        // same depth, but a cube left unrotated would be hit at 9.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.distance, 1e-3f);

        var sphere = Make<SphereCollider>("scaled", new Vector3(0, 0, 5));
        sphere.transform.localScale = new Vector3(1, 3, 1);
        Assert.True(Physics.Raycast(Forward, out hit, 100f));
        Assert.Equal(3.5f, hit.distance, 1e-3f); // radius 0.5 times the largest scale 3
    }

    [Fact]
    public void RayStartingInsideAColliderGoesThroughIt()
    {
        // This box spans -2 to 2 around the ray's origin. Neither the side the ray starts behind
        // nor the one it leaves through counts as a hit.
        Make<BoxCollider>("around", Vector3.zero).size = new Vector3(4, 4, 4);
        Make<BoxCollider>("ahead", new Vector3(0, 0, 6));
        Assert.True(Physics.Raycast(Forward, out var hit, 100f));
        Assert.Equal("ahead", hit.collider.name);
    }

    [Fact]
    public void DisabledInactiveAndDestroyedCollidersAreNotHit()
    {
        var a = Make<BoxCollider>("a", new Vector3(0, 0, 2));
        var b = Make<BoxCollider>("b", new Vector3(0, 0, 4));
        var c = Make<BoxCollider>("c", new Vector3(0, 0, 6));
        Make<BoxCollider>("d", new Vector3(0, 0, 8));
        a.enabled = false;
        b.gameObject.SetActive(false);
        // No frame runs in this test, so a deferred Destroy would leave c in place for the cast.
        Object.DestroyImmediate(c.gameObject);
        Assert.True(Physics.Raycast(Forward, out var hit, 100f));
        Assert.Equal("d", hit.collider.name);
        // Re-enabling makes the collider hittable again within the same frame.
        a.enabled = true;
        Assert.True(Physics.Raycast(Forward, out hit, 100f));
        Assert.Equal("a", hit.collider.name);
    }

    [Fact]
    public void TriggerMessagesEnterStayExitOnBothSides()
    {
        var zone = Make<BoxCollider>("zone", Vector3.zero);
        zone.isTrigger = true;
        zone.size = new Vector3(2, 2, 2);
        var zoneLog = zone.gameObject.AddComponent<ContactRecorder>();

        var mover = Make<SphereCollider>("mover", new Vector3(5, 0, 0));
        // One side of a pair needs a Rigidbody for messages to be sent; the zone has none, yet it
        // still gets its share.
        mover.gameObject.AddComponent<Rigidbody>();
        var moverLog = mover.gameObject.AddComponent<ContactRecorder>();

        EngineLoop.RunFrames(2, Step);
        Assert.Empty(zoneLog.log);

        mover.transform.position = new Vector3(1.2f, 0, 0); // sphere edge at 0.7 inside the box edge at 1
        EngineLoop.RunFrames(1, Step);
        // The first step of a contact sends Enter alone. Stay begins with the next step, so the 3
        // frames below add exactly 3.
        Assert.Equal(new[] { "TriggerEnter:mover" }, zoneLog.log);
        Assert.Equal(new[] { "TriggerEnter:zone" }, moverLog.log);

        EngineLoop.RunFrames(3, Step);
        Assert.Equal(3, zoneLog.Count("TriggerStay:mover"));
        Assert.Equal(3, moverLog.Count("TriggerStay:zone"));

        // The sphere now begins at 2.5, well outside the box edge at 1. The second frame shows
        // that Exit is not repeated.
        mover.transform.position = new Vector3(3, 0, 0);
        EngineLoop.RunFrames(2, Step);
        Assert.Equal("TriggerExit:mover", zoneLog.log[^1]);
        Assert.Equal(1, zoneLog.Count("TriggerExit:mover"));
        Assert.Equal(1, moverLog.Count("TriggerExit:zone"));
        Assert.Equal(1, zoneLog.Count("TriggerEnter:mover"));
    }

    [Fact]
    public void CollisionMessagesCarryTheOtherCollider()
    {
        var wall = Make<BoxCollider>("wall", Vector3.zero);
        var wallLog = wall.gameObject.AddComponent<ContactRecorder>();
        // The ball reaches down to x = 0.4 and the wall up to 0.5, so they overlap by 0.1. Neither
        // is a trigger, which selects the Collision messages.
        var ball = Make<SphereCollider>("ball", new Vector3(0.9f, 0, 0));
        ball.gameObject.AddComponent<Rigidbody>();
        var ballLog = ball.gameObject.AddComponent<ContactRecorder>();

        EngineLoop.RunFrames(2, Step);
        Assert.Equal(new[] { "CollisionEnter:ball", "CollisionStay:ball" }, wallLog.log);
        Assert.Equal(new[] { "CollisionEnter:wall", "CollisionStay:wall" }, ballLog.log);

        // Disabling a collider ends its contacts with an exit.
        ball.enabled = false;
        EngineLoop.RunFrames(1, Step);
        Assert.Equal("CollisionExit:ball", wallLog.log[^1]);
    }

    [Fact]
    public void PairsWithoutARigidbodyReportNothing()
    {
        var a = Make<BoxCollider>("a", Vector3.zero);
        a.isTrigger = true;
        var log = a.gameObject.AddComponent<ContactRecorder>();
        // The boxes do overlap, from x = 0 to 0.5, so the missing Rigidbody is what keeps the log
        // empty.
        Make<BoxCollider>("b", new Vector3(0.5f, 0, 0));
        EngineLoop.RunFrames(3, Step);
        Assert.Empty(log.log);
    }

    [Fact]
    public void NoContactStepsWhileGameTimeIsPaused()
    {
        var a = Make<BoxCollider>("a", Vector3.zero);
        a.isTrigger = true;
        var log = a.gameObject.AddComponent<ContactRecorder>();
        Make<BoxCollider>("b", new Vector3(0.5f, 0, 0)).gameObject.AddComponent<Rigidbody>();
        Time.timeScale = 0f;
        EngineLoop.RunFrames(3, Step);
        Assert.Empty(log.log);
        Time.timeScale = 1f;
        // The contact made during the pause was not consumed: the first step after it reports
        // Enter, not Stay.
        EngineLoop.RunFrames(1, Step);
        Assert.Equal(new[] { "TriggerEnter:b" }, log.log);
    }

    [Fact]
    public void DestroyedPartnerGetsNoExitAndReportsNone()
    {
        var zone = Make<BoxCollider>("zone", Vector3.zero);
        zone.isTrigger = true;
        var log = zone.gameObject.AddComponent<ContactRecorder>();
        var body = Make<SphereCollider>("body", Vector3.zero);
        body.gameObject.AddComponent<Rigidbody>();
        EngineLoop.RunFrames(1, Step);
        // Called between frames, this takes effect at the end of the next one. That frame's
        // physics step still sees the body and sends Stay; afterwards the pair is dropped without
        // an Exit.
        Object.Destroy(body.gameObject);
        EngineLoop.RunFrames(3, Step);
        Assert.Equal(new[] { "TriggerEnter:body", "TriggerStay:body" }, log.log);
    }

    [Fact]
    public void MessagesReachTheRigidbodyObjectOfAChildCollider()
    {
        var zone = Make<BoxCollider>("zone", Vector3.zero);
        zone.isTrigger = true;
        var car = new GameObject("car");
        car.AddComponent<Rigidbody>();
        var carLog = car.AddComponent<ContactRecorder>();
        // The wheel has no Rigidbody of its own. Its contact is reported to the car, the ancestor
        // that has one, where the recorder sits.
        var wheel = Make<SphereCollider>("wheel", new Vector3(0.5f, 0, 0));
        wheel.transform.SetParent(car.transform);
        EngineLoop.RunFrames(1, Step);
        Assert.Equal(new[] { "TriggerEnter:zone" }, carLog.log);
    }

    [Fact]
    public void Raycast2DFindsTheNearestShapeAndOverlapPoint()
    {
        var box = Make<BoxCollider2D>("box", new Vector3(5, 0, 0));
        box.size = new Vector2(2, 2);
        var circle = Make<CircleCollider2D>("circle", new Vector3(10, 0, 0));
        circle.radius = 1f;

        var hit = Physics2D.Raycast(Vector2.zero, Vector2.right, 100f);
        // The 2D cast returns a hit value that converts to bool, where the 3D one returns bool and
        // fills an out parameter.
        Assert.True(hit);
        Assert.Same(box, hit.collider);
        Assert.Equal(4f, hit.distance, 1e-4f);
        Assert.Equal(new Vector2(-1, 0), hit.normal);
        // The share of the cast length used up by the hit: 4 / 100.
        Assert.Equal(0.04f, hit.fraction, 1e-4f);

        // Stops at 3, one short of the box's face at 4.
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.right, 3f));
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.left, 100f));
        Assert.Same(circle, Physics2D.Raycast(new Vector2(10, -5), Vector2.up, 100f).collider);

        // A shape that holds the origin is hit at once.
        var inside = Physics2D.Raycast(new Vector2(5, 0.5f), Vector2.right, 100f);
        Assert.Same(box, inside.collider);
        // Unlike the 3D cast, which passes through a shape it starts in, this one reports it at
        // distance 0.
        Assert.Equal(0f, inside.distance);

        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(10.5f, 0.5f)));
        // The offset (0.9, 0.9) is about 1.27 long, beyond the radius of 1, though it lies inside
        // the square around the circle.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10.9f, 0.9f)));
        box.transform.rotation = Quaternion.Euler(0, 0, 45);
        // The offset (0.95, 0.95) was inside the box before the turn. Along the turned axis it
        // measures about 1.34, past the half size of 1.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5.95f, 0.95f)));
        // The offset (0, 1.3) splits into about 0.92 along each turned axis, so a point outside
        // the unturned box is now inside.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(5f, 1.3f)));
    }

    [Fact]
    public void TriggerAndCollisionMessages2D()
    {
        var zone = Make<BoxCollider2D>("zone", Vector3.zero);
        zone.isTrigger = true;
        var zoneLog = zone.gameObject.AddComponent<ContactRecorder>();
        var puck = Make<CircleCollider2D>("puck", new Vector3(4, 0, 0));
        puck.gameObject.AddComponent<Rigidbody2D>();
        var puckLog = puck.gameObject.AddComponent<ContactRecorder>();
        // Placed 0.9 above the puck, close enough to overlap it from the start, while the zone is
        // still far off.
        var wall = Make<BoxCollider2D>("wall", new Vector3(4, 0.9f, 0));

        EngineLoop.RunFrames(1, Step);
        Assert.Equal(new[] { "CollisionEnter2D:wall/puck" }, puckLog.log);
        // One move ends the contact with the wall and begins the one with the zone, so both show
        // up in the first of these two steps.
        puck.transform.position = new Vector3(0.8f, 0, 0);
        EngineLoop.RunFrames(2, Step);
        Assert.Equal(new[] { "TriggerEnter2D:puck", "TriggerStay2D:puck" }, zoneLog.log);
        Assert.Contains("CollisionExit2D:wall", puckLog.log);
        puck.transform.position = new Vector3(-4, 0, 0);
        EngineLoop.RunFrames(1, Step);
        Assert.Equal("TriggerExit2D:puck", zoneLog.log[^1]);
    }
}
