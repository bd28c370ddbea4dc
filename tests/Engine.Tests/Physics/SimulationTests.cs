/*
 * Drives a small 2D physics world step by step and checks where bodies end up, what queries find
 * and which contacts are ignored. Scenes are built with the inherited helpers Box, Circle and
 * Body, and StepWorld then advances time. Most expected values come from simple motion, distance =
 * velocity * steps * step length, or from resting heights worked out from box sizes. The last
 * tests cover the world as a whole: repeatability, stepping from inside a callback, automatic
 * stepping, reset and memory use.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Physics;

public class SimulationTests : PhysicsTestBase
{
    /// <summary>
    /// With automatic simulation off, the world advances only when a test steps it, so step counts
    /// and distances stay predictable.
    /// </summary>
    public SimulationTests() => PhysicsSettings.autoSimulation = false;

    [Fact]
    public void Body_moves_by_its_velocity_and_drives_the_transform()
    {
        var rb = Body(Box("mover", Vector2.Zero, Vector2.One));
        rb.velocity = new Vector2(6, 0);

        // Ten steps of 0.1 at velocity 6 give x = 6.
        StepWorld(10, 0.1f);

        Assert.Equal(6f, rb.transform.position2D.X, 3);
        Assert.Equal(rb.position, rb.transform.position2D);
        // Its collider went with it.
        Assert.Same(rb.GetComponent<Collider2D>(), Physics2D.OverlapPoint(new Vector2(6, 0)));
        Assert.Same(rb, rb.GetComponent<Collider2D>()!.attachedRigidbody);
    }

    [Theory]
    [InlineData(200f, 1f / 60f)]
    [InlineData(10f, 0.5f)]
    public void Fast_bodies_travel_their_full_velocity_per_step(float speed, float dt)
    {
        // The library caps travel per solver step; the world splits such steps instead of losing speed.
        var rb = Body(Box("fast", Vector2.Zero, Vector2.One));
        rb.velocity = new Vector2(speed, 0);
        StepWorld(3, dt);
        // The rows expect 3 * 200 / 60 = 10 and 3 * 10 * 0.5 = 15. The velocity is checked too, so
        // the distance may not be reached by altering the speed.
        Assert.Equal(3 * speed * dt, rb.position.X, 2);
        Assert.Equal(speed, rb.velocity.X, 3);
    }

    [Fact]
    public void Moving_the_transform_or_setting_position_teleports_the_body()
    {
        var rb = Body(Box("mover", Vector2.Zero, Vector2.One));
        rb.velocity = new Vector2(1, 0);

        // A write to the transform is picked up by the next step and leaves the velocity alone: 20
        // + 1 * 0.5 = 20.5.
        rb.transform.position2D = new Vector2(20, 5);
        StepWorld(1, 0.5f);
        Assert.Equal(new Vector2(20.5f, 5), rb.position);

        // In this direction no step is needed: the transform and the point query must both see the
        // new position at once.
        rb.position = new Vector2(-3, 1);
        Assert.Equal(new Vector2(-3, 1), rb.transform.position2D);
        Assert.Same(rb.GetComponent<Collider2D>(), Physics2D.OverlapPoint(new Vector2(-3, 1)));
        StepWorld(1, 0.5f);
        Assert.Equal(new Vector2(-2.5f, 1), rb.transform.position2D);
    }

    [Fact]
    public void Falling_body_lands_on_a_platform()
    {
        PhysicsWorld.gravity = new Vector2(0, -20);
        // The top of the ground is at y = 0, so a crate one unit high rests with its centre at
        // 0.5. Freezing rotation keeps it upright, otherwise that height would not hold.
        Box("ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var rb = Body(Box("crate", new Vector2(0, 5), Vector2.One));
        rb.freezeRotation = true;

        StepWorld(180);

        Assert.InRange(rb.position.Y, 0.45f, 0.55f);
        Assert.InRange(rb.velocity.Y, -0.5f, 0.5f);
    }

    [Fact]
    public void Ignored_pair_lets_a_body_fall_through_one_platform_and_land_on_the_next()
    {
        PhysicsWorld.gravity = new Vector2(0, -20);
        var upper = Box("upper", new Vector2(0, 2), new Vector2(20, 0.5f));
        var lower = Box("lower", new Vector2(0, -4), new Vector2(20, 0.5f));
        var crateCollider = Box("crate", new Vector2(0, 6), Vector2.One);
        var rb = Body(crateCollider);
        rb.freezeRotation = true;

        Physics2D.IgnoreCollision(crateCollider, upper);
        // The pair is asked for in the opposite order from the one it was set in, so the ignore
        // must be symmetric.
        Assert.True(Physics2D.GetIgnoreCollision(upper, crateCollider));
        StepWorld(240);

        // Centre of the lower platform plus its half height plus the crate's half height: -3.25.
        float restOnLower = -4 + 0.25f + 0.5f;
        Assert.InRange(rb.position.Y, restOnLower - 0.05f, restOnLower + 0.05f);

        // Collide again with the upper platform: jumping up from below now stops under it.
        Physics2D.IgnoreCollision(crateCollider, upper, false);
        Assert.False(Physics2D.GetIgnoreCollision(upper, crateCollider));
        PhysicsWorld.gravity = Vector2.Zero;
        // With gravity off, 120 steps at speed 10 would carry the crate up about 20 units, so only
        // the upper platform can hold it below 1.75, that platform's underside.
        rb.velocity = new Vector2(0, 10);
        StepWorld(120);
        Assert.True(rb.position.Y < 2 - 0.25f, $"stopped under the upper platform, y = {rb.position.Y}");
        // The ray starts at x = 5, clear of the crate at x = 0 but still over the lower platform,
        // which reaches to x = 10.
        Assert.Same(lower, Physics2D.Raycast(new Vector2(5, 0), -Vector2.UnitY).collider);
    }

    [Fact]
    public void Ignored_layer_pair_passes_through_and_layer_changes_refilter()
    {
        PhysicsWorld.gravity = new Vector2(0, -20);
        Box("ground", new Vector2(0, -0.5f), new Vector2(20, 1), layer: 8);
        var crate = Box("crate", new Vector2(0, 2), Vector2.One, layer: 9);
        var rb = Body(crate);
        rb.freezeRotation = true;
        Physics2D.IgnoreLayerCollision(8, 9);
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));

        // Half a second under gravity 20 is a fall of about 2.5 units, from 2 to about -0.5. On a
        // solid ground the crate would have stopped at 0.5.
        StepWorld(30);
        Assert.True(rb.position.Y < 0, "fell through the ignored layer");

        // Back above and on a colliding layer: it lands.
        rb.position = new Vector2(0, 3);
        // The crate is still falling at about 10 units per second, and setting the position does
        // not clear that.
        rb.velocity = Vector2.Zero;
        // Only the pair 8 and 9 is ignored, so moving the crate to layer 0 must make it collide
        // with the ground again while both already exist.
        crate.gameObject.layer = 0;
        StepWorld(180);
        Assert.InRange(rb.position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData("trigger")]
    [InlineData("destroy")]
    [InlineData("disable")]
    [InlineData("layer")]
    public void Removing_the_support_wakes_a_resting_body_and_it_falls(string how)
    {
        PhysicsWorld.gravity = new Vector2(0, -20);
        var ground = Box("ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var rb = Body(Box("crate", new Vector2(0, 1), Vector2.One));
        rb.freezeRotation = true;
        StepWorld(120);
        Assert.InRange(rb.position.Y, 0.45f, 0.55f);

        // This is the precondition of the test: a sleeping body does not move, so without a
        // wake-up it would hang in the air once the ground is gone.
        Assert.True(rb.IsSleeping, "a body at rest falls asleep");

        switch (how)
        {
            case "trigger": ground.isTrigger = true; break;
            case "destroy": EngineObject.Destroy(ground.gameObject); break;
            case "disable": ground.enabled = false; break;
            case "layer":
                // The pair is ignored before the ground changes layer, so the layer change itself
                // is what ends the contact.
                Physics2D.IgnoreLayerCollision(0, 8);
                ground.gameObject.layer = 8;
                break;
        }
        // Half a second of free fall from 0.5 ends near -2, well past the limit of -1.
        StepWorld(30);
        Assert.True(rb.position.Y < -1f, $"fell through, y = {rb.position.Y}");
    }

    [Fact]
    public void Continuous_collision_stops_a_fast_body_at_a_thin_platform()
    {
        Box("plank", new Vector2(0, 0), new Vector2(20, 0.1f));
        var rb = Body(Box("bullet", new Vector2(0, 3), new Vector2(0.1f, 0.1f)));
        rb.freezeRotation = true;
        rb.continuousCollision = true;
        // At this speed the body covers about 2.8 units in a sixtieth of a second, while the plank
        // is 0.1 thick, so checking only the end positions of steps could miss it.
        rb.velocity = new Vector2(0, -170);

        StepWorld(10);

        Assert.True(rb.position.Y > 0f, $"stopped on the plank, y = {rb.position.Y}");
    }

    [Fact]
    public void FreezeX_keeps_x_even_when_pushed()
    {
        var pusher = Body(Box("pusher", new Vector2(-3, 0), Vector2.One));
        pusher.velocity = new Vector2(5, 0);
        var target = Body(Box("target", new Vector2(0, 0), Vector2.One));
        target.freezeX = true;
        target.velocity = new Vector2(3, 2);

        // The frozen axis is dropped as soon as the velocity is set, before a step has run.
        Assert.Equal(new Vector2(0, 2), target.velocity);
        // The gap between the boxes is 2 units, so the pusher arrives after about 0.4 seconds. The
        // target has then risen 0.8, less than its height of 1, so the two really do touch.
        StepWorld(120);

        Assert.Equal(0f, target.position.X);
        Assert.Equal(0f, target.velocity.X);
        Assert.True(target.position.Y > 1f);
    }

    [Fact]
    public void FreezeY_keeps_y_under_gravity()
    {
        PhysicsWorld.gravity = new Vector2(0, -10);
        var rb = Body(Box("b", new Vector2(0, 3), Vector2.One));
        rb.freezeY = true;
        rb.velocity = new Vector2(1, 0);

        // Sixty steps at velocity 1 must end at x = 1, so StepWorld's default step is a sixtieth
        // of a second.
        StepWorld(60);

        Assert.Equal(3f, rb.position.Y);
        Assert.Equal(1f, rb.position.X, 3);
    }

    [Fact]
    public void Gravity_scale_scales_the_world_gravity()
    {
        PhysicsWorld.gravity = new Vector2(0, -10);
        var a = Body(Box("a", new Vector2(0, 0), Vector2.One));
        var b = Body(Box("b", new Vector2(5, 0), Vector2.One));
        var c = Body(Box("c", new Vector2(10, 0), Vector2.One));
        b.gravityScale = 2f;
        c.gravityScale = 0f;

        // The steps add up to one second, so each final speed equals gravity times the body's
        // scale: -10, -20 and 0.
        StepWorld(10, 0.1f);

        Assert.Equal(-10f, a.velocity.Y, 3);
        Assert.Equal(-20f, b.velocity.Y, 3);
        Assert.Equal(0f, c.velocity.Y);
        Assert.Equal(0f, c.position.Y);
    }

    [Fact]
    public void Sleeping_body_keeps_still_until_woken()
    {
        PhysicsWorld.gravity = new Vector2(0, -10);
        var rb = Body(Box("b", new Vector2(0, 3), Vector2.One));
        rb.velocity = new Vector2(2, 0);

        rb.Sleep();
        Assert.True(rb.IsSleeping);
        // Neither gravity nor the velocity set earlier may move the body while it sleeps.
        StepWorld(30);
        Assert.Equal(new Vector2(0, 3), rb.position);
        Assert.True(rb.IsSleeping);
        // A sleeping body is still there for queries.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0, 3)));

        rb.WakeUp();
        Assert.False(rb.IsSleeping);
        StepWorld(30);
        Assert.True(rb.position.Y < 3);
    }

    [Fact]
    public void Non_simulated_body_keeps_still_keeps_its_velocity_and_leaves_queries()
    {
        var rb = Body(Box("b", new Vector2(0, 0), Vector2.One));
        rb.velocity = new Vector2(4, 0);
        rb.angularVelocity = 90f;

        // Unlike Sleep, this also takes the body's collider out of point queries and raycasts,
        // while both velocities stay readable.
        rb.simulated = false;
        StepWorld(30);

        Assert.Equal(Vector2.Zero, rb.position);
        Assert.Equal(new Vector2(4, 0), rb.velocity);
        Assert.Equal(90f, rb.angularVelocity);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Null(Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX).collider);

        rb.simulated = true;
        Assert.NotNull(Physics2D.OverlapPoint(Vector2.Zero));
        // The velocity of 4 was not set again, so moving 4 * 0.25 = 1 shows that it survived the
        // pause.
        StepWorld(1, 0.25f);
        Assert.Equal(1f, rb.position.X, 4);
    }

    [Fact]
    public void Pause_and_resume_restore_velocity_exactly()
    {
        // What the game's pause does to every body, then resuming.
        var rb = Body(Box("b", Vector2.Zero, Vector2.One));
        rb.velocity = new Vector2(1.25f, -0.75f);
        rb.angularVelocity = 33.3f;
        // The tuple takes its element names from the properties, which is why saved.velocity works
        // below.
        var saved = (rb.velocity, rb.angularVelocity, rb.simulated);

        rb.velocity = Vector2.Zero;
        rb.angularVelocity = 0f;
        rb.Sleep();
        rb.simulated = false;
        StepWorld(10);
        Assert.Equal(Vector2.Zero, rb.position);

        // The velocities are written while the body is still asleep and not simulated, so the
        // setters must keep them in that state. The checks below allow no rounding.
        rb.velocity = saved.velocity;
        rb.angularVelocity = saved.angularVelocity;
        rb.simulated = saved.simulated;
        rb.WakeUp();

        Assert.Equal(saved.velocity, rb.velocity);
        Assert.Equal(saved.angularVelocity, rb.angularVelocity);
        Assert.True(rb.simulated);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void Kinematic_MovePosition_reaches_the_target_in_one_step_and_keeps_velocity()
    {
        var rb = Body(Box("k", Vector2.Zero, Vector2.One), RigidBodyType2D.Kinematic);
        rb.velocity = new Vector2(0, 1);

        // The move is carried out by the next step. The velocity of (0, 1) adds nothing to it, as
        // y stays 0, and it reads the same afterwards.
        rb.MovePosition(new Vector2(3, 0));
        StepWorld(1);

        Assert.Equal(new Vector2(3, 0), rb.position);
        Assert.Equal(new Vector2(0, 1), rb.velocity);
        Assert.Equal(new Vector2(3, 0), rb.transform.position2D);
    }

    [Fact]
    public void Static_body_type_does_not_move()
    {
        var rb = Body(Box("s", Vector2.Zero, Vector2.One), RigidBodyType2D.Static);
        PhysicsWorld.gravity = new Vector2(0, -10);
        // Both gravity and a velocity are given, and a static body must ignore the two of them.
        rb.velocity = new Vector2(5, 5);
        StepWorld(20);
        Assert.Equal(Vector2.Zero, rb.position);
    }

    [Fact]
    public void Collider_added_before_the_body_moves_with_it_and_turns_static_when_the_body_goes()
    {
        var box = Box("b", Vector2.Zero, Vector2.One);
        Assert.Null(box.attachedRigidbody);
        var rb = Body(box);
        Assert.Same(rb, box.attachedRigidbody);
        rb.velocity = new Vector2(10, 0);
        StepWorld(1, 0.5f);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(5, 0)));

        // Only the body component is destroyed. The collider stays in the world where the body
        // left it, at x = 5.
        EngineObject.Destroy(rb);
        Assert.True(box.IsInWorld);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(5, 0)));
        Assert.Null(box.attachedRigidbody);
        // At the old velocity these 2.5 seconds would have carried the box 25 units further.
        StepWorld(5, 0.5f);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(5, 0)));
    }

    [Fact]
    public void Child_collider_rides_on_the_parent_body()
    {
        var root = new GameObject("root");
        var rb = root.AddComponent<RigidBody2D>();
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        // The child has a collider but no body of its own, so it belongs to the parent's body and
        // keeps this offset: 4 * 0.5 = 2 across, 2 up.
        child.transform.localPosition = new Vector3(0, 2, 0);
        var box = child.AddComponent<BoxCollider2D>();

        Assert.Same(rb, box.attachedRigidbody);
        rb.velocity = new Vector2(4, 0);
        StepWorld(1, 0.5f);

        Assert.Equal(new Vector2(2, 2), child.transform.position2D);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(2, 2)));
    }

    [Fact]
    public void Resizing_a_box_changes_what_it_hits()
    {
        var rb = Body(Box("b", Vector2.Zero, Vector2.One));
        var box = rb.GetComponent<BoxCollider2D>()!;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 1.5f)));
        // Size and offset together make the box span y from -1.5 to 2.5, so 2.4 hits and -1.6
        // misses. With the offset ignored the span would be -2 to 2 and both answers would flip.
        // No step runs, so queries must see the new shape at once.
        box.size = new Vector2(1, 4);
        box.offset = new Vector2(0, 0.5f);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0, 2.4f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, -1.6f)));
        Assert.Equal(new Vector2(0, 0.5f), box.bounds.center);
    }

    [Fact]
    public void Same_scene_gives_bit_identical_results()
    {
        var first = RunPile();
        // The first world is closed before the second is made, so the second run starts from an
        // empty scene. Automatic simulation is turned off again so that both runs advance through
        // StepWorld alone.
        host.Dispose();
        using var again = new HeadlessHost("Physics");
        PhysicsSettings.autoSimulation = false;
        var second = RunPile();
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Drops six bodies, boxes and balls in turn, with starting speeds from -2.5 to 2.5 so that
    /// they collide and spin. Returns four floats for each body in creation order, 24 in all, which
    /// the caller compares without tolerance.
    /// </summary>
    static List<float> RunPile()
    {
        PhysicsWorld.gravity = new Vector2(0, -15);
        Box("ground", new Vector2(0, -0.5f), new Vector2(30, 1));
        var bodies = new List<RigidBody2D>();
        for (int i = 0; i < 6; i++)
        {
            // The cast gives both branches one common type, which the conditional needs when its
            // result goes into a var.
            var c = i % 2 == 0
                ? (Collider2D)Box("box" + i, new Vector2(i * 0.3f, 1 + i * 1.1f), new Vector2(1, 0.8f), rotation: i * 7f)
                : Circle("ball" + i, new Vector2(-i * 0.2f, 1 + i * 1.1f), 0.4f);
            var rb = Body(c);
            rb.velocity = new Vector2(i - 2.5f, 0);
            bodies.Add(rb);
        }
        StepWorld(200);
        var state = new List<float>();
        foreach (var rb in bodies)
        {
            state.Add(rb.position.X);
            state.Add(rb.position.Y);
            state.Add(rb.rotation);
            state.Add(rb.velocity.X);
        }
        return state;
    }

    [Fact]
    public void Stepping_from_a_listener_is_refused()
    {
        var zone = Box("zone", Vector2.Zero, new Vector2(4, 4));
        zone.isTrigger = true;
        var rec = zone.gameObject.AddComponent<SteppingListener>();
        // The ball starts inside the zone, so the first step already reports the overlap and runs
        // the listener.
        Body(Box("ball", Vector2.Zero, Vector2.One), RigidBodyType2D.Kinematic);

        StepWorld(1);

        // If the listener had not run, error would be null and this would fail as well.
        Assert.IsType<InvalidOperationException>(rec.error);
        StepWorld(1); // the world still works afterwards
    }

    /// <summary>
    /// Tries to step the world from inside a trigger callback. It catches the exception itself and
    /// keeps it in error, so the outer step can finish and the test can look at it later.
    /// </summary>
    sealed class SteppingListener : Component, ITriggerListener2D
    {
        public Exception? error;
        public void OnTriggerEnter2D(Collider2D other)
        {
            try { PhysicsWorld.Step(0.1f); }
            catch (Exception e) { error = e; }
        }
        public void OnTriggerExit2D(Collider2D other) { }
    }

    [Fact]
    public void Auto_simulation_on_makes_the_loop_step_the_world_and_off_does_not()
    {
        var rb = Body(Box("b", Vector2.Zero, Vector2.One));
        rb.velocity = new Vector2(60, 0);

        PhysicsSettings.autoSimulation = true;
        // Three loop frames give three world steps of a sixtieth of a second, and 60 * 3 / 60 = 3.
        host.Step(3);
        Assert.Equal(3f, rb.position.X, 3);
        Assert.Equal(3, PhysicsWorld.stepCount);

        PhysicsSettings.autoSimulation = false;
        // The loop runs again, but position and step count must both stay as they were.
        host.Step(3);
        Assert.Equal(3f, rb.position.X, 3);
        Assert.Equal(3, PhysicsWorld.stepCount);
    }

    [Fact]
    public void Reset_empties_the_world()
    {
        Body(Box("b", Vector2.Zero, Vector2.One));
        Box("c", Vector2.One, Vector2.One);
        PhysicsWorld.gravity = new Vector2(0, -9);
        // The second box has no body, so it counts as a collider only.
        Assert.Equal(1, PhysicsWorld.BodyCount);
        Assert.Equal(2, PhysicsWorld.ColliderCount);

        SceneManager.ResetAll();

        Assert.Equal(0, PhysicsWorld.BodyCount);
        Assert.Equal(0, PhysicsWorld.ColliderCount);
        Assert.Equal(Vector2.Zero, PhysicsWorld.gravity);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void A_crowd_piling_up_in_a_new_world_steps_without_allocating()
    {
        // A first world warms what lives as long as the process; the second must allocate nothing new.
        Pile();
        host.Dispose();
        using var second = new HeadlessHost("Physics");
        PhysicsSettings.autoSimulation = false;
        // The only figure that counts is this one; the result of the first pile is dropped. With
        // the default of 48 triggers there are 48 * 47 / 2 = 1128 overlapping pairs.
        long allocated = Pile();
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void More_trigger_overlaps_at_once_than_ever_before_step_without_allocating()
    {
        // 22 triggers on one spot overlap in 231 pairs: more than a fight has had, but within the room
        // the overlap tables keep from the start, so even the first such step grows nothing.
        long allocated = Pile(22);
        Assert.Equal(0, allocated);
    }

    /// <summary>Spreads <paramref name="count"/> triggers, then moves them all to one spot (every pair's boxes overlap); returns what the piled steps allocated.</summary>
    static long Pile(int count = 48)
    {
        var bodies = new List<RigidBody2D>();
        for (int i = 0; i < count; i++)
        {
            // Circles of radius 0.5 placed 10 apart do not overlap, so the steps before the
            // measurement see no pairs.
            var c = Circle("c" + i, new Vector2(i * 10f, 0f), 0.5f);
            c.isTrigger = true;
            bodies.Add(Body(c, RigidBodyType2D.Kinematic));
        }
        StepWorld(3);
        // The counter covers the current thread only. It is read after the bodies exist and have
        // been stepped, so creating them is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // At 0.01 apart, even the outermost of 48 circles are 0.47 from each other, less than
        // their diameter of 1, so all of them overlap. Setting the positions is part of what is
        // measured.
        for (int i = 0; i < bodies.Count; i++) bodies[i].position = new Vector2(i * 0.01f, 0f);
        StepWorld(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Runs after the measurement, so its own allocations do not count. It confirms that the
        // triggers really are at the spot, and it must ask for triggers explicitly with
        // QueryTriggers.Collide.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0.2f, 0f), PhysicsLayers.DefaultRaycastLayers, QueryTriggers.Collide));
        return allocated;
    }
}
