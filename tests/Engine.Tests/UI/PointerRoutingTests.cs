/*
 * Exercises the way from a screen position to the widget that receives an event: raycasts,
 * presses, drags, clicks and the wheel. The tests build canvases and widgets, feed pointer calls
 * to s.events, and compare the ordered names that a Probe or ClickProbe recorded on its widget. A
 * gesture is a PointerDown, any PointerMoves and a PointerUp that share one pointer id. Canvas and
 * Widget are static and take no scene, so each test creates its UITestScene first and disposes it
 * at the end.
 */
using System.Numerics;
using Quillbash.Engine.UI;

namespace Quillbash.Engine.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void Later_sibling_on_top_takes_the_press_and_non_targets_are_skipped()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var below = UITestScene.Widget<UIImage>("below", canvas, 0, 0, 200, 200);
        var above = UITestScene.Widget<UIImage>("above", canvas, 50, 50, 200, 200);
        var pb = below.AddComponent<Probe>();
        var pa = above.AddComponent<Probe>();

        // The point lies in both images: below spans 0 to 200 and above 50 to 250 on each axis.
        // Only the later sibling may record the tap.
        s.Tap(new Vector2(100, 100));
        Assert.Equal(new[] { "down", "up", "click" }, pa.calls);
        Assert.Empty(pb.calls);

        // With above no longer a target, the same tap must fall through to below, whose list was
        // empty until now.
        above.raycastTarget = false;
        s.Tap(new Vector2(100, 100));
        Assert.Equal(new[] { "down", "up", "click" }, pb.calls);
        // (10, 10) is inside below only, and (300, 300) is outside both images, where the raycast
        // gives null.
        Assert.Same(below, s.events.Raycast(new Vector2(10, 10)));
        Assert.Null(s.events.Raycast(new Vector2(300, 300)));
    }

    [Fact]
    public void Higher_sorting_order_wins_whatever_the_creation_order()
    {
        using var s = new UITestScene();
        // The canvas with the higher order is created first, so a raycast that went by creation
        // order alone would pick the wrong image.
        var top = UITestScene.Canvas("top", order: 10);
        var bottom = UITestScene.Canvas("bottom", order: 0);
        var a = UITestScene.Widget<UIImage>("a", top, 0, 0, 100, 100);
        var b = UITestScene.Widget<UIImage>("b", bottom, 0, 0, 100, 100);
        Assert.Same(a, s.events.Raycast(new Vector2(50, 50)));
        // Raising the order from 0 to 20 after a raycast must flip the result, so an order
        // remembered from the first raycast would fail here.
        bottom.sortingOrder = 20;
        Assert.Same(b, s.events.Raycast(new Vector2(50, 50)));
    }

    [Fact]
    public void Handler_is_found_on_an_ancestor_of_the_hit_graphic()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var panel = UITestScene.Widget<UIImage>("panel", canvas, 0, 0, 300, 300);
        var probe = panel.AddComponent<Probe>();
        var icon = UITestScene.Widget<UIImage>("icon", panel, 10, 10, 50, 50);
        // The tap lands on the icon, which covers 10 to 60 on each axis and has no probe. The
        // events must climb to the panel's probe.
        s.Tap(new Vector2(20, 20));
        Assert.Equal(new[] { "down", "up", "click" }, probe.calls);
        Assert.NotNull(icon);
    }

    [Theory]
    [InlineData(10, 9f, true)]
    [InlineData(10, 10f, false)]
    [InlineData(10, 30f, false)]
    [InlineData(5, 9f, false)]
    [InlineData(20, 19.9f, true)]
    public void Release_clicks_only_below_the_drag_threshold(int threshold, float moved, bool clicks)
    {
        using var s = new UITestScene();
        // The threshold itself already counts as a drag: with 10, a move of 9 still clicks and a
        // move of exactly 10 does not.
        s.events.dragThreshold = threshold;
        var canvas = UITestScene.Canvas("c");
        var button = UITestScene.Widget<UIImage>("b", canvas, 0, 0, 400, 400);
        var probe = button.AddComponent<ClickProbe>();
        s.events.PointerDown(1, new Vector2(100, 100));
        s.events.PointerMove(1, new Vector2(100 + moved, 100));
        s.events.PointerUp(1, new Vector2(100 + moved, 100));
        Assert.Equal(clicks, probe.calls.Contains("click"));
        // Down and up must arrive in every case, whether or not a click follows, and the exact
        // list leaves no room for drag entries.
        Assert.Equal(new[] { "down", "up" }, probe.calls.Where(c => c != "click"));
    }

    [Fact]
    public void Drag_events_start_at_the_threshold_and_end_on_release()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var w = UITestScene.Widget<UIImage>("w", canvas, 0, 0, 400, 400);
        var probe = w.AddComponent<Probe>();
        s.events.PointerDown(3, new Vector2(100, 100));
        s.events.PointerMove(3, new Vector2(105, 100));
        Assert.Equal(new[] { "down" }, probe.calls);
        // Distance is counted from the press, not from the last move: the first 5 units gave
        // nothing, and this step of another 5 makes 10 and starts the drag. That one move yields
        // both "begin" and "drag"; the next yields the second "drag".
        s.events.PointerMove(3, new Vector2(110, 100));
        s.events.PointerMove(3, new Vector2(130, 100));
        s.events.PointerUp(3, new Vector2(130, 100));
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, probe.calls);
    }

    [Fact]
    public void Release_over_another_widget_is_not_a_click_but_the_pressed_one_is_released()
    {
        using var s = new UITestScene();
        // The release is 200 units from the press. A threshold of 1000 keeps that from counting as
        // a drag, so only the change of widget can explain the missing click.
        s.events.dragThreshold = 1000;
        var canvas = UITestScene.Canvas("c");
        var a = UITestScene.Widget<UIImage>("a", canvas, 0, 0, 100, 100).AddComponent<ClickProbe>();
        var b = UITestScene.Widget<UIImage>("b", canvas, 200, 0, 100, 100).AddComponent<ClickProbe>();
        s.events.PointerDown(0, new Vector2(50, 50));
        s.events.PointerUp(0, new Vector2(250, 50));
        // The release goes to the widget that was pressed, not to the one under the pointer.
        Assert.Equal(new[] { "down", "up" }, a.calls);
        Assert.Empty(b.calls);
    }

    [Fact]
    public void A_press_after_a_drag_starts_clean_on_its_own_widget()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var dragged = UITestScene.Widget<UIImage>("dragged", canvas, 0, 0, 200, 400).AddComponent<Probe>();
        var tapped = UITestScene.Widget<UIImage>("tapped", canvas, 300, 0, 200, 400).AddComponent<Probe>();
        s.events.PointerDown(1, new Vector2(50, 50));
        s.events.PointerMove(1, new Vector2(150, 50));
        s.events.PointerUp(1, new Vector2(150, 50));
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, dragged.calls);

        // Pointer id 1 is used again. Drag state left from the first gesture would send these
        // events to the old widget or suppress the click.
        s.events.PointerDown(1, new Vector2(350, 50));
        s.events.PointerMove(1, new Vector2(352, 50));
        s.events.PointerUp(1, new Vector2(352, 50));
        Assert.Equal(new[] { "down", "up", "click" }, tapped.calls);
        // The first widget still has its five entries, so nothing of the second gesture reached
        // it.
        Assert.Equal(5, dragged.calls.Count);
        // Both gestures are over, so no press may remain registered.
        Assert.Equal(0, s.events.PressedPointerCount);
    }

    [Fact]
    public void Two_fingers_are_routed_independently()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var a = UITestScene.Widget<UIImage>("a", canvas, 0, 0, 100, 100).AddComponent<ClickProbe>();
        var b = UITestScene.Widget<UIImage>("b", canvas, 200, 0, 100, 100).AddComponent<ClickProbe>();
        s.events.PointerDown(0, new Vector2(50, 50));
        s.events.PointerDown(1, new Vector2(250, 50));
        // The second finger is released while the first is still down. Its click must not end or
        // alter the press on a, which completes only when pointer 0 goes up.
        s.events.PointerUp(1, new Vector2(250, 50));
        Assert.Equal(new[] { "down", "up", "click" }, b.calls);
        Assert.Equal(new[] { "down" }, a.calls);
        s.events.PointerUp(0, new Vector2(50, 50));
        Assert.Equal(new[] { "down", "up", "click" }, a.calls);
    }

    [Fact]
    public void Masked_child_is_not_hit_outside_its_mask()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var viewport = UITestScene.Widget<UIImage>("viewport", canvas, 0, 0, 100, 100);
        viewport.AddComponent<UIMask>();
        var child = UITestScene.Widget<UIImage>("child", viewport, 0, 0, 300, 100);
        Assert.Same(child, s.events.Raycast(new Vector2(50, 50)));
        // The point is inside the child, which is 300 wide, but outside the viewport's 100. The
        // mask hides that part from the raycast, and nothing else lies there.
        Assert.Null(s.events.Raycast(new Vector2(150, 50)));
    }

    [Fact]
    public void Inactive_and_destroyed_widgets_take_no_events()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var back = UITestScene.Widget<UIImage>("back", canvas, 0, 0, 100, 100);
        var front = UITestScene.Widget<UIImage>("front", canvas, 0, 0, 100, 100);
        // An inactive widget is skipped, so the one behind it is hit; activating it again puts it
        // back in front for the press below.
        front.gameObject.SetActive(false);
        Assert.Same(back, s.events.Raycast(new Vector2(50, 50)));
        front.gameObject.SetActive(true);
        var probe = front.AddComponent<ClickProbe>();
        s.events.PointerDown(0, new Vector2(50, 50));
        // The widget is destroyed between press and release, while the pointer still has it as its
        // pressed widget.
        EngineObject.Destroy(front.gameObject);
        s.events.PointerUp(0, new Vector2(50, 50)); // must not throw or reach the dead widget
        Assert.Equal(new[] { "down" }, probe.calls);
        Assert.Same(back, s.events.Raycast(new Vector2(50, 50)));
    }

    [Fact]
    public void Scroll_view_takes_the_drag_from_a_button_inside_and_clamps()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var view = UITestScene.Widget<UIImage>("view", canvas, 0, 0, 200, 100);
        view.AddComponent<UIMask>();
        var scroll = view.AddComponent<UIScrollView>();
        var content = UITestScene.Widget<UIImage>("content", view, 0, 0, 200, 400);
        // Content 400 high in a view 100 high leaves an offset range of 0 to 300, the limits
        // tested below.
        scroll.content = content.rectTransform;
        var button = UITestScene.Widget<UIImage>("button", content, 0, 0, 200, 50).AddComponent<ClickProbe>();

        s.events.PointerDown(0, new Vector2(100, 40));
        s.events.PointerMove(0, new Vector2(100, 20));
        // Once the scroll view takes the drag, the button gets its "up" at once, before the finger
        // is lifted, and no click.
        Assert.Equal(new[] { "down", "up" }, button.calls);
        // Moving the pointer from 40 up to 20 advances the offset by the same 20 units.
        Assert.Equal(20f, scroll.contentOffset.Y, 3);
        // Unclamped, the offset would be 40 + 1000 = 1040; it stops at 300. The move to 5000 below
        // would make it negative, and it stops at 0.
        s.events.PointerMove(0, new Vector2(100, -1000));
        Assert.Equal(300f, scroll.contentOffset.Y, 3);
        s.events.PointerMove(0, new Vector2(100, 5000));
        Assert.Equal(0f, scroll.contentOffset.Y, 3);
        s.events.PointerUp(0, new Vector2(100, 5000));
        Assert.DoesNotContain("click", button.calls);
        Assert.Equal(0f, scroll.contentOffset.X);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_and_not_one_covered_by_a_window()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var view = UITestScene.Widget<UIImage>("view", canvas, 0, 0, 200, 100);
        view.AddComponent<UIMask>();
        var scroll = view.AddComponent<UIScrollView>();
        scroll.wheelStep = 40f;
        var content = UITestScene.Widget<UIImage>("content", view, 0, 0, 200, 400);
        scroll.content = content.rectTransform;
        UITestScene.Widget<UIImage>("item", content, 0, 0, 200, 50);

        // Each notch moves wheelStep units against its sign: -2 gives 80, then +1 goes back to 40,
        // and -100 stops at the limit of 300. True means that a view took the scroll.
        Assert.True(s.events.Scroll(new Vector2(100, 40), -2f));   // towards the user: further down the list
        Assert.Equal(80f, scroll.contentOffset.Y, 3);
        Assert.True(s.events.Scroll(new Vector2(100, 40), 1f));
        Assert.Equal(40f, scroll.contentOffset.Y, 3);
        Assert.True(s.events.Scroll(new Vector2(100, 40), -100f));
        Assert.Equal(300f, scroll.contentOffset.Y, 3);
        Assert.False(s.events.Scroll(new Vector2(600, 40), 1f));     // beside the view

        // The window sits on a canvas of higher order and covers the pointer's position, so the
        // view below must not react.
        var window = UITestScene.Widget<UIImage>("shade", UITestScene.Canvas("top", 10), 0, 0, 1000, 500);
        window.AddComponent<UIModal>();
        Assert.True(UIModal.IsAnyOpen);
        Assert.False(s.events.Scroll(new Vector2(100, 40), 3f));
        Assert.Equal(300f, scroll.contentOffset.Y, 3);
        window.gameObject.SetActive(false);
        Assert.False(UIModal.IsAnyOpen);
        // With the window inactive the same scroll works again: 300 - 3 x 40 = 180. The earlier
        // refusal was therefore due to the window and not to the limit.
        Assert.True(s.events.Scroll(new Vector2(100, 40), 3f));
        Assert.Equal(180f, scroll.contentOffset.Y, 3);
    }

    [Fact]
    public void Many_fingers_down_at_once_for_the_first_time_make_no_garbage()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        // No probe is attached, so no growing list of recorded calls adds to the byte count.
        UITestScene.Widget<UIImage>("button", canvas, 0, 0, 200, 200);
        // One finger first, so the code has run once.
        s.events.PointerDown(1, new Vector2(50, 50));
        s.events.PointerUp(1, new Vector2(50, 50));

        long before = GC.GetAllocatedBytesForCurrentThread();
        // All six ids are down before the first release. The warm-up used only id 1, so the others
        // are pressed here for the first time and must still allocate nothing.
        for (int id = 0; id < 6; id++) s.events.PointerDown(id, new Vector2(20 + id, 50));
        for (int id = 0; id < 6; id++) s.events.PointerUp(id, new Vector2(20 + id, 50));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
