namespace Quillbash.Engine.UI;

/// <summary>
/// Breaks styled runs into lines: always at '\n', and with wrapping on, before a word that would
/// pass the width (spaces at the break are dropped). A word wider than the whole width is split
/// between characters, keeping at least one character per line.
/// </summary>
public static class TextLayout
{
    /// <summary>The lines as new objects, for callers that keep or inspect them; drawing reuses a <see cref="LaidOutText"/> instead.</summary>
    public static List<TextLine> Lines(IReadOnlyList<TextRun> runs, float fontSize, bool wrap, float maxWidth, ITextMeasurer measurer)
    {
        var laid = new LaidOutText();
        laid.Build(runs, fontSize, wrap, maxWidth, measurer);
        var lines = new List<TextLine>(laid.LineCount);
        for (int i = 0; i < laid.LineCount; i++)
        {
            var line = laid.Line(i);
            var lineRuns = new List<TextRun>(line.pieceCount);
            for (int j = 0; j < line.pieceCount; j++)
            {
                var piece = laid.Piece(line.firstPiece + j);
                lineRuns.Add(new TextRun(piece.text, piece.color, piece.italic));
            }
            lines.Add(new TextLine(lineRuns, line.width));
        }
        return lines;
    }
}
