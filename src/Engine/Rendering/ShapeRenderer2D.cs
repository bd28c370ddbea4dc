/*
 * Draws one shape per component through an IRenderer, in the object's local coordinates. Draw
 * pushes the local-to-world matrix, issues the fill and then the outline for the chosen kind, and
 * pops the matrix again.
 */
using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// A filled and optionally outlined shape centred on its transform, turned and scaled with it.
/// In screen space the transform's position is in pixels from the top-left corner.
/// </summary>
public sealed class ShapeRenderer2D : Component, IDrawable2D
{
    public Shape2DKind shape = Shape2DKind.Rectangle;
    /// <summary>Width and height before the transform's scale.</summary>
    public Vector2 size = Vector2.One;
    public float cornerRadius = 0.15f;
    public Color fill = Color.White;
    public Color outline = Color.Clear;
    public float outlineThickness;
    public int sortOrder;
    public DrawSpace space = DrawSpace.World;

    public int SortOrder => sortOrder;
    public DrawSpace Space => space;

    public void Draw(IRenderer r)
    {
        var m = transform.LocalToWorld;
        r.PushTransform(m);
        // The local origin is the shape's centre, so a size of (4, 2) puts the corner at (-2, -1).
        var corner = -size * 0.5f;
        bool outlined = outlineThickness > 0f && outline.a > 0f;
        switch (shape)
        {
            case Shape2DKind.Rectangle:
                // The fill goes first so that the outline lies over it; a fill with zero alpha is
                // skipped.
                if (fill.a > 0f) r.FillRectangle(corner, size, fill);
                if (outlined) r.DrawRectangle(corner, size, outlineThickness, outline);
                break;
            case Shape2DKind.RoundedRectangle:
                if (fill.a > 0f) r.FillRoundedRectangle(corner, size, cornerRadius, fill);
                if (outlined) r.DrawRoundedRectangle(corner, size, cornerRadius, outlineThickness, outline);
                break;
            case Shape2DKind.Circle:
                // Exact equality selects the circle calls with half the width as radius; a size of
                // (2, 3) takes the ellipse calls with radii (1, 1.5).
                if (size.X == size.Y)
                {
                    if (fill.a > 0f) r.FillCircle(Vector2.Zero, size.X * 0.5f, fill);
                    if (outlined) r.DrawCircle(Vector2.Zero, size.X * 0.5f, outlineThickness, outline);
                }
                else
                {
                    if (fill.a > 0f) r.FillEllipse(Vector2.Zero, size * 0.5f, fill);
                    if (outlined) r.DrawEllipse(Vector2.Zero, size * 0.5f, outlineThickness, outline);
                }
                break;
        }
        // Balances the push above; TransformStack.EndWorld throws when a transform is left over.
        r.PopTransform();
    }
}
