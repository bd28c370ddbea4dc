namespace Quillbash.Engine.UI;

/// <summary>Measures text for wrapping; the desktop layer supplies one backed by its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool italic);

    /// <summary>Distance in pixels from one line to the next.</summary>
    float LineHeight(float fontSize);
}
