using Quillbash.Engine;

/// <summary>
/// One colour of a code-drawn skin: what a sprite renderer is to a drawn sprite. The figure painter
/// reads the colours and the enabled flags; the animation module tints and hides them.
/// </summary>
public sealed class SkinRenderer : Component
{
    public SkinPart part;
    public Color color = Color.White;
    /// <summary>"Player" for the human's fighter, "Enemy" otherwise; the human's figure is drawn on top.</summary>
    public string sortingLayerName = "";
}
