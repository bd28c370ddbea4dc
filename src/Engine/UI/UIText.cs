namespace Quillbash.Engine.UI;

/// <summary>
/// A text widget: plain or rich text (see <see cref="RichText"/>), font size, colour, alignment
/// and word wrapping inside its rectangle. Runs are parsed once per change.
/// </summary>
public sealed class UIText : UIGraphic
{
    static ITextMeasurer measurerInUse = new FixedWidthTextMeasurer();

    string value = "";
    bool rich = true;
    List<TextRun>? runs;
    Color runsColor;

    /// <summary>The measurer used for wrapping; the desktop layer installs its font's.</summary>
    public static ITextMeasurer measurer
    {
        get => measurerInUse;
        set => measurerInUse = value ?? new FixedWidthTextMeasurer();
    }

    public float fontSize = 24f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wrap = true;
    /// <summary>Font name for the painter; empty uses the default font.</summary>
    public string font = "";

    public UIText() => raycastTarget = false;

    public string text
    {
        get => value;
        set
        {
            // Pages set their texts every frame; the same text keeps its parsed runs and its layout.
            value ??= "";
            if (string.Equals(this.value, value, StringComparison.Ordinal)) return;
            this.value = value;
            runs = null;
        }
    }

    public bool richText
    {
        get => rich;
        set { if (rich != value) { rich = value; runs = null; } }
    }

    /// <summary>The text split into styled runs (one run when rich text is off).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runs is null || runsColor != color)
            {
                runsColor = color;
                runs = rich ? RichText.Parse(value, color)
                    : value.Length == 0 ? new List<TextRun>() : new List<TextRun> { new(value, color, false) };
            }
            return runs;
        }
    }

    /// <summary>The lines as drawn on screen: the widget's pixel width and its font size scaled by the canvas.</summary>
    public List<TextLine> GetLines()
    {
        rectTransform.Compute(out var rect, out var scale);
        return TextLayout.Lines(Runs, fontSize * scale.Y, wrap, rect.width, measurer);
    }

    /// <summary>The lines at the unscaled font size within <paramref name="maxWidth"/>.</summary>
    public List<TextLine> GetLines(float maxWidth) => TextLayout.Lines(Runs, fontSize, wrap, maxWidth, measurer);
}
