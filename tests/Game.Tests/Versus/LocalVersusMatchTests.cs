/*
 * Tests local versus at two levels: places and readiness directly on a VersusSetup, and whole
 * matches run headless through MatchBatch. A match test creates a SimulationEnvironment, gets a
 * match from MatchBatch.Open with a callback that watches it or acts on it, calls Begin, steps the
 * driver until StepFrame returns false, then reads the result from Finish. Where no callback is
 * needed, MatchBatch.Play does all of this in one call. Listeners on the static game events go in
 * between Open and Begin and come out in a finally block. Bad arguments are tested through
 * SimulateCommand.Run with string writers in place of the console.
 */
using Quillbash.Engine;
using Quillbash.Game.Replays;
using Quillbash.Game.Simulation;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Versus;

/// <summary>Local versus played headless: every human a player of its own, fed only by its own device.</summary>
public class LocalVersusMatchTests
{
    [Fact]
    public void Four_players_join_the_free_places_and_a_fifth_is_told_all_are_taken()
    {
        var setup = new VersusSetup();
        // Join hands out the lowest free place, so the indexes follow the order of joining
        // whatever the kind of device.
        Assert.Equal(0, setup.Join(LocalDevice.KeyboardLeft, out _)!.index);
        Assert.Equal(1, setup.Join(LocalDevice.KeyboardRight, out _)!.index);
        Assert.Equal(2, setup.Join(LocalDevice.Mouse, out _)!.index);
        // The mouse joins once: pressing again keeps its place.
        Assert.Equal(2, setup.Join(LocalDevice.Mouse, out _)!.index);
        Assert.Equal(3, setup.Join(LocalDevice.Gamepad(0), out _)!.index);
        // A refused Join returns null and puts the reason in the out parameter.
        Assert.Null(setup.Join(LocalDevice.Gamepad(1), out var refusal));
        Assert.Equal("All four places are taken", refusal);

        // A device leaving frees its place; nobody moves; the next device takes the freed place.
        setup.Leave(LocalDevice.KeyboardRight);
        // Place 1 is now empty but the mouse must still be in place 2. The next join then gets
        // index 1, the gap.
        Assert.Equal(LocalDevice.Mouse, setup.slots[2].device);
        Assert.Equal(1, setup.Join(LocalDevice.Gamepad(1), out _)!.index);
    }

    [Fact]
    public void The_match_starts_only_with_two_fighters_and_every_human_ready()
    {
        var setup = new VersusSetup();
        setup.Join(LocalDevice.KeyboardLeft, out _)!.ready = true;
        // One ready human is not enough. The computer in place 3 then makes a second fighter
        // without a ready flag of its own, and the next human to join blocks the start again until
        // ready.
        Assert.False(setup.CanStart());
        setup.slots[3].computer = true;
        Assert.True(setup.CanStart());
        setup.Join(LocalDevice.KeyboardRight, out _);
        Assert.False(setup.CanStart());
        setup.slots[1].ready = true;
        Assert.True(setup.CanStart());
    }

