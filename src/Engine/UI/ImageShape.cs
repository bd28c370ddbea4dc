namespace Quillbash.Engine.UI;

/// <summary>Vector shape an image is drawn as when it has no sprite.</summary>
public enum ImageShape
{
    Rect = 0,
    RoundedRect = 1,
    Circle = 2,
}
