/*
 * Tests the deck editor page inside a MenuWorld, checking both what the page shows and what it
 * writes to the current user's deckPerks. Each test creates the user and sets up unlocks or a
 * saved deck before OpenMenu, since the tiles it asserts on are expected as soon as the page is
 * open. Perks then move through ToDeck, the auto-fill button or a simulated tap, and a tap on
 * newly made tiles needs a host step first. Afterwards the tiles, the placeholder cells and the
 * saved list must agree.
 */
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

public class UIDeckPerksPageTests
{
    /// <summary>
    /// Counts the placeholders of one kind in the deck row. Perk tiles carry no UIEmptyDeckCell and
    /// so drop out; empty cells, locked cells and placed tiles together make up the row's 8
    /// children.
    /// </summary>
    static int Cells(UIDeckPerksPage page, bool locked) =>
        page.deckRow!.Children.Count(c => c.gameObject.GetComponent<UIEmptyDeckCell>() is { } cell && cell.locked == locked);

    /// <summary>
    /// Each unlocked copy opens one place, so 3 copies leave 8 - 3 = 5 cells locked. Placing all
    /// three replaces the empty cells with tiles while the locked ones stay, so this deck counts as
    /// filled at 3 perks, not 8.
    /// </summary>
    [Fact]
    public void Three_unlocked_perks_give_three_empty_and_five_locked_cells_until_the_deck_is_filled()
    {
        using var w = new MenuWorld();
        w.NewUser();
        w.OpenMenu(MenuPages.Deck);
        var page = w.Page<UIDeckPerksPage>();
        Assert.Equal(new[] { "Focus", "Thorns", "Vampire" }, page.inventoryItems.Select(i => i.tmpName!.text));
        Assert.Equal(3, Cells(page, locked: false));
        Assert.Equal(5, Cells(page, locked: true));
        Assert.True(page.deckNotFilledIndicator!.activeSelfFlag);

        // ToList takes a snapshot, so the loop does not depend on ToDeck leaving the inventory
        // list untouched.
        foreach (var item in page.inventoryItems.ToList()) page.ToDeck(item, fromUserDeck: false);
        Assert.Equal(0, Cells(page, locked: false));
        Assert.Equal(5, Cells(page, locked: true));
        Assert.Equal(8, page.deckRow!.childCount);
        Assert.False(page.deckNotFilledIndicator.activeSelfFlag);
        Assert.Equal(new[] { "Perk-Focus", "Perk-Thorns", "Perk-Vampire" }, UserData.GetCurrent().deckPerks);
    }

    [Fact]
    public void A_full_deck_takes_no_ninth_perk_and_only_selected_tiles_still_react()
    {
        using var w = new MenuWorld();
        w.NewUser();
        w.Unlock("Perk-Vampire", 2);
        w.Unlock("Perk-Focus", 2);
        w.Unlock("Perk-Thorns", 1); // 3 free + 5 more copies = 8
        w.Unlock("Perk-Quake", 2);
        w.OpenMenu(MenuPages.Deck);
        var page = w.Page<UIDeckPerksPage>();
        // 3 free copies plus 2 + 2 + 1 + 2 unlocked ones make 10 tiles, which leaves two over once
        // eight are placed.
        Assert.Equal(10, page.inventoryItems.Count);
        foreach (var item in page.inventoryItems.Take(8).ToList()) page.ToDeck(item, fromUserDeck: false);
        Assert.True(UserDeck.IsOnPerkLimit());
        Assert.False(page.deckNotFilledIndicator!.activeSelfFlag);

        // Index 9 is outside the eight just placed, so its button must be disabled. Tile 0 is in
        // the deck and stays enabled, because tapping it is how it comes out again.
        var spare = page.inventoryItems[9];
        Assert.False(spare.button!.IsInteractable());
        Assert.True(page.inventoryItems[0].button!.IsInteractable());
        w.ui.host.Step();
        // Both routes are tried: the tap goes through the disabled button, while the direct call
        // bypasses it, so ToDeck has to hold the limit by itself.
        w.Tap(spare);
        page.ToDeck(spare, fromUserDeck: false);
        Assert.Equal(UserDeck.PERK_LIMIT, UserData.GetCurrent().deckPerks!.Count);
        Assert.Equal(8, page.deckItems.Count);
        Assert.False(spare.IsSelected());
    }

