using Quillbash.Engine;
using Quillbash.UI;

/// <summary>
/// The ways on from a finished local versus match. A rematch starts the same set-up again through
/// the match's own start (the game scene loaded anew, every per-match value set up as for a first
/// match); changing fighters goes back to the players screen with every player in their place.
/// </summary>
public static class VersusMatch
{
    /// <summary>
    /// The same players and fighters again, through the one set-up path a match from the players
    /// screen takes: the menu is loaded (ending this match's scene) and starts the match at once.
    /// </summary>
    public static void Rematch()
    {
        if (VersusSetup.current is not { } setup) return;
        var again = setup.Clone();
        MenuScene.nextMatch = () => GameManager.Start_LocalVersus(again);
        SceneController.GetOrCreate();
        GameManager.instance?.OnEndingStateFinished();
    }

    /// <summary>The players screen opens on the menu's next load, with the places as they were.</summary>
    public static void ChangeFighters()
    {
        if (VersusSetup.current is { } setup) UIVersusPage.keep = setup.Clone();
        foreach (var s in UIVersusPage.keep?.slots ?? Array.Empty<VersusSlot>()) s.ready = false;
        MenuScene.nextPage = MenuPages.Versus;
        SceneController.GetOrCreate();
        GameManager.instance?.OnEndingStateFinished();
    }
}
