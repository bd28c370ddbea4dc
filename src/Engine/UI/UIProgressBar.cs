namespace Quillbash.Engine.UI;

/// <summary>A bar showing a value from 0 to 1 through the fill amount of its fill image.</summary>
public sealed class UIProgressBar : Component
{
    float current;

    /// <summary>The image whose fill amount follows the value.</summary>
    public UIImage? fill;

    /// <summary>The shown value, clamped to 0..1 (NaN counts as 0).</summary>
    public float value
    {
        get => current;
        set
        {
            current = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (fill is not null && !fill.IsDestroyed) fill.fillAmount = current;
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) AddComponent<RectTransform>();
    }
}
