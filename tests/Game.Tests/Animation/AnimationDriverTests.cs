/*
 * Checks how Animation2D picks animator states and turns, tints, hides and shows a fighter's
 * figure as the fight changes. Most tests call Dressed, which makes a fighter in the shared
 * CombatWorld and gives it a skin, a small test graph and animation names. They then act on the
 * fighter's state, movement or attacks, step the world so that the driver can react, and read the
 * animator or the renderers. xUnit creates a new instance of the class for each test case, so
 * every case has its own world, which Dispose closes.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Animation;

public sealed class AnimationDriverTests : IDisposable
{
    readonly CombatWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Holds every name that Names() sets, plus "BlockAir", which is "Block" with the suffix "Air".
    /// Q0, Q1, Q2 and Last are set by no field there; Q0 is played by the quick attack, and Q2
    /// serves as a marker that the driver does not choose by itself.
    /// </summary>
    static readonly string[] StateNames =
        { "Idle", "Drop", "EdgeGrab", "WallSlide", "HitLow", "Block", "BlockAir", "BlockEdgeGrab", "BlockWallSlide", "Bump", "Q0", "Q1", "Q2", "Last" };

    static AnimationData Names() => new()
    {
        guidDB = "TestAnimation", airSuffix = "Air", idleName = "Idle", dropName = "Drop", edgeGrabName = "EdgeGrab",
        wallSlideName = "WallSlide", hitLowDamageName = "HitLow", blockName = "Block", blockEdgeGrabName = "BlockEdgeGrab",
        blockWallSlideName = "BlockWallSlide", bumpName = "Bump",
    };

    (CombatWorld.Body body, Animation2D anim) Dressed(float x, AnimationData? data = null, Color? tint = null)
    {
        var b = w.Fighter(x);
        var anim = b.entity.FindBehaviour<Animation2D>()!;
        SkinTemplate.Register();
        var skin = TemplateLibrary.Find(SkinTemplate.NAME)!.Instantiate();
        SkinTemplate.Paint(skin, new SkinPalette { body = "#808080", accent = "#ff0000", outline = "#000000", eyes = "#ffffff" });
        // The animator is null until the fighter has a skin, so this must come before the graph is
        // assigned.
        anim.SetSkin(skin, tint ?? Color.White);
        // Bare states made from StateNames keep the tests independent of the shipped graph and its
        // poses.
        anim.animator!.graph = new AnimatorGraph("test", StateNames.Select(n => new AnimatorState(n, 0.5f)), defaultState: "Idle");
        anim.SetData(data ?? Names());
        return (b, anim);
    }

    [Theory]
    [InlineData("idle", "Idle")]
    [InlineData("block", "Block")]
    [InlineData("blockAir", "BlockAir")]
    [InlineData("hitStun", "HitLow")]
    [InlineData("bump", "Bump")]
    [InlineData("attack", "Q0")]
    [InlineData("falling", "Drop")]
    public void Each_situation_plays_its_state(string situation, string expected)
    {
        var (b, anim) = Dressed(0f);
        var (_, _) = Dressed(30f);
        w.Step(5);
        anim.animator!.Play("Bump"); // something else, so the driver has to choose
        switch (situation)
        {
            case "block": b.state.StartBlock(); break;
            // The teleport comes first, so that the block starts in the air and its name gets the
            // "Air" suffix.
            case "blockAir": b.moves.Teleport(new Vector2(0f, 8f)); b.state.StartBlock(); break;
            case "hitStun": b.state.ApplyHitStun(20, null); break;
            case "bump": b.moves.Move(new Vector2(1f, 0f), new Movements2D.ForceSettings(5f, 0.2f, 30), MoveState.BUMP); break;
            case "attack": Assert.True(b.fighting.Attack(AttackType.QUICK)); break;
            case "falling": b.moves.Teleport(new Vector2(0f, 8f)); break;
            // Nothing is done to the fighter here; Drop merely replaces Bump as the wrong state
            // that the driver has to leave.
            case "idle": anim.animator.Play("Drop"); break;
        }
        w.Step(2);
        Assert.Equal(expected, anim.animator.CurrentStateName);
    }

    [Fact]
    public void A_knock_back_faces_away_from_its_direction()
    {
        var (b, anim) = Dressed(0f);
        w.Step(2);
        // Pushed to the right, the fighter looks left, back to where the push came from. flip is
        // true for facing right, so it stays false here and becomes true for the push to the left.
        b.moves.Move(new Vector2(1f, 0.2f), new Movements2D.ForceSettings(5f, 0.2f, 30), MoveState.BUMP);
        w.Step(2);
        Assert.False(anim.flip);
        Assert.True(anim.skinObject!.transform.localScale.X > 0f); // drawn facing left: not mirrored
        b.moves.Move(new Vector2(-1f, 0.2f), new Movements2D.ForceSettings(5f, 0.2f, 30), MoveState.BUMP);
        w.Step(2);
        Assert.True(anim.flip);
        Assert.True(anim.skinObject.transform.localScale.X < 0f);
    }

    [Theory]
    [InlineData(MoveState.DASH)]
    [InlineData(MoveState.JUMP)]
    [InlineData(MoveState.PROPEL)]
    public void A_move_without_an_attack_keeps_the_animation_it_started_with(MoveState move)
    {
        var (b, anim) = Dressed(0f);
        w.Step(5);
        // No name in the animation data yields Q2, so finding it still playing after six steps
        // shows that the driver chose nothing for the move.
        anim.animator!.Play("Q2");
        b.moves.Move(new Vector2(1f, 0f), new Movements2D.ForceSettings(4f, 0.5f, 20), move);
        w.Step(6);
        Assert.Equal("Q2", anim.animator.CurrentStateName);
    }

    [Theory]
    [InlineData(false, true, -1f)]  // a flat skin is drawn facing left: facing right mirrors it
    [InlineData(false, false, 1f)]
    [InlineData(true, true, 1f)]    // a 3D skin is modelled facing right: facing left is the half turn
    [InlineData(true, false, -1f)]
    public void Turning_mirrors_flat_skins_to_the_right_and_3D_skins_to_the_left(bool threeD, bool right, float scaleSign)
    {
        var (_, anim) = Dressed(0f);
        // The skin was set as a flat one; changing the tag afterwards is enough, because
        // FlipModule goes by the tag at the time of the call.
        if (threeD) anim.skinObject!.tag = Animation2D.TAG_3D;
        anim.flip = right;
        // Called directly rather than through a step, in which the driver could choose flip for
        // itself.
        anim.FlipModule();
        Assert.Equal(scaleSign, MathF.Sign(anim.skinObject!.transform.localScale.X));
    }

    [Fact]
    public void Rising_fast_keeps_the_current_state_and_slower_drops()
    {
        var (b, anim) = Dressed(0f);
        w.Step(2);
        b.moves.Teleport(new Vector2(0f, 10f));
        // An upward speed of 6 is above the limit at which the driver turns to Drop, and 1.9 is
        // below it, so the two halves of the test bracket that limit without fixing its exact
        // value.
        b.moves.GetRigidBody()!.velocity = new Vector2(0f, 6f);
        anim.animator!.Play("Idle");
        w.Step(1);
        Assert.Equal("Idle", anim.animator.CurrentStateName);
        b.moves.GetRigidBody()!.velocity = new Vector2(0f, 1.9f);
        w.Step(1);
        Assert.Equal("Drop", anim.animator.CurrentStateName);
    }

    [Fact]
    public void A_twenty_frame_hit_stun_reaches_the_damage_colour_at_half_and_returns_at_the_end()
    {
        var (b, anim) = Dressed(0f);
        w.Step(2);
        // The accent is painted pure red, the same as the damage colour, so the tint is read on
        // the grey body, where it shows.
        var body = anim.renderers.First(r => r.part == SkinPart.Body);
        var baseColor = body.color;
        b.state.ApplyHitStun(20, null);
        w.Step(1);
        // The stun's length as first seen (the state counts its first frame before the figure looks).
        int h = anim.hitStunFrames;
        Assert.InRange(h, 19, 20);
        Assert.Equal(b.state.hitStunFrames, h);
        while (b.state.hitStunFrames > h / 2) w.Step(1);
        // With h = 20 the loop stops at 10 frames left, and with h = 19 at 9, since h / 2 rounds
        // down. The tint peaks there and then fades back.
        AssertNear(new Color(1f, 0f, 0f, 1f), body.color);
        w.Step(5);
        Assert.NotEqual(baseColor, body.color);
        while (b.state.hitStunFrames > 0) w.Step(1);
        // One more step lets the driver see the stun at zero and put back the exact base colour,
        // which is why the check below allows no tolerance.
        w.Step(1);
        Assert.Equal(0, anim.hitStunFrames);
        Assert.Equal(baseColor, body.color);
    }

    [Fact]
    public void A_bump_during_the_stun_suspends_the_tint()
    {
        var (b, anim) = Dressed(0f);
        w.Step(2);
        var body = anim.renderers.First(r => r.part == SkinPart.Body);
        var baseColor = body.color;
        b.state.ApplyHitStun(40, null);
        // Six steps into a stun of 40 the peak at half is still far off, but part of the tint
        // already shows.
        w.Step(6);
        Assert.NotEqual(baseColor, body.color);
        b.moves.Move(new Vector2(1f, 0f), new Movements2D.ForceSettings(5f, 0.2f, 60), MoveState.BUMP);
        w.Step(2);
        // About 32 frames of stun are left at this point, so the base colour comes from the bump
        // and not from the end of the stun.
        Assert.Equal(baseColor, body.color);
        Assert.InRange(anim.hitStunFrames, 39, 40); // kept: the tint resumes after the bump
        Assert.Equal("Bump", anim.animator!.CurrentStateName);
    }

    [Fact]
    public void Two_attacks_with_the_same_animation_restart_it()
    {
        var one = CombatWorld.Attack("Q0", length: 14, first: 2, last: 3, window: new Quillbash.Utilities.Vector2Int(4, 13));
        var fighting = CombatWorld.Fighting();
        // Both quick attacks share one frame data object, so the animation name cannot tell the
        // second attack from the first.
        fighting.quickAttacks[0] = new FightingAttackData { groundedData = one, ungroundedData = one };
        fighting.quickAttacks[1] = new FightingAttackData { groundedData = one, ungroundedData = one };
        var b = w.Fighter(0f, fighting);
        var anim = b.entity.FindBehaviour<Animation2D>()!;
        SkinTemplate.Register();
        anim.SetSkin(TemplateLibrary.Find(SkinTemplate.NAME)!.Instantiate(), Color.White);
        anim.animator!.graph = new AnimatorGraph("test", StateNames.Select(n => new AnimatorState(n, 0.5f)), defaultState: "Idle");
        anim.SetData(Names());
        var entered = new List<int>();
        // CurrentStateName would read Q0 with or without a restart, so the test counts entries
        // instead. The event passes the hash of the state's name, hence the StringToHash below.
        anim.animator.StateEntered += entered.Add;
        w.Step(2);
        Assert.True(b.fighting.Attack(AttackType.QUICK));
        w.Step(1);
        int first = anim.basicAttackFrameIndex;
        // The second attack thus comes about seven steps after the first, inside the window of 4
        // to 13 and before the 14 frames are over.
        w.Step(6);
        Assert.True(b.fighting.Attack(AttackType.QUICK));
        w.Step(1);
        Assert.NotEqual(first, anim.basicAttackFrameIndex);
        Assert.Equal(2, entered.Count(h => h == Animator.StringToHash("Q0")));
    }

    [Fact]
    public void Damage_to_another_fighter_does_not_flash_this_one()
    {
        var (a, animA) = Dressed(0f);
        var (b, animB) = Dressed(6f);
        w.Step(2);
        var bodyA = animA.renderers.First(r => r.part == SkinPart.Body);
        var bodyB = animB.renderers.First(r => r.part == SkinPart.Body);
        var before = bodyA.color;
        b.state.ApplyDamage(AttackType.QUICK, 5, a.entity);
        // Read without a step in between, because ApplyDamage colours the hit fighter at once.
        // Fighter a is passed to the call too, yet must keep its colour.
        Assert.Equal(before, bodyA.color);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), bodyB.color);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void The_skin_tint_multiplies_every_colour(bool opponentWearsPlayersSkin, float expected)
    {
        SkinTemplate.Register();
        var animData = Names();
        var character = new CharacterData { guidDB = "Hero", movementData = CombatWorld.Moves(), stateData = CombatWorld.State(), fightingData = CombatWorld.Fighting(), animData = animData };
        var skin = new SkinData { guidDB = "Hero-0", character = character, prefab = new TemplateRef(SkinTemplate.NAME), palette = new SkinPalette { body = "#ffffff", accent = "#804020", outline = "#000000", eyes = "#ffffff" } };
        // This skin belongs to the same character but is another object, so the full brightness
        // expected with it shows that the dimming depends on the skin and not on the character.
        var other = new SkinData { guidDB = "Hero-1", character = character, prefab = new TemplateRef(SkinTemplate.NAME) };
        var fighter = FighterTemplate.Create<Fighter2D>("TintFighter").InstantiateTyped();
        fighter.SetCharacterData(skin, 1f, opponentWearsPlayersSkin ? skin : other);
        var anim = fighter.FindBehaviour<Animation2D>()!;
        Assert.Same(animData, anim.data);
        var body = anim.renderers.First(r => r.part == SkinPart.Body);
        var accent = anim.renderers.First(r => r.part == SkinPart.Accent);
        AssertNear(new Color(expected, expected, expected, 1f), body.color);
        // The accent #804020 is 128, 64, 32 out of 255; at a tint of 0.5 that gives about 0.25,
        // 0.125 and 0.063.
        AssertNear(new Color(128 / 255f * expected, 64 / 255f * expected, 32 / 255f * expected, 1f), accent.color);
        // The stored colours already include the tint, one for each renderer and in the same
        // order.
        Assert.Equal(anim.renderers.Select(r => r.color), anim.orginalRenderersColor);
        Assert.All(anim.renderers, r => Assert.Equal(Animation2D.ENEMY_LAYER, r.sortingLayerName));
    }

    [Fact]
    public void Wrong_or_missing_data_logs_and_leaves_the_module_inert()
    {
        var b = w.Fighter(0f);
        var anim = b.entity.FindBehaviour<Animation2D>()!;
        SkinTemplate.Register();
        anim.SetSkin(TemplateLibrary.Find(SkinTemplate.NAME)!.Instantiate(), Color.White);
        // Drop is the default here because a working driver would take a standing fighter to Idle;
        // still being in Drop after five steps proves that it does nothing.
        anim.animator!.graph = new AnimatorGraph("test", StateNames.Select(n => new AnimatorState(n, 0.5f)), defaultState: "Drop");
        using var log = Log.Capture();
        anim.SetData(null);
        // Data of the wrong type is handled like null: one error is logged and data stays null,
        // which makes two errors in all.
        anim.SetData(new StateData { guidDB = "NotAnimation" });
        Assert.Equal(2, log.Errors.Count(e => e == "Animation data failed init"));
        Assert.Null(anim.data);
        w.Step(5);
        Assert.Equal("Drop", anim.animator.CurrentStateName);
    }

    [Fact]
    public void A_fighter_started_without_a_skin_reports_it_and_draws_nothing_new()
    {
        // The capture begins before the fighter exists, so the error is caught whether it is
        // logged on creation or in a later step.
        using var log = Log.Capture();
        var b = w.Fighter(0f);
        w.Step(3);
        Assert.Contains("Implementation error.", log.Errors);
        var anim = b.entity.FindBehaviour<Animation2D>()!;
        Assert.Null(anim.animator);
    }

    [Fact]
    public void Death_hides_the_figure_and_respawn_shows_it_again()
    {
        var (b, anim) = Dressed(0f);
        w.Step(2);
        b.state.Kill(null);
        w.Step(1);
        Assert.NotNull(anim.deathEffect);
        // Kept in a local because the field is null after the revival, while the effect object
        // itself must still be checked as destroyed.
        var effect = anim.deathEffect!;
        Assert.All(anim.renderers, r => Assert.False(r.enabled));
        b.state.Revive();
        w.Step(1);
        Assert.Null(anim.deathEffect);
        Assert.True(effect.IsDestroyed);
        Assert.All(anim.renderers, r => Assert.True(r.enabled));
    }

    [Theory]
    [InlineData(4, 0.4f)]   // last start-up frame (0..4): the wind-up is complete
    [InlineData(7, 0.6f)]   // last active frame (5..7): the strike is complete
    [InlineData(17, 1f)]    // last frame of 18
    public void Attack_animations_follow_the_attack_phases(int frame, float expected)
    {
        // By plain frame count, frame 4 would end at 5/18, about 0.28. The expected 0.4 shows that
        // the start-up is stretched over the first 40% of the animation, the strike over the next
        // 20% and the recovery over the rest.
        var fd = CombatWorld.Attack("Jab", length: 18, first: 5, last: 7);
        Assert.Equal(expected, Animation2D.AttackProgress(fd, frame), 3);
    }

    /// <summary>
    /// Allows 0.01 per channel, about 2.5 steps of an 8-bit colour, for blended or scaled values
    /// that need not match exactly.
    /// </summary>
    static void AssertNear(Color expected, Color actual)
    {
        Assert.InRange(actual.r, expected.r - 0.01f, expected.r + 0.01f);
        Assert.InRange(actual.g, expected.g - 0.01f, expected.g + 0.01f);
        Assert.InRange(actual.b, expected.b - 0.01f, expected.b + 0.01f);
        Assert.InRange(actual.a, expected.a - 0.01f, expected.a + 0.01f);
    }
}
