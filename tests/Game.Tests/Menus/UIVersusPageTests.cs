/*
 * Plays the players screen through InputState alone, with keyboard halves and pads pressing
 * buttons, and reads the outcome from page.setup and page.lastNotice. Open clears the input state
 * left by earlier tests, makes a user and opens the page; Frame then plays one press and its
 * release. A device's first confirm takes a place, and a later one makes that player ready. Once
 * ready, its direction keys move over the host rows for arena, lives and computers instead of
 * changing the fighter.
 */
using Quillbash.Engine;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

/// <summary>The players screen, driven by the devices themselves: every device acts for its own place only.</summary>
public class UIVersusPageTests
{
    /// <summary>
    /// Steps the menu twice: once with the given inputs down, once with everything released. Inputs
    /// set in one call count as pressed in the same frame, and the second step lets the next call
    /// press the same key anew.
    /// </summary>
    static void Frame(MenuWorld w, Action press)
    {
        InputState.BeginFrame();
        press();
        w.ui.host.Step();
        InputState.BeginFrame();
        // Releasing all keys and pad buttons spares the caller from saying what it pressed, and
        // nothing stays held into the next call.
        foreach (var k in Enum.GetValues<Key>()) InputState.SetKey(k, false);
        for (int p = 0; p < InputState.MaxPads; p++)
            foreach (var b in Enum.GetValues<PadButton>()) InputState.SetPadButton(p, b, false);
        w.ui.host.Step();
    }

    static UIVersusPage Open(MenuWorld w)
    {
        InputState.Reset();
        w.NewUser();
        w.OpenMenu(MenuPages.Versus);
        return w.Page<UIVersusPage>();
    }

    [Fact]
    public void Each_keyboard_half_joins_and_chooses_for_its_own_place_only()
    {
        using var w = new MenuWorld();
        var page = Open(w);
        // Both halves press their confirm in the same frame.
        Frame(w, () => { InputState.SetKey(Key.F, true); InputState.SetKey(Key.K, true); });
        // When both halves confirm in one frame, the left one gets the first place and the right
        // one the second.
        Assert.Equal(LocalDevice.KeyboardLeft, page.setup.slots[0].device);
        Assert.Equal(LocalDevice.KeyboardRight, page.setup.slots[1].device);
        string left = page.setup.slots[0].skinGuid, right = page.setup.slots[1].skinGuid;

        // The right half steps its fighter; the left half's stays.
        Frame(w, () => InputState.SetKey(Key.Right, true));
        Assert.Equal(left, page.setup.slots[0].skinGuid);
        Assert.NotEqual(right, page.setup.slots[1].skinGuid);

        // The left half leaves with its back key; the right half stays in place 2.
        Frame(w, () => InputState.SetKey(Key.G, true));
        // Place 1 is left empty and the right half is not moved up into it, so a player's place
        // stays the same when another leaves.
        Assert.False(page.setup.slots[0].IsTaken);
        Assert.Equal(LocalDevice.KeyboardRight, page.setup.slots[1].device);
    }

    [Fact]
    public void A_device_joining_a_full_screen_is_told_all_four_places_are_taken()
    {
        using var w = new MenuWorld();
        var page = Open(w);
        // Three pads make five devices with the two keyboard halves, one more than there are
        // places.
        for (int p = 0; p < 3; p++) InputState.SetPadConnected(p, true);
        // Three devices join in this frame and pad 1 in the next, which fills the four places. Pad
        // 2 is then the one turned away, and it must hold no place afterwards.
        Frame(w, () => { InputState.SetKey(Key.F, true); InputState.SetKey(Key.K, true); InputState.SetPadButton(0, PadButton.A, true); });
        Frame(w, () => InputState.SetPadButton(1, PadButton.A, true));
        Assert.Equal(4, page.setup.HumanCount);
        Frame(w, () => InputState.SetPadButton(2, PadButton.A, true));
        Assert.Equal("All four places are taken", page.lastNotice);
        Assert.Null(page.setup.SlotOf(LocalDevice.Gamepad(2)));
    }

