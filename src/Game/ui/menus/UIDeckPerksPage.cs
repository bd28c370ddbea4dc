/*
 * Lets the player edit the deck, keeping the tiles on screen in step with the perks stored in
 * UserDeck. Activation and auto-fill rebuild the whole view through OnUserDataChanged, while a tap
 * goes through ToDeck or ToInventory, which change UserDeck and then just the tiles concerned. An
 * inventory tile stays in place when its perk enters the deck; it is marked as selected and linked
 * to its deck tile. The page saves the user data when it is left. Build creates the static
 * widgets, and PageHeader also serves other pages.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.UI;

/// <summary>
/// The deck editor: every unlocked perk copy as an inventory tile, the deck as a row of 8 cells,
/// a tap moves a perk between them. Cells past the number of perks owned are locked.
/// </summary>
public sealed class UIDeckPerksPage : UIPage
{
    /// <summary>
    /// The number of cells follows the deck limit, but the row width in Build is written out for 8
    /// cells, so the two have to change together.
    /// </summary>
    public const int DECK_CELLS = UserDeck.PERK_LIMIT;

    public GameObject? deckNotFilledIndicator;
    public Transform? inventoryParent, deckRow, backgroundRow;
    public UIScrollView? inventoryScroll;
    public UIText? deckCountText;
    public Color unselectableInventoryItemColor = new(0.45f, 0.46f, 0.5f, 1f);
    public Template? backButtonPage;
    public readonly List<UIPerkItem> inventoryItems = new();
    /// <summary>
    /// Kept in deck order. The next tile gets Count as its index, and ToInventory closes the gap
    /// after a removal, so later tiles keep the right place.
    /// </summary>
    public readonly List<UIPerkDeckItem> deckItems = new();

    public override string AnalyticsPageName() => "Deck";

    public override void OnActivation()
    {
        base.OnActivation();
        GameManager.SetGameMode(GameMode.NONE);
        // The background cells are built on the first activation and kept; without the childCount
        // check, returning to the page would add another set.
        if (backgroundRow is not null && backgroundRow.childCount == 0)
            for (int i = 0; i < DECK_CELLS; i++)
            {
                var cell = MenuStyle.Image(backgroundRow, "BackgroundCell", new Color(0.05f, 0.05f, 0.09f, 1f), ImageShape.RoundedRect, 14f);
                cell.rectTransform.sizeDelta = new Vector2(120f, 120f);
            }
        OnUserDataChanged();
    }

    /// <summary>
    /// Taps change the deck without a save from this page, so leaving it is the point where Save is
    /// called.
    /// </summary>
    public override void OnDeactivation() => UserData.GetCurrent().Save();

    public override void OnBackButton() => OpenPage(backButtonPage);

    /// <summary>Rebuilds the inventory, the deck, the lock state and the empty and locked cells.</summary>
    /// <summary>The line under the deck: how the page works, or what the POWER under the pointer does.</summary>
    public UIText? hintText;
    /// <summary>
    /// The tile that the hint line describes now, or null for the general hint. RenderedFrame
    /// compares against it so that the text is written on a change and not on every frame.
    /// </summary>
    UIPerkItem? described;

    public static string Describe(PerksData perk)
    {
        var d = perk.GetRewardDescription();
        // A perk with a blank description shows its name alone, without a trailing colon.
        return string.IsNullOrWhiteSpace(d) ? perk.GetDisplayName() : T._("{0}: {1}", perk.GetDisplayName(), d);
    }

    /// <summary>
    /// Picks the tile to describe: first the one under the mouse, then the focused one, which
    /// serves keyboard or gamepad use. Tiles are tested by their screen rectangle, and the mouse
    /// test is skipped while a modal is open.
    /// </summary>
    protected override void RenderedFrame()
    {
        if (hintText is null || hintText.IsDestroyed) return;
        UIPerkItem? over = null;
        if (InputState.mousePresent && !UIModal.IsAnyOpen)
            foreach (var item in inventoryItems)
                if (item is not null && !item.IsDestroyed && item.gameObject.activeInHierarchy && item.button is { } b
                    && b.GetScreenRect().Contains(InputState.mousePosition)) { over = item; break; }
        // Gives null when nothing has focus or the focused widget is not an inventory tile, which
        // brings back the general hint.
        over ??= UIFocus.Focused?.GetComponent<UIPerkItem>();
        if (ReferenceEquals(over, described)) return;
        described = over;
        hintText.text = over?.perksData is { } perk ? Describe(perk) : HINT;
        hintText.color = over is null ? MenuStyle.Dim : MenuStyle.Text;
    }

    // Worded for the device in use: a mouse clicks, a finger taps.
    static string HINT => InputState.mousePresent
        ? T._("Click a POWER to put it in your deck, click it again to take it out.")
        : T._("Tap a POWER to put it in your deck, tap it again to take it out.");

    /// <summary>
    /// The order matters: RebuildDeck pairs deck perks with inventory tiles, so those must exist
    /// first. ToDeck already refreshes the locks and cells for each perk it adds, but with an empty
    /// deck it does not run, so the last two calls are needed.
    /// </summary>
    public void OnUserDataChanged()
    {
        RebuildInventory();
        RebuildDeck();
        UpdateLockState();
        UpdateDecoration();
    }

    void RebuildInventory()
    {
        foreach (var item in inventoryItems) if (!item.IsDestroyed) EngineObject.Destroy(item.gameObject);
        inventoryItems.Clear();
        if (inventoryParent is null) return;
        // The list holds one entry for each unlocked copy, so a perk owned twice gives two tiles.
        // The sort is stable, so perks with equal names keep the order they came in.
        var perks = GameManager.GetPerks_PlayerUnlockedWithDuplicates()
            .OrderBy(p => p.GetDisplayName().ToLowerInvariant(), StringComparer.Ordinal)
            .ToList();
        foreach (var perk in perks)
        {
            var item = UIPerkItem.Create(inventoryParent);
            item.Setup(perk);
            // The lambda captures the item of this pass of the loop, so a tap acts on its own
            // tile. Passing false makes ToDeck store the perk in UserDeck.
            item.button?.GetEventPointerUp().AddListener(() => ToDeck(item, fromUserDeck: false));
            inventoryItems.Add(item);
        }
    }

    void RebuildDeck()
    {
        foreach (var d in deckItems) if (!d.IsDestroyed) EngineObject.Destroy(d.gameObject);
        deckItems.Clear();
        foreach (var perk in UserDeck.GetPerksList())
        {
            if (perk is null) continue;
            // Skipping selected tiles gives each copy its own tile: for a deck with the same perk
            // twice, the first pass selects one tile and the second pass finds the other.
            var free = inventoryItems.FirstOrDefault(i => !i.IsSelected() && i.perksData?.guidDB == perk.guidDB);
            // The perk comes from UserDeck, so true keeps ToDeck from storing it a second time.
            if (free is not null) ToDeck(free, fromUserDeck: true);
        }
    }

    /// <summary>Moves an inventory tile into the deck, or back out when it is already there.</summary>
    public void ToDeck(UIPerkItem pi, bool fromUserDeck)
    {
        if (pi.IsSelected())
        {
            // A selected tile was given its deck tile by Select, which is why the result is taken
            // as not null.
            ToInventory(pi.SelectedPerkDeck()!, pi);
            return;
        }
        if (pi.perksData is null) return;
        if (!fromUserDeck)
        {
            // A full deck takes no more; the tile stays where it is.
            if (UserDeck.IsOnPerkLimit()) return;
            UserDeck.AddPerk(pi.perksData);
        }
        // Count is the next free index: with tiles 0, 1 and 2 in the deck, the new one gets 3.
        var deckItem = AddDeckIcon(deckItems.Count, pi);
        if (deckItem is null) return;
        // Select must come before UpdateLockState. If this perk fills the deck, unselected tiles
        // are disabled, and this one has to count as selected to stay tappable for taking it out
        // again.
        pi.Select(deckItem);
        UpdateLockState();
        UpdateDecoration();
    }

    UIPerkDeckItem? AddDeckIcon(int position, UIPerkItem pi)
    {
        if (deckRow is null || pi.perksData is null) return null;
        var d = UIPerkDeckItem.Create(deckRow);
        d.Setup(position, pi.perksData);
        // Deck tiles come before the empty and locked cells in the row.
        PlaceAfterDeckTiles(d.transform);
        // The listener holds both tiles of the pair, so a tap on the deck tile can also unselect
        // the inventory tile it came from.
        d.button?.GetEventPointerUp().AddListener(() => ToInventory(d, pi));
        deckItems.Add(d);
        return d;
    }

    /// <summary>
    /// Works by sending the empty and locked cells to the end, in their present order, instead of
    /// moving the new tile: A, B, cell, cell, new becomes A, B, new, cell, cell.
    /// </summary>
    void PlaceAfterDeckTiles(Transform t)
    {
        if (deckRow is null) return;
        // ToList takes a snapshot, because SetAsLastSibling reorders the children that the query
        // walks through.
        var cells = deckRow.Children.Where(c => c.gameObject.GetComponent<UIEmptyDeckCell>() is not null).ToList();
        foreach (var c in cells) c.SetAsLastSibling();
    }

    /// <summary>Takes a perk out of the deck; the tiles after it move up one place.</summary>
    public void ToInventory(UIPerkDeckItem pdi, UIPerkItem pi)
    {
        // A second call for a tile already removed would otherwise take another perk out of
        // UserDeck at the same index.
        if (pdi.IsDestroyed) return;
        int i = pdi.index;
        UserDeck.RemovePerk(i);
        EngineObject.Destroy(pdi.gameObject);
        deckItems.Remove(pdi);
        // Taking out index 2 of 0 to 4 turns 3 and 4 into 2 and 3, so a later tap passes the
        // moved-up place to RemovePerk.
        foreach (var d in deckItems) if (d.index > i) d.index--;
        pi.Unselect();
        UpdateLockState();
        UpdateDecoration();
    }

    void UpdateLockState()
    {
        bool full = UserDeck.IsOnPerkLimit();
        foreach (var item in inventoryItems)
        {
            // With a full deck, just the tiles already in it react, so the player can still take a
            // perk out; removing one enables the rest again.
            bool interactable = !full || item.IsSelected();
            item.button?.SetIsInteractable(interactable);
            item.UpdateIconColor(interactable ? Color.White : unselectableInventoryItemColor);
        }
    }

    void UpdateDecoration()
    {
        // Runs backwards so that removing a child cannot shift the indices still to be visited.
        // Deck tiles lack UIEmptyDeckCell and stay.
        if (deckRow is not null)
            for (int i = deckRow.childCount - 1; i >= 0; i--)
                if (deckRow.GetChild(i).gameObject.GetComponent<UIEmptyDeckCell>() is not null) EngineObject.Destroy(deckRow.GetChild(i).gameObject);
        int n = GameManager.ComputePlayerFinalDeckSize();
        int length = deckItems.Count;
        // Fills the row up to DECK_CELLS. With 3 perks in the deck and n = 5, five cells are
        // added: places 3 and 4 are open, and 5, 6 and 7 are locked.
        if (deckRow is not null)
            for (int i = 0; i < DECK_CELLS - length; i++) AddCell(deckRow, locked: length + i >= n);
        // Compares with n, not with the 8 cells, so a player who owns 5 perks has a filled deck at
        // 5 / 5.
        deckNotFilledIndicator?.SetActive(length != n);
        if (deckCountText is not null) deckCountText.text = T._("{0} / {1}", length, n);
    }

    static void AddCell(Transform row, bool locked)
    {
        var go = MenuStyle.Child(row, locked ? "LockedCell" : "EmptyCell");
        // This component is the mark by which UpdateDecoration and PlaceAfterDeckTiles find the
        // cells; without it, old cells would pile up in the row.
        go.AddComponent<UIEmptyDeckCell>().locked = locked;
        var edge = go.AddComponent<UIImage>();
        edge.shape = ImageShape.RoundedRect;
        edge.cornerRadius = 14f;
        edge.color = locked ? new Color(0.08f, 0.08f, 0.11f, 1f) : MenuStyle.WithAlpha(MenuStyle.Accent, 0.35f);
        edge.raycastTarget = false;
        var inner = MenuStyle.Image(go.transform, "Inner", locked ? new Color(0.08f, 0.08f, 0.11f, 1f) : new Color(0.07f, 0.07f, 0.11f, 1f), ImageShape.RoundedRect, 12f);
        inner.rectTransform.Stretch();
        // Inner is 4 units smaller than the cell both ways, which leaves a border of 2 all round.
        // A locked cell uses one colour for both, so no border shows.
        inner.rectTransform.sizeDelta = new Vector2(-4f, -4f);
        var mark = MenuStyle.Label(go.transform, "Mark", locked ? T._("LOCKED") : "+", locked ? 14f : 40f, locked ? MenuStyle.Locked : MenuStyle.WithAlpha(MenuStyle.Accent, 0.7f));
        mark.rectTransform.Stretch();
        mark.wrap = false;
    }

    /// <summary>The auto-fill button: a random deck from the unlocked perks.</summary>
    public void OnAutoFill()
    {
        GameManager.AutoFillPlayerDeck();
        // Auto-fill changes the stored deck and not the tiles, so the view is rebuilt from it.
        OnUserDataChanged();
    }

    /// <summary>Builds the page: header with back and auto-fill, the deck row, and the scrolling inventory.</summary>
    public static void Build(GameObject root)
    {
        MenuStyle.Rect(root).Stretch();
        root.AddComponent<UIImage>().color = MenuStyle.Backdrop;
        var page = root.AddComponent<UIDeckPerksPage>();
        page.backButtonPage = MenuPages.Home;
        var t = root.transform;

        var header = PageHeader(t, T._("POWERS"), page.OnBackButton);
        var auto = MenuStyle.Button(header, "AutoFill", T._("AUTO-FILL"), page.OnAutoFill, MenuStyle.Accent, 24f);
        auto.rectTransform.SetFixed(new Vector2(1f, 0.5f), new Vector2(200f, 60f), new Vector2(-28f, 0f), new Vector2(1f, 0.5f));
        auto.buttonId = "DeckAutoFill";

        var deckPanel = MenuStyle.PagePanel(t, "DeckPanel", new Vector2(0.5f, 0f), new Vector2(1100f, 200f), new Vector2(0f, 116f));
        deckPanel.rectTransform.pivot = new Vector2(0.5f, 0f);
        var caption = MenuStyle.Label(deckPanel.transform, "Caption", T._("YOUR DECK"), 20f, MenuStyle.Accent, TextAnchor.MiddleLeft);
        caption.rectTransform.SetFixed(Vector2.Zero, new Vector2(300f, 30f), new Vector2(24f, 14f));
        page.deckCountText = MenuStyle.Label(deckPanel.transform, "Count", "", 20f, MenuStyle.Text, TextAnchor.MiddleLeft);
        page.deckCountText.rectTransform.SetFixed(Vector2.Zero, new Vector2(120f, 30f), new Vector2(170f, 14f));
        var indicator = MenuStyle.Label(deckPanel.transform, "NotFilled", T._("Fill your deck to play the campaign!"), 20f, MenuStyle.Gold, TextAnchor.MiddleRight);
        indicator.rectTransform.SetFixed(new Vector2(1f, 0f), new Vector2(560f, 30f), new Vector2(-24f, 14f), new Vector2(1f, 0f));
        page.deckNotFilledIndicator = indicator.gameObject;

        // Both rows get the same rectangle, so deck tiles lie exactly over the fixed background
        // cells. The width is 8 * 120 + 7 * 12 = 1044, within the 1100 wide panel.
        Transform Row(string name)
        {
            var row = MenuStyle.Child(deckPanel.transform, name);
            MenuStyle.Rect(row).SetFixed(new Vector2(0.5f, 0f), new Vector2(8 * 120f + 7 * 12f, 120f), new Vector2(0f, 58f), new Vector2(0.5f, 0f));
            var grid = row.AddComponent<UIGridLayout>();
            grid.cellSize = new Vector2(120f, 120f);
            grid.spacing = new Vector2(12f, 0f);
            grid.columns = DECK_CELLS;
            return row.transform;
        }
        page.backgroundRow = Row("Background");
        page.deckRow = Row("Deck");

        var hint = MenuStyle.Label(t, "Hint", HINT, 20f, MenuStyle.Dim);
        hint.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(1100f, 30f), new Vector2(0f, 326f), new Vector2(0.5f, 0f));
        page.hintText = hint;

        var view = MenuStyle.Child(t, "Inventory");
        var viewRect = MenuStyle.Rect(view);
        viewRect.anchorMin = new Vector2(0.5f, 0f);
        viewRect.anchorMax = new Vector2(0.5f, 1f);
        viewRect.pivot = new Vector2(0.5f, 0f);
        // The anchors span the parent's height, so the view is 380 shorter than the parent.
        // Starting at 364, it ends 16 above the bottom: in a parent 720 high it is 340 high and
        // runs from 364 to 704.
        viewRect.sizeDelta = new Vector2(1100f, -380f);
        viewRect.anchoredPosition = new Vector2(0f, 364f);
        var viewImage = view.AddComponent<UIImage>();
        viewImage.color = new Color(0f, 0f, 0f, 0.001f);
        view.AddComponent<UIMask>();
        page.inventoryScroll = view.AddComponent<UIScrollView>();
        var content = MenuStyle.Child(view.transform, "Content");
        var contentRect = MenuStyle.Rect(content);
        contentRect.anchorMin = contentRect.anchorMax = new Vector2(0.5f, 0f);
        contentRect.pivot = new Vector2(0.5f, 0f);
        // The width must match the grid's 7 columns and spacing of 12. The height of 10 is just a
        // start, as fitContentHeight lets the grid set it from its tiles.
        contentRect.sizeDelta = new Vector2(7 * UIPerkItem.SIZE.X + 6 * 12f, 10f);
        var grid = content.AddComponent<UIGridLayout>();
        grid.cellSize = UIPerkItem.SIZE;
        grid.spacing = new Vector2(12f, 12f);
        grid.padding = new Vector2(0f, 4f);
        grid.columns = 7;
        grid.fitContentHeight = true;
        page.inventoryScroll.content = contentRect;
        // The scroll content is also the parent for new tiles, so what RebuildInventory creates
        // scrolls with it.
        page.inventoryParent = content.transform;
    }

    /// <summary>The bar at the top of a sub-page: a back button and the page title.</summary>
    public static Transform PageHeader(Transform parent, string title, Action onBack)
    {
        var bar = MenuStyle.Image(parent, "Header", MenuStyle.BarOnBackdrop, ImageShape.Rect);
        bar.rectTransform.anchorMin = Vector2.Zero;
        bar.rectTransform.anchorMax = new Vector2(1f, 0f);
        bar.rectTransform.pivot = Vector2.Zero;
        // The anchors run from the left to the right edge, so a width of 0 means the parent's full
        // width; the height is a fixed 96.
        bar.rectTransform.sizeDelta = new Vector2(0f, 96f);
        var edge = MenuStyle.Image(bar.transform, "Edge", MenuStyle.BarEdge, ImageShape.Rect);
        edge.rectTransform.anchorMin = new Vector2(0f, 1f);
        edge.rectTransform.anchorMax = new Vector2(1f, 1f);
        edge.rectTransform.pivot = new Vector2(0f, 1f);
        // Anchor and pivot sit at the bottom of the bar, so this line covers its last 3 units, 93
        // to 96.
        edge.rectTransform.sizeDelta = new Vector2(0f, 3f);
        var back = MenuStyle.Button(bar.transform, "Back", T._("< BACK"), onBack, MenuStyle.PanelLight, 24f);
        back.rectTransform.SetFixed(new Vector2(0f, 0.5f), new Vector2(160f, 60f), new Vector2(28f, 0f), new Vector2(0f, 0.5f));
        back.buttonId = "PageBack";
        var label = MenuStyle.Label(bar.transform, "Title", title, 44f, MenuStyle.Accent);
        label.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(600f, 60f), Vector2.Zero);
        label.wrap = false;
        return bar.transform;
    }
}
