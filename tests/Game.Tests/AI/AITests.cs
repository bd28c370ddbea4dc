/*
 * Checks how computer fighters behave, mostly by placing them in an AIDojo, stepping a set number
 * of frames and reading their counters, target, safety ratio or graph state. The first class
 * covers fighting, staying on stage, detection, level scaling, damage memory, the decision graph,
 * templates and seeded brawls. The second covers how an AI judges whether it stands in safety,
 * with and without an unsafe zone. Fighters are placed by hand, so the start distances and frame
 * counts are part of what each test means.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tools;

namespace Quillbash.Game.Tests.AI;

public class AITests
{
    [Fact]
    public void A_level_6_AI_beats_a_passive_dummy_on_the_dojo()
    {
        using var dojo = new AIDojo();
        var ai = dojo.AddAI("Arjun", 6, new Vector2(-3f, 1f));
        var dummy = dojo.AddDummy("Mira", new Vector2(3f, 1f)).FindBehaviour<State2D>()!;
        // Waits for the dummy to lose its last life, not just one; 6000 frames is a generous
        // limit, and -1 on running out fails the next check.
        int frames = dojo.StepUntil(() => dummy.IsDeadAndOut(), 6000);
        Assert.True(frames > 0, $"dummy still has {dummy.nbLivesLeft} lives and {dummy.health} health");
        Assert.False(ai.FindBehaviour<State2D>()!.IsDeadAndOut());
        Assert.True(ai.attacksStarted > 0);
    }

    /// <summary>
    /// Each call plays a fresh match with the same default seeds and the same places, 1.4 units
    /// apart, so the level is the only thing that differs between two calls.
    /// </summary>
    static int AttacksAgainstDummy(int level, int frames)
    {
        using var dojo = new AIDojo();
        var ai = dojo.AddAI("Arjun", level, new Vector2(-0.7f, 1f));
        dojo.AddDummy("Brakka", new Vector2(0.7f, 1f));
        dojo.Step(frames);
        return ai.attacksStarted;
    }

    [Fact]
    public void A_level_0_AI_attacks_less_often_than_a_level_6_one_but_still_spars()
    {
        // Three seconds toe to toe, before the strong one has rung the dummy out.
        int weak = AttacksAgainstDummy(0, 180);
        int strong = AttacksAgainstDummy(6, 180);
        // Written in whole numbers: the strong AI must start at least one and a half times as many
        // attacks, so 4 weak ones call for 6 strong ones. The lower bound on weak stops a passive
        // level 0 from passing.
        Assert.True(weak >= 1 && 2 * strong >= 3 * weak, $"level 0: {weak} attacks, level 6: {strong}");
    }

    /// <summary>
    /// The starts include both ends of the stage, whose right face is at x = 10, and points up in
    /// the air, from which the AI must land without drifting off.
    /// </summary>
    [Theory]
    [InlineData(-9.4f, 1f)]
    [InlineData(9.4f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 4f)]
    [InlineData(0f, 7.2f)]
    public void An_AI_alone_never_leaves_the_stage_on_its_own(float x, float y)
    {
        using var dojo = new AIDojo();
        var ai = dojo.AddAI("Arjun", 6, new Vector2(x, y));
        var state = ai.FindBehaviour<State2D>()!;
        int lives = state.nbLivesLeft;
        dojo.Step(1800);
        Assert.Equal(0, dojo.RingOuts);
        // RingOuts counts only the kills made by the dojo's Step, so the lives are compared as
        // well to catch a death from any other cause.
        Assert.Equal(lives, state.nbLivesLeft);
        Assert.False(state.IsDead());
    }

    [Theory]
    [InlineData(12.5f, 2f)]
    [InlineData(-12.5f, 2f)]
    public void An_AI_knocked_past_an_edge_gets_back_onto_the_stage(float x, float y)
    {
        using var dojo = new AIDojo();
        var ai = dojo.AddAI("Arjun", 6, new Vector2(x, y));
        var movements = ai.FindBehaviour<Movements2D>()!;
        // Touching ground is not enough by itself; the body must also be between the stage's side
        // faces at x = -10 and 10.
        int frames = dojo.StepUntil(() => movements.IsOnGround() && MathF.Abs(movements.GetRigidBody()!.position.X) < 10f, 600);
        Assert.True(frames > 0, $"still at {movements.GetRigidBody()!.position} after 600 frames");
        // Without this, falling out and respawning on the stage would pass for a recovery.
        Assert.Equal(0, dojo.RingOuts);
    }

    [Theory]
    [InlineData(GameState.None)]
    [InlineData(GameState.PerkSelection)]
    [InlineData(GameState.Ending)]
    public void An_AI_does_nothing_unless_the_match_is_running(GameState notRunning)
    {
        using var dojo = new AIDojo();
        var ai = dojo.AddAI("Arjun", 6, new Vector2(-0.7f, 1f));
        var dummy = dojo.AddDummy("Brakka", new Vector2(0.7f, 1f)).FindBehaviour<State2D>()!;
        // The match runs for 30 frames first, so the state change has to stop an AI that is
        // already going rather than one that never started.
        dojo.Step(30);
        GameManager.SetGameState(notRunning);
        // Both values are read after the state change and before another step, so whatever
        // happened in the first 30 frames is left out of the comparison.
        int before = ai.attacksStarted;
        int health = dummy.health;
        dojo.Step(300);
        Assert.Equal(before, ai.attacksStarted);
        Assert.False(ai.FindBehaviour<State2D>()!.IsBlocking() && before == 0);
        GameManager.SetGameState(GameState.Running);
        dojo.Step(300);
        Assert.True(ai.attacksStarted > before);
        // A lost life counts too, because health alone may read full again after a respawn.
        Assert.True(dummy.health < health || dummy.nbLivesLeft < 3);
    }

    [Fact]
    public void An_AI_with_its_behaviour_switched_off_stands_still()
    {
        using var dojo = new AIDojo();
        var ai = dojo.AddAI("Arjun", 6, new Vector2(-0.7f, 1f));
        dojo.AddDummy("Brakka", new Vector2(0.7f, 1f));
        // Switched off before the first step, so the attack count can be held to exactly zero.
        ai.enableBehaviour = false;
        dojo.Step(300);
        Assert.Equal(0, ai.attacksStarted);
    }

    /// <summary>
    /// The expected values follow 1/factor + (1 - 1/factor) * level. With factor 5 and level 0.5
    /// that is 0.2 + 0.8 * 0.5 = 0.6; with factor 10 it is 0.55.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(1f, 1f)]
    public void Reactivity_runs_from_a_fifth_to_one(float level, float r5)
    {
        var ai = new global::AI { aiLevelPercent = level };
        Assert.Equal(r5, ai.ComputeReactivity(5f), 5);
        Assert.Equal(0.1f + 0.9f * level, ai.ComputeReactivity(10f), 5);
    }

    /// <summary>
    /// NaN fails every comparison, so a guard that only asks whether the factor is at most one
    /// would let it through; this case keeps the guard written the other way round.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(float.NaN)]
    public void Reactivity_refuses_a_factor_of_one_or_less(float factor)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new global::AI().ComputeReactivity(factor));

    /// <summary>
    /// The radius of 16 is scaled by the reactivity for factor 5. Level 0 sees 16 * 0.2 = 3.2
    /// units, so 4 is too far and 1.2 is seen; level 6 sees the full 16, so 15 is seen and 17 is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0, 4f, false)]
    [InlineData(6, 4f, true)]
    [InlineData(0, 1.2f, true)]
    [InlineData(6, 15f, true)]
    [InlineData(6, 17f, false)]
    public void The_detection_radius_grows_with_the_level(int level, float distance, bool seen)
    {
        using var dojo = new AIDojo();
        var ai = dojo.AddAI("Arjun", level, new Vector2(-distance / 2f, 1f));
        // A radius of 16 at full level (the shipped one covers every arena at every level).
        var shipped = DataBase.Find<AIData>(AIData.DEFAULT_GUID)!;
        // The graph and masks are taken from the shipped data, so only the radius differs from a
        // normal AI.
        ai.SetData(new AIData
        {
            guidDB = "ShortSightedAI", attackStateDetectionRadius = 16f, fsmController = shipped.fsmController,
            attackLayerMask = shipped.attackLayerMask, safetyLayerMask = shipped.safetyLayerMask,
        });
        dojo.AddDummy("Brakka", new Vector2(distance / 2f, 1f));
        ai.enableBehaviour = true;
        dojo.Step(1);
        Assert.Equal(seen, ai.hasTarget);
        // The tolerance leaves room for the fighters to move a little during the one step.
        if (seen) Assert.InRange(ai.enemyDistance, distance - 0.1f, distance + 0.1f);
    }

    // A computer fighter that cannot see its opponent waits where it stands: at every level the
    // shipped radius reaches across the whole framed part of every arena.
    [Fact]
    public void The_shipped_computer_fighter_sees_across_every_arena_at_every_level()
    {
        var data = DataBase.Find<AIData>(AIData.DEFAULT_GUID)!;
        // 0.2 is the reactivity at level 0 for factor 5, the smallest share of the radius an AI
        // can have. Changing that scaling means changing this number.
        float lowest = data.attackStateDetectionRadius * 0.2f;
        var names = ArenaLoader.ListNames();
        // An empty list would let the loop pass without checking anything.
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            var layout = ArenaLoader.Load(name)!;
            // The length of the size vector is the diagonal of the framed area, the greatest
            // distance two points inside it can have.
            Assert.True(lowest >= layout.cameraBounds.Size.Length(), $"{name}: {lowest} at level 0 against {layout.cameraBounds.Size.Length()}");
        }
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.4f, 0f)]
    public void A_level_out_of_range_is_clamped(float level, float clamped)
    {
        using var dojo = new AIDojo();
        var ai = dojo.AddAI("Arjun", 6, new Vector2(0f, 1f));
        ai.aiLevelPercent = level;
        dojo.Step(1);
        // Read after a step, by which time 1.7 must have become 1 and -0.4 must have become 0.
        Assert.Equal(clamped, ai.aiLevelPercent);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AIs_leave_each_other_alone_unless_told_otherwise(bool targetOthers, bool seen)
    {
        using var dojo = new AIDojo();
        var a = dojo.AddAI("Arjun", 6, new Vector2(-1f, 1f));
        var b = dojo.AddAI("Brakka", 6, new Vector2(1f, 1f));
        a.targetOtherAIs = b.targetOtherAIs = targetOthers;
        dojo.Step(120);
        Assert.Equal(seen, a.hasTarget);
        // Counts cannot be negative, so a zero sum means neither AI attacked. When they do see
        // each other, the number of attacks is left open.
        if (!seen) Assert.Equal(0, a.attacksStarted + b.attacksStarted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_AI_remembers_every_damage_of_the_match_whoever_took_it(bool ownDamage)
    {
        using var dojo = new AIDojo();
        var ai = dojo.AddAI("Arjun", 6, new Vector2(-3f, 1f));
        var dummy = dojo.AddDummy("Brakka", new Vector2(3f, 1f));
        ai.enableBehaviour = true;
        // These steps let the AI start up and begin following the match before the damage is
        // dealt. The fighters stand 6 units apart, so a real hit is unlikely to add to the 7 in so
        // short a time.
        dojo.Step(2);
        var victim = ownDamage ? ai.FindBehaviour<State2D>()! : dummy.FindBehaviour<State2D>()!;
        // The other fighter is passed as the attacker in both cases, so only the side that takes
        // the damage changes.
        victim.ApplyDamage(AttackType.HEAVY, 7, ownDamage ? dummy : ai);
        dojo.Step(1);
        Assert.Equal(7, ai.fsmAnimator!.GetInt("DamageTaken"));
        Assert.True(ai.fsmAnimator.GetBool("AttackTakenHeavy"));
        // The memory fades 25 frames after the last damage event.
        dojo.Step(26);
        Assert.Equal(0, ai.fsmAnimator.GetInt("DamageTaken"));
    }

    [Fact]
    public void A_dead_AI_holds_its_graph_in_root()
    {
        using var dojo = new AIDojo();
        var ai = dojo.AddAI("Arjun", 6, new Vector2(-0.7f, 1f));
        dojo.AddDummy("Brakka", new Vector2(0.7f, 1f));
        // The graph must first have left Root; otherwise the checks after the kill would hold even
        // if death changed nothing.
        Assert.True(dojo.StepUntil(() => !ai.CompareState(global::AI.ROOT_STATE_HASH), 300) > 0);
        ai.FindBehaviour<State2D>()!.Kill(null);
        dojo.Step(2);
        Assert.True(ai.CompareState(global::AI.ROOT_STATE_HASH));
        // A second look a second later catches a graph that returns to Root on death but leaves it
        // again.
        dojo.Step(60);
        Assert.True(ai.CompareState(global::AI.ROOT_STATE_HASH));
    }

    [Fact]
    public void A_missing_decision_graph_is_reported_and_the_AI_stands_still()
    {
        using var dojo = new AIDojo();
        using var log = Log.Capture();
        var ai = dojo.AddAI("Arjun", 6, new Vector2(-0.7f, 1f));
        // The path leads to no graph. The warning must name both the data and the path, so that
        // whoever reads the log can find the entry to correct.
        ai.SetData(new AIData { guidDB = "BrokenAI", fsmController = "graphs/none-such.json", attackLayerMask = GameLayers.FighterMask, safetyLayerMask = GameLayers.GroundMask });
        dojo.AddDummy("Brakka", new Vector2(0.7f, 1f));
        dojo.Step(300);
        Assert.Equal(0, ai.attacksStarted);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("BrokenAI") && e.Message.Contains("graphs/none-such.json"));
    }

    [Fact]
    public void The_shipped_graph_has_every_state_and_parameter_the_code_uses()
    {
        var graph = AIData.GetDefault().GetController();
        Assert.NotNull(graph);
        // States and parameters are looked up by name, and a negative index means the name is
        // absent. Renaming one in the graph or in the code alone breaks the link, and the assert
        // message shows which.
        foreach (var state in new[] { "Root", "Block", "MoveToTarget", "AttackQuick", "AttackHeavy", "AttackStomp", "ReturnToSafety", "Special" })
            Assert.True(graph!.FindState(state) >= 0, state);
        foreach (var p in new[] { "Random", "Random2 NonUniform Harder Lower", "Random2 NonUniform Harder Higher", "aiLevelPercent", "IsInSafety", "TargetDist", "HasTarget",
                     "AttackCount", "AttackTakenQuick", "AttackTakenHeavy", "DamageTaken", "BlockFrames", "IsTargetBlocking", "TargetHP", "StateHP", "IsOnWall",
                     "IsOnGround", "IsOnGroundPlank", "IsOnEdgeGrab", "IsSpecialDistance", "IsSpecialSupport", "IsSpecialReady", "IsSpecialInActivation", "WaitFrames" })
            Assert.True(graph!.FindParameter(p) >= 0, p);
        // The AI starts in this state and is held in it while dead, so the default must stay Root.
        Assert.Equal("Root", graph!.defaultState.name);
    }

    [Fact]
    public void The_AI_template_makes_a_computer_fighter()
    {
        using var dojo = new AIDojo();
        var fighter = AITemplate.Register().InstantiateTyped();
        Assert.IsType<global::AI>(fighter);
        Assert.False(fighter.IsHumanPlayer());
        // Registering again must hand back the template already in the library, so callers can use
        // Register as a lookup.
        Assert.Same(TemplateLibrary.Find("FighterAI"), AITemplate.Register());
        Assert.All(DataBase.AllOf<CharacterData>(), c =>
        {
            var made = Assert.IsType<global::AI>(Assert.IsType<Template<Character2D>>(c.aiCharacterPrefab.Get()).InstantiateTyped());
            // The AI version of a character must be heavy exactly when its human version is, or
            // the two would fight with different attack chains.
            Assert.Equal(FighterTemplate.IsHeavy(c.characterPrefab), made.FindBehaviour<Fighting2D>()!.heavyEnable);
        });
        Assert.True(DataBase.Find<CharacterData>("Brakka")!.aiCharacterPrefab.name == AITemplate.HEAVY_NAME);
    }

    /// <summary>
    /// The pair is compared by value, so two runs match only if both the hash of the final state
    /// and the attack count agree.
    /// </summary>
    static (ulong hash, int attacks) Brawl(ulong seed)
    {
        using var brawl = new BrawlSimulation(seed, 1f);
        brawl.Run(1800);
        return (brawl.StateHash(), brawl.AIAttacks());
    }

    [Fact]
    public void The_same_seed_gives_the_same_AI_brawl()
    {
        var first = Brawl(9);
        Assert.Equal(first, Brawl(9));
        // A different seed must change the outcome; a hash that ignored the match would pass the
        // equality check above.
        Assert.NotEqual(first.hash, Brawl(10).hash);
        Assert.True(first.attacks > 0);
    }

    [Fact]
    public void The_brawl_command_takes_ai_and_a_level()
    {
        var output = new StringWriter();
        // The command returns 0 when it has run and 2 when it refuses its arguments; 7 and -1 lie
        // just outside the range of 0 to 6.
        Assert.Equal(0, BrawlCommand.Run(new[] { "--ai", "--level", "4", "--frames", "300" }, output, new StringWriter()));
        Assert.Contains("computer fighters at level 4", output.ToString());
        Assert.Equal(2, BrawlCommand.Run(new[] { "--ai", "--level", "7" }, new StringWriter(), new StringWriter()));
        Assert.Equal(2, BrawlCommand.Run(new[] { "--ai", "--level", "-1" }, new StringWriter(), new StringWriter()));
    }
}

/// <summary>
/// The safety ratio goes from 0 to 1. With a zone it is the share of nine points on the body that
/// lie outside the box; without one it depends on finding ground below the body.
/// </summary>
public class AIUnsafeZoneTests
{
    /// <summary>An unsafe zone box reaching from far left up to <paramref name="rightEdge"/>, built before the AI so it finds it.</summary>
    static global::AI WithZone(AIDojo dojo, Func<Bounds2D, float> rightEdge)
    {
        var probe = dojo.AddAI("Arjun", 6, new Vector2(0f, 1f));
        // The probe is held idle while it is measured, so it does not walk away from the place the
        // zone is built around.
        probe.enableBehaviour = false;
        dojo.Step(2);
        var body = probe.FindBehaviour<Movements2D>()!.GetCollider()!.bounds;
        var zone = new GameObject(global::AI.UNSAFE_ZONE_NAME);
        var child = new GameObject("Box");
        child.transform.SetParent(zone.transform, worldPositionStays: false);
        // The box starts 3 units left of the body and is 2 units taller than it, so only its right
        // edge decides what is covered. For a body from -0.5 to 0.5 and a reach of 0.51, it spans
        // -3.5 to 0.01.
        float left = body.min.X - 3f, right = rightEdge(body);
        child.transform.position = new Vector3((left + right) / 2f, body.center.Y, 0f);
        var box = child.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(right - left, body.size.Y + 2f);
        // The zone did not exist when the probe was first set up, so the same data is set again
        // for it to take the zone into account.
        probe.SetData(probe.data!);
        probe.enableBehaviour = true;
        return probe;
    }

    /// <summary>
    /// The expected counts fit three columns of three points at the left edge, middle and right
    /// edge. A reach of 0.01 covers the first column and leaves 6 of 9, 0.51 leaves 3, and 1.01
    /// leaves none.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 6, true)]
    [InlineData(0.51f, 3, false)]
    [InlineData(1.01f, 0, false)]
    public void The_share_of_the_body_outside_the_zone_decides_safety(float reach, int uncovered, bool safe)
    {
        using var dojo = new AIDojo();
        var ai = WithZone(dojo, b => b.min.X + b.size.X * reach);
        dojo.Step(1);
        Assert.Equal(uncovered / 9f, ai.safetyRatio, 4);
        // The ratio is known after one step; the graph gets two more to act on it. The cases put
        // 6/9 on the safe side and 3/9 on the unsafe side.
        dojo.Step(2);
        Assert.Equal(!safe, ai.CompareState(global::AI.RETURN_TO_SAFETY_STATE_HASH));
    }

    [Fact]
    public void Without_a_zone_the_ground_below_decides()
    {
        using var dojo = new AIDojo();
        var ai = dojo.AddAI("Arjun", 6, new Vector2(0f, 1f));
        dojo.Step(1);
        Assert.Equal(1f, ai.safetyRatio);
        // x = 14 is well past the stage's right face at 10, so there is nothing but void below.
        ai.FindBehaviour<Movements2D>()!.Teleport(new Vector2(14f, 3f));
        dojo.Step(1);
        Assert.Equal(0f, ai.safetyRatio);
    }

    [Fact]
    public void A_fighter_sliding_down_the_side_of_the_stage_over_the_void_is_unsafe()
    {
        using var dojo = new AIDojo();
        var ai = dojo.AddAI("Arjun", 6, new Vector2(0f, 1f));
        dojo.Step(1);
        var moves = ai.FindBehaviour<Movements2D>()!;
        // Extents are half the size, so an offset of 0.6 puts the body's left side 0.4 extents
        // inside the face and its right side 1.6 extents outside.
        var ext = moves.GetCollider()!.bounds.extents;
        // Against the stage's right face (x = 10), below its top: the left ray starts inside the
        // stage and sees no ground below, the right one has only the void under it.
        moves.Teleport(new Vector2(10f + ext.X * 0.6f, -1.5f));
        dojo.Step(1);
        Assert.Equal(0f, ai.safetyRatio);
    }
}
