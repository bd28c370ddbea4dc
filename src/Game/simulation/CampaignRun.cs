using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Simulation;

/// <summary>One campaign match as the player lived it: what was played, the result and what it brought.</summary>
public sealed class CampaignStep
{
    public int match;
    public bool won;
    public uint xpGained;
    public uint goldGained;
    public readonly List<string> unlocked = new();
    /// <summary>The arena reward of the match's level design, and whether the player owned it when sent there.</summary>
    public string? arenaReward;
    public bool arenaOwned;
    public MatchResult result = new();
}

/// <summary>
/// Plays the shipped campaign on the user's own record, match after match, the way a player
/// pressing PLAY on the home page would: the game fills the deck on the first run, the rewards
/// window applies the result and saves the record after each match. One world for the whole run,
/// as in the game; each match gets its own seed from the run's seed.
/// </summary>
public sealed class CampaignRun : IDisposable
{
    readonly HeadlessHost host;
    readonly MatchDriver driver;
    readonly ulong seed;
    int played;

    public readonly List<CampaignStep> steps = new();

    public CampaignRun(ulong seed)
    {
        this.seed = seed;
        SimulationEnvironment.ResetMatchState();
        // Gifts won on the way are drawn from the run's seed, so a seed replays the same campaign.
        UserCompute.SeedGifts(seed ^ 0x61F7_5EED_0000_0001UL);
        host = new HeadlessHost("Boot");
        AudioManager.CreateFromDataBase();
        UserData.GetCurrent();
        driver = new MatchDriver(host, seed ^ 0xC0FF_EE00_D00D_F00DUL);
        SceneManager.LoadScene(MenuScene.NAME);
    }

    public static int LastMatch => MatchesProgression.Instance().Last();

    /// <summary>The player has won the last match of the table.</summary>
    public static bool CampaignDone => UserData.GetCurrent().highestWonMatch >= LastMatch;

    /// <summary>Plays the next match from the home page; the step says how it went.</summary>
    public CampaignStep PlayNext(MatchSetup? setup = null)
    {
        var user = UserData.GetCurrent();
        var step = new CampaignStep();
        uint xp = user.xp, gold = user.currentGold;
        int unlockedBefore = user.unlockedRewardIds?.Count ?? 0;
        ulong matchSeed = MatchBatch.MatchSeed(seed, played);
        step.result = new MatchResult { index = played, seed = matchSeed, mode = SimulationMode.Campaign };
        played++;
        driver.Play(setup ?? new MatchSetup { mode = SimulationMode.Campaign }, step.result, () => PressPlay(matchSeed, step));
        step.match = step.result.campaignMatch;
        step.won = step.result.PlayerWon && step.result.finished;
        user = UserData.GetCurrent();
        step.xpGained = user.xp - xp;
        step.goldGained = user.currentGold >= gold ? user.currentGold - gold : 0;
        if (user.unlockedRewardIds is { } now)
            for (int i = unlockedBefore; i < now.Count; i++) step.unlocked.Add(now[i].guid);
        steps.Add(step);
        return step;
    }

    /// <summary>PLAY on the home page; when the game asks for the deck first, the player fills it in the deck editor and presses again.</summary>
    static bool PressPlay(ulong matchSeed, CampaignStep step)
    {
        // The home page drew a fresh seed when it opened; the run's seed for this match replaces it.
        GameManager.SetSeed(matchSeed);
        NoteArena(step);
        if (!MatchDriver.Tap("HomePlay")) return false;
        if (GameManager.gameMode != GameMode.SOLO_CAMPAIGN && GameManager.IsDeckToBeFilled())
        {
            GameManager.AutoFillPlayerDeck();
            UserData.GetCurrent().Save();
            MenuActions.startSoloCampaign();
        }
        return GameManager.gameMode == GameMode.SOLO_CAMPAIGN && SceneController.instance is { isLoading: true };
    }

    /// <summary>Where the next match sends the player, and whether its arena is theirs already.</summary>
    static void NoteArena(CampaignStep step)
    {
        var table = MatchesProgression.Instance();
        int n = Math.Min(UserData.GetCurrent().highestWonMatch + 1, table.Last());
        if (n < 1) return;
        var design = table.GetMatch(n).levelDesign;
        step.arenaReward = design is { Length: > 0 } ? design[0] : null;
        step.arenaOwned = step.arenaReward is null || DataBase.Find<RewardData>(step.arenaReward) is null
                          || UserReward.IsRewardUnlocked(step.arenaReward);
    }

    public void Dispose()
    {
        driver.Dispose();
        host.Dispose();
    }
}
