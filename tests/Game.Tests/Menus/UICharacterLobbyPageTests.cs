/*
 * Opens the lobby page in a MenuWorld and checks tile order, locks, skin choice and what ends up
 * in the user record. OpenLobby prepares a user with a given skin and opens the page, and Tile
 * finds a character's tile by name. The tests keep two things apart: the page's desired character
 * and skin, which follow the taps, and UserData.GetCurrent(), which holds the pick in use. Each
 * test builds and disposes its own world.
 */
using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

public class UICharacterLobbyPageTests
{
    /// <summary>
    /// Single throws when no tile or more than one has the name, so a lookup also checks that the
    /// character has exactly one tile.
    /// </summary>
    static UICharacterLobbyItem Tile(UICharacterLobbyPage page, string name) => page.characterItems.Single(i => i.CharacterData!.characterName == name);

    static UICharacterLobbyPage OpenLobby(MenuWorld w, string skin)
    {
        // The record is filled before the menu opens, because the page takes its first character
        // and skin from it.
        var u = w.NewUser();
        u.xp = 10;
        u.characterSkinGuid = skin;
        w.OpenMenu(MenuPages.Lobby);
        return w.Page<UICharacterLobbyPage>();
    }

    [Fact]
    public void Tiles_are_in_name_order_and_a_character_without_owned_skins_is_locked()
    {
        using var w = new MenuWorld();
        var page = OpenLobby(w, "Mira-0");
        // Reads the names from the parent's children, not from characterItems, so it checks the
        // order on screen. Mira is in use and still comes last.
        Assert.Equal(new[] { "Arjun", "Brakka", "Mira" }, page.characterItemsParent!.Children.Select(c => c.gameObject.GetComponent<UICharacterLobbyItem>()!.CharacterData!.characterName));
        Assert.Same(Tile(page, "Mira"), page.desiredItem);
        Assert.Equal("Mira", page.tmpCharacterName!.text);

        var brakka = Tile(page, "Brakka");
        Assert.True(brakka.lockIcon!.activeSelfFlag);
        Assert.False(Tile(page, "Arjun").lockIcon!.activeSelfFlag);
        // A locked character can be looked at, but the select button is hidden until an owned one
        // is chosen.
        page.SetDesiredCharacterItem(brakka);
        Assert.False(page.selectButton!.gameObject.activeSelfFlag);
        page.SetDesiredCharacterItem(Tile(page, "Arjun"));
        Assert.True(page.selectButton.gameObject.activeSelfFlag);
    }

    [Fact]
    public void Without_a_skin_to_show_the_message_replaces_the_figure_and_a_skin_brings_the_figure_back()
    {
        using var w = new MenuWorld();
        // This guid matches no skin, so the page must open with a null desiredSkin instead of
        // failing.
        var page = OpenLobby(w, "No-Such-Skin");
        Assert.Null(page.desiredSkin);
        Assert.True(page.tmpCharacterMissingVisual!.gameObject.activeSelfFlag);
        Assert.False(page.characterSplashScreenImage!.gameObject.activeSelfFlag);

        page.SetDesiredCharacterItem(Tile(page, "Arjun"));
        Assert.NotNull(page.desiredSkin);
        Assert.False(page.tmpCharacterMissingVisual.gameObject.activeSelfFlag);
        Assert.True(page.characterSplashScreenImage.gameObject.activeSelfFlag);
    }

    [Fact]
    public void The_pick_is_kept_only_after_select_and_persists_when_the_page_closes()
    {
        using var w = new MenuWorld();
        var page = OpenLobby(w, "Mira-0");
        // A frame runs first so that the tiles are laid out where the tap looks for them.
        w.ui.host.Step();
        w.Tap(Tile(page, "Arjun"));
        Assert.Equal("Arjun", page.tmpCharacterName!.text);
        Assert.Equal("Mira-0", UserData.GetCurrent().characterSkinGuid);

        w.Tap(Tile(page, "Arjun")); // second tap: the skin list
        Assert.True(page.skinSubPage!.activeSelfFlag);
        var ember = page.skinItems.Single(s => s.skin!.guidDB == "Arjun-1");
        w.ui.host.Step();
        w.Tap(ember);
        Assert.False(page.skinSubPage.activeSelfFlag);
        Assert.Equal("Arjun-1", page.desiredSkin!.guidDB);
        Assert.Equal("Mira-0", UserData.GetCurrent().characterSkinGuid); // another character than the one in use

        w.Tap("LobbySelect");
        Assert.Equal("Arjun-1", UserData.GetCurrent().characterSkinGuid);
        Assert.Equal("Arjun-1", GameManager.localPlayerSkinData!.guidDB);
        w.menu!.CloseMainPage();
        // Dropping the current record makes the next GetCurrent fetch it anew, so the values below
        // come from what was saved when the page closed.
        UserData.SetCurrent(null);
        var saved = UserData.GetCurrent();
        Assert.Equal("Arjun-1", saved.characterSkinGuid);
        Assert.Equal("Arjun-1", saved.charactersAndSkin!["Arjun"]);
    }

    [Fact]
    public void A_locked_skin_says_where_to_get_it_and_keeps_the_list_open()
    {
        using var w = new MenuWorld();
        var page = OpenLobby(w, "Mira-0");
        page.OpenSkinSubPage();
        // Both of Mira's skins are listed, the locked one too.
        Assert.Equal(2, page.skinItems.Count);
        var storm = page.skinItems.Single(s => s.skin!.guidDB == "Mira-1");
        Assert.True(storm.lockObject!.activeSelfFlag);
        Assert.False(page.skinItems.Single(s => s.skin!.guidDB == "Mira-0").skinMask!.gameObject.activeSelfFlag);
        w.ui.host.Step();
        w.Tap(storm);
        // An owned skin closes the list when tapped; a locked one leaves it open and changes
        // nothing in the record.
        Assert.True(page.skinSubPage!.activeSelfFlag);
        Assert.Equal("See shop to unlock.", UIDialog.instance!.tmpTextPopup!.text);
        Assert.Equal("Mira-0", UserData.GetCurrent().characterSkinGuid);

        page.OnBackButton(); // back closes the list first
        Assert.False(page.skinSubPage.activeSelfFlag);
        Assert.Empty(page.skinItems);
        w.Page<UICharacterLobbyPage>();
    }

    [Fact]
    public void A_new_skin_of_the_character_in_use_becomes_the_fighter_at_once()
    {
        using var w = new MenuWorld();
        var page = OpenLobby(w, "Arjun-0");
        // The character is already in use, so the record changes without a tap on the select
        // button.
        page.SelectSkin(DataBase.Find<SkinData>("Arjun-1")!);
        Assert.Equal("Arjun-1", UserData.GetCurrent().characterSkinGuid);
    }
}
