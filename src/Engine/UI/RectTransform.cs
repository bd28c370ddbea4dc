using System.Numerics;

namespace Quillbash.Engine.UI;

/// <summary>
/// Placement of a widget inside its parent's rectangle, in canvas units with y down.
/// The anchors are fractions of the parent rectangle (0,0 = top-left, 1,1 = bottom-right); when the
/// two anchors differ the widget stretches with the parent and <see cref="sizeDelta"/> is added to
/// the anchored span. <see cref="anchoredPosition"/> moves the pivot away from its anchored point.
/// The transform's local scale scales the widget about its pivot (button press animations use it).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Fills the parent rectangle exactly.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>A fixed-size widget anchored at one point of the parent.</summary>
    public void SetFixed(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        sizeDelta = size;
        anchoredPosition = position;
    }

    /// <summary>The parent widget's placement, or none at the top of a tree.</summary>
    public RectTransform? ParentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle this widget covers on the screen, in pixels.</summary>
    public ScreenRect GetScreenRect()
    {
        Compute(out var r, out _);
        return r;
    }

    /// <summary>The screen rectangle and the pixels-per-unit factor handed to children.</summary>
    public void Compute(out ScreenRect rect, out Vector2 scale)
    {
        if (TryCanvasRoot(out rect, out float s)) { scale = new Vector2(s, s); return; }
        var parent = ParentRect;
        ScreenRect parentRect;
        Vector2 parentScale;
        if (parent is not null) parent.Compute(out parentRect, out parentScale);
        else
        {
            parentRect = UIScreen.FullRect;
            float cs = GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
            parentScale = new Vector2(cs, cs);
        }
        ComputeIn(parentRect, parentScale, out rect, out scale);
    }

    /// <summary>A canvas at the top of its tree covers the whole screen.</summary>
    internal bool TryCanvasRoot(out ScreenRect rect, out float scale)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && canvas.enabled && canvas.isRootCanvas)
        {
            rect = canvas.pixelRect;
            scale = canvas.scaleFactor;
            return true;
        }
        rect = default;
        scale = 1f;
        return false;
    }

    /// <summary>Places this widget inside a known parent rectangle (used by tree walks).</summary>
    public void ComputeIn(ScreenRect parentRect, Vector2 parentScale, out ScreenRect rect, out Vector2 scale)
    {
        float ax0 = parentRect.x + anchorMin.X * parentRect.width;
        float ay0 = parentRect.y + anchorMin.Y * parentRect.height;
        float ax1 = parentRect.x + anchorMax.X * parentRect.width;
        float ay1 = parentRect.y + anchorMax.Y * parentRect.height;
        float w = (ax1 - ax0) + sizeDelta.X * parentScale.X;
        float h = (ay1 - ay0) + sizeDelta.Y * parentScale.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * parentScale.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * parentScale.Y;
        var ls = transform.localScale;
        w *= ls.X;
        h *= ls.Y;
        // A negative size (mirrored or over-shrunk) is kept as an empty rectangle at the pivot.
        if (w < 0f) w = 0f;
        if (h < 0f) h = 0f;
        rect = new ScreenRect(px - w * pivot.X, py - h * pivot.Y, w, h);
        scale = new Vector2(parentScale.X * MathF.Abs(ls.X), parentScale.Y * MathF.Abs(ls.Y));
    }
}
