/*
 * Builds the arena once, then has FrameStats time a local Frame function that moves the fighters,
 * runs their queries, drives the shots and steps the world by 1/60 s. Automatic simulation is off,
 * so the scene advances through that explicit step. Query results feed a checksum printed at the
 * end together with the trigger count, which lets the outcome of two runs be compared. The frame
 * number runs on from warm-up into the timed frames, so timing starts at frame 2,000.
 */
using System.Diagnostics;
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Bench;

/// <summary>
/// A match-sized arena (ground, planks, four fighters, two projectiles, a trigger zone) doing a
/// game frame's physics work: the fighters' rays and soft-box overlaps, two hit-box queries and
/// one manual step. Reports time per frame and bytes allocated in steady state (should be 0).
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Counts enters and exits together, so one full pass through the zone adds two.
    /// </summary>
    sealed class Sink : Component, ITriggerListener2D
    {
        public int count;
        public void OnTriggerEnter2D(Collider2D other) => count++;
        public void OnTriggerExit2D(Collider2D other) => count++;
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20_000;
        using var host = new HeadlessHost("PhysicsBench");
        PhysicsSettings.autoSimulation = false;
        PhysicsLayers.ResetToDefaults();
        PhysicsLayers.SetLayerName(8, "Ground");
        PhysicsLayers.SetLayerName(9, "Plank");
        PhysicsLayers.SetLayerName(10, "Character");
        PhysicsLayers.SetLayerName(11, "Projectile");
        // The masks are looked up by name, so the layers must be named before this.
        int ground = PhysicsLayers.GetMask("Ground", "Plank");
        int characters = PhysicsLayers.GetMask("Character");
        Physics2D.IgnoreLayerCollision(10, 10);

        Static("ground", new Vector2(0, -1), new Vector2(30, 2), 8);
        for (int i = 0; i < 3; i++) Static("plank" + i, new Vector2(-8 + i * 8, 3 + i), new Vector2(5, 0.3f), 9);
        var zone = Static("zone", new Vector2(0, 5), new Vector2(40, 30), 0);
        zone.isTrigger = true;
        var sink = zone.gameObject.AddComponent<Sink>();

        var fighters = new RigidBody2D[4];
        for (int i = 0; i < fighters.Length; i++)
        {
            var go = new GameObject("fighter" + i) { layer = 10 };
            go.transform.position2D = new Vector2(-6 + i * 4, 2);
            var box = go.AddComponent<BoxCollider2D>();
            box.size = new Vector2(0.8f, 1.6f);
            var rb = go.AddComponent<RigidBody2D>();
            rb.freezeRotation = true;
            fighters[i] = rb;
        }
        var shots = new RigidBody2D[2];
        for (int i = 0; i < shots.Length; i++)
        {
            var go = new GameObject("shot" + i) { layer = 11 };
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 0.3f;
            c.isTrigger = true;
            var rb = go.AddComponent<RigidBody2D>();
            rb.bodyType = RigidBodyType2D.Kinematic;
            shots[i] = rb;
        }

        // Allocated once outside Frame so that the overlap queries need no new array per frame;
        // only their counts are used.
        var results = new Collider2D[8];
        long checksum = 0;
        void Frame(int n)
        {
            for (int i = 0; i < fighters.Length; i++)
            {
                var rb = fighters[i];
                var p = rb.position;
                // Fighters wander back and forth and fall back to the ground.
                float vx = MathF.Sin((n + i * 37) * 0.02f) * 6f;
                // Gravity is imitated here by taking 0.3 off the vertical speed each frame,
                // limited to -20 below.
                float vy = rb.velocity.Y - 0.3f;
                // The ray reaches 0.1 past the box's half height of 0.8. Over the ground, whose
                // top is at 0, a fighter centred at 0.7 is lifted to 0.8 and its fall is
                // cancelled.
                var hit = Physics2D.Raycast(p, -Vector2.UnitY, 0.9f, ground);
                if (hit) { vy = 0; if (p.Y < hit.point.Y + 0.8f) rb.position = new Vector2(p.X, hit.point.Y + 0.8f); }
                // The ground ends at 15 on either side, so past 14 the wander is overridden by
                // full speed back towards the middle.
                if (MathF.Abs(p.X) > 14) vx = -MathF.Sign(p.X) * 6f;
                rb.velocity = new Vector2(vx, MathF.Max(vy, -20f));
                // These queries start from p as read at the top of the loop, even if the fighter
                // has just been lifted; the third ray looks one frame ahead along the new
                // velocity.
                checksum += Physics2D.Raycast(p + new Vector2(0, 0.8f), Vector2.UnitX, 0.5f, ground) ? 1 : 0;
                checksum += Physics2D.Raycast(p - new Vector2(0, 0.8f), -Vector2.UnitX, 0.5f, ground) ? 1 : 0;
                checksum += Physics2D.Raycast(p + rb.velocity / 60f, -Vector2.UnitY, 0.9f, ground) ? 1 : 0;
                checksum += Physics2D.OverlapBox(p, new Vector2(1.2f, 1.8f), 0f, characters, results);
            }
            checksum += Physics2D.OverlapCircle(fighters[0].position + Vector2.UnitX, 0.8f, characters, results);
            checksum += Physics2D.OverlapBox(fighters[1].position - Vector2.UnitX, new Vector2(1.5f, 0.6f), 30f, characters, results);
            for (int i = 0; i < shots.Length; i++)
            {
                int t = n % 240;
                // At 12 units/s a shot covers 48 units in 240 frames, from -12 to about 36. It
                // passes the zone's right edge at 20 on the way, and the jump back brings it
                // inside again.
                if (t == 0) shots[i].position = new Vector2(-12, 1 + i * 3);
                shots[i].velocity = new Vector2(12, 0);
            }
            PhysicsWorld.Step(1f / 60f);
        }

        int frameNumber = 0;
        var r = FrameStats.Measure(() => Frame(frameNumber++), warmup: 2_000, frames: frames);
        Console.WriteLine($"physics: {frames} frames, {r.medianNs / 1000.0:F2} us/frame at the median (4 fighters x 4 rays + 1 box, 2 hit queries, 1 step)");
        Console.WriteLine($"physics: {r.meanBytes:F2} B/frame in steady state, {r.allocatingFrames} of {r.frames} frames allocating");
        Console.WriteLine($"physics: checksum {checksum}, trigger callbacks {sink.count}");
        Console.WriteLine(FrameStats.Line("physics", r));
        return 0;
    }

    /// <summary>
    /// Adds a collider without a rigid body and returns it so that the caller can change it, as the
    /// zone does to become a trigger.
    /// </summary>
    static BoxCollider2D Static(string name, Vector2 pos, Vector2 size, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position2D = pos;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        return box;
    }
}
