/*
 * Drives the lobby's gallery and gears buttons in a headless menu and checks the page that opens,
 * its contents and its state. OpenLobby builds a MenuWorld from the shared catalogue plus a test's
 * own assets, and the tests then tap widgets by button id or component. The pages and the current
 * user live in class-wide state, so every test holds its world in a using declaration, whose
 * disposal resets that state.
 */
using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

/// <summary>The character gallery and the gear page, opened from the lobby as a player would.</summary>
public class CharacterGalleryAndGearsTests
{
    /// <summary>
    /// Extras go behind the shared assets. Passing them alone would replace the catalogue, since
    /// MenuWorld falls back to it only when given no assets.
    /// </summary>
    static AssetBase[] WithExtras(params AssetBase[] extras) => MenuWorld.Catalogue().Concat(extras).ToArray();

    /// <summary>
    /// Leaves the lobby open after two frames: OpenMenu steps one itself and a second follows here.
    /// </summary>
    static MenuWorld OpenLobby(params AssetBase[] extras)
    {
        var w = new MenuWorld(WithExtras(extras));
        var u = w.NewUser();
        // Set before the lobby is built, so the page starts from a known character. The gallery
        // test later checks that tapping a card leaves this value alone.
        u.characterSkinGuid = "Mira-0";
        w.OpenMenu(MenuPages.Lobby);
        w.ui.host.Step();
        return w;
    }

