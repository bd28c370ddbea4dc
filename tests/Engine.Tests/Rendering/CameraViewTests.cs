/*
 * Checks how CameraView maps between world units, with y up, and screen pixels, with y down. The
 * tests share one fixed view and compare both directions, the matrix form and the visible area
 * with numbers worked out by hand.
 */
using System.Numerics;

namespace Quillbash.Engine.Tests.Rendering;

public class CameraViewTests
{
    /// <summary>
    /// Centred on (2, 1) at 40 pixels per unit, so the screen shows 1280 / 40 = 32 by 720 / 40 = 18
    /// units.
    /// </summary>
    static readonly CameraView view = new(new Vector2(2f, 1f), 40f, new Vector2(1280f, 720f));

    [Fact]
    public void Centre_is_mid_screen_and_world_up_is_screen_up()
    {
        Assert.Equal(new Vector2(640f, 360f), view.WorldToScreen(new Vector2(2f, 1f)));
        // One unit up in the world is 40 pixels towards the top of the screen; one unit right is 40 pixels right.
        Assert.Equal(new Vector2(640f, 320f), view.WorldToScreen(new Vector2(2f, 2f)));
        Assert.Equal(new Vector2(680f, 360f), view.WorldToScreen(new Vector2(3f, 1f)));
        // The screen origin is the top left corner: half a view left and half a view up, (-14,
        // 10).
        Assert.Equal(new Vector2(2f - 16f, 1f + 9f), view.ScreenToWorld(Vector2.Zero));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-13.25f, 7.5f)]
    [InlineData(1000f, -250f)]
    public void Screen_to_world_undoes_world_to_screen_and_the_matrix_agrees(float x, float y)
    {
        var p = new Vector2(x, y);
        var s = view.WorldToScreen(p);
        var back = view.ScreenToWorld(s);
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        var m = Vector2.Transform(p, view.WorldToScreenMatrix);
        Assert.Equal(s.X, m.X, 3);
        Assert.Equal(s.Y, m.Y, 3);
    }

    [Fact]
    public void Visible_area_follows_zoom_and_screen()
    {
        Assert.Equal(new Vector2(32f, 18f), view.WorldSize);
        Assert.Equal(new Vector2(-14f, -8f), view.WorldMin);
        Assert.Equal(new Vector2(18f, 10f), view.WorldMax);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Zoom_must_be_positive(float zoom)
    {
        // NaN fails every comparison, so a plain test for zero or less would let it through, as it
        // would infinity.
        Assert.Throws<ArgumentOutOfRangeException>(() => new CameraView(Vector2.Zero, zoom, new Vector2(100, 100)));
    }
}
