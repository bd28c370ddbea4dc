using System.Numerics;
using Quillbash.Engine;
using Color = Quillbash.Engine.Color;

namespace Quillbash.Desktop;

/// <summary>A small frame-rate label in the top-left corner; the text is rebuilt only when the number changes.</summary>
public sealed class FpsReadout
{
    int shown = -1;
    string text = "";

    public void Draw(IRenderer r, int fps)
    {
        if (fps != shown) { shown = fps; text = $"{fps} fps"; }
        var size = r.MeasureText(text, 16f);
        r.FillRoundedRectangle(new Vector2(8f, 8f), size + new Vector2(12f, 6f), 4f, new Color(0f, 0f, 0f, 0.45f));
        r.DrawText(text, new Vector2(14f, 11f), 16f, new Color(0.75f, 1f, 0.75f));
    }
}
