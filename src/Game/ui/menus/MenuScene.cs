using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;

namespace Quillbash.UI;

/// <summary>The "menu" scene: a canvas with the page host opening the home page, the dialog, the rewards window and the toasts.</summary>
public static class MenuScene
{
    public const string NAME = "menu";

    /// <summary>The page the menu opens on (the home page unless a run asks for another).</summary>
    public static Template? startPage;

    public static void Register() => SceneManager.Register(NAME, Build);

    public static void Build(Scene scene)
    {
        DataBase.Init();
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
        menu.startingPagePrefab = startPage ?? MenuPages.Home;
        SceneController.GetOrCreate();
    }
}
