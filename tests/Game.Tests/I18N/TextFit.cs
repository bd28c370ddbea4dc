using System.Text.RegularExpressions;
using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.Game.Tests.I18N;

/// <summary>Finds the shown texts of the scene that do not fit their widgets.</summary>
static class TextFit
{
    /// <summary>
    /// Every active text wider than its widget (a word of a wrapped text, a whole line of an unwrapped
    /// one), or a wrapped text taking far more lines than its widget is high; each named with <paramref name="where"/>.
    /// </summary>
    public static List<string> Overflows(string where)
    {
        var overflows = new List<string>();
        foreach (var text in SceneManager.FindObjectsOfType<UIText>())
        {
            if (!text.gameObject.activeInHierarchy || text.text.Length == 0) continue;
            text.rectTransform.Compute(out var rect, out var scale);
            float size = text.fontSize * scale.Y;
            foreach (var line in text.text.Split('\n'))
            {
                var pieces = text.wrap ? line.Split(' ') : new[] { line };
                foreach (var piece in pieces)
                {
                    float width = UIText.measurer.MeasureWidth(Regex.Replace(piece, "<[^>]+>", ""), size, false);
                    if (width > rect.width + 1f) overflows.Add($"{where}/{text.gameObject.name}: '{piece}' needs {width:0} px of {rect.width:0}");
                }
            }
            if (text.wrap && text.GetLines().Count * UIText.measurer.LineHeight(size) > rect.height * 1.5f + 1f)
                overflows.Add($"{where}/{text.gameObject.name}: '{text.text}' takes {text.GetLines().Count} lines in {rect.height:0} px");
        }
        return overflows;
    }

    /// <summary>
    /// Capitals wider than small letters and spaces narrow, each a little wider than in the
    /// window's font, so a text that fits here fits on screen.
    /// </summary>
    public sealed class ProportionalMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool italic)
        {
            float em = 0f;
            foreach (char c in text) em += c is 'm' or 'w' or 'M' or 'W' or '%' ? 0.7f : char.IsUpper(c) ? 0.58f : c is ' ' or '.' or ',' or '\'' or 'i' or 'l' ? 0.3f : 0.5f;
            return em * fontSize;
        }

        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }
}
