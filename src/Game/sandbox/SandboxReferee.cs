using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// The sandbox's death bounds: a fighter leaving the arena's box is rung out (it dies and respawns
/// through its state module); a fighter without one is put back at once. A fighter out of lives
/// starts again with full lives, so training never ends.
/// </summary>
public sealed class SandboxReferee : Behavior
{
    public ArenaLayout layout = new();
    public readonly List<Movements2D> fighters = new();
    public int ringOuts;
    /// <summary>When false (versus), a fighter out of lives ends the fight instead of starting again.</summary>
    public bool restartOutOfLives = true;
    /// <summary>The fighter still standing once the fight ended, or none while it goes on.</summary>
    public Movements2D? winner;
    public bool isOver => winner is not null;
    /// <summary>Game frame of the last ring-out, for the on-screen flash.</summary>
    public int lastRingOutFrame = -1000;
    int nextSpawn;

    public override void DoGameFrame()
    {
        for (int i = 0; i < fighters.Count; i++)
        {
            var f = fighters[i];
            var state = f.entityRef?.FindBehaviour<State2D>();
            if (state is { Data: not null })
            {
                if (state.IsDeadAndOut())
                {
                    if (!restartOutOfLives)
                    {
                        EndWith(i);
                        continue;
                    }
                    state.ResetAll();
                    state.RespawnImmediate();
                    // The match rules end a match when a side runs out of lives; here training goes on,
                    // else the ended match would restart into a draft nobody picks and freeze the fight.
                    if (GameManager.gameState == GameState.Ending) GameManager.SetGameState(GameState.Running);
                    continue;
                }
                if (state.IsDead() || state.respawnedFrame == FixedTime.frameCount) continue;
            }
            var body = f.GetRigidBody();
            if (body is null || layout.deathBounds.Contains(body.position)) continue;
            ringOuts++;
            lastRingOutFrame = FixedTime.FrameCount;
            Platform2D.ClearAllIgnoreStateOf(f.GetCollider());
            if (state is { Data: not null }) state.Kill(null);
            else Respawn(f, layout.spawnPoints[(nextSpawn++ + 2) % layout.spawnPoints.Length]);
        }
    }

    /// <summary>The fighter out of lives lost: the other one (the last standing) wins and the AIs stop.</summary>
    void EndWith(int loser)
    {
        if (winner is not null) return;
        for (int j = 0; j < fighters.Count; j++)
            if (j != loser && fighters[j].entityRef?.FindBehaviour<State2D>() is { } s && !s.IsDeadAndOut()) { winner = fighters[j]; break; }
        winner ??= fighters[loser];
        foreach (var f in fighters)
            if (f.entityRef is AI ai) ai.enableBehaviour = false;
    }

    /// <summary>Everyone back to their first spawn points, alive and at full health.</summary>
    public void ResetAll()
    {
        for (int i = 0; i < fighters.Count; i++)
        {
            var state = fighters[i].entityRef?.FindBehaviour<State2D>();
            if (state is { Data: not null }) state.ResetAll();
            Respawn(fighters[i], layout.spawnPoints[i % layout.spawnPoints.Length]);
        }
    }

    static void Respawn(Movements2D f, Vector2 point)
    {
        f.Stop(isComplete: true);
        f.Teleport(point);
        Platform2D.ClearAllIgnoreStateOf(f.GetCollider());
    }
}
