using Quillbash.Engine.UI;

namespace Quillbash.Desktop;

/// <summary>Measures widget text with the window's font, so wrapping and alignment match what is drawn.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    const float LineSpacing = 1.15f;
    readonly RaylibRenderer renderer;

    public RaylibTextMeasurer(RaylibRenderer renderer) => this.renderer = renderer;

    // Italic is drawn upright, so it measures the same.
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool italic) =>
        text.IsEmpty ? 0f : renderer.MeasurePixels(text, fontSize).X;

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
