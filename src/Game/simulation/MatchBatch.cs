using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Simulation;

/// <summary>
/// Plays matches one by one, each in a fresh headless world with a fresh player record, seeded
/// from the batch seed and the match's index: a match replays the same whatever ran before it,
/// in this process or another.
/// </summary>
public static class MatchBatch
{
    /// <summary>The seed of match <paramref name="index"/> of a batch (a SplitMix64 step, so neighbours differ).</summary>
    public static ulong MatchSeed(ulong batchSeed, int index)
    {
        ulong z = batchSeed + 0x9E3779B97F4A7C15UL * (ulong)(index + 1);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Plays match <paramref name="index"/> of a batch; <paramref name="observe"/> sees every frame.</summary>
    public static MatchResult Play(MatchSetup setup, ulong batchSeed, int index, Action<MatchDriver>? observe = null)
    {
        using var match = Open(setup, batchSeed, index, observe);
        if (match.Begin())
            while (match.Driver!.StepFrame()) { }
        return match.Finish();
    }

    /// <summary>Sets up match <paramref name="index"/> of a batch in a fresh world, ready to be stepped frame by frame.</summary>
    public static IsolatedMatch Open(MatchSetup setup, ulong batchSeed, int index, Action<MatchDriver>? observe = null) =>
        new(setup, MatchSeed(batchSeed, index), index, observe);

    /// <summary>One match in its own headless world: a fresh player record and the class-wide state cleared first.</summary>
    public sealed class IsolatedMatch : IDisposable
    {
        readonly MatchSetup setup;
        readonly ulong seed;
        readonly int index;
        readonly HeadlessHost host;
        readonly SeededRandom choice;
        bool finished;

        public MatchResult Result { get; }
        public MatchDriver? Driver { get; }

        internal IsolatedMatch(MatchSetup setup, ulong seed, int index, Action<MatchDriver>? observe)
        {
            this.setup = setup;
            this.seed = seed;
            this.index = index;
            Result = new MatchResult { index = index, seed = seed, mode = setup.mode };
            SimulationEnvironment.ResetMatchState();
            UserCompute.SeedGifts(seed ^ 0x61F7_5EED_0000_0002UL);
            host = new HeadlessHost("Boot");
            choice = new SeededRandom(seed ^ 0x1234_5678_9ABC_DEF0UL);
            try
            {
                // Sounds start as in the game (on the silent backend), so the audio log hears the match.
                AudioManager.CreateFromDataBase();
                UserData.SetCurrent(new UserData());
                if (setup.mode == SimulationMode.Campaign) PrepareCampaignRecord(CampaignMatchOf(setup, index), choice);
                Driver = new MatchDriver(host, seed ^ 0xA5A5_5A5A_C3C3_3C3CUL) { afterFrame = observe };
                SceneManager.LoadScene(MenuScene.NAME);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Result.exceptions.Add($"{e.GetType().Name}: {e.Message}");
            }
        }

        /// <summary>Opens the menu and starts the match; false when that failed.</summary>
        public bool Begin() => Driver is not null && Driver.Begin(setup, Result, () => Start(setup, index, seed, choice));

        public MatchResult Finish()
        {
            if (!finished && Driver is not null) Driver.Finish();
            finished = true;
            return Result;
        }

        public void Dispose()
        {
            Finish();
            Driver?.Dispose();
            host.Dispose();
        }
    }

    /// <summary>The campaign match a batch's match plays: the one asked for, else the table in turn.</summary>
    public static int CampaignMatchOf(MatchSetup setup, int index)
    {
        int last = Math.Max(1, MatchesProgression.Instance().Last());
        return setup.campaignMatch is { } n ? Math.Clamp(n, 1, last) : 1 + index % last;
    }

    /// <summary>
    /// A record that has won every match before <paramref name="match"/> at the first try, with
    /// what that unlocks granted and the deck filled, as such a player would have it.
    /// </summary>
    static void PrepareCampaignRecord(int match, SeededRandom choice)
    {
        var user = UserData.GetCurrent();
        for (int m = 1; m < match; m++) user.MatchWin(m, 0);
        new UserCompute(user, null, choice.Range(0, int.MaxValue)).UpdateUnlockableRewards();
        // The skin such a player chose, so that the home page has no random pick to make.
        var owned = DataBase.AllOf<SkinData>().Where(s => s.character is not null && UserReward.IsRewardUnlocked(s)).ToList();
        if (owned.Count > 0) user.characterSkinGuid = owned[choice.Range(0, owned.Count)].guidDB;
        if (match > 1 && GameManager.IsDeckToBeFilled()) GameManager.AutoFillPlayerDeck();
    }

    /// <summary>What the player's button does for the mode; false when the game refused.</summary>
    static bool Start(MatchSetup setup, int index, ulong seed, SeededRandom choice)
    {
        var skin = PlayerSkin(setup, choice);
        // The home page draws a fresh match seed each time it opens; the batch's seed takes its place.
        GameManager.SetSeed(seed);
        if (setup.ComputerVersus)
        {
            GameManager.SetLocalPlayerSkin(null);
            GameManager.Start_LocalVersus(ComputerSides(setup, skin, choice));
            return SceneController.instance is { isLoading: true };
        }
        switch (setup.mode)
        {
            case SimulationMode.Campaign:
                if (skin is not null) GameManager.SetLocalPlayerSkin(skin);
                if (!MatchDriver.Tap("HomePlay") || GameManager.gameMode != GameMode.SOLO_CAMPAIGN) return false;
                break;
            case SimulationMode.Versus:
                var skins = DataBase.AllOf<SkinData>().Where(s => s.character is not null).ToList();
                var versus = VersusSetup.ForHumans(setup.humans, skins, choice, setup.versusLives, setup.arena ?? VersusSetup.RANDOM_ARENA);
                if (skin is not null) versus.slots[0].skinGuid = skin.guidDB;
                GameManager.Start_LocalVersus(versus);
                break;
            case SimulationMode.Challenge:
                GameManager.SetLocalPlayerSkin(skin);
                GameManager.Start_SoloCustom_NoAnalytics(GameMode.SOLO_CHALLENGE,
                    index % 2 == 0 ? UIChallengesPage.DailyOpponents() : UIChallengesPage.WeeklyOpponents());
                break;
            default:
                GameManager.SetLocalPlayerSkin(skin);
                GameManager.SetInstantMatchAILevel(setup.OpponentLevelPercent);
                if (setup.opponents == 1 && setup.opponentSkin == "FullRandom") GameManager.Start_SoloInstant(1);
                else
                {
                    var opponents = new Match.Opponent[Math.Max(1, setup.opponents)];
                    for (int i = 0; i < opponents.Length; i++)
                        opponents[i] = new Match.Opponent { skinGuid = setup.opponentSkin, aiLevelPercent = setup.OpponentLevelPercent };
                    GameManager.Start_SoloCustom_NoAnalytics(GameMode.SOLO_INSTANT, opponents);
                }
                break;
        }
        if (setup.arena is not null) GameManager.arenaName = setup.arena;
        return SceneController.instance is { isLoading: true };
    }

    /// <summary>
    /// Both sides as computer fighters at the match's level, each made as an instant match's
    /// opponent is (its starting perk, a random perk at every respawn, a random spawn point),
    /// with the lives of an instant match. Side A takes the first place unless the set-up swaps it.
    /// </summary>
    static VersusSetup ComputerSides(MatchSetup setup, SkinData? sideA, SeededRandom choice)
    {
        var skins = DataBase.AllOf<SkinData>().Where(s => s.character is not null).ToList();
        int lives = (DataBase.Find<GameManagerData>("GameManagerData")?.lifePerCharacters ?? VersusSetup.MAX_LIVES - 1) + 1;
        var versus = new VersusSetup { lives = Math.Clamp(lives, VersusSetup.MIN_LIVES, VersusSetup.MAX_LIVES), arena = setup.arena ?? VersusSetup.RANDOM_ARENA };
        int places = 1 + Math.Clamp(setup.opponents, 1, VersusSetup.MAX_PLAYERS - 1);
        for (int i = 0; i < places; i++)
        {
            var slot = versus.slots[i];
            slot.computer = true;
            slot.computerLevel = Math.Clamp(setup.level, 0, MatchSetup.MAX_LEVEL);
            slot.ready = true;
            var skin = i == setup.SideAPlace ? sideA : SideBSkin(setup.opponentSkin, skins, choice);
            slot.skinGuid = skin?.guidDB ?? "";
        }
        return versus;
    }

    /// <summary>A skin guid names itself; a random rule ("FullRandom", "Random") draws one of the characters' skins.</summary>
    static SkinData? SideBSkin(string rule, List<SkinData> skins, SeededRandom choice)
    {
        if (!rule.StartsWith("Random", StringComparison.OrdinalIgnoreCase) && !rule.StartsWith("FullRandom", StringComparison.OrdinalIgnoreCase)
            && DataBase.Find<SkinData>(rule) is { } named)
            return named;
        return skins.Count == 0 ? null : skins[choice.Range(0, skins.Count)];
    }

    /// <summary>The skin asked for; for the modes that let the player choose freely, a seeded one when none was.</summary>
    static SkinData? PlayerSkin(MatchSetup setup, SeededRandom choice)
    {
        if (setup.playerSkin is not null) return DataBase.Find<SkinData>(setup.playerSkin);
        if (setup.mode == SimulationMode.Campaign) return null;
        var skins = DataBase.AllOf<SkinData>().Where(s => s.character is not null).ToList();
        return skins.Count == 0 ? null : skins[choice.Range(0, skins.Count)];
    }
}
