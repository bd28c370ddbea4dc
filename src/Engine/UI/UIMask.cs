namespace Quillbash.Engine.UI;

/// <summary>Clips the drawing and the hit tests of every descendant to this widget's rectangle.</summary>
public sealed class UIMask : Component
{
    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) AddComponent<RectTransform>();
    }
}
