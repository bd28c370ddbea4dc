/*
 * Tests keyboard focus in the menus by feeding key states into InputState and stepping the UI
 * host. xUnit builds a new instance for each test, so the constructor and Dispose bracket every
 * one; both reset UIFocus, whose state is static and would otherwise pass from test to test. The
 * user must exist before a menu opens, and Press then supplies the frames in which focus reacts.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

public sealed class UIFocusTests : IDisposable
{
    readonly MenuWorld w = new();

    public UIFocusTests()
    {
        UIFocus.ResetClassState();
        var u = w.NewUser();
        u.xp = 10;   // past the first run: every home button shows
        UIFocus.Ensure();
    }

    public void Dispose()
    {
        UIFocus.ResetClassState();
        InputState.Reset();
        w.Dispose();
    }

    /// <summary>
    /// Plays a whole key stroke over two frames, one down and one up. The release frame lets the
    /// next Press of the same key register as a new stroke instead of a held key.
    /// </summary>
    void Press(Key key, bool shift = false)
    {
        InputState.BeginFrame();
        InputState.SetKey(key, true);
        InputState.SetKey(Key.LeftShift, shift);
        w.ui.host.Step();
        InputState.BeginFrame();
        InputState.SetKey(key, false);
        InputState.SetKey(Key.LeftShift, false);
        w.ui.host.Step();
    }

    [Fact]
    public void The_first_key_shows_the_focus_on_the_main_button_arrows_move_it_and_Enter_presses()
    {
        int starts = 0;
        MenuActions.startSoloCampaign = () => { starts++; return GameManager.StartOutcome.OK; };
        w.OpenMenu(MenuPages.Home);
        Assert.Null(UIFocus.Focused);
        Press(Key.Down);
        Assert.Equal("HomePlay", UIFocus.Focused?.buttonId);   // the biggest button; the key only showed it
        Press(Key.Down);
        var below = UIFocus.Focused!;
        Assert.True(below.GetScreenRect().center.Y > UIButton.Find("HomePlay")!.GetScreenRect().center.Y);
        Press(Key.Up);
        Assert.Equal("HomePlay", UIFocus.Focused?.buttonId);
        Press(Key.Enter);
        // One start in total shows that the first Down only revealed the focus and that Enter
        // pressed the button once.
        Assert.Equal(1, starts);

        // Tab walks every button and comes back; Shift+Tab goes the other way.
        var seen = new HashSet<string>();
        // The set folds repeat visits, so 30 presses may go round more than once.
        for (int i = 0; i < 30; i++) { Press(Key.Tab); seen.Add(UIFocus.Focused!.buttonId); }
        Assert.Contains("HomeShop", seen);
        Assert.Contains("HomeOptions", seen);
        var at = UIFocus.Focused!;
        Press(Key.Tab);
        Press(Key.Tab, shift: true);
        Assert.Same(at, UIFocus.Focused);

        // The mouse takes over: the ring hides.
        InputState.mousePresent = true;
        InputState.mousePosition = new Vector2(5f, 700f);
        w.ui.host.Step();
        Assert.Null(UIFocus.Focused);
    }

    /// <summary>
    /// Walks up the parents starting with t itself, so the root counts as inside; running out of
    /// parents means outside.
    /// </summary>
    static bool Inside(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.parent) if (ReferenceEquals(p, root)) return true;
        return false;
    }

    [Fact]
    public void An_open_dialog_keeps_the_focus_inside_it()
    {
        w.OpenMenu(MenuPages.Home);
        w.Page<UIHomePage>().OnBackButton();   // the quit question
        Press(Key.Tab);
        var dialog = UIDialog.instance!;
        // Checking after each of several Tabs also covers the wrap from the dialog's last button,
        // where focus could slip to the page behind.
        for (int i = 0; i < 6; i++)
        {
            Assert.True(Inside(UIFocus.Focused!.transform, dialog.popupContent!.transform), UIFocus.Focused.gameObject.name);
            Press(Key.Tab);
        }
    }
}