    [Fact]
    public void The_gallery_lists_offered_characters_by_name_and_a_character_without_picture_shows_the_text()
    {
        // The name would sort before Arjun, so a wrongly listed Aaron shows up at the head of the
        // list.
        var hidden = new CharacterData { guidDB = "Aaron", characterName = "Aaron", enable = false };
        var pictured = new CharacterData { guidDB = "Zed", characterName = "Zed", iconSprite = "characters/zed-icon" };
        using var w = OpenLobby(hidden, pictured, new SkinData { guidDB = "Zed-0", character = pictured });
        w.Tap("LobbyGallery");
        var page = w.Page<UICharacterSelectPage>();
        Assert.Equal("CharacterSelect", page.AnalyticsPageName());
        // Read from the parent's children, so the check covers the order of the cards in the
        // hierarchy and not just which characters have one.
        var names = page.characterItemsParent!.Children.Select(c => c.gameObject.GetComponent<UICharacterSelectionItem>()!.characterData!.characterName);
        // Development (Debug) builds also list the characters not offered yet.
        var offered = new[] { "Arjun", "Brakka", "Mira", "Zed" };
        // Expects Arjun, Brakka, Mira, Zed, with Aaron in front when disabled characters are
        // shown. Brakka is listed although its only skin costs gold: being locked does not hide a
        // character.
        Assert.Equal(page.showDisabledCharacters ? offered.Prepend("Aaron") : offered, names);

        var zed = page.characterItems.Single(i => i.characterData == pictured);
        // Picture and text exclude each other: Zed has an iconSprite and shows the image, while
        // Mira has none and shows the text.
        Assert.True(zed.characterImage!.gameObject.activeSelfFlag);
        Assert.False(zed.tmpVisual!.gameObject.activeSelfFlag);
        var mira = page.characterItems.Single(i => i.characterData == MenuWorld.Mira);
        Assert.False(mira.characterImage!.gameObject.activeSelfFlag);
        Assert.True(mira.tmpVisual!.gameObject.activeSelfFlag);

        // A tap on a card changes nothing; back returns to the lobby.
        w.Tap(zed);
        Assert.Same(page, w.menu!.mainPage);
        Assert.Equal("Mira-0", UserData.GetCurrent().characterSkinGuid);
        page.OnBackButton();
        Assert.IsType<UICharacterLobbyPage>(w.menu.mainPage);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void Every_gallery_card_is_on_screen_and_clear_of_the_hint(int width, int height)
    {
        // Four fighters, as many as the shipped game offers.
        var fourth = new CharacterData { guidDB = "Zed", characterName = "Zed" };
        // Built without OpenLobby, which would open the menu before the screen size could be
        // changed.
        using var w = new MenuWorld(WithExtras(fourth, new SkinData { guidDB = "Zed-0", character = fourth }));
        w.NewUser();
        // The world starts at 1280x720, so the size is set once it exists and before the menu is
        // laid out.
        Quillbash.Engine.UI.UIScreen.SetSize(width, height);
        w.OpenMenu(MenuPages.Lobby);
        w.ui.host.Step();
        w.Tap("LobbyGallery");
        w.ui.host.Step();
        var page = w.Page<UICharacterSelectPage>();
        var hint = page.transform.Children.Select(c => c.gameObject).Single(g => g.name == "Hint").GetComponent<Quillbash.Engine.UI.RectTransform>()!.GetScreenRect();
        // Three catalogue characters plus Zed. Without this count, an empty list would let the
        // loop below pass unchecked.
        Assert.Equal(4, page.characterItems.Count);
        foreach (var item in page.characterItems)
        {
            var r = item.gameObject.GetComponent<Quillbash.Engine.UI.RectTransform>()!.GetScreenRect();
            // Touching the border is allowed: at 800x600 a card ending at x = 800 passes and one
            // ending at 800.5 fails.
            Assert.True(r.xMin >= 0f && r.yMin >= 0f && r.xMax <= width && r.yMax <= height, $"{item.characterData!.characterName} card {r} leaves the {width}x{height} screen");
            Assert.False(r.Overlaps(hint), $"{item.characterData!.characterName} card {r} lies under the hint {hint}");
        }
    }

    [Fact]
    public void The_gear_page_opens_on_the_passives_switches_tabs_and_plays_the_training_scene()
    {
        // One perk for each tab: the cancel perk belongs to the specials, the blind perk to the
        // passives.
        using var w = OpenLobby(
            new SpecialDamageCancelPerk { guidDB = "Perk-Cancel", rewardDisplayName = "Cancel" },
            new PassiveBlindPerk { guidDB = "Perk-Blind", rewardDisplayName = "Blind", gold = 200 });
        w.Tap("LobbyGears");
        var page = w.Page<UIGearsSelectPage>();
        Assert.Equal("Gears", page.AnalyticsPageName());
        Assert.Same(page.passivesButton, page.selectButton);
        Assert.True(page.passivesButton.page!.activeSelfFlag);
        Assert.False(page.specialsButton.page!.activeSelfFlag);
        Assert.Equal(page.toolBarActiveSprite, page.passivesButton.image!.color);
        Assert.Equal(page.toolBarUnactiveSprite, page.specialsButton.image!.color);

        var passives = page.passivesGrid!.Children.Select(c => c.gameObject.GetComponent<UIRewardTile>()!.item.reward!.guidDB).ToList();
        // The catalogue's own perks may share this grid, so only presence and absence are checked.
        // The specials grid must match exactly, as just one special perk was added.
        Assert.Contains("Perk-Blind", passives);
        Assert.DoesNotContain("Perk-Cancel", passives);
        var specials = page.specialsGrid!.Children.Select(c => c.gameObject.GetComponent<UIRewardTile>()!.item.reward!.guidDB).ToList();
        Assert.Equal(new[] { "Perk-Cancel" }, specials);
        var blind = page.tiles.Single(t => t.item.reward!.guidDB == "Perk-Blind");
        // Its price of 200 gold keeps it out of the free rewards that NewUser grants, so the tile
        // reads as locked.
        Assert.Equal("LOCKED", blind.tmpKind!.text);

        w.ui.host.Step();
        w.Tap("TabSpecials");
        Assert.Same(page.specialsButton, page.selectButton);
        Assert.False(page.passivesButton.page.activeSelfFlag);
        Assert.True(page.specialsButton.page.activeSelfFlag);
        Assert.Equal(page.toolBarActiveSprite, page.specialsButton.image.color);
        Assert.Equal(page.toolBarUnactiveSprite, page.passivesButton.image.color);

        // The scene is registered after the reset, under the page's own reference, so that
        // PlayButton has something to load.
        ClassWideState.Reset(ResetScope.World);
        SceneManager.Register(page.debugSceneRef, _ => new GameObject("Training"));
        page.PlayButton();
        // Read without stepping a frame, while the load is still under way.
        var loader = SceneController.instance!;
        Assert.True(loader.isLoading);
        Assert.Equal(page.debugSceneRef, loader.loadedSceneInfos!.scene);
        Assert.Equal(SceneController.LoadingPriority.Low, SceneController.backgroundLoadingPriority);
        // MenuWorld's disposal destroys the dialog and the rewards window but not this loader, so
        // the test removes it.
        EngineObject.Destroy(loader.gameObject);
        ClassWideState.Reset(ResetScope.World);
    }

    [Fact]
    public void The_lobby_splash_shines_when_opened_and_when_another_character_is_shown()
    {
        using var w = OpenLobby();
        var page = w.Page<UICharacterLobbyPage>();
        var shine = page.splashScreenShiny!;
        Assert.True(shine.isPlaying);
        // Capped at 90 frames, so a shine that never ends fails the next assertion instead of
        // hanging the run.
        for (int i = 0; i < 90 && shine.isPlaying; i++) w.ui.host.Step();
        Assert.False(shine.isPlaying);
        Assert.False(shine.gameObject.activeSelfFlag);
        // Mira was showing, so picking Arjun is a real change. It must reactivate the object that
        // the finished shine switched off.
        page.SetDesiredCharacterItem(page.characterItems.Single(i => i.CharacterData == MenuWorld.Arjun));
        Assert.True(shine.isPlaying);
        Assert.True(shine.gameObject.activeSelfFlag);
    }
}
