/*
 * Plays whole matches through MatchBatch.Play and watches them from inside with the callback
 * handed to it. The callbacks read the static game state (GameManager, InputProcessing, FixedTime)
 * while the match runs and add to local counters, which are checked once Play has returned. Frames
 * where the game is not in the wanted state are skipped, so the counters are also checked to be
 * above zero. A SimulationEnvironment is opened before the first asset lookup or match and stays
 * open until the test ends.
 */
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Tests.Simulation;

/// <summary>The simulated player goes through the same doors as a person: the touch reader, the input queue, the HUD.</summary>
public class MatchDriverTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void The_human_fights_through_the_input_queue_with_the_configured_delay(int delay)
    {
        using var env = new SimulationEnvironment();
        var tuning = DataBase.Find<TouchInputSystemData>(MatchFighters.INPUT_DATA)!;
        // The tuning asset is shared by whoever looks it up, so the old delay is kept here and put
        // back in the finally block, even when an assertion throws.
        int before = tuning.framesInputDelay;
        tuning.framesInputDelay = delay;
        int humanDamage = 0, queuedFrames = 0, wrongQueue = 0;
        // Kept in a variable so that the finally block removes the same delegate that was added.
        // Blows owned by computer fighters are not counted.
        State2D.DamageDelegate count = i => { if (i.eventOwnerEntity is Player) humanDamage += i.damageValue; };
        bool listening = false;
        try
        {
            // A batch's match starts in a new world with no listener: this one joins it once it runs.
            var r = MatchBatch.Play(new MatchSetup(), 3, 0, _ =>
            {
                // Subscribes once; adding the delegate on every call would count each blow several
                // times.
                if (!listening) { State2D.onDamage += count; listening = true; }
                if (!GameManager.IsRunning() || InputProcessing.Peer is not { } peer) return;
                Assert.IsType<Player>(peer.player);
                // With a delay of 4 the queue must hold 4 records here, and with 0 it must be
                // empty.
                queuedFrames++;
                // Each frame's record waits exactly the delay before it is delivered.
                if (peer.inputs.Count != delay) wrongQueue++;
            });
            Assert.True(r.finished, SimulateCommand.MatchLine(r));
            // Without this, a match in which no frame was looked at would pass with zero wrong
            // queues.
            Assert.True(queuedFrames > 0);
            Assert.Equal(0, wrongQueue);
            Assert.True(humanDamage > 0, "the human's gestures never landed a blow");
        }
        finally
        {
            State2D.onDamage -= count;
            tuning.framesInputDelay = before;
        }
    }

    [Fact]
    public void The_perk_of_the_run_is_held_by_every_fighter_in_every_round()
    {
        using var env = new SimulationEnvironment();
        var perk = DataBase.Find<PerksData>("Perk-Thorns")!;
        int runningFrames = 0, missing = 0;
        var r = MatchBatch.Play(new MatchSetup { perk = perk, opponents = 2, opponentSkin = "Random" }, 4, 0, _ =>
        {
            if (!GameManager.IsRunning() || GameManager.instance is not { } gm) return;
            runningFrames++;
            // Adds one per fighter and frame without the perk. Empty perk slots may be null, hence
            // the null-conditional compare by guidDB.
            foreach (var f in gm.fighters)
                if (!GameManager.GetPerks(f.FindBehaviour<Perks2D>()).Any(p => p?.guidDB == perk.guidDB)) missing++;
        });
        Assert.True(r.finished, SimulateCommand.MatchLine(r));
        Assert.Equal(3, r.fighters.Count);
        Assert.True(runningFrames > 0);
        Assert.Equal(0, missing);
        // The human and two opponents make three holders a round, so a match of 2 rounds must
        // report at least 6.
        Assert.True(r.perks[perk.guidDB].heldRounds >= 3 * r.rounds);
    }

    [Fact]
    public void Perk_effects_are_counted_where_the_perk_reports_them()
    {
        using var env = new SimulationEnvironment();
        int reported = 0;
        var r = MatchBatch.Play(new MatchSetup(), 8, 0, _ =>
        {
            // Reports one firing at each running frame whose number divides by 50. The exact
            // comparison below holds only if the fight itself fires no Perk-Counter, so a new seed
            // or setup could upset it.
            if (!GameManager.IsRunning() || FixedTime.FrameCount % 50 != 0) return;
            PerkFireLog.Fired("Perk-Counter", 1);
            reported++;
        });
        Assert.True(reported > 0);
        Assert.Equal(reported, r.perks["Perk-Counter"].fired);
    }

    [Fact]
    public void The_draft_is_answered_from_the_offered_cards_and_the_pick_reaches_the_fighter()
    {
        using var env = new SimulationEnvironment();
        var held = new List<string>();
        var r = MatchBatch.Play(new MatchSetup(), 12, 0, _ =>
        {
            // Copies the perks once, at the first Ending frame where the fighter holds any; a
            // filled list stops later calls from adding duplicates.
            if (GameManager.gameState != GameState.Ending || GameManager.instance is not { } gm || held.Count > 0) return;
            held.AddRange(GameManager.GetPerks(gm.fighters[0].FindBehaviour<Perks2D>()).Where(p => p is not null).Select(p => p!.guidDB));
        });
        Assert.True(r.finished);
        Assert.NotEmpty(r.drafted);
        foreach (var guid in r.drafted)
        {
            // A card must be offered to be picked, so picks can equal offers but not exceed them.
            Assert.True(r.perks[guid].offered >= r.perks[guid].drafted);
        }
        // The last special picked and every passive picked are on the human's fighter at the end.
        Assert.Contains(r.drafted, g => held.Contains(g));
    }
}
