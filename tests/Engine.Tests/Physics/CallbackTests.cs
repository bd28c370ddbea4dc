/*
 * Checks which trigger and collision callbacks are sent, to whom, in which order and in which
 * physics step. The constructor turns automatic simulation off, so the tests move the world
 * through StepWorld and can predict step numbers. TriggerLog instances write to one static list,
 * which gives a single sequence across objects; each trigger test clears it before building its
 * scene. ContactLog keeps a list per instance instead, so the two sides of a contact can be
 * checked apart.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Physics;

public class CallbackTests : PhysicsTestBase
{
    public CallbackTests() => PhysicsSettings.autoSimulation = false;

    sealed class TriggerLog : Component, ITriggerListener2D
    {
        public static readonly List<string> events = new();
        /// <summary>
        /// An entry names the listener, + for enter or - for exit, the other object and the step:
        /// "shot+wall@4" is the shot hearing in step 4 that it met the wall.
        /// </summary>
        public void OnTriggerEnter2D(Collider2D other) => events.Add($"{name}+{other.name}@{PhysicsWorld.stepCount}");
        public void OnTriggerExit2D(Collider2D other) => events.Add($"{name}-{other.name}@{PhysicsWorld.stepCount}");
    }

    sealed class DestroyOnEnter : Component, ITriggerListener2D
    {
        public void OnTriggerEnter2D(Collider2D other) => EngineObject.Destroy(gameObject);
        public void OnTriggerExit2D(Collider2D other) { }
    }

    public override void Dispose()
    {
        // The list is static and outlives the test instance.
        TriggerLog.events.Clear();
        base.Dispose();
    }

    [Fact]
    public void Projectile_trigger_reports_enter_and_exit_on_both_objects()
    {
        TriggerLog.events.Clear();
        var wall = Box("wall", new Vector2(5, 0), new Vector2(1, 4));
        wall.gameObject.AddComponent<TriggerLog>();
        var shot = Circle("shot", Vector2.Zero, 0.5f);
        shot.isTrigger = true;
        var rb = Body(shot, RigidBodyType2D.Kinematic);
        shot.gameObject.AddComponent<TriggerLog>();
        // The wall spans x 4.5 to 5.5 and the shot's radius is 0.5, so they touch from x = 4 to x
        // = 6. Touching counts as overlap, hence the exit comes one step after 6.
        rb.velocity = new Vector2(1, 0);

        // Edges touch when x reaches 4 (step 4 at 1 unit per step), part when x passes 6 (step 7).
        StepWorld(10, 1f);

        // The trigger's own object hears first.
        Assert.Equal(new[] { "shot+wall@4", "wall+shot@4", "shot-wall@7", "wall-shot@7" }, TriggerLog.events);
        // A trigger is no solid obstacle.
        Assert.Equal(10f, rb.position.X, 4);
    }

    [Fact]
    public void Static_trigger_hears_a_dynamic_body_and_layer_rules_apply()
    {
        TriggerLog.events.Clear();
        var zone = Box("zone", Vector2.Zero, new Vector2(2, 2), layer: 10);
        zone.isTrigger = true;
        zone.gameObject.AddComponent<TriggerLog>();
        var inside = Body(Box("inside", Vector2.Zero, new Vector2(0.5f, 0.5f), layer: 11));
        var ignored = Body(Box("ignored", Vector2.Zero, new Vector2(0.5f, 0.5f), layer: 12));
        // A static collider inside a static trigger never counts.
        Box("staticInside", Vector2.Zero, new Vector2(0.5f, 0.5f), layer: 11);
        // Has to be in force before the first step, or the zone would report the ignored body as
        // well.
        Physics2D.IgnoreLayerCollision(10, 12);

        // The second step shows that a body which stays inside is not reported again.
        StepWorld(2);

        Assert.Equal(new[] { "zone+inside@1" }, TriggerLog.events);
        Assert.NotNull(inside);
        Assert.NotNull(ignored);
    }

    [Fact]
    public void Destroyed_and_disabled_colliders_leave_the_trigger()
    {
        TriggerLog.events.Clear();
        var zone = Box("zone", Vector2.Zero, new Vector2(4, 4));
        zone.isTrigger = true;
        zone.gameObject.AddComponent<TriggerLog>();
        var a = Body(Box("a", Vector2.Zero, Vector2.One), RigidBodyType2D.Kinematic);
        var b = Body(Box("b", Vector2.Zero, Vector2.One), RigidBodyType2D.Kinematic);

        StepWorld(1);
        // Destroying an object and switching a body's simulation off both count as leaving,
        // reported in the next step. The destroyed object's name must still be readable then.
        EngineObject.Destroy(a.gameObject);
        b.simulated = false;
        StepWorld(1);

        Assert.Equal(new[] { "zone+a@1", "zone+b@1", "zone-a@2", "zone-b@2" }, TriggerLog.events);
    }

    [Fact]
    public void Listener_may_destroy_its_own_object_during_the_callbacks()
    {
        TriggerLog.events.Clear();
        var zone = Box("zone", Vector2.Zero, new Vector2(4, 4));
        zone.isTrigger = true;
        zone.gameObject.AddComponent<DestroyOnEnter>();
        // Added after DestroyOnEnter: the log stays empty only if the destruction in the first
        // callback silences this listener and the later pair.
        zone.gameObject.AddComponent<TriggerLog>();
        Body(Box("a", Vector2.Zero, Vector2.One), RigidBodyType2D.Kinematic);
        Body(Box("b", Vector2.Zero, Vector2.One), RigidBodyType2D.Kinematic);

        StepWorld(3);

        Assert.True(zone.gameObject == null);
        Assert.Empty(TriggerLog.events);
        // The boxes a and b still cover the origin and may be found; the check fails only if the
        // zone itself is.
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero, ~0, QueryTriggers.Collide) is { } c && c.name == "zone" ? c : null);
    }

    [Fact]
    public void Trigger_callbacks_come_in_the_same_order_every_run()
    {
        List<string> Run()
        {
            TriggerLog.events.Clear();
            var zone = Box("zone", Vector2.Zero, new Vector2(10, 10));
            zone.isTrigger = true;
            zone.gameObject.AddComponent<TriggerLog>();
            float[] xs = { 3, -2, 0, 4, -4, 1 };
            // Each speed equals the start position, so the boxes move outwards, and one leaves
            // once its distance from the centre exceeds 5 + 0.5. m3 goes 4, 5, 6 and is out at
            // step 2; m1 stands at exactly 5.5 in step 7, still touching, and leaves in step 8.
            for (int i = 0; i < xs.Length; i++)
                Body(Box("m" + i, new Vector2(xs[i], 0), Vector2.One), RigidBodyType2D.Kinematic).velocity = new Vector2(xs[i], 0);
            StepWorld(10, 0.25f);
            // A copy is needed: the next Run clears and refills the static list, and both results
            // would otherwise be the same object.
            return new List<string>(TriggerLog.events);
        }

        var first = Run();
        // Without a clean world the first run's zone would log again and the step numbers would
        // not restart at 1.
        SceneManager.ResetAll("Physics");
        var second = Run();

        Assert.Equal(first, second);
        // Exits follow each body's speed: m3 and m4 leave first, then m0, then m1; m2 stands and m5 is too slow.
        Assert.Equal(new[]
        {
            "zone+m0@1", "zone+m1@1", "zone+m2@1", "zone+m3@1", "zone+m4@1", "zone+m5@1",
            "zone-m3@2", "zone-m4@2", "zone-m0@4", "zone-m1@8",
        }, first);
    }

    sealed class ContactLog : Component, ICollisionListener2D
    {
        public readonly List<string> events = new();
        public Vector2 lastNormal;
        public void OnCollisionEnter2D(Collision2D c)
        {
            events.Add("+" + c.collider.name);
            lastNormal = c.normal;
            // In a callback, collider is the other object's and otherCollider is the listener's
            // own.
            Assert.Same(GetComponent<Collider2D>(), c.otherCollider);
        }
        public void OnCollisionExit2D(Collision2D c) => events.Add("-" + c.collider.name);
    }

    [Fact]
    public void Solid_contacts_report_enter_with_a_normal_and_exit()
    {
        PhysicsWorld.gravity = new Vector2(0, -20);
        var ground = Box("ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var groundLog = ground.gameObject.AddComponent<ContactLog>();
        var crate = Box("crate", new Vector2(0, 2), Vector2.One);
        var rb = Body(crate);
        rb.freezeRotation = true;
        var crateLog = crate.gameObject.AddComponent<ContactLog>();

        StepWorld(90);
        // A single entry after 90 steps shows that a resting contact is not reported again.
        Assert.Equal(new[] { "+ground" }, crateLog.events);
        Assert.Equal(new[] { "+crate" }, groundLog.events);
        // The crate is pushed up, away from the ground.
        Assert.True(crateLog.lastNormal.Y > 0.9f, $"normal {crateLog.lastNormal}");

        EngineObject.Destroy(ground.gameObject);
        StepWorld(1);
        Assert.Equal(new[] { "+ground", "-ground" }, crateLog.events);
    }
}
