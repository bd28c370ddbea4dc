namespace Quillbash.Engine.UI;

/// <summary>
/// A text widget: plain or rich text (see <see cref="RichText"/>), font size, colour, alignment
/// and word wrapping inside its rectangle. Runs are parsed once per change, into the same list.
/// </summary>
public sealed class UIText : UIGraphic
{
    static ITextMeasurer measurerInUse = new FixedWidthTextMeasurer();

    string value = "";
    bool rich = true;
    readonly List<TextRun> runs = new();
    bool runsParsed;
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
            runsParsed = false;
        }
    }

    public bool richText
    {
        get => rich;
        set { if (rich != value) { rich = value; runsParsed = false; } }
    }

    /// <summary>Counts the times <see cref="Runs"/> was parsed again: a layout made at another count is stale.</summary>
    public int RunsVersion { get; private set; }

    /// <summary>The text split into styled runs (one run when rich text is off). The list is the
    /// widget's own and changes with the text: copy it to keep it.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (!runsParsed || runsColor != color)
            {
                runsColor = color;
                runsParsed = true;
                RunsVersion++;
                if (rich) RichText.Parse(value, color, runs);
                else
                {
                    runs.Clear();
                    if (value.Length > 0) runs.Add(new TextRun(value, color, false));
                }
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

    /// <summary>How many lines the text takes at the unscaled font size within <paramref name="maxWidth"/>, without keeping them.</summary>
    public int CountLines(float maxWidth)
    {
        var laid = counting ??= new LaidOutText();
        laid.Build(Runs, fontSize, wrap, maxWidth, measurer);
        return laid.LineCount;
    }

    [ThreadStatic] static LaidOutText? counting;
}
