/*
 * Walks between menu pages and back, by taps and by page methods, and checks which page is the
 * main one after each move. It also checks that closing the deck page writes the deck to the saved
 * record.
 */
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

public class MenuNavigationTests
{
    [Fact]
    public void Home_buttons_open_the_deck_and_the_lobby_and_back_returns_home()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        u.xp = 10;
        w.OpenMenu(MenuPages.Home);
        w.ui.host.Step();

        w.Tap("HomePowers");
        w.Page<UIDeckPerksPage>();
        w.ui.host.Step();
        w.Tap("PageBack");
        w.Page<UIHomePage>();
        w.ui.host.Step();

        w.Tap("HomeSpirits");
        var lobby = w.Page<UICharacterLobbyPage>();
        lobby.OnBackButton();
        w.Page<UIHomePage>();
        // The menu holds one page object at the end, so the pages left on the way were removed and
        // not stacked up.
        Assert.Single(w.menu!.transform.Children);
    }

    [Fact]
    public void Leaving_the_deck_editor_saves_the_deck()
    {
        using var w = new MenuWorld();
        w.NewUser();
        w.OpenMenu(MenuPages.Deck);
        var deck = w.Page<UIDeckPerksPage>();
        w.Tap(deck.inventoryItems[0]);
        Assert.Single(deck.deckItems);
        w.menu!.CloseMainPage();
        // Forgets the record in memory, so the deck compared next has to come from the save.
        Progression.UserData.SetCurrent(null);
        Assert.Equal(new[] { "Perk-Focus" }, Progression.UserData.GetCurrent().deckPerks);
    }
}
