/*
 * Drives the attack engine of Fighting2D inside a small simulated CombatWorld and checks which
 * attack an input starts, or why it is refused. Every test builds its own world, places a fighter,
 * steps the simulation, then calls Attack, MoveAttack or ActiveUltimate. The outcome is read back
 * from the guidDB of the current frame data, the frame counter, the move state and the static
 * events. Tests that need unusual data edit the FightingData before handing it to w.Fighter,
 * because installing it is when problems are reported.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Combat;

/// <summary>
/// Two frame numbers recur in these tests: with the standard data, frame 8 lies inside a tap's
/// combo window and frame 17 lies past it while the attack still plays. Changing the windows in the
/// test data means changing these numbers too.
/// </summary>
public class AttackEngineTests
{
    /// <summary>Steps until the current attack's counter reads <paramref name="frame"/>.</summary>
    static void StepUntilFrame(CombatWorld w, Fighting2D f, int frame)
        => Assert.True(StepWhile(w, () => f.GetActionFrameCount() != frame), $"frame {frame} never came");

    /// <summary>
    /// The condition is read before each step, so one that is already false costs no step. It is
    /// read once more for the result, so a change made by the very last allowed step still counts
    /// as success. Conditions must therefore have no side effects.
    /// </summary>
    static bool StepWhile(CombatWorld w, Func<bool> condition, int max = 300)
    {
        for (int i = 0; i < max && condition(); i++) w.Step();
        return !condition();
    }

    [Fact]
    public void Taps_in_the_window_run_the_chain_then_the_last_hit()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Step(2);
        var names = new List<string>();
        Assert.True(a.fighting.Attack(AttackType.QUICK));
        names.Add(a.fighting.GetCurrentFrameData()!.guidDB);
        // Each round is refused at first, then accepted at frame 8: the rounds add Q1, Q2 and
        // Last. The third round leaves the quick chain because its three entries are used up.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(a.fighting.Attack(AttackType.QUICK)); // before the window
            StepUntilFrame(w, a.fighting, 8);
            Assert.True(a.fighting.IsInComboWindow());
            Assert.True(a.fighting.Attack(AttackType.QUICK));
            names.Add(a.fighting.GetCurrentFrameData()!.guidDB);
        }
        Assert.Equal(new[] { "Q0", "Q1", "Q2", "Last" }, names);
        Assert.Equal(AttackType.LAST_HIT_COMBO, a.fighting.LastAttackType);
        // The last hit opens a window too: the chain goes on from the second step.
        StepUntilFrame(w, a.fighting, 8);
        Assert.True(a.fighting.Attack(AttackType.QUICK));
        Assert.Equal("Q1", a.fighting.GetCurrentFrameData()!.guidDB);
    }

    [Fact]
    public void A_tap_after_the_window_is_refused_and_the_attack_ends_on_its_length()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        // One frame past a window that ends at 16. The attack is still running here, so the
        // refusal comes from the closed window and not from an idle fighter.
        StepUntilFrame(w, a.fighting, 17);
        Assert.False(a.fighting.Attack(AttackType.QUICK));
        int resets = 0;
        // The event is static and reports resets of any fighter. With a single fighter in the
        // world, a count of one means this attack ended exactly once.
        Fighting2D.onResetFrameData += e => resets++;
        StepWhile(w, () => a.fighting.HasActiveFrameData());
        // -1 is the idle reading. It differs from 0, which is the first frame of an attack that
        // has just started.
        Assert.Equal(-1, a.fighting.GetActionFrameCount());
        Assert.Equal(1, resets);
        // Once the timeline has ended the chain is forgotten, so the next tap starts at Q0 again
        // instead of going on to Q1.
        Assert.True(a.fighting.Attack(AttackType.QUICK));
        Assert.Equal("Q0", a.fighting.GetCurrentFrameData()!.guidDB);
    }

    [Fact]
    public void Two_chained_taps_and_a_dash_play_the_dash_finisher()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        StepUntilFrame(w, a.fighting, 8);
        a.fighting.Attack(AttackType.QUICK);
        StepUntilFrame(w, a.fighting, 8);
        a.fighting.Attack(AttackType.QUICK);
        // The index counts from zero: Q0 is 0, Q1 is 1, Q2 is 2. A dash from this state gives
        // LastDash, where the same swipe from idle gives the plain Dash.
        Assert.Equal(2, a.fighting.BasicAttackIndex);
        StepUntilFrame(w, a.fighting, 8);
        Assert.True(a.fighting.MoveAttack(new Vector2(1f, 0f)));
        Assert.Equal("LastDash", a.fighting.GetCurrentFrameData()!.guidDB);
        // The finisher replaces the tap within the call itself: the counter has gone from 8 back
        // to 0 with no step in between.
        Assert.Equal(0, a.fighting.GetActionFrameCount());
    }

    /// <summary>
    /// Angles start at the left and rise over the top: 0 is left, 90 is straight up and 180 is
    /// right. That is why both 30 and 170 are dashes, one to each side.
    /// </summary>
    [Theory]
    [InlineData(90f, "Launch")]
    [InlineData(30f, "Dash")]      // exactly the dash limit: the first row wins
    [InlineData(45f, "PropelUp")]
    [InlineData(170f, "Dash")]
    public void Upward_ground_swipes_are_classified_by_angle(float angleFromLeft, string expected)
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Step(2);
        float r = angleFromLeft * MathF.PI / 180f;
        // The cosine is negated to put zero degrees on the left: 30 gives about (-0.87, 0.5) and
        // 170 gives about (0.98, 0.17).
        var swipe = new Vector2(-MathF.Cos(r), MathF.Sin(r));
        Assert.True(a.fighting.MoveAttack(swipe));
        Assert.Equal(expected, a.fighting.GetCurrentFrameData()!.guidDB);
    }

    [Fact]
    public void A_ground_dash_follows_the_platform_axis_not_the_swipe()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Step(2);
        // This swipe rises about 17 degrees above the left, well under the 30 degree dash limit.
        // Its vertical part must vanish, since the dash runs along the flat ground.
        Assert.True(a.fighting.MoveAttack(new Vector2(-1f, 0.3f)));
        Assert.Equal(MoveState.DASH, a.fighting.CurrentMoveState);
        Assert.Equal(new Vector2(-1f, 0f), a.fighting.MoveDirection);
    }

    [Fact]
    public void Downward_swipe_on_solid_ground_stomps()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Step(2);
        // Solid ground cannot be crossed, so a downward swipe becomes an attack of its own type.
        // Compare the plank case, where the fighter passes through, and the airborne case, which
        // gives Drop.
        Assert.True(a.fighting.MoveAttack(new Vector2(0f, -1f)));
        Assert.Equal("Stomp", a.fighting.GetCurrentFrameData()!.guidDB);
        Assert.Equal(AttackType.STOMP, a.fighting.LastAttackType);
    }

    [Fact]
    public void Downward_diagonal_on_a_plank_crosses_and_propels_but_reports_false()
    {
        using var w = new CombatWorld();
        var plank = w.Ground(20f, 4f, 6f, 0.3f, plank: true);
        var a = w.Fighter(20f);
        a.moves.Teleport(new Vector2(20f, 5.2f));
        // Waiting for any ground is not enough: the crossing applies to the platform under the
        // fighter, so the loop runs until that platform is this plank.
        Assert.True(StepWhile(w, () => !a.moves.IsOnGround() || a.moves.GetCurrentPlatform() != plank));
        // A false result does not mean that nothing happened. The swipe points about 53 degrees
        // below the left, and the call both makes the plank ignore this collider and starts
        // PropelDown, so callers cannot use the result to tell whether an attack is playing.
        Assert.False(a.fighting.MoveAttack(new Vector2(-0.6f, -0.8f)));
        Assert.True(plank.IsIgnoringCollider(a.collider));
        Assert.Equal("PropelDown", a.fighting.GetCurrentFrameData()!.guidDB);
    }

    [Fact]
    public void No_jump_left_turns_an_upward_propel_into_a_level_one()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        a.moves.Teleport(new Vector2(0f, 12f));
        w.Step(1);
        // Two jump moves use up the jumps, which the assertion after them confirms. Without that,
        // the 45 degree swipe below would give the ordinary PropelUp.
        a.moves.Move(new Vector2(0f, 1f), new Movements2D.ForceSettings(1f, 1f, 1), MoveState.JUMP);
        a.moves.Move(new Vector2(0f, 1f), new Movements2D.ForceSettings(1f, 1f, 1), MoveState.JUMP);
        Assert.False(a.moves.IsJumpActionAvailable());
        a.fighting.MoveAttack(new Vector2(-0.7f, 0.7f));
        Assert.Equal("PropelDown", a.fighting.GetCurrentFrameData()!.guidDB);
        Assert.Equal(0f, a.fighting.MoveDirection.Y);
    }

    [Fact]
    public void Hit_stun_resets_the_timeline_on_the_next_step()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        w.Step(3);
        var resets = new List<Entity2D?>();
        Fighting2D.onResetFrameData += resets.Add;
        a.state.ApplyHitStun(10, null);
        w.Step(1);
        Assert.False(a.fighting.HasActiveFrameData());
        // Comparing the whole list checks two things at once: there was a single reset, and it
        // named this fighter's entity.
        Assert.Equal(new Entity2D?[] { a.entity }, resets);
        // The timeline is already cleared at this point, so it is the stun that refuses the tap
        // and not a running attack.
        Assert.False(a.fighting.Attack(AttackType.QUICK));
    }

    [Fact]
    public void Taps_are_refused_while_blinded_blocking_recovery_or_moving()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Step(2);
        a.state.ApplyBLind(new BlinStunInfo { id = "b", tickRate = 10, maxTicks = 1 }, null);
        Assert.False(a.fighting.Attack(AttackType.QUICK));
        w.Step(10);
        Assert.False(a.fighting.Attack(AttackType.HEAVY));
        Assert.True(a.fighting.MoveAttack(new Vector2(1f, 0f)));
        // A running dash refuses both a tap and a swipe the other way. A running tap is more
        // lenient: other tests here swipe out of one at frame 8.
        Assert.False(a.fighting.Attack(AttackType.QUICK));
        Assert.False(a.fighting.MoveAttack(new Vector2(-1f, 0f)));
    }

    [Fact]
    public void An_empty_chain_refuses_the_tap_with_a_warning()
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        data.quickAttacks = Array.Empty<FightingAttackData>();
        var a = w.Fighter(0f, data);
        w.Step(2);
        // Capture starts after the fighter is installed, so the warning found below comes from the
        // tap and not from the check of the data at installation.
        using var log = Log.Capture();
        Assert.False(a.fighting.Attack(AttackType.QUICK));
        Assert.False(a.fighting.HasActiveFrameData());
        Assert.NotEmpty(log.Warnings);
    }

    [Fact]
    public void A_short_chain_refuses_the_step_past_its_end()
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        // Only Q0 and Q1 remain, so the third tap asks for index 2. The engine must refuse it and
        // let Q1 play on, not jump ahead to the last hit.
        data.quickAttacks = data.quickAttacks[..2];
        var a = w.Fighter(0f, data);
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        StepUntilFrame(w, a.fighting, 8);
        Assert.True(a.fighting.Attack(AttackType.QUICK));
        StepUntilFrame(w, a.fighting, 8);
        using var log = Log.Capture();
        Assert.False(a.fighting.Attack(AttackType.QUICK));
        Assert.Contains(log.Warnings, m => m.Contains("past the quick chain"));
        Assert.Equal("Q1", a.fighting.GetCurrentFrameData()!.guidDB);
    }

    /// <summary>
    /// Levels cost 100, 200 and 300. The highest affordable one is taken and the rest is kept: 250
    /// plays U2 and leaves 50, while 99 plays nothing and spends nothing.
    /// </summary>
    [Theory]
    [InlineData(99f, null, 99f)]
    [InlineData(150f, "U1", 50f)]
    [InlineData(250f, "U2", 50f)]
    [InlineData(305f, "U3", 5f)]
    public void Ultimate_spends_the_highest_level_reached(float gauge, string? expected, float left)
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Step(2);
        a.state.ultimatesJauges.ulti = gauge;
        a.fighting.ActiveUltimate();
        Assert.Equal(expected, a.fighting.GetCurrentFrameData()?.guidDB);
        Assert.Equal(left, a.state.ultimatesJauges.ulti, 3);
    }

    [Fact]
    public void Fighter_faces_the_nearest_opponent()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Fighter(-3f, name: "near");
        w.Fighter(6f, name: "far");
        w.Step(2);
        // The nearer opponent stands 3 units to the left and the other 6 units to the right, so an
        // unflipped fighter is one that faces left.
        Assert.False(a.fighting.GetFlip());
        Assert.Equal("near", a.fighting.BasicTargetCollider!.gameObject.name);
    }

    [Fact]
    public void The_combo_dash_reports_the_missed_tap_under_its_own_type()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        StepUntilFrame(w, a.fighting, 8);
        a.fighting.Attack(AttackType.QUICK);
        StepUntilFrame(w, a.fighting, 8);
        a.fighting.Attack(AttackType.QUICK);
        StepUntilFrame(w, a.fighting, 8);
        var fails = new List<HitFailEventInfos>();
        // Subscribing only now keeps the earlier taps out of the list. What remains is the miss of
        // the third tap, which the dash cuts short.
        Fighting2D.onHitFailed += fails.Add;
        Assert.True(a.fighting.MoveAttack(new Vector2(1f, 0f)));
        Assert.Equal("LastDash", a.fighting.GetCurrentFrameData()!.guidDB);
        // The miss has to be reported with the type of the attack being cut. By the end of the
        // call LastAttackType already reads MOVE_ATTACK, so reporting from that value too late
        // would blame the dash.
        Assert.Equal(AttackType.QUICK, Assert.Single(fails).attackType);
        Assert.Equal(AttackType.MOVE_ATTACK, a.fighting.LastAttackType);
    }

    [Fact]
    public void A_dash_without_frame_data_during_a_tap_leaves_the_fighter_idle()
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        data.dashAttack = null;
        var a = w.Fighter(0f, data);
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        StepUntilFrame(w, a.fighting, 8);
        // The swipe ends the tap although it has nothing to play in its place. The fighter must
        // come out fully idle, with counter, move state and chain all cleared, or the next tap
        // could not start at Q0.
        a.fighting.MoveAttack(new Vector2(1f, 0f));
        Assert.False(a.fighting.HasActiveFrameData());
        Assert.Equal(-1, a.fighting.GetActionFrameCount());
        Assert.Equal(MoveState.NONE, a.fighting.CurrentMoveState);
        Assert.True(a.fighting.Attack(AttackType.QUICK));
        Assert.Equal("Q0", a.fighting.GetCurrentFrameData()!.guidDB);
    }

    [Theory]
    [InlineData(25, 155, 155f, "Dash")]   // a swipe made at the right dash limit dashes (that row comes first)
    [InlineData(25, 170, 170f, "Dash")]
    [InlineData(25, 155, 25f, "Dash")]
    [InlineData(10, 150, 10f, "Dash")]
    [InlineData(25, 155, 154f, "PropelUp")]
    public void A_swipe_exactly_at_a_limit_angle_takes_the_limit_row(int leftDash, int rightDash, float angleFromLeft, string expected)
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        data.leftDashAngle = leftDash;
        data.rightDashAngle = rightDash;
        var a = w.Fighter(0f, data);
        w.Step(2);
        float r = angleFromLeft * MathF.PI / 180f;
        // The engine receives only a vector made with float sine and cosine, so an angle worked
        // out from it can be off by a hair. A swipe at 155 must still count as on the limit, while
        // 154 must stay outside.
        Assert.True(a.fighting.MoveAttack(new Vector2(-MathF.Cos(r), MathF.Sin(r))));
        Assert.Equal(expected, a.fighting.GetCurrentFrameData()!.guidDB);
    }

    [Fact]
    public void A_timeline_with_missing_parts_is_reported_and_runs_as_an_empty_one()
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        var jab = data.quickAttacks[0].groundedData!;
        jab.activeSettings = null!;
        jab.soundSettings = null!;
        jab.enableMovements = true;
        // The list exists but its only entry is null, which is a different gap from a missing list
        // and has to be reported as well.
        jab.movementsList = new List<FrameMovementSettings> { null! };
        data.lastHitComboDash = new FightingAttackData { groundedData = CombatWorld.Attack("LastDash"), ungroundedData = CombatWorld.Attack("LastDashAir") };
        // Only the air version is broken, so the warning has to name that variant and not just the
        // attack.
        data.lastHitComboDash.ungroundedData.startUpSettings = null!;
        using var log = Log.Capture();
        var a = w.Fighter(0f, data);
        var t = w.Fighter(1.2f, name: "target");
        Assert.Contains(log.Warnings, m => m.Contains("quickAttacks[0]") && m.Contains("activeSettings"));
        Assert.Contains(log.Warnings, m => m.Contains("quickAttacks[0]") && m.Contains("movementsList"));
        Assert.Contains(log.Warnings, m => m.Contains("lastHitComboDash (air)") && m.Contains("startUpSettings"));
        w.Step(2);
        Assert.True(a.fighting.Attack(AttackType.QUICK));
        StepWhile(w, () => a.fighting.HasActiveFrameData());
        Assert.Equal(-1, a.fighting.GetActionFrameCount());
        // The target stands within reach, so its full health shows that a timeline without active
        // settings runs to its end and deals no damage.
        Assert.Equal(100, t.state.health);
    }

    /// <summary>
    /// The angle is measured from the left on both sides of the horizon, and the flag picks the
    /// side: 135 gives about (0.71, 0.71) upward and (0.71, -0.71) downward.
    /// </summary>
    static Vector2 Swipe(float angleFromLeft, bool up)
    {
        float r = angleFromLeft * MathF.PI / 180f;
        return new Vector2(-MathF.Cos(r), up ? MathF.Sin(r) : -MathF.Sin(r));
    }

    [Theory]
    [InlineData(20f, true, "Dash")]
    [InlineData(165f, false, "Dash")]
    [InlineData(45f, true, "PropelUp")]
    [InlineData(135f, false, "PropelDown")]
    [InlineData(90f, true, "Launch")]
    [InlineData(100f, false, "Drop")]
    public void Airborne_swipes_are_classified_against_the_world_left(float angleFromLeft, bool up, string expected)
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        a.moves.Teleport(new Vector2(0f, 12f));
        w.Step(1);
        // Makes sure the swipe is judged by the airborne rules; on the ground a downward one could
        // end as a stomp.
        Assert.False(a.moves.IsOnGround());
        var swipe = Swipe(angleFromLeft, up);
        Assert.True(a.fighting.MoveAttack(swipe));
        Assert.Equal(expected, a.fighting.GetCurrentFrameData()!.guidDB);
        if (expected == "Dash") Assert.Equal(swipe, a.fighting.MoveDirection); // along the swipe, not a platform
    }

    /// <summary>A fighter hanging on the left face (x = 9) of a tall wall: the wall is on its right.</summary>
    static CombatWorld.Body OnWallToTheRight(CombatWorld w)
    {
        w.Ground(10f, 15f, 2f, 30f);
        var a = w.Fighter(7.5f);
        a.moves.Teleport(new Vector2(7.5f, 10f));
        w.Step(1);
        // Pushes the fighter right until it touches the wall. The limit of 30 steps makes a missed
        // wall fail here, not later in the calling test.
        a.moves.Move(new Vector2(1f, 0f), new Movements2D.ForceSettings(8f, 1f, 40), MoveState.DASH);
        Assert.True(StepWhile(w, () => !a.moves.IsOnWall(), 30));
        // A negative normal points left, away from the wall, which proves that the wall is on the
        // right.
        Assert.True(a.moves.GetWallStateXNormal() < 0f);
        return a;
    }

    [Fact]
    public void On_a_wall_to_the_right_a_level_swipe_left_dashes_away()
    {
        using var w = new CombatWorld();
        var a = OnWallToTheRight(w);
        Assert.True(a.fighting.MoveAttack(new Vector2(-1f, 0f)));
        Assert.Equal("Dash", a.fighting.GetCurrentFrameData()!.guidDB);
        Assert.Equal(new Vector2(-1f, 0f), a.fighting.MoveDirection);
    }

    [Fact]
    public void On_a_wall_to_the_right_a_downward_swipe_between_the_right_limits_lets_go()
    {
        using var w = new CombatWorld();
        var a = OnWallToTheRight(w);
        // The swipe points down and into the wall. True here means the input was used, not that an
        // attack plays: the fighter only lets go and drops.
        Assert.True(a.fighting.MoveAttack(Swipe(135f, up: false)));
        Assert.False(a.fighting.HasActiveFrameData());
        Assert.True(a.moves.IsDroping());
    }

    [Fact]
    public void On_a_wall_an_upward_swipe_into_the_wall_launches_straight_up()
    {
        using var w = new CombatWorld();
        var a = OnWallToTheRight(w);
        // At 100 degrees the swipe leans slightly right, into the wall. That sideways part must be
        // removed, leaving a purely vertical launch.
        Assert.True(a.fighting.MoveAttack(Swipe(100f, up: true)));
        Assert.Equal("Launch", a.fighting.GetCurrentFrameData()!.guidDB);
        Assert.Equal(0f, a.fighting.MoveDirection.X);
    }

    [Fact]
    public void A_chained_tap_without_frame_data_for_the_air_is_refused_and_the_chain_stays()
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        // The second step gets only a grounded version. Its window matters little here, because
        // the step is never reached from the air.
        data.quickAttacks[1] = new FightingAttackData { groundedData = CombatWorld.Attack("Q1", window: new Vector2Int(7, 16)) };
        var a = w.Fighter(0f, data);
        // The height keeps the fighter airborne until frame 8; the assertion before the second tap
        // guards this.
        a.moves.Teleport(new Vector2(0f, 30f));
        w.Step(1);
        Assert.True(a.fighting.Attack(AttackType.QUICK));
        StepUntilFrame(w, a.fighting, 8);
        Assert.False(a.moves.IsOnGround());
        using var log = Log.Capture();
        Assert.False(a.fighting.Attack(AttackType.QUICK));
        Assert.NotEmpty(log.Warnings);
        // A refused chain step must leave everything as it was: same index, same attack, same
        // frame. A swipe without frame data behaves differently and clears the running tap.
        Assert.Equal(0, a.fighting.BasicAttackIndex);
        Assert.Equal("Q0", a.fighting.GetCurrentFrameData()!.guidDB);
        Assert.Equal(8, a.fighting.GetActionFrameCount());
    }
}
