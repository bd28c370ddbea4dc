/*
 * Checks how a match is put together from its mode, opponents and user progress, and what is
 * refused or replaced. Several tests pass a preparation action to MatchRun, which runs it after
 * cleaning the static state and before building the scene; they then look at the fighters and the
 * first game state. Tests that change static state without MatchRun install a user themselves and
 * clear it again in a finally block.
 */
using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.Game.Tests.MatchFlow;

public class MatchSetupTests
{
    /// <summary>
    /// The factor is 2 to the power of the extra count, capped at 8: 2 gives 4, 3 gives 8, and 7
    /// gives 8 instead of 128.
    /// </summary>
    [Theory]
    [InlineData(0u, 1f)]
    [InlineData(1u, 2f)]
    [InlineData(2u, 4f)]
    [InlineData(3u, 8f)]
    [InlineData(7u, 8f)]
    public void Extra_power_ups_double_the_health_up_to_eight_times(uint extra, float expected)
        => Assert.Equal(expected, GameManager.LifeMultiplier(extra));

    /// <summary>
    /// The values are matches already won. They are cut to the table's last number below, so a
    /// large one stands for a finished campaign.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(19)]
    [InlineData(24)]
    [InlineData(1000)]
    public void A_campaign_match_from_the_shipped_table_sets_up_its_opponents(int highestWon)
    {
        ushort won = 0;
        using var run = new MatchRun(() =>
        {
            var user = UserData.GetCurrent();
            var table = MatchesProgression.Instance();
            won = (ushort)Math.Min(highestWon, table.Last());
            user.highestWonMatch = won;
            GameManager.SetGameMode(GameMode.SOLO_CAMPAIGN);
            GameManager.PrepareCampaignMatch();
        });
        var matches = MatchesProgression.Instance();
        // The match to play is the one after the last win, so 4 wins lead to match 5. With the
        // whole table won it stays at the last match.
        int expectedNumber = Math.Min(won + 1, matches.Last());
        Assert.Equal(expectedNumber, GameManager.GetSoloMatchNumber());
        var expected = matches.GetMatch(expectedNumber).ParseOpponents()!;
        var opponents = run.Opponents;
        Assert.Equal(expected.Length, opponents.Count);
        var gate = DataBase.Find<GameplayRewardData>(GameManager.CHOOSE_PERK_BEFORE_MATCH)!;
        for (int i = 0; i < expected.Length; i++)
        {
            var o = expected[i];
            var fighter = opponents[i];
            var skin = fighter.skinData!;
            // A name beginning with Random is a draw, whose skin must not exceed the opponent's
            // level; another name is the skin's own guid and must match exactly.
            if (!o.skinGuid.StartsWith("Random", StringComparison.OrdinalIgnoreCase)) Assert.Equal(o.skinGuid, skin.guidDB);
            else Assert.True(skin.GetAiLevelPercent() <= o.aiLevelPercent);
            var state = MatchRun.StateOf(fighter);
            int baseHealth = skin.character!.stateData!.maxHealth;
            // Additional power-ups act through health: one doubles the character's base value, two
            // make it four times as large.
            Assert.Equal((int)(baseHealth * GameManager.LifeMultiplier(o.aiAdditionalPowerups)), state.GetMaxHealth());
            var startPerk = fighter.FindBehaviour<Perks2D>()!.lastAddedSelectablePerk;
            // An opponent at or above the reward's level starts with a perk no higher than its own
            // level; a weaker one starts with none.
            if (o.aiLevelPercent >= gate.GetAiLevelPercent())
            {
                Assert.NotNull(startPerk);
                Assert.True(startPerk!.GetAiLevelPercent() <= o.aiLevelPercent);
            }
            else Assert.Null(startPerk);
            Assert.False(fighter.IsHumanPlayer());
        }
        // Without the "pick a power before each match" reward the campaign skips the first draft.
        Assert.Equal(GameState.Starting, GameManager.gameState);
    }

    [Fact]
    public void Two_full_random_opponents_get_different_skins()
    {
        using var run = new MatchRun(() => GameManager.PrepareCustomMatch(GameMode.SOLO_CHALLENGE, new[]
        {
            new Match.Opponent { skinGuid = "FullRandom", aiLevelPercent = 1f },
            new Match.Opponent { skinGuid = "FullRandom", aiLevelPercent = 1f },
        }));
        // Both opponents make the same request, so distinct skins show that a draw avoids those
        // already taken, the local player's included.
        var skins = run.Opponents.Select(o => o.skinData!.guidDB).ToList();
        Assert.Equal(2, skins.Distinct().Count());
        Assert.DoesNotContain(GameManager.GetLocalPlayerSkin()!.guidDB, skins);
        Assert.Equal(GameState.PerkSelection, GameManager.gameState);
    }

