/*
 * Checks where widgets land on screen and in which order they are drawn. Each test builds a
 * UITestScene, adds canvases and widgets to it, sets anchors, pivots, scale or grid values, and
 * compares the outcome in screen coordinates, with y growing downwards. Rectangles come from
 * GetScreenRect, and the draw order and clips come from the list that UIDrawList fills.
 */
using System.Numerics;
using Quillbash.Engine.UI;

namespace Quillbash.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares to three decimals, because scaling leaves small float errors.
    /// </summary>
    static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }

    [Theory]
    [InlineData(1000, 500, 1f)]
    [InlineData(2000, 1000, 2f)]
    [InlineData(2000, 500, 1f)]   // width-limited fit: the smaller ratio wins
    [InlineData(500, 500, 0.5f)]
    public void Anchors_and_size_delta_follow_a_resized_screen(int w, int h, float expectedScale)
    {
        using var s = new UITestScene(w, h);
        var canvas = UITestScene.Canvas("c");
        canvas.scaleMode = CanvasScaleMode.ScaleToFit;
        canvas.referenceResolution = new Vector2(1000, 500);
        // The scale is the smaller of w / 1000 and h / 500; for 500×500 that is min(0.5, 1) = 0.5.
        Assert.Equal(expectedScale, canvas.scaleFactor, 4);

        var panel = UITestScene.Widget<UIImage>("panel", canvas, 0, 0, 0, 0);
        panel.rectTransform.Stretch();
        // On a stretched widget sizeDelta is added to the parent's size, so -20 leaves 10 units
        // free on each side. At scale 2 that is 20 pixels, and a 2000 wide screen gives a 1960
        // wide panel.
        panel.rectTransform.sizeDelta = new Vector2(-20, -20);
        AssertRect(new ScreenRect(10 * expectedScale, 10 * expectedScale, w - 20 * expectedScale, h - 20 * expectedScale),
            panel.rectTransform.GetScreenRect());

        // Bottom-right corner, 100×50, 10 units in from both edges.
        var corner = UITestScene.Widget<UIImage>("corner", panel, 0, 0, 0, 0);
        corner.rectTransform.SetFixed(Vector2.One, new Vector2(100, 50), new Vector2(-10, -10));
        float k = expectedScale;
        var pr = panel.rectTransform.GetScreenRect();
        // 110 is the width of 100 plus the inset of 10, and 60 is 50 plus 10, measured back from
        // the panel's far edges.
        AssertRect(new ScreenRect(pr.xMax - 110 * k, pr.yMax - 60 * k, 100 * k, 50 * k), corner.rectTransform.GetScreenRect());

        // A top strip: stretched horizontally, fixed height, hanging from the top.
        var strip = UITestScene.Widget<UIImage>("strip", canvas, 0, 0, 0, 0);
        strip.rectTransform.anchorMin = new Vector2(0, 0);
        // The anchors differ only in x, so the width follows the canvas while the height is purely
        // the 80 of sizeDelta.
        strip.rectTransform.anchorMax = new Vector2(1, 0);
        strip.rectTransform.pivot = new Vector2(0.5f, 0);
        strip.rectTransform.sizeDelta = new Vector2(0, 80);
        strip.rectTransform.anchoredPosition = Vector2.Zero;
        AssertRect(new ScreenRect(0, 0, w, 80 * k), strip.rectTransform.GetScreenRect());
    }

    [Fact]
    public void Local_scale_shrinks_about_the_pivot()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var b = UITestScene.Widget<UIImage>("b", canvas, 100, 100, 100, 100);
        b.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        // The position refers to the pivot, so a centred pivot needs 150 to keep the square at 100
        // to 200. Halving it about 150 gives 125 to 175.
        b.rectTransform.anchoredPosition = new Vector2(150, 150);
        b.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect(new ScreenRect(125, 125, 50, 50), b.rectTransform.GetScreenRect());
    }

    [Fact]
    public void Draw_list_orders_canvases_then_tree_and_carries_mask_clips()
    {
        using var s = new UITestScene();
        // Created first but with the higher order, so creation order alone would give the wrong
        // result.
        var top = UITestScene.Canvas("top", 5);
        var bottom = UITestScene.Canvas("bottom", 1);
        var t1 = UITestScene.Widget<UIImage>("t1", top, 0, 0, 10, 10);
        var b1 = UITestScene.Widget<UIImage>("b1", bottom, 0, 0, 100, 100);
        b1.AddComponent<UIMask>();
        var b1child = UITestScene.Widget<UIText>("b1child", b1, 50, 50, 100, 100);
        b1child.text = "x";
        var b2 = UITestScene.Widget<UIImage>("b2", bottom, 0, 0, 10, 10);
        var hidden = UITestScene.Widget<UIImage>("hidden", bottom, 0, 0, 10, 10);
        hidden.alpha = 0f;
        // Lies wholly outside the 100×100 mask of b1, so Collect leaves it out, as it does the
        // widget with zero alpha.
        var clippedOut = UITestScene.Widget<UIImage>("clippedOut", b1, 500, 500, 10, 10);

        var list = new List<UIDrawItem>();
        UIDrawList.Collect(list);
        // Lower canvas first, and within it a parent, then its children, then the next sibling.
        Assert.Equal(new UIGraphic[] { b1, b1child, b2, t1 }, list.Select(i => i.graphic));
        var child = list[1];
        AssertRect(new ScreenRect(50, 50, 100, 100), child.rect);
        // The rectangle keeps its full size and the mask travels separately as the clip; only the
        // overlap, 50 to 100, is visible.
        AssertRect(new ScreenRect(0, 0, 100, 100), child.clip);
        Assert.Same(bottom, child.canvas);

        UIDrawList.CollectAll(list);
        Assert.Contains(list, i => i.graphic == hidden);
        Assert.Contains(list, i => i.graphic == clippedOut);
    }

    [Fact]
    public void Grid_places_active_children_row_by_row()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var container = UITestScene.Widget<UIImage>("grid", canvas, 0, 0, 500, 500);
        var grid = container.AddComponent<UIGridLayout>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.columns = 2;
        var cells = Enumerable.Range(0, 4).Select(i => UITestScene.Widget<UIImage>("cell" + i, container, 0, 0, 1, 1)).ToArray();
        // An inactive child takes up no cell. Cell 2 moves into the second column at x = 100 + 10,
        // and cell 3 opens the second row at y = 50 + 5.
        cells[1].gameObject.SetActive(false);
        grid.SetLayout();
        AssertRect(new ScreenRect(0, 0, 100, 50), cells[0].rectTransform.GetScreenRect());
        AssertRect(new ScreenRect(110, 0, 100, 50), cells[2].rectTransform.GetScreenRect());
        AssertRect(new ScreenRect(0, 55, 100, 50), cells[3].rectTransform.GetScreenRect());
        // Two columns and two used rows: 2 × 100 + 10 by 2 × 50 + 5.
        Assert.Equal(new Vector2(210, 105), grid.PreferredSize);
    }
}
