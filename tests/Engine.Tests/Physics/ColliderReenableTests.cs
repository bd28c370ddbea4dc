/*
 * Checks that switching a collider or its object off and on, or changing a size, leaves point
 * queries and collisions correct, and that repeating such changes allocates no managed memory. Two
 * tests share the scene from FallerAboveGround and drive it with host.Step; the circle test builds
 * its own object and needs no steps. Queries come straight after each switch, so they must see it
 * without waiting for a step.
 */
using System.Numerics;

namespace Quillbash.Engine.Tests.Physics;

public class ColliderReenableTests
{
    /// <summary>A wide ground at the origin and a 1x1 box body without gravity 3 units above it; the world steps itself.</summary>
    static (GameObject go, RigidBody2D body, BoxCollider2D box) FallerAboveGround()
    {
        // The setting is static and other tests turn it off, so it is set here and not assumed.
        PhysicsSettings.autoSimulation = true;
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider2D>().size = new Vector2(20, 1);
        var go = new GameObject("faller");
        go.transform.position = new Vector3(0, 3, 0);
        var body = go.AddComponent<RigidBody2D>();
        // Keeps the body hanging at y = 3 until a test gives it a speed.
        body.gravityScale = 0;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1, 1);
        return (go, body, box);
    }

    [Fact]
    public void A_collider_switched_off_and_on_again_is_found_and_collides_as_before()
    {
        using var host = new HeadlessHost();
        var (go, body, box) = FallerAboveGround();

        box.enabled = false;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 3), PhysicsLayers.DefaultRaycastLayers));
        box.enabled = true;
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0, 3), PhysicsLayers.DefaultRaycastLayers));

        // After a second round trip with the size changed in between, the new size is the one used.
        box.enabled = false;
        box.size = new Vector2(3, 1);
        box.enabled = true;
        // 1.3 lies inside the new half width of 1.5 and outside the old 0.5.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(1.3f, 3), PhysicsLayers.DefaultRaycastLayers));

        body.velocity = new Vector2(0, -5);
        host.Step(120);
        Assert.InRange(body.position.Y, 0.9f, 1.1f); // rests on the ground's top at 0.5
    }

    [Fact]
    public void A_body_switched_off_and_on_again_collides_as_before_and_makes_nothing_new()
    {
        using var host = new HeadlessHost();
        var (go, body, box) = FallerAboveGround();

        void RoundTrip()
        {
            go.SetActive(false);
            Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 3), PhysicsLayers.DefaultRaycastLayers));
            go.SetActive(true);
        }

        // The first trip runs outside the measurement, so one-time costs of first use do not
        // count.
        RoundTrip();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The query inside RoundTrip is measured as well, so it must not allocate either.
        for (int i = 0; i < 5; i++) RoundTrip();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0, 3), PhysicsLayers.DefaultRaycastLayers));
        // The body also moves again and lands on the ground.
        body.velocity = new Vector2(0, -5);
        host.Step(120);
        Assert.InRange(body.position.Y, 0.9f, 1.1f);

        // Switched off while moving: it comes back still, where it was left.
        body.velocity = new Vector2(3, 0);
        go.SetActive(false);
        body.velocity = Vector2.Zero;
        go.SetActive(true);
        // With the old speed of 3 still in effect, these steps would carry the body out of the
        // range.
        host.Step(10);
        Assert.InRange(body.position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void A_circle_whose_size_goes_back_and_forth_takes_its_old_shapes_back_and_is_found_at_each_size()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("shot");
        go.AddComponent<RigidBody2D>().bodyType = RigidBodyType2D.Kinematic;
        var circle = go.AddComponent<CircleCollider2D>();
        float[] sizes = { 0.5f, 1.5f, 3f };
        // A first pass lets the shape for each size be made once; the measured passes then have to
        // reuse them.
        foreach (float r in sizes) circle.radius = r;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 4; k++)
            foreach (float r in sizes) circle.radius = r;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        foreach (float r in sizes)
        {
            circle.radius = r;
            // Probes just inside and just outside the rim, for example 0.45 and 0.55 at radius
            // 0.5, so a shape left over from another size is caught.
            Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(r - 0.05f, 0), PhysicsLayers.DefaultRaycastLayers));
            Assert.Null(Physics2D.OverlapPoint(new Vector2(r + 0.05f, 0), PhysicsLayers.DefaultRaycastLayers));
        }
    }
}
