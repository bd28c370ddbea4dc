using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// One line of text at its transform (the top of the line), with an optional drop shadow. In screen
/// space the position is in pixels and <see cref="screenAnchor"/> adds a fraction of the screen size,
/// so a title can stay centred as the window changes size.
/// </summary>
public sealed class TextRenderer2D : Component, IDrawable2D
{
    public string text = "";
    /// <summary>Line height in pixels (screen space) or world units (world space).</summary>
    public float fontSize = 24f;
    public Color color = Color.White;
    public TextAlign2D alignment = TextAlign2D.Left;
    public Color shadowColor = Color.Clear;
    /// <summary>Shadow offset as seen on screen, in the same units as the size (right and down for positive values).</summary>
    public Vector2 shadowOffset = new(2f, 2f);
    public Vector2 screenAnchor;
    public int sortOrder;
    public DrawSpace space = DrawSpace.Screen;

    public int SortOrder => sortOrder;
    public DrawSpace Space => space;

    public void Draw(IRenderer r)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return;
        var pos = transform.position2D;
        if (space == DrawSpace.Screen) pos += screenAnchor * r.ScreenSize;
        if (alignment != TextAlign2D.Left)
        {
            float w = r.MeasureText(text, fontSize).X;
            pos.X -= alignment == TextAlign2D.Center ? w * 0.5f : w;
        }
        if (shadowColor.a > 0f)
        {
            var off = space == DrawSpace.World ? new Vector2(shadowOffset.X, -shadowOffset.Y) : shadowOffset;
            r.DrawText(text, pos + off, fontSize, shadowColor);
        }
        r.DrawText(text, pos, fontSize, color);
    }
}
