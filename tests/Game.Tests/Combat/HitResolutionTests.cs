/*
 * Checks what happens when an attack's box meets a target: damage, blocks, stun, knock-back, combo
 * streak, miss reports, sounds and effects. A typical test puts an attacker at 0 and a target at
 * 1.2 in a CombatWorld, lets two steps pass, starts an attack and calls
 * StepThroughFirstActiveFrame. The world moves only through Step, so frame counts are exact and
 * the order of block, attack and steps decides the outcome. Listeners on the static Fighting2D
 * events watch a hit or alter it, and must be attached before the step in which it lands.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Combat;

public class HitResolutionTests
{
    /// <summary>Steps until the attacker's box has been tested once (its first active frame has run).</summary>
    static void StepThroughFirstActiveFrame(CombatWorld w, CombatWorld.Body attacker)
    {
        // An attack must already be running, since its data gives the frame to wait for.
        var fd = attacker.fighting.GetCurrentFrameData()!;
        int first = fd.activeSettings.frameCut.x;
        // The loop goes on while the counter equals the first active frame, because that frame has
        // run only once the counter has passed it. With a first active frame of 3, it stops at 4.
        // The cap of 100 steps ends the wait if the attack is cut short.
        for (int i = 0; i < 100 && attacker.fighting.GetActionFrameCount() <= first; i++) w.Step();
    }

    [Fact]
    public void Quick_hit_against_a_held_block_deals_half_and_no_stun()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        w.Step(2);
        t.state.StartBlock();
        // Ages the block well beyond the perfect-block range. The quick attack lands 4 frames
        // after its start, so the block is 14 frames old by then, while only 3 or fewer would be
        // perfect.
        w.Step(10);
        a.fighting.Attack(AttackType.QUICK);
        StepThroughFirstActiveFrame(w, a);
        Assert.Equal(97, t.state.health);  // 7 / 2 = 3
        Assert.False(t.state.IsHitStun());
        Assert.Equal(100, a.state.health);
    }

    [Fact]
    public void A_stomp_against_a_block_deals_its_blocked_damage_and_stun()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        w.Step(2);
        t.state.StartBlock();
        w.Step(10);
        a.fighting.PerformGroundedStompMove();
        StepThroughFirstActiveFrame(w, a);
        // The stomp carries its own blocked damage of 2, unlike the quick hit above, which falls
        // back to half of its normal damage.
        Assert.Equal(98, t.state.health);
        Assert.Equal(9, t.state.hitStunFrames); // 10 set, one step already counted
        Assert.True(t.state.IsInStunBlock);
    }

    /// <summary>
    /// A hit that comes 3 frames after the block started is still a perfect block; at 4 frames it
    /// is an ordinary one.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Perfect_block_at_the_frame_difference_boundary_punishes_the_attacker(int blockFramesBeforeHit, bool perfect)
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        // The box is first tested at counter 3; count back to start the block in time.
        int hitFrame = -1;
        // Records the frame in which the block is really hit, so the assert below can prove that
        // the timing set up here is the timing tested.
        Fighting2D.onBlockHit += (BlockHitEventInfos i, ref BlockHitEventAlterableInfos alt) => hitFrame = FixedTime.frameCount;
        // The hit falls on the current frame + 1 + 3. To block 3 frames ahead, one step must pass
        // first; to block 4 ahead, the block starts in the same frame as the attack and the loop
        // does not run.
        int startAt = FixedTime.frameCount + 1 + 3 - blockFramesBeforeHit;
        while (FixedTime.frameCount < startAt) w.Step();
        t.state.StartBlock();
        int blockFrame = FixedTime.frameCount;
        StepThroughFirstActiveFrame(w, a);
        Assert.Equal(blockFramesBeforeHit, hitFrame - blockFrame);
        if (perfect)
        {
            // A perfect block takes no damage and turns damage and stun on the attacker. It also
            // empties the attacker's hit list and streak, as if the attack had not connected.
            Assert.Equal(100, t.state.health);
            Assert.Equal(96, a.state.health);
            Assert.True(a.state.hitStunFrames >= 24);
            Assert.Equal(0, a.fighting.HitCollidersCount);
            Assert.Equal(0, a.fighting.GetComboCounter());
        }
        else
        {
            Assert.Equal(97, t.state.health);
            Assert.Equal(100, a.state.health);
        }
    }

    /// <summary>
    /// The listener alters the hit through its ref argument before damage is worked out. The block
    /// then gives no reduction: the full 7 is taken, the target is stunned, and it goes into block
    /// recovery instead of back to blocking.
    /// </summary>
    [Fact]
    public void A_listener_can_break_the_block_into_a_full_hit()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        w.Step(2);
        t.state.StartBlock();
        w.Step(10);
        Fighting2D.onBeforeHit += (BeforeHitEventInfos i, ref BeforeHitEventAlterableInfos alt) => { if (i.isTargetBlocking) alt.breakBlock = true; };
        a.fighting.Attack(AttackType.QUICK);
        StepThroughFirstActiveFrame(w, a);
        Assert.Equal(93, t.state.health);
        Assert.False(t.state.IsBlocking());
        Assert.True(t.state.IsInBlockRecovery());
        Assert.True(t.state.IsHitStun());
    }

    [Fact]
    public void Without_the_multiple_flag_an_attack_hits_one_target_only()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        // Both targets stand within reach of the same box, so only the missing flag can spare the
        // second one.
        var first = w.Fighter(1.0f, name: "first");
        var second = w.Fighter(1.4f, name: "second");
        w.Step(2);
        int hits = 0;
        Fighting2D.onHit += _ => hits++;
        a.fighting.Attack(AttackType.QUICK);
        StepThroughFirstActiveFrame(w, a);
        // Further steps give the box the chance to hit again; the counts must not move.
        w.Step(3);
        Assert.Equal(1, hits);
        Assert.Equal(93, first.state.health);
        Assert.Equal(100, second.state.health);
    }

    [Fact]
    public void With_the_multiple_flag_every_target_is_hit_once()
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        // The flag is set on the data before the fighter is created with it.
        data.quickAttacks[0].groundedData!.activeSettings.enableMultipleCollidersHit = true;
        var a = w.Fighter(0f, data);
        var first = w.Fighter(1.0f, name: "first");
        var second = w.Fighter(1.4f, name: "second");
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        StepThroughFirstActiveFrame(w, a);
        w.Step(3);
        Assert.Equal(93, first.state.health);
        // Exactly 7 lost: the extra steps did not hit the same target twice. The streak counts
        // targets, so one swing yields 2.
        Assert.Equal(93, second.state.health);
        Assert.Equal(2, a.fighting.GetComboCounter());
    }

    /// <summary>
    /// Blocking reduces the damage but does not cancel the rest of the hit: the bump is applied,
    /// the streak grows, onHit is raised once, and both fighters gain ultimate charge.
    /// </summary>
    [Fact]
    public void A_blocked_hit_still_knocks_back_counts_the_streak_and_raises_the_hit()
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        var jab = data.quickAttacks[0].groundedData!.activeSettings;
        jab.enableBump = true;
        jab.bumpPower = 8f;
        jab.remainingPower = 0.5f;
        jab.bumpDuration = 6;
        jab.customBumpAngle = 90;
        var a = w.Fighter(0f, data);
        var t = w.Fighter(1.2f, name: "target");
        w.Step(2);
        t.state.StartBlock();
        w.Step(10);
        var hits = new List<HitEventInfos>();
        Fighting2D.onHit += hits.Add;
        a.fighting.Attack(AttackType.QUICK);
        StepThroughFirstActiveFrame(w, a);
        Assert.Single(hits);
        Assert.Equal(1, a.fighting.GetComboCounter());
        Assert.Equal(MoveState.BUMP, t.moves.moveState);
        Assert.True(t.moves.GetDirection().X > 0.99f); // authored 90 is "away to the left"; mirrored for a fighter facing right
        Assert.Equal(3.5f, a.state.ultimatesJauges.ulti, 3); // "block" 1.0 then "hit" 2.5
        Assert.Equal(1.5f, t.state.ultimatesJauges.ulti, 3);
    }

    [Fact]
    public void Combo_streak_ends_twenty_frames_after_the_last_hit()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        StepThroughFirstActiveFrame(w, a);
        Assert.Equal(1, a.fighting.GetComboCounter());
        // The hit frame counts as the first of the twenty.
        w.Step(18);
        Assert.Equal(1, a.fighting.GetComboCounter());
        w.Step(1);
        Assert.Equal(0, a.fighting.GetComboCounter());
    }

    [Fact]
    public void An_invincible_target_is_skipped()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        w.Step(2);
        // Sixty frames far outlast the 4 that the quick attack needs to reach the target.
        t.state.ApplyInvincibility(60);
        a.fighting.Attack(AttackType.QUICK);
        StepThroughFirstActiveFrame(w, a);
        Assert.Equal(100, t.state.health);
    }

    /// <summary>
    /// A miss is not reported when the attack ends but when the next one starts, so the listener
    /// stays silent until the second tap. The thirty steps between let the first attack run out.
    /// </summary>
    [Fact]
    public void An_attack_that_hit_nobody_is_reported_at_the_next_start()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        w.Step(2);
        var fails = new List<HitFailEventInfos>();
        Fighting2D.onHitFailed += fails.Add;
        a.fighting.Attack(AttackType.QUICK);
        Assert.Empty(fails); // no attack before the first one, so nothing missed
        for (int i = 0; i < 30; i++) w.Step();
        a.fighting.Attack(AttackType.QUICK);
        Assert.Single(fails);
        Assert.All(fails, f => Assert.Same(a.entity, f.eventOwnerEntity));
    }

    /// <summary>
    /// The record of having landed must survive the end of the timeline. If the reset dropped it,
    /// the next start would take the finished attack for a miss.
    /// </summary>
    [Fact]
    public void An_attack_that_landed_and_ended_is_not_reported_as_a_miss()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        w.Step(2);
        var fails = new List<HitFailEventInfos>();
        var hits = new List<HitEventInfos>();
        Fighting2D.onHitFailed += fails.Add;
        Fighting2D.onHit += hits.Add;
        a.fighting.Attack(AttackType.QUICK);
        for (int i = 0; i < 40; i++) w.Step(); // the attack lands, ends and the timeline resets
        Assert.NotEmpty(hits);
        a.fighting.Attack(AttackType.QUICK);
        Assert.Empty(fails);
    }

    [Fact]
    public void The_hit_box_recorded_is_the_one_queried_mirrored_by_facing()
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        // A slanted box makes the mirroring visible: the authored 20 is recorded as -20 for an
        // attacker facing right.
        data.quickAttacks[0].groundedData!.activeSettings.boxAngle = 20;
        var a = w.Fighter(0f, data);
        var t = w.Fighter(1.2f, name: "target");
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        StepThroughFirstActiveFrame(w, a);
        var box = a.fighting.lastHitBox;
        // The helper stops right after the step that tested the box, so the recorded frame is the
        // current one.
        Assert.Equal(FixedTime.frameCount, box.frame);
        Assert.Equal(-20f, box.angle);
        Assert.Equal(a.Pos.X + 1.05f, box.center.X, 3);
        var found = new Collider2D[4];
        // Repeats the overlap query with the recorded values and must find the same target. Only
        // the first n slots of the buffer were filled, hence the slice below.
        int n = Physics2D.OverlapBox(box.center, box.size, box.angle, GameLayers.FighterMask, found);
        Assert.Contains(t.collider, found[..n]);
    }

    [Fact]
    public void Weight_paralyses_once_it_reaches_the_limit()
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        // Limit and attack weight are equal, so reaching the limit is enough; it need not be
        // exceeded. No target is present, which shows that the weight counts even when the swing
        // hits nobody.
        data.maxAttackWeight = 2;
        var jab = data.quickAttacks[0].groundedData!.activeSettings;
        jab.weight = 2;
        // No template is registered here under this name, and the attack still goes through to its
        // weight.
        jab.boxRootEffect = new TemplateRef("NoSuchEffect");
        var a = w.Fighter(0f, data);
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        StepThroughFirstActiveFrame(w, a);
        Assert.True(a.fighting.IsWeightParalyze());
        for (int i = 0; i < 30; i++) w.Step();
        Assert.False(a.fighting.IsWeightParalyze());
    }

    [Fact]
    public void The_start_sound_follows_the_attacker_and_the_hit_sound_plays_at_the_box()
    {
        using var w = new CombatWorld();
        var silent = new SilentAudioBackend();
        // The audio state is static. A silent backend is installed before the manager is created,
        // and the finally block resets it so that later tests do not inherit it.
        Quillbash.Engine.Audio.Reset();
        Quillbash.Engine.Audio.Backend = silent;
        try
        {
            var audio = AudioManager.Create(new AudioManagerData());
            var data = CombatWorld.Fighting();
            var jab = data.quickAttacks[0].groundedData!;
            jab.soundSettings.startUpClip = "swingLight";
            jab.soundSettings.connectedClip = "hitLight";
            var a = w.Fighter(0f, data);
            var t = w.Fighter(1.2f, name: "target");
            w.Step(2);
            Assert.True(a.fighting.Attack(AttackType.QUICK));
            // The swing sound exists as soon as the tap is accepted, before a single step has run.
            var swing = Assert.Single(audio.sfxList);
            Assert.Equal("swingLight", swing.source!.clip);
            Assert.Same(a.entity.gameObject, swing.objectToFollow);
            StepThroughFirstActiveFrame(w, a);
            Assert.Equal(93, t.state.health);
            // The swing entry may still be in the list, so the hit sound is picked out by its
            // clip.
            var smack = Assert.Single(audio.sfxList, e => e.source!.clip == "hitLight");
            // With nothing to follow, the sound stays where the box was, even if the fighters move
            // on.
            Assert.Null(smack.objectToFollow);
            Assert.Equal(a.fighting.lastHitBox.center, new Vector2(smack.source!.transform.position.X, smack.source.transform.position.Y));
        }
        finally
        {
            Quillbash.Engine.Audio.Reset();
        }
    }

    [Theory]
    [InlineData(1.2f, 0f)]
    [InlineData(-1.2f, 180f)]
    public void The_root_effect_faces_the_way_the_attacker_faces(float targetX, float expectedRotation)
    {
        using var w = new CombatWorld();
        var made = new List<GameObject>();
        // The template library is static, so a name per case keeps the two registrations apart.
        // The template's callback collects the objects made from it.
        string name = "root-" + targetX;
        TemplateLibrary.Register(new Template(name, go => made.Add(go)));
        var data = CombatWorld.Fighting();
        var jab = data.quickAttacks[0].groundedData!.activeSettings;
        jab.boxRootEffect = new TemplateRef(name);
        var a = w.Fighter(0f, data);
        w.Fighter(targetX, name: "target");
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        StepThroughFirstActiveFrame(w, a);
        var fx = Assert.Single(made);
        Assert.Equal(expectedRotation, fx.transform.localRotation);
        // The box is flat, while the effect is scaled in three axes: the height of the box goes to
        // Z and Y stays at 1.
        Assert.Equal(new Vector3(jab.boxSize.X, 1f, jab.boxSize.Y), fx.transform.localScale);
        Assert.Equal(a.fighting.lastHitBox.center.X, fx.transform.position.X, 4);
    }
}
