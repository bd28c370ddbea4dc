/*
 * Lets the player browse characters, pick a skin for each and choose the fighter for the next
 * match. Build creates the widgets and wires the buttons; OnActivation then makes one tile per
 * character and starts from the skin in use. Taps on tiles and skins move desiredSkin and
 * desiredItem, the shared state from which the select button and the details are redrawn. What is
 * on show is separate from what is in use: the latter is characterSkinGuid in the user data, which
 * SelectDesiredCharacter sets, as does SelectSkin when the character is already the fighter.
 * OnDeactivation saves the user data.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.UI;

/// <summary>
/// The character lobby: the characters with skins (locked when no skin of theirs is owned), the
/// chosen one's figure, name and description, a list of its skins, and the button that makes it
/// the player's fighter.
/// </summary>
public sealed class UICharacterLobbyPage : UIPage
{
    public Transform? characterItemsParent;
    public UIButton? selectButton;
    public UIText? tmpCharacterMissingVisual, tmpCharacterName, characterDescription, tmpSkinName, tmpInUse;
    public UISkinPortrait? characterSplashScreenImage;
    /// <summary>Sweeps over the splash picture each time the character information changes.</summary>
    public UIShine? splashScreenShiny;
    public GameObject? skinSubPage;
    public Transform? skinItemsParent;
    public Template? backButtonPage;
    public Template? galleryPage, gearsPage;

    /// <summary>
    /// The skin on show, which need not be owned or in use. Null when there is none, and then the
    /// texts are blank and the missing-visual message appears.
    /// </summary>
    public SkinData? desiredSkin { get; private set; }
    /// <summary>
    /// The highlighted tile. SetDesiredCharacterItem compares against it to tell a first tap from a
    /// second one.
    /// </summary>
    public UICharacterLobbyItem? desiredItem { get; private set; }
    public readonly List<UICharacterLobbyItem> characterItems = new();
    /// <summary>
    /// Refilled on each activation. DesiredSkins looks characters up here first.
    /// </summary>
    public OrderedDictionary<CharacterData, List<SkinData>> skinsByCharacters = new();
    /// <summary>
    /// The entries of the open skin list; CloseSkinSubPage destroys them and empties this list.
    /// </summary>
    public readonly List<UICharacterSkinItem> skinItems = new();

    public override string AnalyticsPageName() => "CharacterLobby";

    public override void OnActivation()
    {
        base.OnActivation();
        skinSubPage?.SetActive(false);
        skinsByCharacters = CharacterUtility.SkinsByCharacters();
        desiredSkin = UserSkin.UsedSkinData();
        var user = UserData.GetCurrent();
        foreach (var (character, skins) in skinsByCharacters)
        {
            // Without a parent no tiles are made, but the details and the select button below are
            // still updated.
            if (characterItemsParent is null) break;
            var tile = UICharacterLobbyItem.Create(characterItemsParent);
            // One owned skin is enough for the whole character to count as unlocked.
            tile.Setup(character, skins.Any(UserReward.IsRewardUnlocked));
            // The tile in use is the one whose skins include the saved guid. As it becomes
            // desiredItem, the player's first tap on it already opens the skin list.
            bool current = skins.Any(s => s.guidDB == user.characterSkinGuid);
            if (current) desiredItem = tile;
            tile.UpdateBackgroundSprite(current);
            // The variable tile is declared inside the loop, so each listener keeps its own tile.
            tile.button?.GetEventPointerUp().AddListener(() => SetDesiredCharacterItem(tile));
            characterItems.Add(tile);
        }
        // ToList must run before the Clear below: the sort is lazy and would otherwise read the
        // emptied list. Case is ignored, and a tile without character data sorts as an empty name,
        // so it comes first.
        var ordered = characterItems.OrderBy(i => i.CharacterData?.characterName ?? "", StringComparer.OrdinalIgnoreCase).ToList();
        characterItems.Clear();
        characterItems.AddRange(ordered);
        // Moving each tile to the end in sorted order leaves the siblings in that order. Tiles
        // made as C, A, B become C, B, A, then C, A, B, then A, B, C.
        foreach (var tile in ordered) tile.transform.SetAsLastSibling();
        UpdateSelectButton();
        UpdateCharacterInfos();
    }

    /// <summary>
    /// The handlers on this page change the user data without calling Save themselves; the page
    /// calls it here, once, on leaving.
    /// </summary>
    public override void OnDeactivation() => UserData.GetCurrent().Save();

    public override void OnBackButton()
    {
        // Back works in two steps: an open skin list is closed first, and only the next press
        // leaves the page.
        if (skinSubPage is not null && skinSubPage.activeSelfFlag) { CloseSkinSubPage(); return; }
        OpenPage(backButtonPage);
    }

    /// <summary>A tap on a character tile: shows that character, or opens its skins when it is already shown.</summary>
    public void SetDesiredCharacterItem(UICharacterLobbyItem tile)
    {
        if (ReferenceEquals(tile, desiredItem))
        {
            OpenSkinSubPage();
            return;
        }
        // The old highlight has to go before desiredItem is overwritten, since that field is the
        // only record of which tile had it.
        desiredItem?.UpdateBackgroundSprite(false);
        tile.UpdateBackgroundSprite(true);
        desiredItem = tile;
        // Shows the skin remembered for this character. A tile without character data leaves the
        // skin on show as it was.
        if (tile.CharacterData is not null) desiredSkin = UserSkin.CharacterSelectedSkinData(tile.CharacterData);
        // Read before UpdateSelectButton changes the flag, so the animation plays only when the
        // button goes from hidden to visible, not on a move between two unlocked characters.
        bool wasHidden = selectButton is not null && !selectButton.gameObject.activeSelfFlag;
        UpdateSelectButton();
        if (wasHidden && selectButton is not null && selectButton.gameObject.activeSelfFlag) selectButton.PlayUpScale();
        UpdateCharacterInfos();
    }

    /// <summary>
    /// Shows the button when any skin of the character is owned, even if the one on show is not.
    /// SelectDesiredCharacter therefore tests the shown skin again.
    /// </summary>
    void UpdateSelectButton()
    {
        if (selectButton is null) return;
        bool unlocked = DesiredSkins().Any(UserReward.IsRewardUnlocked);
        selectButton.gameObject.SetActive(unlocked);
    }

    /// <summary>
    /// The character of the skin on show comes before that of the tile. A character missing from
    /// skinsByCharacters is looked up through CharacterUtility, and no character at all gives an
    /// empty list. The result can be the very list held in skinsByCharacters, so callers must only
    /// read it.
    /// </summary>
    List<SkinData> DesiredSkins()
    {
        var character = desiredSkin?.character ?? desiredItem?.CharacterData;
        if (character is null) return new List<SkinData>();
        return skinsByCharacters.TryGetValue(character, out var list) ? list : CharacterUtility.CharacterSkins(character).ToList();
    }

    /// <summary>Name, description and figure of the skin on show.</summary>
    public void UpdateCharacterInfos()
    {
        var character = desiredSkin?.character;
        if (tmpCharacterName is not null) tmpCharacterName.text = character?.GetCharacterName() ?? "";
        if (characterDescription is not null) characterDescription.text = character?.GetCharacterDescription() ?? "";
        if (tmpSkinName is not null) tmpSkinName.text = desiredSkin?.GetDisplayName() ?? "";
        bool owned = desiredSkin is not null && UserReward.IsRewardUnlocked(desiredSkin);
        // The second argument is true only for a skin that exists and is not owned. The null test
        // is needed because owned is false for a missing skin as well.
        characterSplashScreenImage?.SetSkin(desiredSkin, desiredSkin is not null && !owned);
        // Without a skin the message takes the figure's place rather than printing across a blank figure.
        characterSplashScreenImage?.gameObject.SetActive(desiredSkin is not null);
        tmpCharacterMissingVisual?.gameObject.SetActive(desiredSkin is null);
        // Compares with the saved guid, so a method that changes the fighter must write
        // characterSkinGuid before it calls UpdateCharacterInfos, as SelectSkin and
        // SelectDesiredCharacter do.
        if (tmpInUse is not null)
            tmpInUse.gameObject.SetActive(desiredSkin is not null && desiredSkin.guidDB == UserData.GetCurrent().characterSkinGuid);
        splashScreenShiny?.Play();
    }

    public void OpenGallery() => OpenPage(galleryPage);
    public void OpenGears() => OpenPage(gearsPage);

    public void OpenSkinSubPage()
    {
        if (skinSubPage is null || skinItemsParent is null) return;
        // Clears entries left from an earlier opening, so calling this while the list is open
        // rebuilds it instead of doubling it. It also hides the sub page, which is why
        // SetActive(true) comes after.
        CloseSkinSubPage();
        skinSubPage.SetActive(true);
        foreach (var skin in DesiredSkins())
        {
            var item = UICharacterSkinItem.Create(skinItemsParent);
            bool unlocked = UserReward.IsRewardUnlocked(skin);
            // The marked entry is the skin on show, which may differ from the fighter in use.
            item.Setup(skin, desiredSkin is not null && skin.guidDB == desiredSkin.guidDB, unlocked);
            item.button?.GetEventPointerUp().AddListener(() => OnSkinItem(item));
            skinItems.Add(item);
        }
    }

    /// <summary>
    /// A locked skin only brings up the hint and leaves the list open for another choice; an
    /// unlocked one is shown and closes the list. The lock state is the one passed to Setup when
    /// the list was opened.
    /// </summary>
    void OnSkinItem(UICharacterSkinItem item)
    {
        if (item.skin is null) return;
        if (!item.isUnlocked)
        {
            UIDialog.instance?.ShowTextPopup(T._("See shop to unlock."), 1.75f, 1f);
            return;
        }
        SelectSkin(item.skin);
        CloseSkinSubPage();
    }

    /// <summary>
    /// Entries already destroyed are skipped. With no entries it simply leaves the sub page hidden,
    /// which lets OpenSkinSubPage call it first every time.
    /// </summary>
    public void CloseSkinSubPage()
    {
        foreach (var item in skinItems) if (!item.IsDestroyed) EngineObject.Destroy(item.gameObject);
        skinItems.Clear();
        skinSubPage?.SetActive(false);
    }

    /// <summary>Shows <paramref name="skin"/> and remembers it for its character; it becomes the fighter only if that character is already in use.</summary>
    public void SelectSkin(SkinData skin)
    {
        // Ownership is not tested here, so the caller has to do it first, as OnSkinItem does.
        desiredSkin = skin;
        UserSkin.SetCharacterSkinData(skin);
        var used = UserSkin.UsedSkinData();
        // Characters are matched by guidDB rather than by reference. If either skin has no
        // character, the fighter stays as it is.
        if (used?.character is not null && skin.character is not null && used.character.guidDB == skin.character.guidDB)
            UserData.GetCurrent().characterSkinGuid = skin.guidDB;
        UpdateCharacterInfos();
    }

    /// <summary>The select button: the skin on show becomes the player's fighter for the next match.</summary>
    public void SelectDesiredCharacter()
    {
        // The button can be visible while the skin on show is locked, because one owned skin of
        // the character is enough to show it. The press then changes nothing.
        if (desiredSkin is null || !UserReward.IsRewardUnlocked(desiredSkin)) return;
        // The choice goes to two places: the guid into the user data that OnDeactivation saves,
        // and the skin itself into GameManager for the running game.
        UserData.GetCurrent().characterSkinGuid = desiredSkin.guidDB;
        GameManager.localPlayerSkinData = desiredSkin;
        UpdateCharacterInfos();
    }

    /// <summary>Builds the page: character list on the left, the figure in the middle, the details and buttons on the right, and the skin list overlay.</summary>
    public static void Build(GameObject root)
    {
        MenuStyle.Rect(root).Stretch();
        root.AddComponent<UIImage>().color = MenuStyle.Backdrop;
        // The page component has to exist before the header and buttons, since they are given its
        // methods as callbacks.
        var page = root.AddComponent<UICharacterLobbyPage>();
        page.backButtonPage = MenuPages.Home;
        page.galleryPage = MenuPages.CharacterGallery;
        page.gearsPage = MenuPages.Gears;
        var t = root.transform;
        var header = UIDeckPerksPage.PageHeader(t, T._("SPIRITS"), page.OnBackButton);
        var gallery = MenuStyle.Button(header, "Gallery", T._("FIGHTERS"), page.OpenGallery, MenuStyle.PanelLight, 22f);
        gallery.rectTransform.SetFixed(new Vector2(1f, 0.5f), new Vector2(170f, 60f), new Vector2(-214f, 0f), new Vector2(1f, 0.5f));
        gallery.buttonId = "LobbyGallery";
        var gears = MenuStyle.Button(header, "Gears", T._("GEAR"), page.OpenGears, MenuStyle.PanelLight, 22f);
        // Right edge 28 from the header's right end, so this button reaches 28 + 170 = 198; the
        // gallery button begins at 214, a gap of 16. A change of width here means moving the other
        // button too.
        gears.rectTransform.SetFixed(new Vector2(1f, 0.5f), new Vector2(170f, 60f), new Vector2(-28f, 0f), new Vector2(1f, 0.5f));
        gears.buttonId = "LobbyGears";

        var list = MenuStyle.Child(t, "Characters");
        // Exactly one tile wide, to match the single grid column below.
        MenuStyle.Rect(list).SetFixed(new Vector2(0f, 0f), new Vector2(UICharacterLobbyItem.SIZE.X, 500f), new Vector2(48f, 130f));
        var grid = list.AddComponent<UIGridLayout>();
        grid.cellSize = UICharacterLobbyItem.SIZE;
        grid.spacing = new Vector2(0f, 14f);
        grid.columns = 1;
        page.characterItemsParent = list.transform;

        var glow = MenuStyle.Image(t, "Glow", new Color(1f, 0.5f, 0.15f, 0.10f), ImageShape.Circle);
        glow.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(460f, 460f), new Vector2(-60f, 40f));
        page.characterSplashScreenImage = UISkinPortrait.Create(t, "Splash", new Vector2(0.5f, 0.5f), new Vector2(250f, 350f), new Vector2(-60f, 30f));
        page.characterSplashScreenImage.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        page.splashScreenShiny = UIShine.Create(page.characterSplashScreenImage.transform, "SplashShine");
        page.tmpSkinName = MenuStyle.Label(t, "SkinName", "", 26f, MenuStyle.Text);
        page.tmpSkinName.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(400f, 36f), new Vector2(-60f, 230f));
        // Placed at the same offset as the figure (-60, 30). UpdateCharacterInfos keeps only one
        // of the two active, so they do not overlap.
        page.tmpCharacterMissingVisual = MenuStyle.Label(t, "MissingVisual", T._("No Spirit to show"), 22f, MenuStyle.Dim);
        page.tmpCharacterMissingVisual.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(400f, 36f), new Vector2(-60f, 30f));

        var info = MenuStyle.PagePanel(t, "Info", new Vector2(1f, 0f), new Vector2(400f, 520f), new Vector2(-48f, 130f));
        // The pivot in the top right corner makes the offset a margin: 48 from the right edge and
        // 130 from the top, level with the character list.
        info.rectTransform.pivot = new Vector2(1f, 0f);
        var i = info.transform;
        page.tmpCharacterName = MenuStyle.Label(i, "Name", "", 46f, MenuStyle.Accent, TextAnchor.MiddleLeft);
        // The 352 wide content has 24 on either side, filling the panel's 400.
        page.tmpCharacterName.rectTransform.SetFixed(Vector2.Zero, new Vector2(352f, 60f), new Vector2(24f, 20f));
        page.tmpInUse = MenuStyle.Label(i, "InUse", T._("IN USE"), 18f, MenuStyle.Gold, TextAnchor.MiddleRight);
        page.tmpInUse.rectTransform.SetFixed(new Vector2(1f, 0f), new Vector2(150f, 30f), new Vector2(-24f, 36f), new Vector2(1f, 0f));
        page.characterDescription = MenuStyle.Label(i, "Description", "", 21f, MenuStyle.Dim, TextAnchor.UpperLeft);
        page.characterDescription.rectTransform.SetFixed(Vector2.Zero, new Vector2(352f, 230f), new Vector2(24f, 96f));
        var skins = MenuStyle.Button(i, "Skins", T._("SEE SPIRITS"), page.OpenSkinSubPage, MenuStyle.PanelLight, 26f);
        // Measured up from the panel's bottom: SELECT takes 24 to 104 and this button starts at
        // 116, so 12 remain between them.
        skins.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(352f, 70f), new Vector2(0f, -116f), new Vector2(0.5f, 1f));
        skins.buttonId = "LobbySkins";
        page.selectButton = MenuStyle.Button(i, "Select", T._("SELECT"), page.SelectDesiredCharacter, MenuStyle.Accent, 32f);
        page.selectButton.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(352f, 80f), new Vector2(0f, -24f), new Vector2(0.5f, 1f));
        page.selectButton.buttonId = "LobbySelect";

        // Added to the page last, so that it lies over the list, the figure and the details.
        var sub = MenuStyle.Fill(t, "SkinSubPage");
        var dim = sub.AddComponent<UIImage>();
        dim.color = new Color(0.02f, 0.02f, 0.05f, 0.82f);
        var subPanel = MenuStyle.Panel(sub.transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(1000f, 440f), new Vector2(0f, 20f));
        var subTitle = MenuStyle.Label(subPanel.transform, "Title", T._("Choose a Spirit"), 34f, MenuStyle.Accent);
        subTitle.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(600f, 50f), new Vector2(0f, 20f), new Vector2(0.5f, 0f));
        var row = MenuStyle.Child(subPanel.transform, "Skins");
        // Wide enough for five entries and the four gaps of 16 between them. Column count and
        // spacing below repeat these numbers, so change them together.
        MenuStyle.Rect(row).SetFixed(new Vector2(0.5f, 0f), new Vector2(5 * UICharacterSkinItem.SIZE.X + 4 * 16f, UICharacterSkinItem.SIZE.Y), new Vector2(0f, 90f), new Vector2(0.5f, 0f));
        var rowGrid = row.AddComponent<UIGridLayout>();
        rowGrid.cellSize = UICharacterSkinItem.SIZE;
        rowGrid.spacing = new Vector2(16f, 16f);
        rowGrid.columns = 5;
        page.skinItemsParent = row.transform;
        var close = MenuStyle.Button(subPanel.transform, "Close", T._("CLOSE"), page.CloseSkinSubPage, MenuStyle.PanelLight, 24f);
        close.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(220f, 60f), new Vector2(0f, -20f), new Vector2(0.5f, 1f));
        close.buttonId = "LobbySkinsClose";
        page.skinSubPage = sub;
        // Starts hidden; OpenSkinSubPage shows it once there are entries to fill in.
        sub.SetActive(false);
    }
}