    [Fact]
    public void Four_humans_play_a_whole_match_each_through_their_own_queue()
    {
        using var env = new SimulationEnvironment();
        int maxPeers = 0;
        // Non-empty input records received, indexed by peer number.
        var delivered = new int[4];
        var damageBy = new Dictionary<int, int>();
        // Adds up damage per player index. Blows on oneself, blows of zero and blows whose owner
        // is not a player's character are left out, and the total is later compared with the
        // results screen, so this filter has to agree with how that screen counts.
        State2D.DamageDelegate count = i =>
        {
            if (PlayerIdentity.Of(i.eventOwnerEntity as Character2D) is { } id && !ReferenceEquals(i.eventOwnerEntity, i.targetEntity) && i.damageValue > 0)
                damageBy[id.index] = damageBy.GetValueOrDefault(id.index) + i.damageValue;
        };
        // Empty records are skipped, so a count above zero proves that real gestures reached that
        // peer.
        Action<int, InputData> check = (peer, record) => { if (!record.IsEmpty()) delivered[peer]++; };
        VersusStats? resultsStats = null;
        // The batch opens a new world (no combat listener), then the listeners of the test go in.
        using var match = MatchBatch.Open(new MatchSetup { mode = SimulationMode.Versus, humans = 4 }, 11, 0, _ =>
        {
            // Keeps the stats while the results screen is up, so the checks after Finish don't
            // need the screen to exist still.
            if (SceneManager.FindObjectOfType<UIVersusResults>() is { isShown: true } shown) resultsStats = shown.stats;
            // The peak is kept because the check comes after the match, when the list of peers may
            // have changed.
            maxPeers = Math.Max(maxPeers, InputProcessing.Peers.Count);
            foreach (var p in InputProcessing.Peers) Assert.IsType<DeviceTouches>(p.source);
        });
        // Subscribed before Begin so that no blow is missed; one lost blow would break the damage
        // comparison below.
        State2D.onDamage += count;
        InputProcessing.onDeliverTo += check;
        try
        {
            Assert.True(match.Begin());
            while (match.Driver!.StepFrame()) { }
            var r = match.Finish();
            Assert.True(r.finished, SimulateCommand.MatchLine(r));
            Assert.Empty(r.exceptions);
            Assert.Equal(4, r.fighters.Count);
            Assert.All(r.fighters, f => Assert.True(f.human));
            Assert.Equal(4, maxPeers);
            // Every player's controller received gestures of its own.
            Assert.All(delivered, n => Assert.True(n > 0));
            // Every player's own gestures landed blows.
            Assert.Equal(4, damageBy.Count(kv => kv.Value > 0));
            Assert.Matches("^P[1-4]$", r.winner);
            // A fighter who is out has fewer than zero lives left, so zero still counts as being
            // in. Exactly one fighter may remain.
            Assert.Single(r.fighters, f => f.livesLeft >= 0);
            // The results screen counted the fight: the winner is placed first, every life lost is a fall.
            var stats = resultsStats!;
            // Turns the winner's label into an index: "P3" gives '3' - '1' = 2.
            int winner = r.winner[1] - '1';
            Assert.Equal(1, stats.lines[winner].placing);
            // Once sorted, the placings must be exactly 1 to 4, which rules out ties and gaps.
            Assert.Equal(new[] { 1, 2, 3, 4 }, stats.lines.Select(l => l.placing).OrderBy(p => p));
            Assert.Equal(r.kos + r.ringouts, stats.lines.Sum(l => l.falls));
            Assert.Equal(damageBy.Values.Sum(), stats.lines.Sum(l => l.damageDealt));
            Assert.True(stats.lines.Sum(l => l.kos) > 0);
        }
        finally
        {
            // The events are static, so a listener left behind would go on counting in later
            // tests.
            State2D.onDamage -= count;
            InputProcessing.onDeliverTo -= check;
        }
    }

    [Fact]
    public void The_same_seed_plays_the_same_versus_match()
    {
        using var env = new SimulationEnvironment();
        var setup = new MatchSetup { mode = SimulationMode.Versus, humans = 3 };
        // Both runs share one setup object and one environment, so this also fails if the first
        // match leaves something behind that changes the second.
        var a = MatchBatch.Play(setup, 5, 1);
        var b = MatchBatch.Play(setup, 5, 1);
        Assert.True(a.finished && b.finished);
        Assert.Equal(a.hash, b.hash);
        Assert.Equal(a.frames, b.frames);
    }

