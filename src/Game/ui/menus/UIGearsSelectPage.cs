using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.UI;

/// <summary>
/// The gear page: two tabs, the passive POWERS and the special POWERS, each a grid of every drafted
/// perk of its kind (the ones not owned yet dimmed and marked), and a button that opens a training
/// fight in the arena scene to try them.
/// </summary>
public sealed class UIGearsSelectPage : UIPage
{
    /// <summary>A tool-bar tab: its image, its button and the page it shows.</summary>
    public sealed class ToolBarButton
    {
        public UIImage? image;
        public UIButton? button;
        public GameObject? page;
    }

    public readonly ToolBarButton passivesButton = new(), specialsButton = new();
    public Color toolBarActiveSprite = MenuStyle.Accent;
    public Color toolBarUnactiveSprite = MenuStyle.PanelLight;
    /// <summary>The scene the play button loads.</summary>
    public string debugSceneRef = Quillbash.Game.GameScene.NAME;
    public Template? backButtonPage;
    public ToolBarButton? selectButton { get; private set; }
    public Transform? passivesGrid, specialsGrid;
    public readonly List<UIRewardTile> tiles = new();

    public override string AnalyticsPageName() => "Gears";

    public override void OnActivation()
    {
        base.OnActivation();
        DataBase.Init();
        Fill(passivesGrid, p => p is PassivePerk);
        Fill(specialsGrid, p => p is SpecialPerk);
        selectButton = null;
        specialsButton.page?.SetActive(false);
        if (specialsButton.image is not null) specialsButton.image.color = toolBarUnactiveSprite;
        SetSelectButton(passivesButton);
    }

    void Fill(Transform? grid, Func<PerksData, bool> kind)
    {
        if (grid is null) return;
        var perks = DataBase.AllOf<PerksData>().Where(p => p.perkType == PerkType.SELECTABLE && kind(p))
            .OrderBy(p => UserReward.IsRewardUnlocked(p) ? 0 : 1).ThenBy(p => p.GetDisplayName(), StringComparer.OrdinalIgnoreCase);
        foreach (var perk in perks)
        {
            var tile = UIRewardTile.Create(grid);
            tile.Setup(perk);
            if (!UserReward.IsRewardUnlocked(perk)) Dim(tile, perk);
            tiles.Add(tile);
        }
    }

    static void Dim(UIRewardTile tile, RewardData reward)
    {
        if (tile.background is not null) tile.background.color = MenuStyle.Lerp(MenuStyle.PanelLight, MenuStyle.Backdrop, 0.5f);
        if (tile.badgeRing is not null) tile.badgeRing.color = MenuStyle.Locked;
        if (tile.glyph is not null) tile.glyph.color = MenuStyle.Locked;
        if (tile.tmpName is not null) tile.tmpName.color = MenuStyle.Dim;
        if (tile.tmpKind is not null) { tile.tmpKind.text = UserData.GetCurrent().ShortUnlockCondition(reward); tile.tmpKind.color = MenuStyle.Locked; }
    }

    /// <summary>Makes a tab the active one: the previous tab dims and hides its page, this one lights and shows its page.</summary>
    public void SetSelectButton(ToolBarButton tab)
    {
        if (ReferenceEquals(tab, selectButton)) return;
        if (selectButton is not null)
        {
            if (selectButton.image is not null) selectButton.image.color = toolBarUnactiveSprite;
            if (selectButton.button?.GetComponent<UIHoverTint>() is { } oldTint) oldTint.baseColor = toolBarUnactiveSprite;
            selectButton.page?.SetActive(false);
        }
        selectButton = tab;
        if (tab.image is not null) tab.image.color = toolBarActiveSprite;
        if (tab.button?.GetComponent<UIHoverTint>() is { } tint) tint.baseColor = toolBarActiveSprite;
        tab.page?.SetActive(true);
    }

    /// <summary>Loads the training scene with low priority.</summary>
    public void PlayButton() => SceneController.GetOrCreate().LoadScene(debugSceneRef, SceneController.LoadingPriority.Low);

    public override void OnBackButton() => OpenPage(backButtonPage);

    public static void Build(GameObject root)
    {
        MenuStyle.Rect(root).Stretch();
        root.AddComponent<UIImage>().color = MenuStyle.Backdrop;
        var page = root.AddComponent<UIGearsSelectPage>();
        page.backButtonPage = MenuPages.Lobby;
        var t = root.transform;
        UIDeckPerksPage.PageHeader(t, T._("GEAR"), page.OnBackButton);

        var bar = MenuStyle.Image(t, "ToolBar", MenuStyle.PanelColor, ImageShape.RoundedRect, 18f);
        bar.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(560f, 72f), new Vector2(0f, 116f), new Vector2(0.5f, 0f));
        Tab(page, bar.transform, page.passivesButton, "TabPassives", T._("PASSIVE POWERS"), -138f);
        Tab(page, bar.transform, page.specialsButton, "TabSpecials", T._("SPECIAL POWERS"), 138f);

        page.passivesGrid = TabPage(t, page.passivesButton, "PassivesPage");
        page.specialsGrid = TabPage(t, page.specialsButton, "SpecialsPage");

        var play = MenuStyle.Button(t, "Play", T._("TRY IN TRAINING"), page.PlayButton, MenuStyle.Accent, 28f);
        play.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(380f, 76f), new Vector2(0f, -28f), new Vector2(0.5f, 1f));
        play.buttonId = "GearsPlay";
    }

    static void Tab(UIGearsSelectPage page, Transform bar, ToolBarButton tab, string id, string text, float x)
    {
        var button = MenuStyle.Button(bar, id, text, () => page.SetSelectButton(tab), page.toolBarUnactiveSprite, 22f);
        button.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(264f, 56f), new Vector2(x, 0f));
        button.buttonId = id;
        tab.button = button;
        tab.image = button.GetComponent<UIImage>();
    }

    /// <summary>A tab's page: a scrolling grid of tiles between the tool bar and the play button.</summary>
    static Transform TabPage(Transform parent, ToolBarButton tab, string name)
    {
        var (view, grid) = MenuStyle.TileGrid(parent, name, columns: 7, bottom: 204f, top: 120f);
        tab.page = view;
        return grid.transform;
    }
}
