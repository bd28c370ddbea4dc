/*
 * Rebuilds the camera's target list from the live characters on every update, so a fighter leaves
 * the framing on death and returns after respawning without any event handling.
 */
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>Feeds the camera follower the match's fighters that are still in the match.</summary>
public sealed class MatchCameraTargets : Behavior
{
    public SandboxCamera? follow;
    readonly List<Character2D> found = new();

    /// <summary>
    /// A character without a State2D counts as alive; one without a Movements2D is skipped.
    /// </summary>
    public override void DoUpdate()
    {
        if (follow is null) return;
        follow.targets.Clear();
        found.Clear();
        Entity2D.AllOf(found);
        foreach (var c in found)
        {
            if (c.IsDestroyed) continue;
            var state = c.FindBehaviour<State2D>();
            if (state is not null && (state.IsDead() || state.IsDeadAndOut())) continue;
            if (c.FindBehaviour<Movements2D>() is { } m) follow.targets.Add(m);
        }
    }
}
