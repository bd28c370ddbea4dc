/*
 * Checks how the modules of a fighter affect each other: a move against blocking, a passive perk
 * against the attack's hit box, and death against movement, attack and body. Each test sets up one
 * module in a CombatWorld, triggers another, and reads the result from the moves, state, perks or
 * collider.
 */
using System.Numerics;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Combat;

public class FighterModulesTests
{
    /// <summary>
    /// Counts its calls and widens the box through the ref parameter, so the change reaches the
    /// attack that raised the event.
    /// </summary>
    sealed class WideBox : PassivePerk
    {
        public int calls;
        public override void OnInit(Perks2D perks2D) { }
        public override void OnBeforeAttack(Entity2D owner, BeforeAttackEventInfos infos, ref BeforeAttackEventAlterableInfos alterable)
        {
            calls++;
            alterable.squareBoxSize *= 4f;
        }
    }

    [Fact]
    public void Block_is_refused_while_a_move_plays()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Step(2);
        a.moves.Move(new Vector2(1f, 0f), new Movements2D.ForceSettings(8f, 1f, 20), MoveState.DASH);
        w.Step(2);
        // Confirms that the dash is still running, so the refused block below is due to the move.
        Assert.Equal(MoveState.DASH, a.moves.moveState);
        a.state.StartBlock();
        Assert.False(a.state.IsBlocking());
    }

    [Fact]
    public void The_innate_passive_is_attached_and_can_widen_the_box_before_the_query()
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        var perk = new WideBox { guidDB = "Wide", perkType = PerkType.IMMUABLE };
        data.passive = perk;
        var a = w.Fighter(0f, data);
        var far = w.Fighter(4.5f, name: "far");
        var farPerk = new WideBox { guidDB = "FarWide" };
        far.perks.AddOrSetPerk(farPerk);
        Assert.Contains(perk, a.perks.passivePerks);
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        // Runs until the counter passes frame 3, by which time the hit query has been made. The
        // cap of 20 keeps a stuck timeline from looping forever.
        for (int i = 0; i < 20 && a.fighting.GetActionFrameCount() <= 3; i++) w.Step();
        // The perk is asked once for the attack, not once per frame.
        Assert.Equal(1, perk.calls);
        Assert.Equal(0, farPerk.calls); // another fighter's attack is none of its business
        // Four times the normal width of 1.5. Had the perk run after the query, the target would
        // have kept its full health.
        Assert.Equal(6f, a.fighting.lastHitBox.size.X, 3);
        Assert.Equal(93, far.state.health); // only reachable with the widened box
    }

    [Fact]
    public void Death_stops_the_fighter_and_turns_its_body_off_until_the_respawn()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Step(2);
        a.moves.Move(new Vector2(1f, 0f), new Movements2D.ForceSettings(8f, 1f, 20), MoveState.DASH);
        a.fighting.Attack(AttackType.QUICK);
        w.Step(3);
        a.state.Kill(null);
        Assert.Equal(MoveState.NONE, a.moves.moveState);
        Assert.False(a.collider.enabled);
        // Stepping on matters: work left over from the attack or the move would show itself only
        // in later steps, not right after the kill.
        w.Step(5);
        Assert.False(a.collider.enabled); // the cut attack does not switch it back on
        a.state.RespawnImmediate();
        Assert.True(a.collider.enabled);
    }
}
