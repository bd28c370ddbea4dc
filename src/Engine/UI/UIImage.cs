using System.Numerics;

namespace Quillbash.Engine.UI;

/// <summary>
/// A coloured rectangle, rounded rectangle or circle, or a named sprite, optionally partly filled.
/// </summary>
public sealed class UIImage : UIGraphic
{
    float fill = 1f;

    /// <summary>Sprite name drawn instead of the shape; empty draws the shape.</summary>
    public string sprite = "";
    public ImageShape shape = ImageShape.Rect;
    /// <summary>Corner radius in canvas units for <see cref="ImageShape.RoundedRect"/>.</summary>
    public float cornerRadius = 8f;
    /// <summary>Above 0, only a band this wide inside the shape's edge is drawn (canvas units): a frame
    /// around something opaque, so the pixels under it are not filled twice.</summary>
    public float outlineWidth;
    public FillDirection fillDirection = FillDirection.LeftToRight;
    /// <summary>Minimum opacity for a touch to count on this image; 0 accepts any.</summary>
    public float alphaHitTestMinimumThreshold;

    /// <summary>Portion shown, 0..1; out-of-range and NaN values are clamped.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The filled part of <paramref name="rect"/> for the linear directions (the whole rect for radial).</summary>
    public ScreenRect FilledRect(ScreenRect rect) => fillDirection switch
    {
        FillDirection.LeftToRight => rect with { width = rect.width * fill },
        FillDirection.RightToLeft => new ScreenRect(rect.xMax - rect.width * fill, rect.y, rect.width * fill, rect.height),
        FillDirection.TopToBottom => rect with { height = rect.height * fill },
        FillDirection.BottomToTop => new ScreenRect(rect.x, rect.yMax - rect.height * fill, rect.width, rect.height * fill),
        _ => rect,
    };

    public override bool HitTest(Vector2 p, ScreenRect rect)
    {
        if (!rect.Contains(p)) return false;
        if (alphaHitTestMinimumThreshold > 0f && color.a < alphaHitTestMinimumThreshold) return false;
        if (shape == ImageShape.Circle && string.IsNullOrEmpty(sprite))
        {
            var c = rect.center;
            float rx = rect.width * 0.5f, ry = rect.height * 0.5f;
            if (rx <= 0f || ry <= 0f) return false;
            float dx = (p.X - c.X) / rx, dy = (p.Y - c.Y) / ry;
            return dx * dx + dy * dy <= 1f;
        }
        return true;
    }
}
