using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.UI;

/// <summary>
/// The game's emblem: a lightning-bolt "Z" over an ember disc on a night-blue tile. Drawn with
/// the renderer's plain shapes so the package's icon and any in-game use come from one drawing.
/// </summary>
public static class GameIcon
{
    static readonly Color Tile = Color.FromHex("#141a2e");
    static readonly Color TileEdge = Color.FromHex("#2b3558");
    static readonly Color Ember = Color.FromHex("#ff8f2e");
    static readonly Color EmberCore = Color.FromHex("#ffc04a");
    static readonly Color Bolt = Color.FromHex("#fdfbf5");
    static readonly Color BoltShadow = new(0f, 0f, 0f, 0.35f);

    // The bolt as three convex pieces on a unit square (0..1, y down): top bar, slanted stroke, bottom bar.
    static readonly Vector2[][] BoltPieces =
    {
        new[] { new Vector2(0.26f, 0.24f), new Vector2(0.26f, 0.36f), new Vector2(0.60f, 0.36f), new Vector2(0.74f, 0.24f) },
        new[] { new Vector2(0.60f, 0.36f), new Vector2(0.30f, 0.64f), new Vector2(0.44f, 0.64f), new Vector2(0.74f, 0.24f) },
        new[] { new Vector2(0.26f, 0.76f), new Vector2(0.74f, 0.76f), new Vector2(0.74f, 0.64f), new Vector2(0.30f, 0.64f) },
    };

    /// <summary>Draws the emblem in the square at <paramref name="origin"/> of side <paramref name="size"/> (screen pixels).</summary>
    public static void Draw(IRenderer r, Vector2 origin, float size)
    {
        float radius = size * 0.2f;
        r.FillRoundedRectangle(origin, new Vector2(size), radius, TileEdge);
        float inset = size * 0.035f;
        r.FillRoundedRectangle(origin + new Vector2(inset), new Vector2(size - 2f * inset), radius - inset, Tile);
        var centre = origin + new Vector2(size * 0.5f);
        r.FillCircle(centre, size * 0.36f, Ember);
        r.FillCircle(centre, size * 0.25f, EmberCore);
        DrawBolt(r, origin + new Vector2(size * 0.025f), size, BoltShadow);
        DrawBolt(r, origin, size, Bolt);
    }

    static void DrawBolt(IRenderer r, Vector2 origin, float size, Color color)
    {
        Span<Vector2> points = stackalloc Vector2[4];
        foreach (var piece in BoltPieces)
        {
            for (int i = 0; i < piece.Length; i++) points[i] = origin + piece[i] * size;
            r.FillPolygon(points, color);
        }
    }
}
