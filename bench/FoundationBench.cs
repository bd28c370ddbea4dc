/*
 * Measures what one host step costs in a crowded scene. Run builds the clock object, the ground,
 * 1,000 counters and 50 moving bodies, then hands host.Step to Measure.Frames and prints the
 * closing line. The probers share one static layer mask and one static result buffer, so the mask
 * has to be set before the first step.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Bench;

/// <summary>
/// The engine under a full scene: 1,000 behaviours doing a little work each game frame, plus
/// 50 bodies each casting 4 rays and one box overlap, with the clock stepping physics.
/// </summary>
public static class FoundationBench
{
    sealed class Ticker : Behavior
    {
        public int ticks;
        public override void DoGameFrame() => ticks++;
    }

    sealed class Prober : Behavior
    {
        /// <summary>
        /// One buffer serves all 50 probers: each overlap overwrites the last, which is harmless
        /// because just the returned count is used, and no query needs an array of its own.
        /// </summary>
        public static readonly Collider2D[] results = new Collider2D[8];
        public RigidBody2D body = null!;
        public int hits;
        public static int mask;

        public override void DoGameFrame()
        {
            var p = body.position;
            if (Physics2D.Raycast(p, new Vector2(0, -1), 2f, mask)) hits++;
            if (Physics2D.Raycast(p, new Vector2(0, 1), 2f, mask)) hits++;
            if (Physics2D.Raycast(p, new Vector2(-1, 0), 1f, mask)) hits++;
            if (Physics2D.Raycast(p, new Vector2(1, 0), 1f, mask)) hits++;
            hits += Physics2D.OverlapBox(p, new Vector2(1.2f, 1.8f), 0f, mask, results);
            // A body that has sunk below -20 goes back to height 10 with its x kept, so the load
            // stays the same however many frames are run.
            if (p.Y < -20f) body.position = new Vector2(p.X, 10f);
        }
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20_000;
        using var host = new HeadlessHost("FoundationBench");
        FixedTime.ResetClassState();
        PhysicsSettings.autoSimulation = false;
        PhysicsLayers.SetLayerName(8, "Ground");
        new GameObject("Clock").AddComponent<FixedTime>();
        Prober.mask = LayerMask.GetMask("Ground");

        var ground = new GameObject("Ground") { layer = 8 };
        ground.AddComponent<BoxCollider2D>().size = new Vector2(200, 1);
        for (int i = 0; i < 1000; i++) new GameObject("t" + i).AddComponent<Ticker>();
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("b" + i);
            // Bodies start at x -50 to 48 and heights 2 to 6, with downward speeds of 1 to 3, so
            // they don't move in step.
            go.transform.position = new Vector3(-50 + i * 2, 2 + (i % 5), 0);
            var body = go.AddComponent<RigidBody2D>();
            body.gravityScale = 0;
            body.velocity = new Vector2(0, -1 - (i % 3));
            go.AddComponent<BoxCollider2D>().size = new Vector2(1, 1.6f);
            go.AddComponent<Prober>().body = body;
        }
        var r = Measure.Frames("foundation: 1000 behaviours + 50 bodies x (4 rays + 1 box)", () => host.Step(), frames: frames);
        Console.WriteLine(FrameStats.Line("foundation", r));
        return 0;
    }
}
