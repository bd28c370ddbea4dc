/*
 * Checks that a SafeArea panel turns a pixel rectangle into anchors, which are fractions of the
 * screen. Panel builds a stretched child of a new canvas; the tests choose the screen size and
 * compare anchors or screen rectangles.
 */
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.UI;

namespace Quillbash.Game.Tests.UI;

public class SafeAreaPanelTests
{
    static SafeArea Panel(SafeArea.SafeAreaType type)
    {
        var canvas = UIWorld.Canvas("c");
        var go = new GameObject("Safe");
        go.transform.SetParent(canvas.transform, worldPositionStays: false);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        var s = go.AddComponent<SafeArea>();
        s.safeAreaType = type;
        return s;
    }

    [Fact]
    public void Display_panel_anchors_follow_the_safe_area()
    {
        using var w = new UIWorld(1080, 2160);
        DisplaySafeArea.Rect = new ScreenRect(0, 0, 1080, 2000);
        var s = Panel(SafeArea.SafeAreaType.DISPLAY);
        Assert.Equal(0f, s.panel!.anchorMin.X);
        Assert.Equal(0f, s.panel.anchorMin.Y);
        Assert.Equal(1f, s.panel.anchorMax.X);
        // 2000 / 2160 = 0.9259, which is 0.926 at three digits.
        Assert.Equal(0.926f, s.panel.anchorMax.Y, 3);
        Assert.Equal(new ScreenRect(0, 0, 1080, 2000), s.panel.GetScreenRect());

        DisplaySafeArea.Rect = new ScreenRect(0, 100, 1080, 2060);
        // A changed rectangle is picked up by the next frame: the bottom is now 100 / 2160 and the
        // top (100 + 2060) / 2160 = 1.
        w.host.Step();
        Assert.Equal(100f / 2160f, s.panel.anchorMin.Y, 5);
        Assert.Equal(1f, s.panel.anchorMax.Y, 5);
    }

    [Fact]
    public void Touch_panel_follows_the_touch_safe_area()
    {
        using var w = new UIWorld(2000, 1000);
        var s = Panel(SafeArea.SafeAreaType.TOUCH);
        w.host.Step();
        // A margin of 40 on each side leaves 2000 - 80 = 1920 by 1000 - 80 = 920.
        Assert.Equal(new ScreenRect(40, 40, 1920, 920), s.lastSafeArea);
        var r = s.panel!.GetScreenRect();
        Assert.Equal(40f, r.x, 3);
        Assert.Equal(920f, r.height, 3);
    }

    [Fact]
    public void Manual_scale_keeps_the_centre()
    {
        using var w = new UIWorld(1000, 500);
        // Half of 1000 x 500 is 500 x 250, and the rest is split evenly: 500 / 2 = 250 and 250 / 2
        // = 125.
        Assert.Equal(new ScreenRect(250, 125, 500, 250), SafeArea.GetSafeArea(new System.Numerics.Vector2(0.5f, 0.5f)));
    }
}