    [Fact]
    public void Taking_out_a_middle_perk_shifts_the_following_indexes()
    {
        using var w = new MenuWorld();
        w.NewUser();
        w.OpenMenu(MenuPages.Deck);
        var page = w.Page<UIDeckPerksPage>();
        var items = page.inventoryItems.ToList(); // Focus, Thorns, Vampire
        foreach (var item in items) page.ToDeck(item, fromUserDeck: false);

        w.ui.host.Step(); // lays the new tiles out
        w.Tap(page.deckItems[1]); // Thorns, by its deck tile
        // With Thorns gone, Vampire moves from index 2 to 1, which keeps each tile's index equal
        // to its position in deckPerks.
        Assert.Equal(new[] { 0, 1 }, page.deckItems.Select(d => d.index));
        Assert.Equal(new[] { "Perk-Focus", "Perk-Vampire" }, UserData.GetCurrent().deckPerks);
        Assert.False(items[1].IsSelected());

        page.ToDeck(items[2], fromUserDeck: false); // a tap on a selected tile takes it out again
        Assert.Equal(new[] { "Perk-Focus" }, UserData.GetCurrent().deckPerks);
        Assert.Equal(2, Cells(page, locked: false));
    }

    [Fact]
    public void A_perk_unlocked_twice_goes_in_twice_and_the_saved_deck_is_shown_on_opening()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        w.Unlock("Perk-Vampire");
        // Two Vampire entries fit because the user owns the free copy and the unlocked one.
        // Perk-Gone gets no tile, so 4 saved ids show as 3 tiles.
        u.deckPerks = new() { "Perk-Vampire", "Perk-Vampire", "Perk-Gone", "Perk-Focus" };
        w.OpenMenu(MenuPages.Deck);
        var page = w.Page<UIDeckPerksPage>();
        Assert.Equal(3, page.deckItems.Count);
        Assert.Equal(2, page.inventoryItems.Count(i => i.IsSelected() && i.perksData!.guidDB == "Perk-Vampire"));
        Assert.Equal(4, u.deckPerks.Count); // opening changes nothing
    }

    [Fact]
    public void Auto_fill_builds_a_full_deck_from_unlocked_perks()
    {
        using var w = new MenuWorld();
        w.NewUser();
        w.OpenMenu(MenuPages.Deck);
        var page = w.Page<UIDeckPerksPage>();
        w.Tap("DeckAutoFill");
        Assert.Equal(3, page.deckItems.Count);
        Assert.All(page.inventoryItems, i => Assert.True(i.IsSelected()));
        // The user owns only three copies, so three placed perks already switch the indicator off.
        Assert.False(page.deckNotFilledIndicator!.activeSelfFlag);
    }

    [Fact]
    public void The_plus_badge_marks_only_copies_that_can_still_go_in_the_deck()
    {
        using var w = new MenuWorld();
        w.NewUser();
        w.OpenMenu(MenuPages.Deck);
        var page = w.Page<UIDeckPerksPage>();
        var first = page.inventoryItems[0];
        Assert.All(page.inventoryItems, i => Assert.True(i.addIconImage!.gameObject.activeSelfFlag));
        Assert.All(page.inventoryItems, i => Assert.False(i.selectIconImage!.gameObject.activeSelfFlag));
        page.ToDeck(first, fromUserDeck: false);
        Assert.False(first.addIconImage!.gameObject.activeSelfFlag);
        Assert.True(first.selectIconImage!.gameObject.activeSelfFlag);
        page.ToDeck(first, fromUserDeck: false);   // a second tap takes it out
        Assert.True(first.addIconImage!.gameObject.activeSelfFlag);
        Assert.False(first.selectIconImage!.gameObject.activeSelfFlag);
    }

    [Fact]
    public void The_power_under_the_pointer_is_described_under_the_deck()
    {
        using var w = new MenuWorld();
        w.NewUser();
        w.OpenMenu(MenuPages.Deck);
        var page = w.Page<UIDeckPerksPage>();
        // With no mouse the hint speaks of taps; once a mouse is there, of clicks.
        Assert.StartsWith("Tap a POWER", page.hintText!.text);
        var item = page.inventoryItems[2];
        // InputState is static, so without the Reset in the finally block the mouse set here would
        // carry over into later tests.
        try
        {
            Quillbash.Engine.InputState.mousePresent = true;
            Quillbash.Engine.InputState.mousePosition = item.button!.GetScreenRect().center;
            w.ui.host.RenderOnly();
            Assert.Equal(UIDeckPerksPage.Describe(item.perksData!), page.hintText.text);
            Assert.Contains(item.perksData!.GetDisplayName(), page.hintText.text);
            // This point is off the perk tiles, so the hint returns to its general text.
            Quillbash.Engine.InputState.mousePosition = new System.Numerics.Vector2(2f, 700f);
            w.ui.host.RenderOnly();
            Assert.StartsWith("Click a POWER", page.hintText.text);
        }
        finally { Quillbash.Engine.InputState.Reset(); }
    }
}
