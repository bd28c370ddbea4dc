using System.Numerics;

namespace Quillbash.Engine.UI;

/// <summary>
/// Shows part of a larger <see cref="content"/> widget inside its own rectangle and scrolls it by
/// dragging. <see cref="contentOffset"/> is how far the content is scrolled, in canvas units,
/// clamped so the content never leaves a gap at its ends. Put a <see cref="UIMask"/> on the same
/// object to clip the content, and a graphic so drags on empty space reach the view.
/// </summary>
public sealed class UIScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 offset;

    public RectTransform? content;
    public bool horizontal;
    public bool vertical = true;

    public bool isDragging { get; private set; }

    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float wheelStep = 80f;

    public Vector2 contentOffset
    {
        get => offset;
        set { offset = Clamp(value); Apply(); }
    }

    /// <summary>Largest offset on each axis: how much the content outgrows the view.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (content is null || content.IsDestroyed) return Vector2.Zero;
            var own = GetComponent<RectTransform>();
            if (own is null) return Vector2.Zero;
            own.Compute(out var view, out var unit);
            content.ComputeIn(view, unit, out var c, out _);
            float ux = unit.X > 0f ? unit.X : 1f, uy = unit.Y > 0f ? unit.Y : 1f;
            return new Vector2(MathF.Max(0f, (c.width - view.width) / ux), MathF.Max(0f, (c.height - view.height) / uy));
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) AddComponent<RectTransform>();
    }

    protected internal override void RenderedFrame()
    {
        // Content may shrink (items removed); keep the offset valid.
        var clamped = Clamp(offset);
        if (clamped != offset) { offset = clamped; Apply(); }
    }

    public void OnBeginDrag(PointerEventData eventData) => isDragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        var own = GetComponent<RectTransform>();
        if (own is null) return;
        own.Compute(out _, out var unit);
        var d = eventData.delta;
        var step = new Vector2(horizontal && unit.X > 0f ? d.X / unit.X : 0f, vertical && unit.Y > 0f ? d.Y / unit.Y : 0f);
        contentOffset = offset - step;
    }

    public void OnEndDrag(PointerEventData eventData) => isDragging = false;

    /// <summary>Turning the wheel away from the user shows what is above (or to the left).</summary>
    public void OnScroll(float notches)
    {
        var step = notches * wheelStep;
        contentOffset = vertical ? offset - new Vector2(0f, step) : offset - new Vector2(step, 0f);
    }

    Vector2 Clamp(Vector2 v)
    {
        var max = MaxOffset;
        float x = horizontal && float.IsFinite(v.X) ? Math.Clamp(v.X, 0f, max.X) : 0f;
        float y = vertical && float.IsFinite(v.Y) ? Math.Clamp(v.Y, 0f, max.Y) : 0f;
        return new Vector2(x, y);
    }

    void Apply()
    {
        if (content is not null && !content.IsDestroyed) content.anchoredPosition = -offset;
    }
}
