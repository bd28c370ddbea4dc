using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.UI;

/// <summary>
/// Lightens a button's image while the mouse is over it (and nothing drawn above it, such as a
/// window's shade, is in between); dims it while the button cannot be used.
/// </summary>
public sealed class UIHoverTint : Component
{
    public Color baseColor = Color.White;
    public float hoverAmount = 0.18f;
    /// <summary>A label on the button, kept readable on whatever colour the tint gives it.</summary>
    public UIText? label;
    public Color labelColor = Color.White;
    Color lastFill;
    UIImage? image;
    UIButton? button;

    protected override void Awake()
    {
        image = GetComponent<UIImage>();
        button = GetComponent<UIButton>();
    }

    protected override void RenderedFrame()
    {
        if (image is null || image.IsDestroyed) return;
        bool usable = button is null || button.IsInteractable();
        bool over = usable && InputState.mousePresent && image.rectTransform.GetScreenRect().Contains(InputState.mousePosition)
            && IsTopMost(InputState.mousePosition);
        var c = over ? MenuStyle.Lerp(baseColor, Color.White, hoverAmount) : baseColor;
        image.color = usable ? c : MenuStyle.Lerp(baseColor, MenuStyle.Locked, 0.7f);
        if (label is not null && !label.IsDestroyed && image.color != lastFill)
        {
            lastFill = image.color;
            // A see-through fill (a greyed button) is read over the menu's backdrop.
            label.color = TextContrast.Readable(labelColor, TextContrast.Over(lastFill, MenuStyle.Backdrop), label.fontSize);
        }
    }

    // One hit test per rendered frame serves every tint.
    static long hitFrame = -1;
    static System.Numerics.Vector2 hitAt;
    static UIGraphic? hit;

    bool IsTopMost(System.Numerics.Vector2 p)
    {
        if (hitFrame != InputState.frame || hitAt != p || hit is { IsDestroyed: true })
        {
            hitFrame = InputState.frame;
            hitAt = p;
            hit = UIEventSystem.Current.Raycast(p);
        }
        for (var t = hit?.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t, transform)) return true;
        return false;
    }
}
