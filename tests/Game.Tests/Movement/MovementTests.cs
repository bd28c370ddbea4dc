/*
 * Drives Movements2D through a simulated MovementWorld and checks ground, plank, wall and edge
 * contact, moves, gravity and data loading. A typical test places platforms, creates a fighter,
 * steps once so that contacts settle, starts a move and steps until the outcome can be read. The
 * numbers rest on a few facts: a step is 1/60 second, gravity takes 1 off the vertical speed per
 * step, and the fighter's box is 1 wide and 2 high, so it stands 1 above a surface. Walls and
 * ceilings stop the fighter's centre, not the side of its box.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;
using static Quillbash.Game.Tests.Support.MovementWorld;

namespace Quillbash.Game.Tests.Movement;

public class MovementTests
{
    // Platform of top 0: centre (0, -0.5), size (10, 1). A fighter standing on it has y = 1.

    [Fact]
    public void A_fighter_resting_on_a_platform_stays_grounded_with_no_vertical_speed()
    {
        using var w = new MovementWorld();
        w.Platform(0, -0.5f, 10, 1);
        var f = w.Fighter(0, 1);
        // Checked after each step, because gravity that built up while grounded would show as a
        // speed or a slow sinking before any final check.
        for (int i = 0; i < 30; i++)
        {
            w.Step();
            Assert.True(f.IsOnGround());
            Assert.Equal(0f, f.Vel().Y);
            Assert.Equal(1f, f.Pos().Y, 4);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_falling_fighter_lands_on_top_and_gets_its_air_actions_back(bool plank)
    {
        using var w = new MovementWorld();
        // The plank is 0.3 thick and the solid 1 thick, with centres chosen so that both tops lie
        // at 0 and the same landing height holds.
        w.Platform(0, plank ? -0.15f : -0.5f, 10, plank ? 0.3f : 1f, plank);
        var f = w.Fighter(0, 4);
        w.Step();
        // A weak jump, power 1 for 2 frames, started in mid-air so that it uses up an air action
        // which the landing must give back.
        f.Move(new Vector2(0.3f, 1f), Force(1f, 2), MoveState.JUMP);
        Assert.Equal(1, f.GetJumpActionCount());
        Assert.True(w.StepUntil(() => f.IsOnGround()));
        w.Step(2);
        Assert.Equal(1f, f.Pos().Y, 4);
        Assert.Equal(0f, f.Vel().Y);
        Assert.Equal(0, f.GetJumpActionCount());
        Assert.Equal(0, f.GetUngroundedActionCount());
    }

    [Theory]
    // A short drop passes a plank while less than 80 % of the move is done, then the floor below catches it.
    [InlineData(true, 0.2f, 20, false)]
    // The plank is reached late in the move (after 80 %): the fighter lands on it.
    [InlineData(true, 1.6f, 10, true)]
    // A solid platform stops the drop at once, whatever the progress.
    [InlineData(false, 0.2f, 20, true)]
    public void A_downward_move_passes_planks_early_and_lands_late(bool plank, float gap, int frames, bool landsOnIt)
    {
        using var w = new MovementWorld();
        w.Platform(0, -6, 20, 1);                                  // floor, top -5.5
        w.Platform(0, plank ? -0.15f : -0.5f, 6, plank ? 0.3f : 1f, plank); // top 0
        var f = w.Fighter(0, 1 + gap);
        w.Step();
        // At full power 12 the fighter covers 12 / 60 = 0.2 per step. A gap of 0.2 is crossed in
        // the first of 20 frames, far below 80 %, while a gap of 1.6 takes about eight of 10
        // frames.
        f.Move(new Vector2(0, -1), Force(12f, frames), MoveState.DROP);
        Assert.True(w.StepUntil(() => f.IsOnGround() && f.CompareMoveState(MoveState.NONE), 200));
        w.Step(3);
        // Standing height is the top plus 1: 0 + 1 on the upper platform, -5.5 + 1 = -4.5 on the
        // floor.
        Assert.Equal(landsOnIt ? 1f : -4.5f, f.Pos().Y, 3);
        Assert.Equal(MoveState.NONE, f.moveState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Jumping_up_into_a_platform_passes_a_plank_and_is_stopped_by_a_solid(bool plank)
    {
        using var w = new MovementWorld();
        w.Platform(0, -0.5f, 10, 1);                     // floor, top 0
        w.Platform(0, plank ? 3.35f : 3.5f, 4, plank ? 0.3f : 1f, plank); // bottom 3.2 / 3.0
        var f = w.Fighter(0, 1);
        w.Step();
        f.Move(new Vector2(0, 1), Force(15f, 30), MoveState.JUMP);
        float highest = 0f;
        bool stopped = false;
        // The loop ends on the step in which the move ends, so the solid case below reads position
        // and speed at the moment of contact, before gravity has pulled the fighter away.
        for (int i = 0; i < 30 && !stopped; i++)
        {
            w.Step();
            highest = MathF.Max(highest, f.Pos().Y);
            stopped = f.moveState == MoveState.NONE;
        }
        if (plank)
        {
            // The plank's top is 3.35 + 0.15 = 3.5, so a centre above 4.5 means that the feet have
            // cleared it and the fighter can land on it from above.
            Assert.True(highest > 3.5f + 1f, $"passed above the plank (highest {highest})");
            Assert.True(w.StepUntil(() => f.IsOnGround()));
            w.Step(2);
            Assert.Equal(3.5f + 1f, f.Pos().Y, 3);
        }
        else
        {
            Assert.True(stopped, "a solid platform ends the upward move");
            // The centre is placed on the underside at 3.0; the head is not what stops it.
            Assert.Equal(3f, f.Pos().Y, 3);
            Assert.True(f.Vel().Y <= 0f, "no speed upwards is left; gravity takes over at once");
            // Allows an overshoot of one step at full power, 15 / 60 = 0.25.
            Assert.True(highest <= 3f + 15f / 60f + 1e-3f);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Side_contact_is_a_wall_for_solids_and_never_for_planks(bool plank, bool wall)
    {
        using var w = new MovementWorld();
        // Top at 0.15; the fighter's feet (y - 1) are below it, its centre above it.
        w.Platform(0, plank ? 0f : -2f, 4, plank ? 0.3f : 4.3f, plank);
        var f = w.Fighter(-3, 0.5f);
        w.Step();
        // At full power 40 frames cover 40 x 8 / 60 = 5.33, from -3 to about 2.33, just enough to
        // come out beyond the far end at 2.
        f.Move(new Vector2(1, 0), Force(8f, 40), MoveState.DASH);
        bool sawWall = false;
        for (int i = 0; i < 40; i++)
        {
            w.Step();
            // Wall contact is collected over the whole run, so a plank that counted as a wall for
            // a single step would also fail the test.
            sawWall |= f.IsOnWall();
        }
        Assert.Equal(wall, sawWall);
        if (wall)
        {
            Assert.Equal(-2f, f.Pos().X, 4);            // placed on the near face
            Assert.Equal(-1f, f.GetWallStateXNormal()); // the face looks left, towards the fighter
            Assert.Equal(MoveState.NONE, f.moveState);  // a move into the wall ends there
        }
        else
        {
            Assert.True(f.Pos().X > 2f, "went through the plank sideways");
        }
    }

    [Theory]
    // A pillar standing on the floor, reaching above the fighter's middle: the dash ends at its face.
    [InlineData(4f, true)]
    // A second floor block of the same height: the fighter walks on across the seam.
    [InlineData(0f, false)]
    public void A_grounded_fighter_stops_at_a_pillar_and_crosses_a_floor_seam(float pillarTop, bool stops)
    {
        using var w = new MovementWorld();
        w.Platform(-5, -0.5f, 14, 1);                                  // floor up to x = 2, top 0
        // The centre is derived from the top with the bottom fixed at -1: a top of 4 gives centre
        // 1.5 and height 5, a top of 0 gives centre -0.5 and height 1, flush with the first floor.
        w.Platform(5, (pillarTop - 1f) / 2f, 6, pillarTop + 1f);         // from x = 2, bottom -1
        var f = w.Fighter(0, 1);
        w.Step();
        f.Move(new Vector2(1, 0), Force(8f, 40), MoveState.DASH);
        w.Step(40);
        Assert.True(f.IsOnGround());
        if (stops)
        {
            // On the ground the fighter halts at or just short of the face at x = 2. This does not
            // count as being on a wall, so ground contact has to win over side contact.
            Assert.InRange(f.Pos().X, 1.98f, 2f);
            Assert.Equal(0f, f.Vel().X);
            Assert.Equal(MoveState.NONE, f.moveState);
            Assert.False(f.IsOnWall());
            Assert.Equal(1f, f.Pos().Y, 4);
        }
        else
        {
            Assert.True(f.Pos().X > 4f, $"walked on (x {f.Pos().X})");
            Assert.Equal(1f, f.Pos().Y, 4);
        }
    }

    [Fact]
    public void An_idle_fighter_sliding_to_an_edge_stops_exactly_at_the_corner()
    {
        using var w = new MovementWorld();
        w.Platform(0, -0.5f, 6, 1); // right edge x = 3, top 0
        var f = w.Fighter(1.5f, 1);
        w.Step();
        // Sets a speed without starting a move, so the fighter is idle and slows down by itself;
        // the edge rule for idle fighters applies, not the one for moves.
        f.ApplyVelocity(new Vector2(14f, 0f));
        Assert.True(w.StepUntil(() => f.Vel().X == 0f, 120));
        // Compared without tolerance: the fighter is placed on the corner, not merely stopped near
        // it. The extra steps then check that it neither slides on nor loses the ground there.
        Assert.Equal(3f, f.Pos().X);
        Assert.Equal(1f, f.Pos().Y, 4);
        Assert.True(f.IsOnGround());
        w.Step(10);
        Assert.Equal(3f, f.Pos().X);
        Assert.True(f.IsOnGround());
    }

    /// <summary>
    /// A bump stops at an edge at power 10 but carries on at 10.5. A dash carries on unless its
    /// edge block is set and the edge is reached within the frames from..to. The edge is 1.5 away
    /// and a step covers 10 / 60 = 0.167, so it is reached after about nine frames: inside 0..40,
    /// too late for 0..2.
    /// </summary>
    [Theory]
    [InlineData(MoveState.BUMP, 10f, false, 0, 0, true)]
    [InlineData(MoveState.BUMP, 10.5f, false, 0, 0, false)]
    [InlineData(MoveState.DASH, 10f, false, 0, 0, false)]
    [InlineData(MoveState.DASH, 10f, true, 0, 40, true)]
    [InlineData(MoveState.DASH, 10f, true, 0, 2, false)]
    public void Moves_reaching_an_edge_stop_or_carry_on(MoveState state, float power, bool edgeBlock, int from, int to, bool stops)
    {
        using var w = new MovementWorld();
        w.Platform(0, -0.5f, 6, 1); // right edge x = 3
        var f = w.Fighter(1.5f, 1);
        w.Step();
        f.Move(new Vector2(1, 0), Force(power, 40, 1f, edgeBlock, from, to), state);
        w.Step(40);
        if (stops)
        {
            Assert.Equal(3f, f.Pos().X);
            Assert.True(f.IsOnGround());
            Assert.Equal(MoveState.NONE, f.moveState);
        }
        else
        {
            Assert.True(f.Pos().X > 3.5f, $"left the platform (x {f.Pos().X})");
            Assert.False(f.IsOnGround());
        }
    }

    [Fact]
    public void Jump_actions_count_in_the_air_only_and_include_the_extra_jumps()
    {
        using var w = new MovementWorld();
        w.Platform(0, -0.5f, 10, 1);
        var f = w.Fighter(0, 1, Data(maxJumps: 2));
        // Added to the two jumps in the data, which makes three air jumps, hence the loop up to 3.
        f.extraJumpValue = 1;
        w.Step();
        var up = new Vector2(0.5f, 1f);
        f.Move(up, Force(4f, 3), MoveState.JUMP);     // from the ground: not an airborne action
        Assert.Equal(0, f.GetJumpActionCount());
        Assert.Equal(0, f.GetUngroundedActionCount());
        // The fighter has to leave the ground first, or the jumps in the loop would count as
        // ground jumps and use up nothing.
        Assert.True(w.StepUntil(() => !f.IsOnGround(), 10));
        for (int jump = 1; jump <= 3; jump++)
        {
            // While a jump is left the direction comes back unchanged. Once the three are spent
            // the upward part is cut to 0 and the sideways part stays, so the player can still
            // steer.
            Assert.Equal(up, f.GetDirectionWithRules(up));
            Assert.True(f.IsJumpActionAvailable());
            f.Move(up, Force(4f, 3), MoveState.JUMP);
            Assert.Equal(jump, f.GetJumpActionCount());
            w.Step();
        }
        Assert.Equal(new Vector2(0.5f, 0f), f.GetDirectionWithRules(up));
        Assert.False(f.IsJumpActionAvailable());
        // A sideways air action counts as airborne but not as a jump.
        f.Move(new Vector2(1f, 0f), Force(4f, 3), MoveState.DASH);
        Assert.Equal(3, f.GetJumpActionCount());
        Assert.Equal(4, f.GetUngroundedActionCount());
    }

    /// <summary>
    /// For n = 3 the speeds after frames 1 to 5 are 0, 0, -1, -2, -3. Requests of 0 and 1 both
    /// suppress nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void DisableGravity_n_suppresses_gravity_for_n_minus_one_frames(int n, int frozenFrames)
    {
        using var w = new MovementWorld();
        var f = w.Fighter(0, 50);    // nothing below
        w.Step();
        // The step before has already added fall speed; clearing it lets the expected values count
        // from zero.
        f.ApplyVelocity(Vector2.Zero);
        f.DisableGravity(n);
        for (int frame = 1; frame <= 5; frame++)
        {
            w.Step();
            float expected = -1f * Math.Max(0, frame - frozenFrames);
            Assert.Equal(expected, f.Vel().Y, 4);
        }
    }

    [Fact]
    public void DisableGravity_keeps_the_longest_request()
    {
        using var w = new MovementWorld();
        var f = w.Fighter(0, 50);
        f.DisableGravity(5);
        // A shorter request must not cut a longer one short: 5 followed by 2 leaves 5.
        f.DisableGravity(2);
        Assert.Equal(5, f.GetDisableGravityFrames());
        f.ResetGravityDisableState();
        Assert.Equal(0, f.GetDisableGravityFrames());
    }

    [Fact]
    public void Falling_speed_is_capped_only_while_no_move_plays()
    {
        using var w = new MovementWorld();
        var f = w.Fighter(0, 500);
        // Sixty steps of gravity would reach -60, so -20 can only come from the cap.
        w.Step(60);
        Assert.Equal(-20f, f.Vel().Y, 4);
        // During a move the speed comes from the force, so a drop of power 40 may exceed the
        // falling cap.
        f.Move(new Vector2(0, -1), Force(40f, 10), MoveState.DROP);
        w.Step();
        Assert.Equal(-40f, f.Vel().Y, 4);
    }

    [Fact]
    public void A_force_profile_decays_from_power_to_its_remaining_part()
    {
        using var w = new MovementWorld();
        var f = w.Fighter(0, 500);
        w.Step();
        // The speed runs linearly from 10 down to 10 x 0.2 = 2 over four frames. Progress is taken
        // at the start of a frame, so frame 3 gives 10 - 8 x 2/4 = 6, and the move ends before 2
        // itself is seen.
        f.Move(new Vector2(1, 0), Force(10f, 4, remaining: 0.2f), MoveState.DASH);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            w.Step();
            seen.Add(f.Vel().X);
        }
        // t = 0, 1/4, 2/4, 3/4 of the way from 10 to 2.
        Assert.Equal(new[] { 10f, 8f, 6f, 4f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(MoveState.NONE, f.moveState);
        Assert.Equal(1f, f.GetLastVerticalDirection());
    }

    [Fact]
    public void CompareMoveState_matches_one_value_or_any_of_a_list()
    {
        using var w = new MovementWorld();
        var f = w.Fighter(0, 500);
        f.Move(new Vector2(1, 0), Force(10f, 20), MoveState.DASH);
        Assert.True(f.CompareMoveState(MoveState.DASH));
        Assert.False(f.CompareMoveState(MoveState.JUMP));
        Assert.True(f.CompareMoveState(MoveState.JUMP, MoveState.DASH));
        Assert.False(f.CompareMoveState(MoveState.JUMP, MoveState.BUMP, MoveState.NONE));
        Assert.True(f.CompareMoveState(new[] { MoveState.PROPEL, MoveState.DASH }));
        // With no states given nothing can match, so the answer is false.
        Assert.False(f.CompareMoveState());
    }

    [Fact]
    public void A_bump_trails_its_effect_until_the_move_ends_then_the_trail_fades_out()
    {
        using var w = new MovementWorld();
        var made = new List<GameObject>();
        // The callback records each object built from the template. The effect loops and does not
        // start by itself, so it plays only if the movement code starts it, and ends only if that
        // code stops it.
        TemplateLibrary.Register(new Template("TestBumpTrail", go =>
        {
            var fx = go.AddComponent<ParticleEffect>();
            fx.loop = true;
            fx.playOnAwake = false;
            made.Add(go);
        }));
        var data = Data();
        data.bumpEffect = new TemplateRef("TestBumpTrail");
        var f = w.Fighter(2f, 500, data);
        w.Step();
        f.Move(new Vector2(1, 0), Force(10f, 10), MoveState.DASH);
        Assert.Empty(made);                            // only bumps trail the bump effect

        // The bump takes over while the dash is still running. Its trail is parented to the
        // fighter, so it follows along, and begins at the fighter's position.
        f.Move(new Vector2(-1, 0), Force(10f, 10), MoveState.BUMP);
        var trail = Assert.Single(made);
        Assert.Same(f.transform, trail.transform.parent);
        Assert.Equal(f.Pos(), trail.transform.position2D);
        Assert.True(trail.GetComponent<ParticleEffect>()!.isPlaying);

        w.Step(10);                                    // the bump is over
        Assert.Equal(MoveState.NONE, f.moveState);
        // The end of the move stops the effect but keeps its object, so that particles already
        // emitted can fade.
        Assert.False(trail.IsDestroyed);
        Assert.False(trail.GetComponent<ParticleEffect>()!.isPlaying);
        // Three seconds of steps plus two spare ones, after which the stopped trail must be gone.
        w.Step(3 * 60 + 2);
        Assert.True(trail.IsDestroyed);
    }

    [Fact]
    public void Stop_ends_a_move_at_rest_or_at_its_end_speed()
    {
        using var w = new MovementWorld();
        var f = w.Fighter(0, 500);
        f.Move(new Vector2(1, 0), Force(10f, 20, remaining: 0.3f), MoveState.DASH);
        // No step runs in this test, so Stop itself has to set the speed. An incomplete stop
        // leaves the end speed of the force, 10 x 0.3 = 3 along the move; a complete one leaves no
        // speed and clears the direction.
        f.Stop(isComplete: false);
        Assert.Equal(new Vector2(3f, 0f), f.Vel());
        Assert.Equal(MoveState.NONE, f.moveState);
        f.Move(new Vector2(1, 0), Force(10f, 20), MoveState.DASH);
        f.Stop(isComplete: true);
        Assert.Equal(Vector2.Zero, f.Vel());
        Assert.Equal(Vector2.Zero, f.GetDirection());
    }

    [Fact]
    public void A_fighter_reaching_a_wall_top_grabs_the_edge_and_hangs_until_it_lets_go()
    {
        using var w = new MovementWorld();
        w.Platform(0, 0, 2, 8); // left face x = -1, top 4
        var f = w.Fighter(-2.5f, 3.3f); // grab point (y + 0.7) level with the top
        w.Step();
        f.Move(new Vector2(1, 0), Force(8f, 40), MoveState.DASH);
        // The face is 1.5 away and a step covers 8 / 60 = 0.133, so contact comes after about
        // twelve steps, while the grab point is still close to the top.
        Assert.True(w.StepUntil(() => f.IsEdgeGrabing(), 30));
        Assert.True(f.IsOnWall());
        Assert.Equal(-1f, f.Pos().X, 4);
        Assert.Equal(3f, f.Pos().Y, 4);      // top minus half the height
        // Gravity would show within these thirty steps if hanging did not suspend it.
        w.Step(30);
        Assert.True(f.IsEdgeGrabing());
        Assert.Equal(3f, f.Pos().Y, 4);
        Assert.Equal(0f, f.Vel().Y);

        f.DropFromWall();
        Assert.True(f.IsDroping());
        // Checked before any step: DropFromWall itself moves the fighter more than 0.5 off the
        // face, so that the next steps do not catch the wall again.
        Assert.True(f.Pos().X < -1.5f, "steps off the face");
        w.Step(10);
        Assert.False(f.IsOnWall());
        Assert.False(f.IsEdgeGrabing());
        Assert.True(f.Pos().Y < 2.5f, "falls once it lets go");
    }

    [Fact]
    public void Without_edge_grab_a_fighter_slides_down_a_wall_slower_than_it_falls()
    {
        using var w = new MovementWorld(allowEdgeGrab: false);
        // The wall spans y from -15 to 15, so the fighter at 8 stays well away from either end
        // while it slides.
        w.Platform(0, 0, 2, 30);  // a tall wall, face at x = -1
        var f = w.Fighter(-2.5f, 8f);
        w.Step();
        f.Move(new Vector2(1, 0), Force(8f, 40), MoveState.DASH);
        Assert.True(w.StepUntil(() => f.IsOnWall(), 30));
        Assert.False(f.IsEdgeGrabing());
        float vyAtTouch = f.Vel().Y;
        // The step that makes contact may already have added one share of wall gravity, a quarter
        // of 1, so the speed can be as low as -0.25 but no lower.
        Assert.True(vyAtTouch >= -0.25f - 1e-4f, "the first touch stops the fall");
        w.Step(10);
        Assert.True(f.IsOnWall());
        Assert.Equal(-1f, f.Pos().X, 4);
        // Ten frames at a quarter of gravity.
        Assert.Equal(vyAtTouch - 10 * 0.25f, f.Vel().Y, 3);
    }

    [Fact]
    public void The_first_wall_touch_gives_the_air_actions_back_a_limited_number_of_times()
    {
        using var w = new MovementWorld(allowEdgeGrab: false);
        w.Platform(0, 0, 2, 30);
        // With a single jump in the data, one air jump uses up the whole allowance and the effect
        // of a reset is plain to see.
        var f = w.Fighter(-2.5f, 8f, Data(maxJumps: 1));
        w.Step();
        f.Move(new Vector2(0.2f, 1f), Force(1f, 2), MoveState.JUMP);
        Assert.Equal(1, f.GetJumpActionCount());
        // The dash has no upward part, so it leaves the jump count at 1, and the 0 read later can
        // only come from the wall touch.
        f.Move(new Vector2(1, 0), Force(8f, 40), MoveState.DASH);
        Assert.True(w.StepUntil(() => f.IsOnWall(), 30));
        Assert.Equal(0, f.GetJumpActionCount());
        Assert.Equal(1, f.GetWallActionResetCount());
        // Jump off and come back: the single reset is spent.
        f.Move(new Vector2(-1f, 0.3f), Force(8f, 6), MoveState.PROPEL);
        Assert.Equal(0, f.GetJumpActionCount());    // started on the wall: not a jump
        w.Step(8);
        // Started in the air with an upward part of 0.2, this counts as a jump although its state
        // is PROPEL: the direction and the starting place decide, not the state. The second touch
        // then leaves the count at 1.
        f.Move(new Vector2(1, 0.2f), Force(8f, 40), MoveState.PROPEL);
        Assert.Equal(1, f.GetJumpActionCount());
        Assert.True(w.StepUntil(() => f.IsOnWall(), 30));
        Assert.Equal(1, f.GetJumpActionCount());
    }

    [Fact]
    public void A_dead_fighter_is_not_moved()
    {
        using var w = new MovementWorld();
        var f = w.Fighter(0, 50);
        var life = f.gameObject.AddComponent<FakeLife>();
        life.dead = true;
        // The list is searched in order, so the entry at the front is the one the movement code
        // asks.
        f.entityRef!.fastSearchBehaviours.Insert(0, life); // ahead of the template's own state module
        w.Step(10);
        Assert.Equal(0f, f.Vel().Y);
        life.dead = false;
        // The first step after revival gives exactly -1, which shows that no fall speed was stored
        // up during the ten steps spent dead.
        w.Step();
        Assert.Equal(-1f, f.Vel().Y, 4);
    }

    [Fact]
    public void Wrong_or_missing_movement_data_logs_and_leaves_the_module_inert()
    {
        using var w = new MovementWorld();
        // A template of its own, so that the entity begins without movement data and the failed
        // calls have nothing to fall back on.
        var entity = FighterTemplate.Create<Fighter2D>("Bare").InstantiateTyped();
        var f = entity.FindBehaviour<Movements2D>()!;
        f.Teleport(new Vector2(0, 50));
        using (var log = Log.Capture())
        {
            // An asset of the wrong kind and a null take the same path: one error each, and the
            // data stays null. Without data the module neither moves the fighter nor installs a
            // push box.
            f.SetData(new StateData());
            f.SetData(null);
            Assert.Equal(2, log.Errors.Count(e => e == "MovementData failed init"));
        }
        Assert.Null(f.data);
        w.Step(10);
        Assert.Equal(new Vector2(0, 50), f.Pos());
        Assert.Null(f.GetPushBoxData());

        var good = Data();
        f.SetData(good);
        using (var log = Log.Capture())
            f.SetData(new FrameBoxData());
        Assert.Same(good, f.data); // the previous data is kept
    }

    [Fact]
    public void The_first_data_installs_the_common_default_push_box()
    {
        using var w = new MovementWorld();
        var f = w.Fighter(0, 50);
        // The fighter was given movement data only; the box was taken from the common frame data
        // when that first data arrived.
        Assert.Same(w.Box, f.GetPushBoxData());
        var box = Assert.IsType<BoxCollider2D>(f.GetCollider());
        Assert.Equal(new Vector2(1f, 2f), box.size);
        var other = new FrameBoxData { size = new Vector2(2f, 1f), offset = new Vector2(0f, -0.5f) };
        // The existing collider is resized in place, so the reference held in box sees the new
        // size and offset.
        f.SetPushBoxData(other);
        Assert.Equal(new Vector2(2f, 1f), box.size);
        Assert.Equal(new Vector2(0f, -0.5f), box.offset);
        f.SetData(Data());       // a box is set already: kept
        Assert.Same(other, f.GetPushBoxData());
        f.SetPushBoxData(null);  // none is ignored
        Assert.Same(other, f.GetPushBoxData());
    }

    [Fact]
    public void Box_data_pointing_at_the_wrong_kind_of_asset_leaves_fighters_without_a_push_box()
    {
        using var log = Log.Capture();
        // The box reference names "M", which exists but is movement data, so it stays null and an
        // error names the file and the field. The unknown layer name in the other file is reported
        // in the same way.
        var assets = AssetJsonLoader.LoadTexts(new[]
        {
            ("m.json", """{"$type":"MovementData","guidDB":"M","groundMask":["Ground","Lava"]}"""),
            ("c.json", """{"$type":"FrameCommonData","guidDB":"FrameCommonData","defaultBoxData":"M"}"""),
        });
        Assert.Contains(log.Errors, e => e.Contains("m.json") && e.Contains("groundMask") && e.Contains("Lava"));
        Assert.Contains(log.Errors, e => e.Contains("c.json") && e.Contains("defaultBoxData"));
        var common = assets.OfType<FrameCommonData>().Single();
        Assert.Null(common.defaultBoxData);

        using var w = new MovementWorld();
        // Must come after the world is built and before the fighters are created, because a
        // fighter takes its default box from the database when it first gets data.
        Quillbash.Game.DataBase.ForceInitTestDB(new AssetBase[] { new GlobalData { guidDB = "GlobalData", gamePlayData = w.Gameplay }, common });
        var a = w.Fighter(0, 1);
        // Only 0.2 apart, so with soft boxes the two would overlap and be pushed sideways.
        var b = w.Fighter(0.2f, 1);
        w.Platform(0, -0.5f, 10, 1);
        w.Step(5);
        Assert.Null(a.GetPushBoxData());
        Assert.Empty(a.GetSoftCollisions());   // no soft box, no push
        Assert.Equal(0f, a.Vel().X);
    }

    [Fact]
    public void Layer_masks_read_from_names_or_numbers()
    {
        using var log = Log.Capture();
        // The three notations are a single name, names joined by a bar, and the raw bit value:
        // 1024 equals the Fighter mask. The assets are read back by index, so the loader has to
        // keep the order of the texts.
        var assets = AssetJsonLoader.LoadTexts(new[]
        {
            ("a.json", """{"$type":"FrameBoxData","guidDB":"A","softLayerMask":"Fighter"}"""),
            ("b.json", """{"$type":"FrameBoxData","guidDB":"B","softLayerMask":"Ground | Plank"}"""),
            ("c.json", """{"$type":"FrameBoxData","guidDB":"C","softLayerMask":1024}"""),
        });
        Assert.Empty(log.Errors);
        Assert.Equal(GameLayers.FighterMask, (int)((FrameBoxData)assets[0]).softLayerMask);
        // The ground mask covers planks as well as solid ground, so both names are needed to equal
        // it.
        Assert.Equal(GameLayers.GroundMask, (int)((FrameBoxData)assets[1]).softLayerMask);
        Assert.Equal(GameLayers.FighterMask, (int)((FrameBoxData)assets[2]).softLayerMask);
    }

    /// <summary>
    /// Life module with a switch for the test: the movement code asks IsDead through IFighterLife,
    /// so flipping the field freezes or frees a fighter without any health or damage.
    /// </summary>
    public sealed class FakeLife : Behavior, IFighterLife
    {
        public bool dead;
        public bool IsDead() => dead;
    }
}
