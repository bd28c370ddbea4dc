namespace Quillbash.Engine;

public enum Shape2DKind
{
    Rectangle,
    RoundedRectangle,
    /// <summary>A circle as wide as the size's x; an ellipse when the size's y differs.</summary>
    Circle,
}
