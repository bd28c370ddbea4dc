/*
 * Checks the life of a toast: the canvas it is attached to, its text and colour, how long it stays
 * and how its panel grows. Each test opens a UIWorld first, adds canvases as needed and lets
 * simulated seconds pass with Run. A removed toast is recognised by == null, which turns true for
 * a destroyed engine object although the variable still holds its reference.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.UI;

namespace Quillbash.Game.Tests.UI;

public class NotificationTests
{
    [Fact]
    public void First_toast_sets_up_from_the_built_in_template_on_the_lowest_canvas()
    {
        using var w = new UIWorld();
        using var log = Log.Capture();
        UIWorld.Canvas("hud", 5);
        var low = UIWorld.Canvas("menu", 1);
        Assert.Null(Notification.Current);

        var toast = Notification.Show("Saved");
        Assert.NotNull(toast);
        Assert.NotNull(Notification.Current);
        // The menu canvas wins with order 1 against 5, although it was made second.
        Assert.Same(low.transform, toast!.transform.parent);
        var text = toast.GetComponentInChildren<UIText>()!;
        Assert.Equal("Saved", text.text);
        Assert.Equal(Notification.DEFAULT_COLOR, text.color);
        Assert.True(log.Contains(LogLevel.Information, "NotificationTemplate"));
        Assert.True(log.Contains(LogLevel.Information, "menu"));

        // Brackets the default delay: the toast is still there at 2.9 s and gone at 3.1 s.
        w.Run(2.9);
        Assert.False(toast == null);
        w.Run(0.2);
        Assert.True(toast == null);
    }

    [Fact]
    public void Warning_and_error_use_their_colours_and_delays()
    {
        using var w = new UIWorld();
        UIWorld.Canvas("c");
        var warn = Notification.ShowWarning("Careful")!;
        var err = Notification.ShowError("Broken")!;
        Assert.Equal(new Color(0.33f, 0.27f, 0.07f, 1f), warn.GetComponentInChildren<UIText>()!.color);
        Assert.Equal(new Color(0.4f, 0.07f, 0.07f, 1f), err.GetComponentInChildren<UIText>()!.color);
        // Both toasts started together, so one clock serves both: at 4.6 s the warning is gone and
        // the error remains, and at 6.1 s the error is gone too.
        w.Run(4.6);
        Assert.True(warn == null);
        Assert.False(err == null);
        w.Run(1.5);
        Assert.True(err == null);
        var custom = Notification.Show("x", 1f, Color.Red, "Serif", true)!;
        Assert.Equal(Color.Red, custom.GetComponentInChildren<UIText>()!.color);
    }

    [Fact]
    public void Without_a_canvas_or_template_the_toast_is_refused_with_an_error()
    {
        using var w = new UIWorld();
        using var log = Log.Capture();
        Assert.Null(Notification.Show("nowhere"));
        Assert.True(log.Contains(LogLevel.Error, "canvas"));
        Assert.True(log.Contains(LogLevel.Information, "nowhere"));

        UIWorld.Canvas("c");
        Notification.templateResolver = _ => null;
        // Both sources of a template are taken away, the resolver and the prefab, so that a
        // missing template and not a missing canvas causes the refusal. Current exists by now even
        // though the first toast was refused.
        Notification.Current!.prefab = null;
        Assert.Null(Notification.Show("no template"));
    }

    [Fact]
    public void Toasts_find_a_new_canvas_after_the_old_one_is_gone()
    {
        using var w = new UIWorld();
        var first = UIWorld.Canvas("first");
        Assert.NotNull(Notification.Show("a"));
        EngineObject.Destroy(first.gameObject);
        var second = UIWorld.Canvas("second");
        var toast = Notification.Show("b")!;
        Assert.Same(second.transform, toast.transform.parent);
    }

    [Fact]
    public void A_long_message_makes_its_panel_taller_so_every_line_is_inside()
    {
        using var w = new UIWorld();
        UIWorld.Canvas("c");
        var shortToast = Notification.Show("Saved")!;
        float templateHeight = shortToast.GetComponent<RectTransform>()!.sizeDelta.Y;

        var message = string.Concat(Enumerable.Repeat("Your progress is kept aside while the data is repaired. ", 6));
        var toast = Notification.ShowError(message)!;
        var panel = toast.GetComponent<RectTransform>()!;
        var text = toast.GetComponentInChildren<UIText>()!;
        text.rectTransform.Compute(out var rect, out _);
        // Wraps at the width the layout really gave the text; the height check below allows half a
        // pixel for rounding.
        float linesHeight = text.GetLines(rect.width).Count * UIText.measurer.LineHeight(text.fontSize);
        Assert.True(text.GetLines(rect.width).Count > 3);
        Assert.True(panel.sizeDelta.Y > templateHeight);
        Assert.True(rect.height >= linesHeight - 0.5f, $"{linesHeight} px of text in {rect.height} px");
        // The earlier toast keeps its height, so the growth belongs to one panel and not to a
        // shared template.
        Assert.Equal(templateHeight, shortToast.GetComponent<RectTransform>()!.sizeDelta.Y);
    }
}
