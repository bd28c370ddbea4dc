/*
 * Estimates the cost of the movement step by timing the same scripted scene twice, with and
 * without movement data, and subtracting the medians. Measure builds a fresh host, arena and four
 * fighters each time, and its local Frame gives the orders and then steps the host. Clock, entity
 * registry and database are static, so they are reset before and after each run to keep the two
 * comparable.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Bench;

/// <summary>
/// Four fighters dashing, jumping and pushing each other on the "dojo" arena, stepped as game
/// frames: the whole frame (clock, physics world, four movement steps), then the same frame with
/// the movement modules inert, so the difference is the movement step itself.
/// </summary>
public static class MovementBench
{
    public static void Run()
    {
        var full = Measure(active: true);
        var bare = Measure(active: false);
        Console.WriteLine($"movement step alone (4 fighters): about {full.medianNs - bare.medianNs:F0} ns per game frame");
        Console.WriteLine(FrameStats.Line("movement", full));
    }

    static FrameStats.Result Measure(bool active)
    {
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost("Bench");
        FixedTime.ResetClassState();
        Entity2D.ResetRegistry();
        PhysicsSettings.autoSimulation = false;
        DataBase.Reset();
        DataBase.Init();
        new GameObject("Clock").AddComponent<FixedTime>();
        var layout = ArenaLoader.Load("dojo") ?? throw new InvalidOperationException("content/arenas/dojo.json is missing");
        ArenaLoader.Build(layout);
        var template = FighterTemplate.Create<Fighter2D>("BenchFighter");
        string[] names = { "Arjun", "Brakka", "Mira", "Arjun" };
        var fighters = new Movements2D[4];
        for (int i = 0; i < 4; i++)
        {
            var fighter = template.InstantiateTyped();
            var m = fighter.FindBehaviour<Movements2D>()!;
            // A living fighter: without state data it would count as dead and never be moved.
            fighter.FindBehaviour<State2D>()!.SetData(DataBase.Find<StateData>(names[i] + "-State")!, 1f);
            // The inert run skips just this data; its fighters still exist, receive the same Move
            // calls and are stepped, so those costs cancel out in the subtraction.
            if (active)
            {
                m.SetData(DataBase.Find<MovementData>(names[i] + "-Movement"));
                m.SetPushBoxData(DataBase.Find<FrameBoxData>(names[i] + "-Box"));
            }
            // Starting places are x = -3, -1, 1 and 3, all at height 1.
            m.Teleport(new Vector2(-3f + 2f * i, 1f));
            fighters[i] = m;
        }
        var dash = new Movements2D.ForceSettings(12f, 0.35f, 12);
        var jump = new Movements2D.ForceSettings(18f, 0.3f, 16);
        int frame = 0;
        void Frame()
        {
            frame++;
            for (int i = 0; i < fighters.Length; i++)
            {
                var m = fighters[i];
                // Each fighter repeats a 90-frame cycle, shifted by 17 frames from its neighbour:
                // fighter 0 reaches phase 0 at frame 90, fighter 1 at frame 73. This spreads the
                // dashes and jumps over different frames.
                int phase = (frame + i * 17) % 90;
                // Even fighters dash right and odd ones left, then the reverse at phase 60, so
                // neighbours run into each other and pushing is part of the load.
                if (phase == 0) m.Move(new Vector2(i % 2 == 0 ? 1f : -1f, 0f), dash, MoveState.DASH);
                else if (phase == 30) m.Move(m.GetDirectionWithRules(new Vector2(0f, 1f)), jump, MoveState.JUMP);
                else if (phase == 60) m.Move(new Vector2(i % 2 == 0 ? -1f : 1f, 0f), dash, MoveState.DASH);
                var p = m.GetRigidBody()!.position;
                // A fighter outside the death bounds is stopped and put back at its start, which
                // keeps all four on the arena for the whole run.
                if (!layout.deathBounds.Contains(p)) { m.Stop(true); m.Teleport(new Vector2(-3f + 2f * i, 1f)); }
            }
            host.Step();
        }
        // The full name is needed because this class's own Measure method hides the Measure class.
        var result = Quillbash.Bench.Measure.Frames(active ? "movement frame, 4 fighters on dojo" : "same frame, movement inert", Frame, warmup: 3_000, frames: 30_000);
        FixedTime.ResetClassState();
        Entity2D.ResetRegistry();
        DataBase.Reset();
        return result;
    }
}
