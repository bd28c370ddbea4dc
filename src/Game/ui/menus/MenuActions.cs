using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.Utilities;

namespace Quillbash.UI;

/// <summary>
/// What the menu buttons start. The defaults go to the match set-up; tests and tools swap them so a
/// page can be driven without loading a match.
/// </summary>
public static class MenuActions
{
    public static Func<GameManager.StartOutcome> startSoloCampaign = GameManager.Start_SoloCampaign;
    public static Action startTraining = () => GameManager.Start_SoloInstant(1);
    public static Action startAdventure = GameManager.Start_Adventure;
    /// <summary>The home page's "WATCH REPLAY": the newest replay in its scene, or a popup saying why not.</summary>
    public static Action watchLastReplay = WatchLastReplay;
    public static Action openShop = OpenShop;
    /// <summary>Starts an instant or challenge match against the given opponents.</summary>
    public static Action<GameMode, Match.Opponent[]?> startCustomMatch = GameManager.Start_SoloCustom_NoAnalytics;
    /// <summary>Whether the player holds the supporter badge.</summary>
    public static Func<bool> hasSupportBadge = HoldsSupportBadge;

    public static void WatchLastReplay()
    {
        var replay = Quillbash.Game.Replays.ReplayViewer.NewestReplay(out var problem);
        if (replay is null) UIDialog.instance?.ShowTextPopup(problem ?? "", 2.5f, 1f);
        else Quillbash.Game.Replays.ReplayViewer.Watch(replay);
    }

    public static void OpenShop() => UIMenu.instance?.OpenPage(MenuPages.Shop);

    public static bool HoldsSupportBadge() => EconomyUtil.GetItemCount(EconomyCatalogue.SUPPORTER_BADGE) > 0;

    public static void ComingSoon() => UIDialog.instance?.ShowTextPopup(T._("Coming soon!"), 1.75f, 1f);

    public static void ResetClassState()
    {
        startSoloCampaign = GameManager.Start_SoloCampaign;
        startTraining = () => GameManager.Start_SoloInstant(1);
        startAdventure = GameManager.Start_Adventure;
        openShop = OpenShop;
        startCustomMatch = GameManager.Start_SoloCustom_NoAnalytics;
        hasSupportBadge = HoldsSupportBadge;
        watchLastReplay = WatchLastReplay;
    }
}
