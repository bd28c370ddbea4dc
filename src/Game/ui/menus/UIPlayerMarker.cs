using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.UI;

/// <summary>
/// A player's marker shape as widgets, for menu pages (which draw above the scene): a circle, a
/// square, or a triangle or diamond stacked from thin bars.
/// </summary>
public static class UIPlayerMarker
{
    const int Bars = 9;

    /// <summary>Builds player <paramref name="index"/>'s marker of <paramref name="size"/> pixels with its top-left at <paramref name="at"/>.</summary>
    public static GameObject Build(Transform parent, int index, Vector2 at, float size)
    {
        var root = MenuStyle.Child(parent, "Marker" + (index + 1));
        MenuStyle.Rect(root).SetFixed(Vector2.Zero, new Vector2(size, size), at);
        var color = PlayerColors.Of(index);
        var shape = PlayerColors.MarkerOf(index);
        if (shape is PlayerMarker.Circle or PlayerMarker.Square)
        {
            var img = MenuStyle.Image(root.transform, "Shape", color, shape == PlayerMarker.Circle ? ImageShape.Circle : ImageShape.Rect, 0f);
            img.rectTransform.Stretch();
            img.raycastTarget = false;
            return root;
        }
        float h = size / Bars;
        for (int i = 0; i < Bars; i++)
        {
            // Width of the bar at this height: growing downwards for the triangle, out and back for the diamond.
            float t = (i + 0.5f) / Bars;
            float w = shape == PlayerMarker.Triangle ? size * t : size * (1f - Math.Abs(2f * t - 1f));
            var bar = MenuStyle.Image(root.transform, "Bar", color, ImageShape.Rect, 0f);
            bar.rectTransform.SetFixed(Vector2.Zero, new Vector2(Math.Max(1f, w), h + 0.5f), new Vector2((size - w) * 0.5f, i * h));
            bar.raycastTarget = false;
        }
        return root;
    }
}