    [Fact]
    public void A_draft_is_answered_only_by_the_player_who_lost_the_life()
    {
        using var env = new SimulationEnvironment();
        int drafts = 0, refused = 0;
        using var match = MatchBatch.Open(new MatchSetup { mode = SimulationMode.Versus, humans = 2 }, 21, 0, d =>
        {
            // Only an open draft page with every perk selectable is tested. Otherwise a pick could
            // be refused because the page is not ready, and not because the wrong player made it.
            if (GameManager.gameState != GameState.PerkSelection || GameManager.instance is not { } gm) return;
            var hud = SceneManager.FindObjectOfType<UIGame>();
            if (hud is null || !hud.draftPageShown || hud.perkDraftItems.Any(i => !i.interactable)) return;
            int owner = gm.DraftOwnerIndex;
            // With two humans the index is 0 or 1, so 1 - owner below is the other player.
            Assert.InRange(owner, 0, 1);
            // The owner is a human who has lost a life and is still in.
            var ownerState = gm.draftOwner!.FindBehaviour<State2D>()!;
            Assert.False(ownerState.IsDeadAndOut());
            Assert.True(ownerState.nbLivesLeft < GameManager.GetData().lifePerCharacters);
            // Tries a pick for the wrong player. An accepted pick subtracts one, so it can't be
            // hidden by refusals: 5 tries with one accepted give 4 - 1 = 3, not 5. A draft that
            // stays open over several callbacks is counted each time.
            if (hud.PickFor(1 - owner, 0)) refused--;
            else refused++;
            drafts++;
        });
        Assert.True(match.Begin());
        while (match.Driver!.StepFrame()) { }
        var r = match.Finish();
        Assert.True(r.finished, SimulateCommand.MatchLine(r));
        // Without this, a match with no draft would pass the next check as 0 equals 0.
        Assert.True(drafts > 0, "no draft opened");
        Assert.Equal(drafts, refused);
        // The owners' own picks did go through.
        Assert.NotEmpty(r.drafted);
    }

    [Fact]
    public void A_versus_replay_holds_every_humans_records_and_verifies()
    {
        using var env = new SimulationEnvironment();
        var r = MatchBatch.Play(new MatchSetup { mode = SimulationMode.Versus, humans = 3 }, 8, 0);
        Assert.True(r.finished, SimulateCommand.MatchLine(r));
        // The recorder keeps the latest recording in a static field, so it is read straight after
        // the match.
        var recorded = ReplayRecorder.last!;
        Assert.NotNull(recorded.versus);
        // Each of the three humans must have at least one record.
        Assert.Equal(new[] { 0, 1, 2 }, recorded.inputs.Select(i => i.peer).Distinct().OrderBy(p => p));
        // The replay goes through bytes and back, and the copy is the one verified, so a field
        // lost in the file format shows up here.
        var read = ReplayFile.FromBytes(ReplayFile.ToBytes(recorded));
        Assert.Equal(recorded.inputs.Select(i => i.peer), read.inputs.Select(i => i.peer));
        Assert.Equal(3, read.versus!.HumanCount);
        var outcome = ReplayPlayback.Verify(read);
        Assert.True(outcome.Ok, $"second {outcome.firstDifferentSecond}, final {outcome.finalMatches}, {string.Join("; ", outcome.exceptions)}");
        Assert.Equal(r.hash, outcome.finalHash);
    }

