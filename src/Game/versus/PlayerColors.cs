using System.Numerics;
using Quillbash.Engine;

/// <summary>The shape drawn beside a player's number, so players are told apart without colour too.</summary>
public enum PlayerMarker { Circle, Triangle, Square, Diamond }

/// <summary>
/// Each local player's number, colour and marker shape. The four colours come from a palette made
/// for colour-blind viewers (blue, orange, bluish green, reddish purple), and each has its own
/// shape as well, so no player depends on telling two hues apart.
/// </summary>
public static class PlayerColors
{
    static readonly Color[] palette =
    {
        new(0f, 114f / 255f, 178f / 255f),          // blue
        new(230f / 255f, 159f / 255f, 0f),          // orange
        new(0f, 158f / 255f, 115f / 255f),          // bluish green
        new(204f / 255f, 121f / 255f, 167f / 255f), // reddish purple
    };

    /// <summary>The colour of player <paramref name="index"/> (0-3; other values wrap).</summary>
    public static Color Of(int index) => palette[((index % palette.Length) + palette.Length) % palette.Length];

    /// <summary>The colour for text in that player's colour over the dark HUD panels: a lighter tint, easier to read.</summary>
    public static Color TextOf(int index) => Color.Lerp(Of(index), Color.White, 0.35f);

    public static PlayerMarker MarkerOf(int index) => (PlayerMarker)(((index % 4) + 4) % 4);

    /// <summary>"P1" to "P4".</summary>
    public static string Label(int index) => (uint)index < labels.Length ? labels[index] : "P" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    static readonly string[] labels = { "P1", "P2", "P3", "P4" };

    /// <summary>Draws player <paramref name="index"/>'s marker shape centred on <paramref name="at"/>, with a dark outline.</summary>
    public static void DrawMarker(IRenderer r, int index, Vector2 at, float size)
    {
        var c = Of(index);
        var dark = new Color(0.05f, 0.05f, 0.08f, c.a);
        float h = size * 0.5f;
        switch (MarkerOf(index))
        {
            case PlayerMarker.Circle:
                r.FillCircle(at, h + 1.5f, dark);
                r.FillCircle(at, h, c);
                break;
            case PlayerMarker.Triangle:
                r.FillTriangle(at + new Vector2(0, -h - 2f), at + new Vector2(-h - 2f, h + 1.5f), at + new Vector2(h + 2f, h + 1.5f), dark);
                r.FillTriangle(at + new Vector2(0, -h), at + new Vector2(-h, h), at + new Vector2(h, h), c);
                break;
            case PlayerMarker.Square:
                r.FillRectangle(at - new Vector2(h + 1.5f), new Vector2(size + 3f), dark);
                r.FillRectangle(at - new Vector2(h), new Vector2(size), c);
                break;
            default:
                Span<Vector2> outer = stackalloc Vector2[] { at + new Vector2(0, -h - 2f), at + new Vector2(h + 2f, 0), at + new Vector2(0, h + 2f), at + new Vector2(-h - 2f, 0) };
                Span<Vector2> inner = stackalloc Vector2[] { at + new Vector2(0, -h), at + new Vector2(h, 0), at + new Vector2(0, h), at + new Vector2(-h, 0) };
                r.FillPolygon(outer, dark);
                r.FillPolygon(inner, c);
                break;
        }
    }
}
