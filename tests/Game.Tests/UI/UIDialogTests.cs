/*
 * Drives a UIDialog over a page button that fills the screen, so a tap shows whether the popup
 * blocks input or lets it through. Setup returns the dialog, that button and a log shared by the
 * callbacks, whose content tells which of them ran and in what order. Some tests tap through the
 * event system, others call FirstButton or SecondButton directly. The last two tests concern the
 * separate text popup, which holds, fades and then hides itself.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.UI;
using static Quillbash.UI.UIDialog;

namespace Quillbash.Game.Tests.UI;

public class UIDialogTests
{
    static (UIDialog dialog, UIButton under, List<string> log) Setup(UIWorld w)
    {
        var log = new List<string>();
        var page = UIWorld.Canvas("page");
        var under = UIWorld.Button(page, "under", 0, 0, 1000, 500);   // covers the whole screen
        under.eventPointerUp.AddListener(() => log.Add("under"));
        var dialog = CreateDefault();
        dialog.neutralSprite = "neutral";
        dialog.negativeSprite = "negative";
        w.host.Step();
        return (dialog, under, log);
    }

    /// <summary>
    /// Reads the laid-out screen rectangle, so taps follow the button wherever the layout puts it.
    /// </summary>
    static Vector2 CenterOf(UIDialogButton b) => b.button!.GetScreenRect().center;

    [Fact]
    public void Starts_hidden_and_lets_taps_through()
    {
        using var w = new UIWorld();
        var (dialog, _, log) = Setup(w);
        Assert.False(dialog.IsDialogActive());
        Assert.False(dialog.firstButton!.gameObject.activeSelfFlag);
        Assert.False(dialog.tmpTextPopup!.gameObject.activeSelfFlag);
        w.Tap(new Vector2(500, 250));
        Assert.Equal(new[] { "under" }, log);
    }

    [Fact]
    public void Modal_popup_blocks_widgets_under_it_until_a_button_closes_it()
    {
        using var w = new UIWorld();
        var (dialog, _, log) = Setup(w);
        dialog.ShowPopup("Quit?", "Leave the game?",
            new ButtonParameter(ButtonType.Negative, () => log.Add("no"), "No"),
            new ButtonParameter(ButtonType.Positive, () => log.Add("yes"), "Yes"));
        Assert.True(dialog.IsDialogActive());
        Assert.Equal("Quit?", dialog.tmpTitle!.text);
        // The ButtonType picks the sprite: Negative takes the negativeSprite assigned in Setup.
        Assert.Equal("negative", dialog.firstButton!.image!.sprite);
        Assert.Equal("No", dialog.firstButton.tmpText!.text);

        w.Tap(new Vector2(20, 20));   // on the dimmed blocker, over the page button
        Assert.Empty(log);

        w.Tap(CenterOf(dialog.secondButton!));
        Assert.Equal(new[] { "yes" }, log);
        Assert.False(dialog.IsDialogActive());
        // Closing also lets go of the callback, so a later press cannot run it again.
        Assert.Null(dialog.secondButtonCallBack);

        // The same point as the blocked tap above; it now reaches the page, so the blocker went
        // away with the popup.
        w.Tap(new Vector2(20, 20));
        Assert.Equal(new[] { "yes", "under" }, log);
    }

    [Fact]
    public void A_button_callback_may_open_the_next_popup()
    {
        using var w = new UIWorld();
        var (dialog, _, log) = Setup(w);
        // The inner popup opens while the press on the outer one is still being handled.
        // FirstButton therefore has to close the first popup before it runs the callback; closing
        // afterwards would hide "Two" and drop its callback.
        dialog.ShowPopup("One", "first", new ButtonParameter(ButtonType.Neutral, () =>
            dialog.ShowPopup("Two", "second", new ButtonParameter(ButtonType.Neutral, () => log.Add("second ok"), "OK")), "Next"));
        dialog.FirstButton();
        Assert.True(dialog.IsDialogActive());
        Assert.Equal("Two", dialog.tmpTitle!.text);
        dialog.FirstButton();
        Assert.Equal(new[] { "second ok" }, log);
        Assert.False(dialog.IsDialogActive());
    }

    [Fact]
    public void One_button_popup_hides_the_second_button_of_an_earlier_one()
    {
        using var w = new UIWorld();
        var (dialog, _, log) = Setup(w);
        dialog.ShowPopup("A", "a",
            new ButtonParameter(ButtonType.Neutral, null, "x"),
            new ButtonParameter(ButtonType.Neutral, () => log.Add("stale"), "y"));
        // The first button was given a null callback, so this press must cope with having nothing
        // to run.
        dialog.FirstButton();
        dialog.ShowPopup("B", "b", new ButtonParameter(ButtonType.Neutral, null, "ok"));
        Assert.False(dialog.secondButton!.gameObject.activeSelfFlag);
        // Calls the handler directly, as a hidden button cannot be tapped; the "stale" callback of
        // popup A must be gone by now.
        dialog.SecondButton();
        Assert.Empty(log);
    }

    [Fact]
    public void Close_hides_everything_and_drops_callbacks()
    {
        using var w = new UIWorld();
        var (dialog, _, log) = Setup(w);
        dialog.ShowPopup("A", "a", new ButtonParameter(ButtonType.Positive, () => log.Add("first"), "x"));
        dialog.ClosePopup();
        Assert.False(dialog.IsDialogActive());
        Assert.False(dialog.firstButton!.gameObject.activeSelfFlag);
        dialog.FirstButton();
        Assert.Empty(log);
    }

    [Fact]
    public void Only_one_dialog_lives_and_it_survives_scene_loads()
    {
        using var w = new UIWorld();
        var (dialog, _, _) = Setup(w);
        var again = CreateDefault();
        Assert.Same(dialog, again);
        Assert.Same(dialog, instance);
        // The new scene builds nothing, so a dialog found after the load was carried over from
        // before.
        SceneManager.Register("next", _ => { });
        SceneManager.LoadScene("next");
        // A destroyed dialog would compare equal to null here, which Assert.Same on the next line
        // would not notice.
        Assert.False(dialog == null);
        Assert.Same(dialog, instance);
    }

    [Fact]
    public void Fading_text_holds_for_its_duration_then_fades_in_real_seconds()
    {
        using var w = new UIWorld();
        var (dialog, _, _) = Setup(w);
        var text = dialog.tmpTextPopup!;
        FixedTime.Pause(true);   // the fade counts real time, not game frames
        dialog.ShowTextPopup("Unlock at level 3", 1.75f, 1f);
        Assert.True(text.gameObject.activeSelfFlag);
        Assert.Equal("Unlock at level 3", text.text);

        // 1.7 s is just inside the hold of 1.75 s, so the text must still be fully opaque.
        w.Run(1.7);
        Assert.Equal(1f, text.alpha);
        w.Run(0.6);   // 2.3 s: about half-way through the fade
        Assert.True(text.gameObject.activeSelfFlag);
        // 2.3 - 1.75 = 0.55 s into a fade of 1 s leaves alpha near 0.45; the wide range leaves
        // room for frame steps.
        Assert.InRange(text.alpha, 0.3f, 0.7f);
        w.Run(0.5);   // 2.8 s: past the end
        Assert.False(text.gameObject.activeSelfFlag);
    }

    [Fact]
    public void A_second_text_popup_restarts_the_fade_with_its_message()
    {
        using var w = new UIWorld();
        var (dialog, _, _) = Setup(w);
        var text = dialog.tmpTextPopup!;
        dialog.ShowTextPopup("first", 1f, 1f);
        w.Run(1.5);
        // Makes sure that the first fade is under way, 0.5 s in, so the restart has something to
        // undo.
        Assert.True(text.alpha < 1f);
        dialog.ShowTextPopup("second", 1f, 1f);
        Assert.Equal("second", text.text);
        Assert.Equal(1f, text.alpha);
        w.Run(1.5);   // the first fade would have ended here
        Assert.True(text.gameObject.activeSelfFlag);
        Assert.Equal("second", text.text);
        // 1.5 + 0.7 = 2.2 s after the restart, which is past the 1 s hold and the 1 s fade.
        w.Run(0.7);
        Assert.False(text.gameObject.activeSelfFlag);
    }
}
