/*
 * Checks how overlapping fighters push each other sideways without a hard collision. The tests
 * place fighters in a MovementWorld, step it, then read velocities and the list from
 * GetSoftCollisions. Speeds are compared exactly or to four decimals, so most setups remove ground
 * friction first. The cases run from two idle fighters, through idle ones beside moving ones, to a
 * fighter on a wall, which takes no part.
 */
using System.Numerics;
using Quillbash.Game.Tests.Support;
using static Quillbash.Game.Tests.Support.MovementWorld;

namespace Quillbash.Game.Tests.Movement;

public class SoftCollisionTests
{
    /// <summary>
    /// Ground slowdown is set to zero so that a velocity read after a step shows the push alone.
    /// </summary>
    static MovementData NoFriction()
    {
        var d = Data();
        d.groundHorizontalSpeedDiminution = 0f;
        return d;
    }

    [Fact]
    public void Two_idle_fighters_overlapping_separate_symmetrically_then_stop_dead()
    {
        using var w = new MovementWorld();
        w.Platform(0, -0.5f, 20, 1);
        var a = w.Fighter(-0.3f, 1, NoFriction());
        var b = w.Fighter(0.3f, 1, NoFriction());
        // One step is enough to detect the 0.6 overlap and give both fighters opposite speeds of
        // 3.
        w.Step();
        Assert.Equal(-3f, a.Vel().X);
        Assert.Equal(3f, b.Vel().X);
        Assert.Contains(b, a.GetSoftCollisions());

        Assert.True(w.StepUntil(() => a.GetSoftCollisions().Count == 0, 60));
        Assert.Equal(-a.Pos().X, b.Pos().X, 4);
        // The push drains for four frames after the overlap ends, then the fighters stop dead.
        int drifting = 0;
        // The cap of 10 ends the loop even if the speed never reaches exactly zero; the range
        // check then fails the test.
        while (a.Vel().X != 0f && drifting < 10) { w.Step(); drifting++; }
        Assert.InRange(drifting, 3, 4);
        Assert.Equal(0f, a.Vel().X);
        Assert.Equal(0f, b.Vel().X);
        Assert.Equal(-a.Pos().X, b.Pos().X, 4);
    }

    [Fact]
    public void An_idle_fighter_pushed_from_both_sides_keeps_its_velocity()
    {
        using var w = new MovementWorld();
        w.Platform(0, -0.5f, 20, 1);
        var left = w.Fighter(-1f, 1, NoFriction());
        var middle = w.Fighter(0f, 1, NoFriction());
        var right = w.Fighter(1f, 1, NoFriction());
        w.Step();
        // Velocities set now, so the middle one sees both moving whatever the update order.
        left.Move(new Vector2(1, 0), Force(0.6f, 30), MoveState.DASH);
        left.ApplyVelocity(new Vector2(0.6f, 0f));
        right.Move(new Vector2(-1, 0), Force(0.6f, 30), MoveState.DASH);
        right.ApplyVelocity(new Vector2(-0.6f, 0f));
        middle.ApplyVelocity(Vector2.Zero);
        // Both neighbours now move inwards at 0.6. Their pushes on the middle fighter oppose each
        // other, so it must register two contacts and still stay at zero.
        w.Step(3);
        Assert.Equal(2, middle.GetSoftCollisions().Count);
        Assert.Equal(0f, middle.Vel().X);
    }

    [Fact]
    public void A_dashing_fighter_carries_an_idle_one_at_its_own_speed()
    {
        using var w = new MovementWorld();
        w.Platform(0, -0.5f, 40, 1);
        var dasher = w.Fighter(-3f, 1, NoFriction());
        var idle = w.Fighter(0f, 1, NoFriction());
        w.Step();
        dasher.Move(new Vector2(1, 0), Force(6f, 60), MoveState.DASH);
        Assert.True(w.StepUntil(() => idle.GetSoftCollisions().Count > 0, 60));
        // The contact is only registered at this point; one more step lets the idle fighter take
        // over the dasher's speed.
        w.Step();
        Assert.Equal(dasher.Vel().X, idle.Vel().X);
        Assert.Equal(6f, idle.Vel().X, 4);
        // The dasher is in a move: it is never pushed back.
        Assert.Equal(6f, dasher.Vel().X, 4);
    }

    /// <summary>
    /// Direction decides, not the side the mover stands on: it is always on the left, yet with -2
    /// against -6 the idle fighter still speeds up to -6 although the mover is heading away.
    /// </summary>
    [Theory]
    // An idle fighter at rest, or slower the same way, takes the mover's speed; otherwise it keeps its own.
    [InlineData(0f, 6f, 6f)]
    [InlineData(2f, 6f, 6f)]
    [InlineData(8f, 6f, 8f)]
    [InlineData(-2f, 6f, -2f)]
    [InlineData(-2f, -6f, -6f)]
    [InlineData(-8f, -6f, -8f)]
    [InlineData(2f, -6f, 2f)]
    public void An_idle_fighter_next_to_a_moving_one_takes_the_faster_speed_the_same_way(float mine, float theirs, float expected)
    {
        using var w = new MovementWorld();
        w.Platform(0, -0.5f, 20, 1);
        var idle = w.Fighter(0f, 1, NoFriction());
        var mover = w.Fighter(-0.6f, 1, NoFriction());
        w.Step();
        mover.Move(new Vector2(MathF.Sign(theirs), 0), Force(MathF.Abs(theirs), 30), MoveState.DASH);
        // Both velocities are set after Move and just before the single step, so the rule works on
        // exactly the values of the row.
        mover.ApplyVelocity(new Vector2(theirs, 0f));
        idle.ApplyVelocity(new Vector2(mine, 0f));
        w.Step();
        Assert.Contains(mover, idle.GetSoftCollisions());
        Assert.Equal(expected, idle.Vel().X, 4);
    }

    [Fact]
    public void A_fighter_on_a_wall_neither_pushes_nor_is_pushed()
    {
        // Edge grabbing is off so that the climber ends up on the wall and not on a ledge.
        using var w = new MovementWorld(allowEdgeGrab: false);
        w.Platform(0, 0, 2, 30);   // face at x = -1
        var climber = w.Fighter(-2.5f, 8f);
        w.Step();
        climber.Move(new Vector2(1, 0), Force(8f, 40), MoveState.DASH);
        Assert.True(w.StepUntil(() => climber.IsOnWall(), 30));
        var other = w.Fighter(-1.6f, climber.Pos().Y);
        // Without gravity the second fighter stays level with the climber, 0.6 from the wall face.
        // The empty contact lists then come from the wall state and not from a lost overlap.
        other.data!.useGravity = false;
        other.ApplyVelocity(Vector2.Zero);
        w.Step(2);
        Assert.True(climber.IsOnWall());
        Assert.Empty(climber.GetSoftCollisions());
        Assert.Empty(other.GetSoftCollisions());
        Assert.Equal(0f, other.Vel().X);
        Assert.Equal(-1f, climber.Pos().X, 4);
    }
}
