using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>Puts rung-out fighters back on a spawn point and counts the ring-outs.</summary>
public sealed class SandboxReferee : Behavior
{
    public ArenaLayout layout = new();
    public readonly List<Movements2D> fighters = new();
    public int ringOuts;
    /// <summary>Game frame of the last ring-out, for the on-screen flash.</summary>
    public int lastRingOutFrame = -1000;
    int nextSpawn;

    public override void DoGameFrame()
    {
        for (int i = 0; i < fighters.Count; i++)
        {
            var f = fighters[i];
            var body = f.GetRigidBody();
            if (body is null || layout.deathBounds.Contains(body.position)) continue;
            ringOuts++;
            lastRingOutFrame = FixedTime.FrameCount;
            Respawn(f, layout.spawnPoints[(nextSpawn++ + 2) % layout.spawnPoints.Length]);
        }
    }

    /// <summary>Everyone back to their first spawn points.</summary>
    public void ResetAll()
    {
        for (int i = 0; i < fighters.Count; i++)
            Respawn(fighters[i], layout.spawnPoints[i % layout.spawnPoints.Length]);
    }

    static void Respawn(Movements2D f, Vector2 point)
    {
        f.Stop(isComplete: true);
        f.Teleport(point);
        Platform2D.ClearAllIgnoreStateOf(f.GetCollider());
    }
}
