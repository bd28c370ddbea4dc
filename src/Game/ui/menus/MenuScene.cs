using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>The "menu" scene: a canvas with the page host opening the home page, the dialog, the rewards window and the toasts.</summary>
public static class MenuScene
{
    public const string NAME = "menu";

    /// <summary>The page the menu opens on (the home page unless a run asks for another).</summary>
    public static Template? startPage;
    /// <summary>The page the next menu opens on, once (a finished match sends its players back to their screen).</summary>
    public static Template? nextPage;
    /// <summary>
    /// A match the next menu starts as soon as it is up, once (a rematch: the game scene is never
    /// built over a live one, whose one-per-scene objects would refuse the new scene's).
    /// </summary>
    public static Action? nextMatch;

    public static void Register() => SceneManager.Register(NAME, Build);

    public static void Build(Scene scene)
    {
        DataBase.Init();
        ContentHealth.Check();
        GameManager.SetGameMode(GameMode.NONE);
        if (UIDialog.instance is null) UIDialog.CreateDefault();
        UIReward.Instance();
        UIFocus.Ensure();

        var go = new GameObject("Menu");
        go.AddComponent<RectTransform>().Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleToFit;
        var menu = go.AddComponent<UIMenu>();
        menu.parent = go.transform;
        menu.startingPagePrefab = nextPage ?? startPage ?? MenuPages.Home;
        nextPage = null;
        SceneController.GetOrCreate();
        AddStartUpNotices();
        if (nextMatch is not null) new GameObject("NextMatch").AddComponent<NextMatchStart>();
    }

    /// <summary>Above the pages, below the rewards window and the dialog.</summary>
    public const int NOTICES_SORTING_ORDER = 800;

    /// <summary>
    /// The version check and the welcome notice with this version's changelog: both fetch from the
    /// project's web site in the background and act once per process (later menus hide them).
    /// </summary>
    public static void AddStartUpNotices()
    {
        var go = new GameObject("StartUpNotices");
        go.AddComponent<RectTransform>().Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleToFit;
        canvas.sortingOrder = NOTICES_SORTING_ORDER;
        UIIntroNotice.CreateDefault(go.transform, T._("<color=#ffcc47>Welcome to Zonka fury v{0}!</color>\n", UIIntroNotice.VERSION_TAG));
        VersionChecker.CreateDefault(go.transform);
    }
}