    [Fact]
    public void A_locked_fighter_cannot_be_readied_and_the_screen_says_why()
    {
        using var w = new MenuWorld();
        var page = Open(w);
        Frame(w, () => InputState.SetKey(Key.F, true));
        // The slot is kept and read again after each step, so stepping has to change the skin on
        // this same object.
        var slot = page.setup.slots[0];
        // Step until the locked Brakka shows, then try to ready.
        for (int i = 0; i < page.skins.Count && slot.skinGuid != "Brakka-0"; i++) Frame(w, () => InputState.SetKey(Key.D, true));
        Assert.Equal("Brakka-0", slot.skinGuid);
        Frame(w, () => InputState.SetKey(Key.F, true));
        Assert.False(slot.ready);
        Assert.Contains("locked", page.lastNotice);
        Assert.Contains("gold", page.lastNotice);
    }

    [Fact]
    public void The_match_starts_once_every_joined_human_is_ready()
    {
        using var w = new MenuWorld();
        var page = Open(w);
        Frame(w, () => InputState.SetKey(Key.F, true));
        // The first confirm has joined the player but not readied it, so the match has to be
        // refused.
        Assert.False(page.StartMatch());
        // A computer in place 4 fills up the match but does not make up for the human who is not
        // ready, as the notice says.
        page.AddComputer(page.setup.slots[3]);
        Assert.False(page.StartMatch());
        Assert.Equal("Everyone must be ready.", page.lastNotice);
        Frame(w, () => InputState.SetKey(Key.F, true));
        Assert.True(page.setup.slots[0].ready);
        // Asks whether a match could start, without starting one.
        Assert.True(page.setup.CanStart());
    }

    [Fact]
    public void A_ready_player_hosts_with_the_keys_arena_lives_and_computers()
    {
        using var w = new MenuWorld();
        var page = Open(w);
        // The right half is the first to join here, so it gets place 1 and not a place tied to its
        // side. The second confirm readies it.
        Frame(w, () => InputState.SetKey(Key.K, true));
        Frame(w, () => InputState.SetKey(Key.K, true));
        Assert.True(page.setup.slots[0].ready);
        // Down to the lives, one more; down to the computers, add one; up twice to the arena, next one.
        Frame(w, () => InputState.SetKey(Key.Down, true));
        Frame(w, () => InputState.SetKey(Key.Down, true));
        Assert.Equal(UIVersusPage.HostRow.Lives, page.hostRow);
        Frame(w, () => InputState.SetKey(Key.Right, true));
        // One press to the right adds one life, so the match began with three.
        Assert.Equal(4, page.setup.lives);
        Frame(w, () => InputState.SetKey(Key.Down, true));
        Frame(w, () => InputState.SetKey(Key.Right, true));
        // The computer goes into place 2, the first one free after the player in place 1.
        Assert.True(page.setup.slots[1].computer);
        Assert.True(page.setup.CanStart());
        Frame(w, () => InputState.SetKey(Key.Up, true));
        Frame(w, () => InputState.SetKey(Key.Up, true));
        // Two presses up from the computers row pass the lives and end on the arena, so the rows
        // run arena, lives, computers from top to bottom.
        Assert.Equal(UIVersusPage.HostRow.Arena, page.hostRow);
        string before = page.setup.arena;
        Frame(w, () => InputState.SetKey(Key.Right, true));
        Assert.NotEqual(before, page.setup.arena);
        // Left on the computers row takes the computer away again.
        Frame(w, () => InputState.SetKey(Key.Down, true));
        Frame(w, () => InputState.SetKey(Key.Down, true));
        Frame(w, () => InputState.SetKey(Key.Left, true));
        // The way back is two presses down, and left then frees place 2 again.
        Assert.False(page.setup.slots[1].IsTaken);
    }
}
