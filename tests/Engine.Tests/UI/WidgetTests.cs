/*
 * Checks single widgets and the animation curve by their values, without drawing anything. Widget
 * tests open a UITestScene for the static screen and event state and dispose it at the end.
 * Pointer behaviour is tested through the scene's event system, by raycasts or a tap, so hit
 * shapes and focus take the same path as real input.
 */
using System.Numerics;
using Quillbash.Engine.UI;

namespace Quillbash.Engine.Tests.UI;

public class WidgetTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_and_progress_values_are_clamped(float input, float expected)
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var fill = UITestScene.Widget<UIImage>("fill", canvas, 0, 0, 200, 20);
        var bar = fill.AddComponent<UIProgressBar>();
        bar.fill = fill;
        bar.value = input;
        Assert.Equal(expected, bar.value);
        // The bar passes its clamped value on to the image it was given, so both must agree; NaN
        // ends up as 0.
        Assert.Equal(expected, fill.fillAmount);
    }

    [Fact]
    public void Filled_rect_grows_in_its_direction()
    {
        var r = new ScreenRect(0, 0, 200, 100);
        using var s = new UITestScene();
        var img = UITestScene.Widget<UIImage>("i", UITestScene.Canvas("c"), 0, 0, 1, 1);
        img.fillAmount = 0.25f;
        img.fillDirection = FillDirection.RightToLeft;
        // The rectangle passed in counts, not the widget's own 1 by 1 size. A quarter of 200 is
        // 50, so a fill from the right starts at 150.
        Assert.Equal(new ScreenRect(150, 0, 50, 100), img.FilledRect(r));
        img.fillDirection = FillDirection.BottomToTop;
        Assert.Equal(new ScreenRect(0, 75, 200, 25), img.FilledRect(r));
    }

    [Fact]
    public void Circle_and_alpha_threshold_limit_hits()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var dot = UITestScene.Widget<UIImage>("dot", canvas, 0, 0, 100, 100);
        dot.shape = ImageShape.Circle;
        Assert.Same(dot, s.events.Raycast(new Vector2(50, 50)));
        // (5, 5) is about 64 px from the centre at (50, 50), beyond the radius of 50.
        Assert.Null(s.events.Raycast(new Vector2(5, 5)));  // the square's corner is outside the circle
        dot.alphaHitTestMinimumThreshold = 0.5f;
        dot.alpha = 0.4f;
        // The centre was hit before; now the alpha of 0.4 is below the threshold of 0.5 and the
        // same point misses.
        Assert.Null(s.events.Raycast(new Vector2(50, 50)));
    }

    [Fact]
    public void Curves_interpolate_linearly_or_smoothly_and_hold_their_ends()
    {
        var lin = AnimationCurve.Linear(0, 1, 1, 3);
        Assert.Equal(2f, lin.Evaluate(0.5f), 5);
        Assert.Equal(1f, lin.Evaluate(-2f));
        Assert.Equal(3f, lin.Evaluate(9f));
        var smooth = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 5);
        // An eased curve starts slowly, so it lies under the straight line early on; the midpoint
        // alone could not tell the two apart.
        Assert.True(smooth.Evaluate(0.1f) < 0.1f);
        // The keys are given out of order on purpose. Sorted by time they rise from 0 to 10 and
        // fall back to 0, which gives 5 at both 0.5 and 1.5.
        var three = new AnimationCurve(new Keyframe(1, 10, CurveInterpolation.Linear), new Keyframe(0, 0, CurveInterpolation.Linear), new Keyframe(2, 0, CurveInterpolation.Linear));
        Assert.Equal(5f, three.Evaluate(0.5f), 5);
        Assert.Equal(5f, three.Evaluate(1.5f), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
    }

    [Fact]
    public void Text_input_keeps_caret_and_limit_and_submits()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var label = UITestScene.Widget<UIText>("label", canvas, 0, 0, 200, 40);
        var field = UITestScene.Widget<UIImage>("field", canvas, 0, 0, 200, 40).AddComponent<UITextInput>();
        field.textComponent = label;
        field.maxLength = 5;
        string? submitted = null;
        field.onSubmit = t => submitted = t;

        s.Tap(new Vector2(10, 10));
        Assert.True(field.isFocused);
        // The newline is dropped, so four characters go in.
        field.InsertText("ab\ncd");
        Assert.Equal("abcd", field.text);
        field.MoveCaret(-2);
        field.InsertText("XYZ");
        // With the limit at 5 there is room for one more character, so only "X" goes in, at caret
        // 2, and the caret moves to 3.
        Assert.Equal("abXcd", field.text);
        Assert.Equal(3, field.caret);
        field.Backspace();
        // Backspace has removed the "X" before the caret; this removes the "c" after it.
        field.DeleteForward();
        Assert.Equal("abd", field.text);
        Assert.Equal("abd", label.text);
        field.MoveCaret(-100);
        Assert.Equal(0, field.caret);
        // Submitting hands over the text and also gives up the focus.
        field.Submit();
        Assert.Equal("abd", submitted);
        Assert.False(field.isFocused);
    }
}
