using System.Numerics;
using Quillbash.Engine.UI;

namespace Quillbash.Engine.Tests.UI;

public sealed class UIPainterTests : IDisposable
{
    readonly UITestScene scene = new(1000, 500);
    readonly RecordingRenderer r = new(new Vector2(1000, 500));
    readonly UIPainter painter = new();
    /// <summary>
    /// A field initialiser runs before the constructor's body, so this captures the measurer before
    /// it is replaced.
    /// </summary>
    readonly ITextMeasurer previousMeasurer = UIText.measurer;

    public UIPainterTests() => UIText.measurer = new FixedWidthTextMeasurer(0.5f, 1.2f);

    public void Dispose()
    {
        UIText.measurer = previousMeasurer;
        scene.Dispose();
    }

    static readonly Color Red = new(1f, 0f, 0f);

    [Theory]
    [InlineData(ImageShape.Rect, DrawKind.FillRectangle)]
    [InlineData(ImageShape.RoundedRect, DrawKind.FillRoundedRectangle)]
    [InlineData(ImageShape.Circle, DrawKind.FillCircle)]
    public void Images_are_drawn_as_their_shape_and_colour_over_their_rectangle(ImageShape shape, DrawKind kind)
    {
        var canvas = UITestScene.Canvas("c");
        var img = UITestScene.Widget<UIImage>("img", canvas, 100, 50, 200, 200);
        img.shape = shape;
        img.color = Red.WithAlpha(0.5f);
        painter.Draw(r);
        var call = Assert.Single(r.Calls);
        Assert.Equal(kind, call.Kind);
        Assert.Equal(Red.WithAlpha(0.5f), call.Color);
        Assert.Null(call.Clip);
        // A circle is recorded by its centre and radius: (100 + 100, 50 + 100) and 100. The other
        // shapes are recorded by their upper left corner.
        if (kind == DrawKind.FillCircle)
        {
            Assert.Equal(new Vector2(200, 150), call.Position);
            Assert.Equal(100f, call.Value);
        }
        else Assert.Equal(new Vector2(100, 50), call.Position);
    }

