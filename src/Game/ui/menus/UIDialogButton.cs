using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.UI;

/// <summary>One of the dialog's two buttons: its image, its label and its button.</summary>
public sealed class UIDialogButton : Component
{
    public UIImage? image;
    public UIText? tmpText;
    public UIButton? button;

    /// <summary>Shows <paramref name="text"/> (already translated by the caller) on <paramref name="sprite"/>.</summary>
    public void Setup(string text, string sprite)
    {
        if (image is not null) image.sprite = sprite ?? "";
        if (tmpText is not null) tmpText.text = text ?? "";
    }
}
