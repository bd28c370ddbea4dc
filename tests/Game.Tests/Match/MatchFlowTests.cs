/*
 * Plays whole matches through MatchRun, from the perk draft through the countdown and the fight to
 * the ending and the restart. Tests step frames or call Kill directly, then read GameManager's
 * static state and the fighters' State2D. A human death with lives left goes back to a draft,
 * while an opponent's death lets the fight go on until no opponent is left. Two helpers take a
 * fighter through its remaining lives by way of its normal respawns.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.Game.Tests.MatchFlow;

public class MatchFlowTests
{
    [Fact]
    public void A_game_scene_opened_directly_plays_an_instant_match_from_draft_to_fight()
    {
        using var run = new MatchRun();
        Assert.Equal(GameMode.SOLO_INSTANT, GameManager.gameMode);
        Assert.Equal(GameState.PerkSelection, GameManager.gameState);
        Assert.Single(run.Opponents);
        Assert.True(run.Human.IsHumanPlayer());
        Assert.Equal(3, run.Manager.GetPlayerPerkDraft().Length);

        var states = new List<GameState>();
        GameManager.onGameStateChanged += states.Add;
        run.PickWhenReady(0);
        Assert.Equal(1, run.Manager.roundCount);
        Assert.NotNull(run.Human.FindBehaviour<Perks2D>()!.lastAddedSelectablePerk);
        var gameplay = DataBase.GetGlobalData()!.gamePlayData!;
        // The whole starting phase passes with the state still Starting; it takes one more frame
        // to reach Running.
        run.Step(gameplay.GetstartingPhaseFrames());
        Assert.Equal(GameState.Starting, GameManager.gameState);
        run.Step(1);
        Assert.Equal(new[] { GameState.Starting, GameState.Running }, states);
    }

    [Fact]
    public void Starting_a_match_twice_changes_nothing_and_a_match_needs_a_mode()
    {
        using var run = new MatchRun();
        // Counted beforehand to show that the refused second start spawns no further fighters.
        int fighters = Entity2D.AllOf<Character2D>().Length;
        Assert.False(run.Manager.StartGame());
        Assert.Equal(fighters, Entity2D.AllOf<Character2D>().Length);

        // Stopping the game clears the mode, so the next start throws instead of just returning
        // false.
        GameManager.StopGame();
        var e = Assert.Throws<InvalidOperationException>(() => run.Manager.StartGame());
        Assert.Equal("Implementation error: game mode must be set.", e.Message);
    }

    [Fact]
    public void A_human_death_with_lives_left_breaks_the_round_for_a_draft_without_held_perks()
    {
        using var run = new MatchRun();
        run.ToRunning();
        var human = MatchRun.StateOf(run.Human);
        human.Kill(null);
        // Kill itself switches the state, so the draft is open before any frame is stepped.
        Assert.Equal(GameState.PerkSelection, GameManager.gameState);
        var draft = run.Manager.GetPlayerPerkDraft();
        Assert.Contains(draft, p => p is not null);

        // Nothing counts down while the player chooses; the pick cuts the wait to a tenth.
        int waiting = human.DeathRespawnFrames;
        run.Step(30);
        Assert.Equal(waiting, human.DeathRespawnFrames);
        run.PickWhenReady(0);
        Assert.Equal(GameState.Running, GameManager.gameState);
        Assert.Equal(2, run.Manager.roundCount);
        // A tenth of the respawn time, but at least one frame: 60 would become 6, and 5 would
        // become 1 rather than 0.
        Assert.Equal(Math.Max(1, GameManager.GetData().respawnFrames / 10), human.DeathRespawnFrames);
        Assert.True(run.host.StepUntil(() => !human.IsDead(), 200));
    }

    [Fact]
    public void The_human_out_of_lives_ends_the_match_without_a_draft()
    {
        using var run = new MatchRun();
        run.ToRunning();
        var human = MatchRun.StateOf(run.Human);
        // The lives left are the number of returns still possible: with 2, the fighter comes back
        // after two kills and is out on the third.
        int lives = human.nbLivesLeft;
        for (int i = 0; i < lives; i++)
        {
            human.Kill(null);
            Assert.Equal(GameState.PerkSelection, GameManager.gameState);
            run.PickWhenReady(0);
            Assert.True(run.host.StepUntil(() => !human.IsDead(), 200));
        }
        // Counted only from here, because each earlier death opened a draft of its own.
        var drafts = 0;
        GameManager.onGameStateChanged += s => { if (s == GameState.PerkSelection) drafts++; };
        human.Kill(null);
        Assert.True(human.IsDeadAndOut());
        Assert.Equal(GameState.Ending, GameManager.gameState);
        Assert.Equal(0, drafts);
    }

    [Fact]
    public void With_two_opponents_the_match_goes_on_after_the_first_is_out_and_ends_with_the_second()
    {
        using var run = new MatchRun(() => GameManager.PrepareCustomMatch(GameMode.SOLO_INSTANT, new[]
        {
            new Match.Opponent { skinGuid = "FullRandom", aiLevelPercent = 0f },
            new Match.Opponent { skinGuid = "FullRandom", aiLevelPercent = 0f },
        }));
        run.ToRunning();
        Assert.Equal(2, run.Opponents.Count);
        var first = MatchRun.StateOf(run.Opponents[0]);
        var second = MatchRun.StateOf(run.Opponents[1]);
        KnockOut(run, first);
        Assert.Equal(GameState.Running, GameManager.gameState);
        KnockOut(run, second);
        Assert.Equal(GameState.Ending, GameManager.gameState);
    }

    /// <summary>
    /// Fits opponents only: it expects the match to keep running between kills, and a human death
    /// would open a draft instead. It kills before it checks, so the fighter must not be out
    /// already.
    /// </summary>
    static void KnockOut(MatchRun run, State2D state)
    {
        while (true)
        {
            state.Kill(null);
            if (state.IsDeadAndOut()) return;
            Assert.Equal(GameState.Running, GameManager.gameState);
            // Waits for the normal respawn; a fighter that is not back within 400 frames fails the
            // test instead of hanging it.
            Assert.True(run.host.StepUntil(() => !state.IsDead(), 400));
        }
    }

    [Fact]
    public void An_opponent_gains_a_perk_each_time_it_comes_back()
    {
        using var run = new MatchRun();
        run.ToRunning();
        var opponent = run.Opponents[0];
        var perks = opponent.FindBehaviour<Perks2D>()!;
        // A third of the top level is below the level that gives opponents a starting perk.
        Assert.Null(perks.lastAddedSelectablePerk);
        var state = MatchRun.StateOf(opponent);
        state.Kill(null);
        // The opponent's death opens no draft, so the perk it holds on its return was not picked
        // by the player.
        Assert.Equal(GameState.Running, GameManager.gameState);
        Assert.True(run.host.StepUntil(() => !state.IsDead(), 400));
        Assert.NotNull(perks.lastAddedSelectablePerk);
    }

    [Fact]
    public void Leaving_the_death_bounds_kills_only_while_running_and_never_a_dead_fighter()
    {
        using var run = new MatchRun();
        var bounds = DeathBounds2D.instance!;
        var opponent = run.Opponents[0];
        var state = MatchRun.StateOf(opponent);
        // Five units past the upper corner on both axes.
        var outside = bounds.boundsMax + new Vector2(5f, 5f);

        // The match is still in the perk draft here, so frames spent outside the bounds cost
        // nothing.
        opponent.FindBehaviour<Movements2D>()!.Teleport(outside);
        run.Step(3);
        Assert.False(state.IsDead());

        run.ToRunning();
        int lives = state.nbLivesLeft;
        // Placed outside again, so the check does not depend on where the fighter stands after the
        // draft and countdown.
        opponent.FindBehaviour<Movements2D>()!.Teleport(outside);
        run.Step(2);
        Assert.True(state.IsDead());
        Assert.Equal(lives - 1, state.nbLivesLeft);
        // The fighter is dead during these frames, so the bounds must not take a second life.
        run.Step(10);
        Assert.Equal(lives - 1, state.nbLivesLeft);
    }

    [Fact]
    public void A_finished_match_without_scene_loader_starts_again_in_place()
    {
        using var run = new MatchRun();
        run.ToRunning();
        var opponent = MatchRun.StateOf(run.Opponents[0]);
        KnockOutFromOutside(run, opponent);
        Assert.Equal(GameState.Ending, GameManager.gameState);
        // One frame more than the ending lasts, enough for the match to restart.
        run.Step(run.Manager.endingFrames + 1);
        Assert.Equal(GameState.PerkSelection, GameManager.gameState);
        Assert.False(opponent.IsDead());
        Assert.Equal(GameManager.GetData().lifePerCharacters, opponent.nbLivesLeft);
        // Perks gained on the respawns during the knockout must not carry over into the new match.
        Assert.Empty(GameManager.GetPerks(run.Opponents[0].FindBehaviour<Perks2D>()));
    }

    [Fact]
    public void An_ending_handler_takes_over_the_end_of_the_match()
    {
        using var run = new MatchRun();
        GameManager? handed = null;
        // Must be set before the last death, because the handler is called as the match enters
        // Ending.
        GameManager.endingHandler = gm => handed = gm;
        run.ToRunning();
        KnockOutFromOutside(run, MatchRun.StateOf(run.Opponents[0]));
        Assert.Same(run.Manager, handed);
        run.Step(run.Manager.endingFrames + 10);
        Assert.Equal(GameState.Ending, GameManager.gameState);
        // With a handler set, the ending does not run out by itself; this call is what moves the
        // match on.
        run.Manager.OnEndingStateFinished();
        Assert.Equal(GameState.PerkSelection, GameManager.gameState);
    }

    /// <summary>
    /// Checks before it kills, so a fighter already out is left alone, and unlike KnockOut it does
    /// not look at the game state between kills.
    /// </summary>
    static void KnockOutFromOutside(MatchRun run, State2D state)
    {
        while (!state.IsDeadAndOut())
        {
            state.Kill(null);
            if (!state.IsDeadAndOut()) Assert.True(run.host.StepUntil(() => !state.IsDead(), 400));
        }
    }
}
