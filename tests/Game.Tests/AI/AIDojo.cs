/*
 * Sets up a headless match on the dojo arena for the AI tests and drives it frame by frame. The
 * constructor resets class-wide state, loads the data and arena, builds the spawn points and
 * starts the manager. AddAI and AddDummy then place fighters through Dress, and Step advances the
 * host and applies the ring-out rule to them. Dispose resets the class-wide state again, so
 * matches are used one after another, not side by side.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Game.Tests.AI;

/// <summary>The shipped dojo with the shipped tuning, a running match and fighters placed by hand; ring-outs kill.</summary>
public sealed class AIDojo : IDisposable
{
    readonly HeadlessHost host;
    public ArenaLayout Layout { get; }
    readonly List<Movements2D> fighters = new();
    public int RingOuts { get; private set; }

    public AIDojo(ulong seed = 1)
    {
        host = new HeadlessHost("AIDojo");
        ClassWideState.Reset(ResetScope.World);
        DebugSettings.enableDamage = true;
        PhysicsSettings.autoSimulation = false;
        DataBase.Init();
        GameManager.SetSeed(seed);
        new GameObject("Clock").AddComponent<FixedTime>();
        Layout = ArenaLoader.Load("dojo") ?? throw new InvalidOperationException("dojo arena missing");
        ArenaLoader.Build(Layout);
        var spawns = new GameObject("Spawns").AddComponent<SpawnManager>();
        foreach (var p in Layout.spawnPoints)
        {
            var point = new GameObject("Spawn");
            point.transform.SetParent(spawns.transform, worldPositionStays: false);
            point.transform.position = new Vector3(p, 0f);
        }
        new GameObject("GameManager").AddComponent<GameManager>().StartRunning();
    }

    public global::AI AddAI(string character, int level, Vector2 at, int seed = 7)
    {
        var ai = (global::AI)Dress(AITemplate.Register().InstantiateTyped(), character, at);
        // Levels run from 0 to 6 and become a share of one: level 3 gives 0.5.
        ai.aiLevelPercent = level / 6f;
        ai.InitRandom(seed);
        return ai;
    }

    public Character2D AddDummy(string character, Vector2 at) => Dress(FighterTemplate.Register().InstantiateTyped(), character, at);

    Character2D Dress(Character2D fighter, string character, Vector2 at)
    {
        var data = DataBase.Find<CharacterData>(character) ?? throw new InvalidOperationException(character);
        var movements = fighter.FindBehaviour<Movements2D>()!;
        movements.SetData(data.movementData);
        fighter.FindBehaviour<State2D>()!.SetData(data.stateData!, 1f);
        fighter.FindBehaviour<Fighting2D>()!.SetData(data.fightingData);
        movements.Teleport(at);
        // Being in this list is what puts a fighter under the ring-out rule of Step.
        fighters.Add(movements);
        return fighter;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            foreach (var m in fighters)
            {
                var s = m.entityRef!.FindBehaviour<State2D>()!;
                // A dead fighter is skipped so that one fall counts once, and one that respawned
                // in this frame is not judged until the next.
                if (s.IsDead() || s.respawnedFrame == FixedTime.frameCount) continue;
                if (Layout.deathBounds.Contains(m.GetRigidBody()!.position)) continue;
                RingOuts++;
                s.Kill(null);
            }
        }
    }

    /// <summary>Steps until the condition holds; the frames it took, or -1.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames)
    {
        // The condition is tested only after a step, so success returns at least 1 even if it held
        // on entry, and callers can test for a result above zero.
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (condition()) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        host.Dispose();
        ClassWideState.Reset(ResetScope.World);
    }
}