    [Fact]
    public void No_opponents_warns_and_adds_a_default_one()
    {
        // Opened before the run, because the warning is logged while the match is being built.
        using var capture = Log.Capture();
        using var run = new MatchRun(() => GameManager.PrepareCustomMatch(GameMode.SOLO_INSTANT, Array.Empty<Match.Opponent>()));
        Assert.Single(run.Opponents);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("No opponents selected."));
    }

    [Fact]
    public void Factories_make_the_fighters_when_set()
    {
        var made = new List<(string who, float level)>();
        using var run = new MatchRun(() =>
        {
            // The human's factory receives no level, so -1 marks its entry. The order of the list
            // also shows that the human is made first.
            GameManager.createHumanFighter = c => { made.Add((c.characterName, -1f)); return FighterTemplate.Register().InstantiateTyped(); };
            GameManager.createAIFighter = (c, level) => { made.Add((c.characterName, level)); return FighterTemplate.Create<StandInOpponent2D>("TestAI").InstantiateTyped(); };
        });
        Assert.Equal(2, made.Count);
        Assert.Equal(-1f, made[0].level);
        Assert.Equal(GameManager.GetInstantMatchAILevel(), made[1].level);
        Assert.NotNull(run.Human.GetComponent<DeathBounds2DTracker>());
    }

    [Fact]
    public void A_match_number_beyond_the_next_is_refused()
    {
        UserData.SetCurrent(new UserData { highestWonMatch = 3 });
        try
        {
            // With 3 matches won, 4 is the highest number accepted; 5 and -1 both throw.
            GameManager.SetSoloMatchNumber(4);
            Assert.Equal(4, GameManager.GetSoloMatchNumber());
            Assert.Throws<ArgumentOutOfRangeException>(() => GameManager.SetSoloMatchNumber(5));
            Assert.Throws<ArgumentOutOfRangeException>(() => GameManager.SetSoloMatchNumber(-1));
        }
        finally
        {
            UserData.SetCurrent(null);
            ClassWideState.Reset(ResetScope.World);
        }
    }

    [Fact]
    public void Campaign_and_instant_buttons_send_their_level_start_events()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zonka-match-analytics-" + Guid.NewGuid().ToString("N"));
        var service = new JsonLinesAnalyticsService(Path.Combine(dir, "a.jsonl"));
        ClassWideState.Reset(ResetScope.World);
        Utilities.GameAnalytics.ResetClassState();
        Utilities.GameAnalytics.Service = service;
        UserData.SetCurrent(new UserData { highestWonMatch = 2 });
        using var host = new HeadlessHost("Analytics");
        try
        {
            GameManager.SetLocalPlayerSkin(new SkinData { guidDB = "skin-1" });
            // Two matches won make this start number 3, which is the level_index expected in the
            // event.
            Assert.Equal(GameManager.StartOutcome.OK, GameManager.Start_SoloCampaign());
            GameManager.SetInstantMatchAILevel(0.25f);
            GameManager.Start_SoloInstant(1);

            // Flattens an event to one line with its parameters in the order they were read, so
            // the comparison covers order too. The invariant culture keeps 0.25 from turning into
            // 0,25 on some machines.
            var shown = JsonLinesAnalyticsService.ReadEvents(service.FilePath, out _)
                .Select(e => e.name + ": " + string.Join(' ', e.parameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture))))
                .ToList();
            Assert.Equal(new[]
            {
                "level_start: level_name=Campaign level_index=3 PlayerSkin=skin-1",
                "level_start: level_name=Instant aiCount=1 aiLevelPercent=0.25 PlayerSkin=skin-1",
            }, shown);
        }
        finally
        {
            // A scene loader left by the start calls is found through its static instance, so it
            // is destroyed ahead of the class-wide reset.
            if (SceneController.instance is { } loader) EngineObject.Destroy(loader.gameObject);
            ClassWideState.Reset(ResetScope.World);
            Utilities.GameAnalytics.ResetClassState();
            UserData.SetCurrent(null);
            MatchesProgression.Install(null);
            ClassWideState.Reset(ResetScope.World);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(false, GameState.Starting)]
    [InlineData(true, GameState.PerkSelection)]
    public void A_campaign_match_begins_with_a_pick_only_once_the_pick_reward_is_unlocked(bool unlocked, GameState expected)
    {
        using var run = new MatchRun(() =>
        {
            // The unlock belongs in the preparation, since the match picks its first state while
            // the scene is being built.
            if (unlocked)
                UserData.GetCurrent().unlockedRewardIds = new() { new(GameManager.CHOOSE_PERK_BEFORE_MATCH, RewardData.UnlockReason.FREE) };
            GameManager.SetGameMode(GameMode.SOLO_CAMPAIGN);
            GameManager.PrepareCampaignMatch();
        });
        Assert.Equal(expected, GameManager.gameState);
        var draft = run.Manager.GetPlayerPerkDraft();
        if (unlocked)
        {
            // With the reward, the first tile holds a special perk and the remaining ones must
            // not; without it nothing is drafted.
            Assert.IsAssignableFrom<SpecialPerk>(draft[0]);
            Assert.All(draft.Skip(1), p => Assert.IsNotAssignableFrom<SpecialPerk>(p));
        }
        else Assert.Empty(run.Manager.perksDraft);
    }

    [Fact]
    public void An_opponent_made_from_the_characters_AI_template_gets_its_level()
    {
        using var run = new MatchRun();
        // The run already has its fighters. The installed ones are taken out and the AI template
        // registered before the call, so that this extra opponent is made from the template, as
        // the type check confirms.
        MatchFighters.Uninstall();
        AITemplate.Register();
        var fighter = run.Manager.StartGame_InstantiateAI(new Match.Opponent { skinGuid = "FullRandom", aiLevelPercent = 0.25f });
        var ai = Assert.IsType<global::AI>(fighter);
        Assert.Equal(0.25f, ai.aiLevelPercent);
    }
}
