namespace Quillbash.Engine.UI;

/// <summary>One laid-out line: its styled runs and its width in pixels.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> runs, float width)
{
    public string PlainText => string.Concat(runs.Select(r => r.text));
}
