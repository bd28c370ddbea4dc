using System.Numerics;

namespace Quillbash.Engine.UI;

/// <summary>
/// A widget that is drawn and can receive pointer events. Keeps its visual state only; the desktop
/// painter reads it through <see cref="UIDrawList"/>.
/// </summary>
public abstract class UIGraphic : Component
{
    RectTransform? rt;

    public Color color = Color.White;
    /// <summary>Whether pointer hit tests can land on this graphic.</summary>
    public bool raycastTarget = true;

    public float alpha
    {
        get => color.a;
        set => color = new Color(color.r, color.g, color.b, value);
    }

    public RectTransform rectTransform
    {
        get
        {
            if (rt is null || rt.IsDestroyed) rt = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
            return rt;
        }
    }

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>Whether a screen point inside <paramref name="rect"/> counts as a hit on this graphic.</summary>
    public virtual bool HitTest(Vector2 screenPoint, ScreenRect rect) => rect.Contains(screenPoint);
}
