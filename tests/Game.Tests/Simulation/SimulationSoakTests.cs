/*
 * Plays complete matches in all three modes and checks, after each frame, rules that no fight may
 * break; a second test checks that a match does not depend on those played before it.
 * MatchBatch.Play calls Invariants.Check with the driver, which reads the fighters from the static
 * GameManager and collects violations as text. The assertions follow once the batch is over, so
 * one broken rule does not hide the others.
 */
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Tests.Simulation;

/// <summary>Whole matches on the shipped content, checked frame by frame as they are played.</summary>
public class SimulationSoakTests
{
    /// <summary>What must hold in every frame of every match, whatever the fighters do.</summary>
    sealed class Invariants
    {
        /// <summary>
        /// Both dictionaries carry a fighter's figures from one frame to the next, keyed by its
        /// State2D object. One Invariants instance serves the whole batch.
        /// </summary>
        readonly Dictionary<State2D, int> lives = new();
        readonly Dictionary<State2D, int> outsideFor = new();
        public readonly List<string> broken = new();
        public int framesChecked, runningFrames;

        public void Check(MatchDriver driver)
        {
            var gm = GameManager.instance;
            if (gm is null) return;
            framesChecked++;
            bool running = GameManager.IsRunning();
            if (running) runningFrames++;
            var bounds = DeathBounds2D.instance;
            foreach (var f in gm.fighters)
            {
                if (f.IsDestroyed) continue;
                var s = f.FindBehaviour<State2D>()!;
                string who = $"match {driver.Current.index} frame {FixedTime.FrameCount} {f.gameObject.name}";
                if (s.health < 0 || s.health > s.GetMaxHealth()) broken.Add($"{who}: health {s.health} of {s.GetMaxHealth()}");
                // Lives may only fall or stay. The first sighting of a fighter has nothing to
                // compare with and merely records the count.
                if (lives.TryGetValue(s, out int before) && s.nbLivesLeft > before) broken.Add($"{who}: lives rose from {before} to {s.nbLivesLeft}");
                lives[s] = s.nbLivesLeft;
                var p = f.transform.position2D;
                var body = f.FindBehaviour<Movements2D>()?.GetRigidBody();
                var v = body?.velocity ?? default;
                // Catches NaN and infinity, which would pass unnoticed through ordinary
                // comparisons. A fighter without a body counts as having zero velocity.
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(v.X) || !float.IsFinite(v.Y))
                    broken.Add($"{who}: position {p} velocity {v}");
                bool outside = bounds is not null && !bounds.Contains(p) && !s.IsDead();
                // Counts consecutive frames: coming back inside, dying or a pause in the round
                // sets it to 0 again. Sixty frames outside are tolerated and the 61st is reported.
                int n = outside && running ? outsideFor.GetValueOrDefault(s) + 1 : 0;
                outsideFor[s] = n;
                if (n > 60) broken.Add($"{who}: alive outside the death bounds for {n} frames");
            }
        }
    }

    [Fact]
    public void A_seeded_batch_of_every_mode_plays_to_the_end_with_the_rules_holding_in_every_frame()
    {
        var checks = new Invariants();
        var results = new List<MatchResult>();
        using (new SimulationEnvironment())
        {
            var modes = new[] { SimulationMode.Instant, SimulationMode.Campaign, SimulationMode.Challenge };
            for (int i = 0; i < 12; i++)
            {
                var setup = new MatchSetup { mode = modes[i % modes.Length], level = i % 7 };
                // Modes rotate by i % 3, so the campaign gets i = 1, 4, 7 and 10, which gives
                // matches 8, 29, 20 and 11. The remainder plus one stays within 1 to 30.
                if (setup.mode == SimulationMode.Campaign) setup.campaignMatch = 1 + (i * 7) % 30;
                results.Add(MatchBatch.Play(setup, 77, i, checks.Check));
            }
        }

        // The limit of 20 only shortens the failure message; a single violation still fails the
        // test.
        Assert.Empty(checks.broken.Take(20));
        foreach (var r in results)
        {
            Assert.True(r.finished, SimulateCommand.MatchLine(r));
            Assert.Empty(r.exceptions);
            Assert.True(r.winner is "player" or "opponents", SimulateCommand.MatchLine(r));
            // A fight happened: blows landed and lives were taken.
            Assert.True(r.hits > 0 && r.kos + r.ringouts > 0, SimulateCommand.MatchLine(r));
        }
        Assert.Contains(results, r => r.PlayerWon);
        Assert.Contains(results, r => !r.PlayerWon);
        // The second part requires frames with a manager but no running round, so the checks also
        // covered the time between fights.
        Assert.True(checks.runningFrames > 0 && checks.framesChecked > checks.runningFrames);
    }

    [Fact]
    public void A_match_plays_the_same_alone_as_in_the_middle_of_a_batch()
    {
        var setup = new MatchSetup();
        ulong inBatch, alone, other;
        using (new SimulationEnvironment())
        {
            // These two matches are played only for whatever state they might leave behind. Seed 5
            // with index 2 must then give the same hash as it does when played first in a new
            // environment.
            MatchBatch.Play(setup, 5, 0);
            MatchBatch.Play(setup, 5, 1);
            inBatch = MatchBatch.Play(setup, 5, 2).hash;
        }
        using (new SimulationEnvironment())
        {
            alone = MatchBatch.Play(setup, 5, 2).hash;
            other = MatchBatch.Play(setup, 6, 2).hash;
        }
        Assert.Equal(inBatch, alone);
        Assert.NotEqual(alone, other);
    }
}
