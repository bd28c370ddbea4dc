namespace Quillbash.Engine.UI;

/// <summary>
/// Every character is <see cref="charWidth"/> × font size wide: a stand-in that makes wrapping
/// predictable without a font (headless runs and tests).
/// </summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public float charWidth = 0.5f;
    public float lineSpacing = 1.2f;

    public FixedWidthTextMeasurer(float charWidth = 0.5f, float lineSpacing = 1.2f)
    {
        this.charWidth = charWidth;
        this.lineSpacing = lineSpacing;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool italic) => text.Length * charWidth * fontSize;

    public float LineHeight(float fontSize) => fontSize * lineSpacing;
}
