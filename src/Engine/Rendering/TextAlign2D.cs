namespace Quillbash.Engine;

/// <summary>Which point of a text line sits on its position horizontally.</summary>
public enum TextAlign2D
{
    Left,
    Center,
    Right,
}
