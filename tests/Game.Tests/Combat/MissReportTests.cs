/*
 * Checks that a move which whiffs after a landed hit is reported as a miss, with the right attack
 * type, when the next attack starts. The theory walks one fixed sequence: land a quick hit, let it
 * end, move the target out of reach, perform the move, wait for it to finish, then tap again. Miss
 * events are collected throughout, so a report that comes too early or twice also fails the test.
 */
using System.Numerics;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Combat;

public class MissReportTests
{
    /// <summary>
    /// Returns true when the condition ended before the steps ran out. The tests assert it, so a
    /// stuck state shows as a failure.
    /// </summary>
    static bool StepWhile(CombatWorld w, Func<bool> condition, int max = 300)
    {
        for (int i = 0; i < max && condition(); i++) w.Step();
        return !condition();
    }

    public enum Move { None, Propel, Launch, GroundStomp, AirStomp }

    /// <summary>
    /// A quick hit lands, the target steps away, then a move whips the air: the next tap reports the
    /// move's miss with the move's type, and a landed hit is never reported as a miss.
    /// </summary>
    [Theory]
    [InlineData(Move.None, null)]
    [InlineData(Move.Propel, AttackType.MOVE_ATTACK)]
    [InlineData(Move.Launch, AttackType.MOVE_ATTACK)]
    [InlineData(Move.GroundStomp, AttackType.STOMP)]
    [InlineData(Move.AirStomp, AttackType.MOVE_ATTACK)]
    public void The_miss_of_the_move_after_a_landed_hit_is_reported_by_the_next_tap(Move move, AttackType? reported)
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var b = w.Fighter(1.2f, name: "target");
        w.Step(2);
        var misses = new List<AttackType>();
        // The event is static and shared by all fighters, so misses are kept only for this
        // attacker.
        Fighting2D.onHitFailed += infos => { if (ReferenceEquals(infos.eventOwnerEntity, a.entity)) misses.Add(infos.attackType); };

        Assert.True(a.fighting.Attack(AttackType.QUICK));
        // Health leaving 100 is the sign that the first hit really landed.
        Assert.True(StepWhile(w, () => b.state.health == 100));
        Assert.True(StepWhile(w, () => a.fighting.HasActiveFrameData()));
        b.moves.Teleport(new Vector2(20f, 1f));
        w.Step(2);

        switch (move)
        {
            case Move.Propel: a.fighting.PerformPropel(Vector2.Normalize(new Vector2(-1f, 1f))); break;
            case Move.Launch: a.fighting.PerformLaunch(Vector2.UnitY); break;
            case Move.GroundStomp: a.fighting.PerformGroundedStompMove(); break;
            case Move.AirStomp: a.fighting.PerformUngroundedStompMove(-Vector2.UnitY); break;
        }
        // Some moves carry the fighter into the air, so the wait covers both the end of the attack
        // and the landing. For None both already hold and no step is spent.
        Assert.True(StepWhile(w, () => a.fighting.HasActiveFrameData() || !a.moves.IsOnGround()));
        Assert.True(a.fighting.Attack(AttackType.QUICK));
        if (reported is { } type) Assert.Equal(type, Assert.Single(misses));
        else Assert.Empty(misses);
    }
}