    /// <summary>
    /// Each case pairs bad arguments with text the error must contain: a count out of range, humans
    /// outside versus mode, or opponents, which belong to the solo modes.
    /// </summary>
    [Theory]
    [InlineData("--mode versus --humans 0", "--humans")]
    [InlineData("--mode versus --humans 5", "--humans")]
    [InlineData("--mode campaign --humans 2", "--mode versus")]
    [InlineData("--humans 3", "--mode versus")]
    [InlineData("--mode versus --humans 2 --opponents 2", "solo modes")]
    public void Bad_humans_give_one_line_and_exit_2(string args, string named)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = SimulateCommand.Run(("--matches 1 " + args).Split(' '), o, e);
        Assert.Equal(2, code);
        Assert.Equal("", o.ToString());
        // The final newline is trimmed first, or Split would return an empty second line.
        var lines = e.ToString().TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("simulate: ", lines[0]);
        Assert.Contains(named, lines[0]);
    }

    [Fact]
    public void A_rematch_plays_the_same_places_and_fighters_again_from_a_fresh_match()
    {
        using var env = new SimulationEnvironment();
        int starts = 0, rematched = 0, endings = 0;
        GameManager.GameStateDelegate onState = st => { if (st == GameState.Ending) endings++; };
        var skinsAtStart = new List<string[]>();
        var roundsAtStart = new List<int>();
        // Runs at each match start and notes "place:fighter" strings and the round count, so entry
        // 0 is the first match and entry 1 the rematch.
        GameManager.GameStartDelegate onStart = () =>
        {
            starts++;
            var gm = GameManager.instance!;
            skinsAtStart.Add(gm.fighters.Select(f => PlayerIdentity.Of(f)!.index + ":" + f.skinData!.guidDB).ToArray());
            roundsAtStart.Add(gm.roundCount);
        };
        using var match = MatchBatch.Open(new MatchSetup { mode = SimulationMode.Versus, humans = 2, versusLives = 1 }, 31, 0, _ =>
        {
            // The first time the results are up, the players ask for a rematch.
            if (rematched == 0 && SceneManager.FindObjectOfType<UIVersusResults>() is { isShown: true } results)
            {
                // Raised before the call so that the second match's results screen doesn't ask for
                // another rematch, which would keep the loop going.
                rematched++;
                results.Rematch();
            }
        });
        GameManager.onGameStart += onStart;
        GameManager.onGameStateChanged += onState;
        try
        {
            Assert.True(match.Begin());
            while (match.Driver!.StepFrame()) { }
            var r = match.Finish();
            Assert.True(r.finished, SimulateCommand.MatchLine(r));
            Assert.Empty(r.exceptions);
            Assert.Equal(1, rematched);
            // One start comes from Begin and one from Rematch; the same stepping loop runs through
            // both matches.
            Assert.Equal(2, starts);
            Assert.Equal(skinsAtStart[0], skinsAtStart[1]);
            // The second match started from its own set-up, not from where the first one ended.
            Assert.Equal(roundsAtStart[0], roundsAtStart[1]);
            // Both matches were played to their end.
            Assert.Equal(2, endings);
        }
        finally
        {
            GameManager.onGameStart -= onStart;
            GameManager.onGameStateChanged -= onState;
        }
    }

    [Fact]
    public void Change_fighters_goes_back_to_the_players_screen_with_everyone_in_their_place()
    {
        using var env = new SimulationEnvironment();
        bool asked = false;
        using var match = MatchBatch.Open(new MatchSetup { mode = SimulationMode.Versus, humans = 3, versusLives = 1 }, 41, 0, _ =>
        {
            if (!asked && SceneManager.FindObjectOfType<UIVersusResults>() is { isShown: true } results)
            {
                // Set first so that the request is made only once.
                asked = true;
                results.ChangeFighters();
            }
        });
        Assert.True(match.Begin());
        // Read after Begin and before the first step, to hold the fighters this match started with
        // for comparison with the page.
        var skins = VersusSetup.current!.slots.Where(s => s.IsHuman).Select(s => s.skinGuid).ToArray();
        while (match.Driver!.StepFrame()) { }
        var r = match.Finish();
        Assert.True(r.finished, SimulateCommand.MatchLine(r));
        Assert.True(asked);
        var page = Assert.IsType<UIVersusPage>(UIMenu.instance!.mainPage);
        Assert.Equal(3, page.setup.HumanCount);
        Assert.Equal(skins, page.setup.slots.Where(s => s.IsHuman).Select(s => s.skinGuid));
        // Everyone chooses again: nobody is ready yet.
        Assert.All(page.setup.slots.Where(s => s.IsHuman), s => Assert.False(s.ready));
    }
}
