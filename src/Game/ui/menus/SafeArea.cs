using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.UI;

/// <summary>
/// Keeps a UI panel inside the device's safe area (<see cref="SafeAreaType.DISPLAY"/>) or inside
/// the touch safe area (<see cref="SafeAreaType.TOUCH"/>) by setting its anchors to that rectangle.
/// </summary>
public sealed partial class SafeArea : Component
{
    public enum SafeAreaType { DISPLAY = 0, TOUCH = 1 }

    public RectTransform? panel;
    public ScreenRect lastSafeArea;
    public SafeAreaType safeAreaType = SafeAreaType.DISPLAY;
    Vector2 lastScreen;

    protected override void Awake()
    {
        panel = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
        Refresh();
    }

    protected override void RenderedFrame() => Refresh();

    public void Refresh()
    {
        var r = safeAreaType == SafeAreaType.TOUCH ? GetTouchSafeArea() : GetSafeArea(Vector2.One);
        // A resized screen moves the anchors even when the rectangle in pixels stays the same.
        var screen = new Vector2(UIScreen.width, UIScreen.height);
        if (r != lastSafeArea || screen != lastScreen) ApplySafeArea(r);
    }

    void ApplySafeArea(ScreenRect r)
    {
        lastSafeArea = r;
        float w = UIScreen.width, h = UIScreen.height;
        lastScreen = new Vector2(w, h);
        if (panel is null || panel.IsDestroyed || w <= 0f || h <= 0f) return;
        panel.anchorMin = new Vector2(r.x / w, r.y / h);
        panel.anchorMax = new Vector2((r.x + r.width) / w, (r.y + r.height) / h);
    }

    /// <summary>The device's safe area with its size multiplied by <paramref name="manualScale"/> about its centre.</summary>
    public static ScreenRect GetSafeArea(Vector2 manualScale) => DisplaySafeArea.Rect.ScaledAboutCenter(manualScale);
}
