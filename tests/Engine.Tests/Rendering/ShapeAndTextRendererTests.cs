/*
 * Checks what ShapeRenderer2D and TextRenderer2D send to a renderer for given settings. The
 * components' Draw is called directly, without SceneRenderer, so no camera is open and the
 * recorded coordinates are those of the transforms or the screen itself. Each test sets up one
 * component under a HeadlessHost, draws once into a RecordingRenderer, and then reads the recorded
 * calls.
 */
using System.Numerics;

namespace Quillbash.Engine.Tests.Rendering;

public class ShapeAndTextRendererTests
{
    [Fact]
    public void Shape_is_centred_turned_and_scaled_with_its_transform_and_parent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(3f, 0f, 0f);
        parent.transform.localScale = new Vector3(2f, 2f, 1f);
        var go = new GameObject("box");
        // With worldPositionStays false the child keeps its local values, so the parent's offset
        // and scale act on it in full.
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.transform.localPosition = new Vector3(1f, 0f, 0f);
        go.transform.localRotation = 90f;
        var s = go.AddComponent<ShapeRenderer2D>();
        s.size = new Vector2(2f, 1f);
        s.fill = Color.Red;
        s.outline = Color.Black;
        s.outlineThickness = 0.1f;

        var r = new RecordingRenderer();
        s.Draw(r);
        var fill = Assert.Single(r.OfKind(DrawKind.FillRectangle));
        Assert.Single(r.OfKind(DrawKind.DrawRectangle));
        // The recorded position is local, before any transform: half the size to the left of and
        // below the pivot, which is what centres the shape.
        Assert.Equal(new Vector2(-1f, -0.5f), fill.Position);
        Assert.Equal(new Vector2(2f, 1f), fill.Size);
        // Local corner (-1, -0.5): turned a quarter counter-clockwise -> (0.5, -1), doubled -> (1, -2), placed at 3 + 2*1 = 5.
        var corner = Vector2.Transform(fill.Position, fill.ToScreen);
        // The turned and doubled corner (1, -2) is added to the box's place at (5, 0), which gives
        // (6, -2). No camera is open, so y is not flipped.
        Assert.Equal(6f, corner.X, 4);
        Assert.Equal(-2f, corner.Y, 4);
        // Reset throws if a transform is still open, so this also checks that Draw popped what it
        // pushed.
        r.Reset();
    }

    /// <summary>
    /// A circle of unequal width and height has to become an ellipse, as the first two cases show
    /// by changing only the width.
    /// </summary>
    [Theory]
    [InlineData(Shape2DKind.Circle, 1f, 1f, DrawKind.FillCircle, DrawKind.DrawCircle)]
    [InlineData(Shape2DKind.Circle, 2f, 1f, DrawKind.FillEllipse, DrawKind.DrawEllipse)]
    [InlineData(Shape2DKind.RoundedRectangle, 2f, 1f, DrawKind.FillRoundedRectangle, DrawKind.DrawRoundedRectangle)]
    public void Each_shape_kind_draws_its_fill_and_outline(Shape2DKind kind, float w, float h, DrawKind fillKind, DrawKind outlineKind)
    {
        using var host = new HeadlessHost();
        var s = new GameObject("s").AddComponent<ShapeRenderer2D>();
        s.shape = kind;
        s.size = new Vector2(w, h);
        s.outline = Color.Black;
        s.outlineThickness = 0.05f;
        var r = new RecordingRenderer();
        s.Draw(r);
        // The order matters: the fill must come first, or it would cover the inner part of the
        // outline.
        Assert.Equal(new[] { fillKind, outlineKind }, r.Calls.Select(c => c.Kind));
    }

    [Fact]
    public void Clear_fill_and_missing_outline_draw_nothing()
    {
        using var host = new HeadlessHost();
        var s = new GameObject("s").AddComponent<ShapeRenderer2D>();
        s.fill = Color.Clear;
        s.outline = Color.Black; // no thickness
        var r = new RecordingRenderer();
        s.Draw(r);
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void Centred_screen_text_is_anchored_to_the_screen_and_shadowed_below_right()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("title");
        // For this text the position counts as pixels from the anchor. The anchor (0.5, 0) on a
        // 1000 by 500 screen is (500, 0), so the text's reference point is (500, 20).
        go.transform.position = new Vector3(0f, 20f, 0f);
        var t = go.AddComponent<TextRenderer2D>();
        t.text = "Zonka fury";
        t.fontSize = 40f;
        t.alignment = TextAlign2D.Center;
        t.screenAnchor = new Vector2(0.5f, 0f);
        t.shadowColor = Color.Black;
        t.shadowOffset = new Vector2(2f, 3f);

        var r = new RecordingRenderer(new Vector2(1000, 500));
        t.Draw(r);
        var calls = r.OfKind(DrawKind.Text).ToArray();
        Assert.Equal(2, calls.Length);
        // The recorder measures 10 characters at 40 as 200 wide: centred on 500.
        Assert.Equal(new Vector2(400f, 20f), calls[1].Position);
        Assert.Equal(Color.White, calls[1].Color);
        // The shadow is the first call so that the text lies on top of it. It is shifted by the
        // offset: 400 + 2 and 20 + 3.
        Assert.Equal(new Vector2(402f, 23f), calls[0].Position);
        Assert.Equal(Color.Black, calls[0].Color);
    }
}
