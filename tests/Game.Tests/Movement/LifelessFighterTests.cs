/*
 * Checks that a fighter whose state module received no data counts as dead and is left where it
 * was put, while a normal fighter in the same world falls.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Movement;

public class LifelessFighterTests
{
    [Fact]
    public void A_fighter_whose_state_data_failed_to_load_is_not_moved()
    {
        using var w = new MovementWorld();
        w.Platform(0f, -1f, 20f, 2f);
        var m = w.Fighter(0f, 6f);
        // The healthy fighter is the control: it proves that the world does move fighters.
        var state = m.entityRef!.FindBehaviour<State2D>()!;
        w.Step(2);
        Assert.True(m.Pos().Y < 6f);                      // a living fighter falls

        using var log = Log.Capture();
        var broken = FighterTemplate.Register().InstantiateTyped();
        var moves = broken.FindBehaviour<Movements2D>()!;
        moves.SetData(MovementWorld.Data());
        // The cast picks the AssetBase overload; the null makes the load fail.
        broken.FindBehaviour<State2D>()!.SetData((AssetBase?)null);
        moves.Teleport(new Vector2(4f, 6f));
        w.Step(10);
        Assert.True(log.Contains(LogLevel.Error, "StateData failed init"));
        Assert.Equal(new Vector2(4f, 6f), moves.Pos());
        Assert.True(broken.FindBehaviour<State2D>()!.IsDead());
        Assert.False(state.IsDead());
    }
}