    [Theory]
    [InlineData(ImageShape.Rect, DrawKind.DrawRectangle)]
    [InlineData(ImageShape.RoundedRect, DrawKind.DrawRoundedRectangle)]
    [InlineData(ImageShape.Circle, DrawKind.DrawCircle)]
    public void An_image_with_an_outline_width_draws_only_that_band_inside_its_edge(ImageShape shape, DrawKind kind)
    {
        var canvas = UITestScene.Canvas("c");
        var img = UITestScene.Widget<UIImage>("frame", canvas, 100, 50, 200, 200);
        img.shape = shape;
        img.cornerRadius = 18f;
        // A band 2 wide inside a 200 square covers at most 200 x 200 - 196 x 196 = 1584 pixels,
        // under the 2000 allowed below; a filled square would cover 40000.
        img.outlineWidth = 2f;
        img.color = Red.WithAlpha(0.08f);
        painter.Draw(r);
        var call = Assert.Single(r.Calls);
        Assert.Equal(kind, call.Kind);
        Assert.Equal(2f, call.Thickness);
        Assert.Equal(Red.WithAlpha(0.08f), call.Color);
        if (kind == DrawKind.DrawRoundedRectangle) Assert.Equal(18f, call.Value);
        // The band, not the whole shape, is what it fills.
        Assert.True(r.Fill.Pixels < 200 * 200 * 0.05, $"filled {r.Fill.Pixels} pixels");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.001f, false)]
    [InlineData(0.0021f, true)]
    [InlineData(0.5f, true)]
    public void An_image_too_clear_to_change_a_pixel_is_not_filled_but_still_takes_the_pointer(float alpha, bool drawn)
    {
        var canvas = UITestScene.Canvas("c");
        var img = UITestScene.Widget<UIImage>("view", canvas, 100, 50, 200, 200);
        img.color = new Color(0f, 0f, 0f, alpha);
        img.raycastTarget = true;
        painter.Draw(r);
        // The cut-off lies between alpha 0.001 and 0.0021. Below it no call is made at all.
        Assert.Equal(drawn ? 1 : 0, r.Calls.Count);
        // The hit test must succeed for every alpha, 0 included, so an invisible image can serve
        // as a touch area.
        Assert.True(img.HitTest(new Vector2(150, 100), img.rectTransform.GetScreenRect()));
    }

    [Theory]
    [InlineData(FillDirection.LeftToRight, 100, 50, 50, 200)]
    [InlineData(FillDirection.RightToLeft, 250, 50, 50, 200)]
    [InlineData(FillDirection.TopToBottom, 100, 50, 200, 50)]
    [InlineData(FillDirection.BottomToTop, 100, 200, 200, 50)]
    public void A_partly_filled_image_is_cut_to_its_filled_part(FillDirection direction, float x, float y, float w, float h)
    {
        var canvas = UITestScene.Canvas("c");
        var img = UITestScene.Widget<UIImage>("bar", canvas, 100, 50, 200, 200);
        img.fillDirection = direction;
        // A quarter of 200 is 50. Filling from the right therefore starts at 100 + 200 - 50 = 250,
        // and filling from the bottom at 50 + 200 - 50 = 200.
        img.fillAmount = 0.25f;
        painter.Draw(r);
        var call = Assert.Single(r.Calls);
        // The cut shows up as the call's clip, given as corner and size.
        Assert.Equal((new Vector2(x, y), new Vector2(w, h)), call.Clip);
    }

    [Fact]
    public void A_radial_fill_is_a_pie_from_the_top_and_an_empty_image_draws_nothing()
    {
        var canvas = UITestScene.Canvas("c");
        var ring = UITestScene.Widget<UIImage>("ring", canvas, 0, 0, 100, 100);
        ring.shape = ImageShape.Circle;
        ring.fillDirection = FillDirection.Radial360;
        ring.fillAmount = 0.25f;
        var empty = UITestScene.Widget<UIImage>("empty", canvas, 0, 0, 100, 100);
        empty.fillAmount = 0f;
        painter.Draw(r);
        var triangles = r.OfKind(DrawKind.Triangle).ToList();
        Assert.Equal(12, triangles.Count);
        // Point 0 of each triangle is the centre of the ring, and points 1 and 2 lie on the rim. Y
        // grows downwards, so the top of the rim is at Y 0.
        Assert.All(triangles, t => Assert.Equal(new Vector2(50, 50), t.Points![0]));
        Assert.Equal(50f, triangles[0].Points![1].X, 3);            // starts straight up
        Assert.Equal(0f, triangles[0].Points![1].Y, 3);
        Assert.Equal(100f, triangles[^1].Points![2].X, 3);           // a quarter ends at three o'clock
        Assert.Equal(50f, triangles[^1].Points![2].Y, 3);
        // The total equals the number of triangles, so the image with fillAmount 0 added no call.
        Assert.Equal(12, r.Calls.Count);
    }

    [Fact]
    public void Widgets_inside_a_mask_are_clipped_to_it()
    {
        var canvas = UITestScene.Canvas("c");
        var panel = UITestScene.Widget<UIImage>("panel", canvas, 100, 100, 300, 200);
        panel.gameObject.AddComponent<UIMask>();
        // The inner image spans X 350 to 550 on screen, past the panel's right edge at 400.
        var inner = UITestScene.Widget<UIImage>("inner", panel, 250, 0, 200, 100);
        painter.Draw(r);
        // The panel that carries the mask is drawn first and is not clipped by it; only its child
        // is.
        Assert.Null(r.Calls[0].Clip);
        Assert.Equal((new Vector2(100, 100), new Vector2(300, 200)), r.Calls[1].Clip);
        // Clipping leaves the position alone: it is still the panel's 100 plus the child's 250.
        Assert.Equal(new Vector2(350, 100), r.Calls[1].Position);
        _ = inner;
    }

    /// <summary>
    /// The offsets are the free space around a text 40 wide and 24 high in a 200 by 100 box: half
    /// of 160 and 76 for the centre, all of it for the lower right.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 80f, 38f)]
    [InlineData(TextAnchor.LowerRight, 160f, 76f)]
    public void Text_is_aligned_in_its_rectangle(TextAnchor anchor, float dx, float dy)
    {
        var canvas = UITestScene.Canvas("c");
        var t = UITestScene.Widget<UIText>("t", canvas, 100, 100, 200, 100);
        t.text = "abcd";                 // 4 x 0.5 x 20 = 40 wide, one line 24 high
        t.fontSize = 20f;
        t.alignment = anchor;
        painter.Draw(r);
        var call = Assert.Single(r.Calls);
        Assert.Equal("abcd", call.Text);
        Assert.Equal(new Vector2(100 + dx, 100 + dy), call.Position);
        Assert.Equal(20f, call.Value);
    }

    [Fact]
    public void Long_text_wraps_line_by_line_and_runs_keep_their_colours()
    {
        var canvas = UITestScene.Canvas("c");
        // At font size 20 a character is 10 wide, so a line holds 10. "red one" takes 7, and
        // adding " two" would make 11, so the line breaks there. The space at the break is
        // dropped, and "two three" fits with 9.
        var t = UITestScene.Widget<UIText>("t", canvas, 0, 0, 100, 200);
        t.fontSize = 20f;
        t.color = Color.White;
        t.text = "<color=#ff0000>red</color> one two three";
        painter.Draw(r);
        var texts = r.OfKind(DrawKind.Text).ToList();
        Assert.Equal("red", texts[0].Text);
        Assert.Equal(new Color(1f, 0f, 0f), texts[0].Color);
        Assert.Equal(" one", texts[1].Text);
        Assert.Equal(30f, texts[1].Position.X);                    // after "red": 3 x 10 pixels
        Assert.Equal(Color.White, texts[1].Color);
        Assert.Equal(new[] { 0f, 24f }, texts.Select(x => x.Position.Y).Distinct().ToArray());
        // A piece ends where the colour changes or the line breaks, which gives three calls for
        // two lines.
        Assert.Equal(new[] { "red", " one", "two three" }, texts.Select(x => x.Text).ToArray());
    }

    [Fact]
    public void A_changed_text_is_laid_out_again()
    {
        var canvas = UITestScene.Canvas("c");
        var t = UITestScene.Widget<UIText>("t", canvas, 0, 0, 400, 100);
        t.text = "first";
        painter.Draw(r);
        t.text = "second";
        // Clears the calls of the first draw, so that Single sees only those of the second.
        r.Reset();
        painter.Draw(r);
        Assert.Equal("second", Assert.Single(r.Calls).Text);
    }

    [Fact]
    public void Setting_an_equal_text_again_keeps_its_layout_and_draws_without_allocating()
    {
        var canvas = UITestScene.Canvas("c");
        var t = UITestScene.Widget<UIText>("t", canvas, 0, 0, 400, 100);
        // Equal texts that are different string objects, as a page formatting a value every frame makes them.
        var equal = Enumerable.Range(0, 10).Select(_ => string.Concat("gold <i>", "1250", "</i>")).ToArray();
        t.text = equal[0];
        // Runs is read before the version is noted, so that the number belongs to a text already
        // parsed.
        _ = t.Runs;
        int parsed = t.RunsVersion;
        // With recording off, the renderer's own list of calls does not count as allocation. The
        // two draws that follow are the warm-up, in which the layout may still allocate.
        r.Recording = false;
        painter.Draw(r);
        painter.Draw(r);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var text in equal)
        {
            t.text = text;
            painter.Draw(r);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // An unchanged version shows that texts are compared by their characters: none of the ten
        // equal strings was parsed again.
        Assert.Equal(parsed, t.RunsVersion);
        t.text = "gold <i>1251</i>";
        // A text that really differs must be parsed. Runs[1] is the italic piece after "gold ",
        // and the version moves on.
        Assert.Equal("1251", t.Runs[1].text);
        Assert.NotEqual(parsed, t.RunsVersion);
    }

    [Fact]
    public void A_whole_page_of_texts_going_away_is_forgotten_without_allocating()
    {
        var canvas = UITestScene.Canvas("c");
        // A page of texts laid out once, then closed: the painter lets all their layouts go together.
        var page = UITestScene.Widget<UIImage>("page", canvas, 0, 0, 1000, 500);
        // At alpha 0 the page adds no fill of its own and only holds the texts.
        page.color = Red.WithAlpha(0f);
        for (int i = 0; i < 200; i++) UITestScene.Widget<UIText>("t" + i, page, 0, i * 2, 400, 20).text = "line " + i;
        r.Recording = false;
        painter.Draw(r);
        painter.Draw(r);
        // Destroyed before the count starts, so only the painter's work of letting the layouts go
        // is measured, not the destruction.
        EngineObject.Destroy(page.gameObject);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Long enough for the painter to look for texts gone more than once.
        for (int i = 0; i < 130; i++) painter.Draw(r);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // The layouts let go are used again: a new page of as many texts is laid out and drawn.
        var next = UITestScene.Widget<UIImage>("next", canvas, 0, 0, 1000, 500);
        next.color = Red.WithAlpha(0f);
        for (int i = 0; i < 200; i++) UITestScene.Widget<UIText>("n" + i, next, 0, i * 2, 400, 20).text = "next " + i;
        r.Recording = true;
        painter.Draw(r);
        // Each new text must be drawn once with its own words, not with a "line" text of the
        // closed page. Calls without a text give null here and are not counted.
        Assert.Equal(200, r.Calls.Count(c => c.Text?.StartsWith("next ") == true));
    }
}
