namespace Quillbash.Engine.UI;

/// <summary>
/// Styled runs broken into lines (see <see cref="TextLayout"/>), kept in buffers that the next
/// <see cref="Build"/> reuses: a widget whose text changes every second lays itself out again
/// without allocating. Pieces that are a whole run keep the run's string; cut pieces come from
/// <see cref="TextPieces"/>.
/// </summary>
public sealed class LaidOutText
{
    LaidOutPiece[] pieces = new LaidOutPiece[4];
    LaidOutLine[] lines = new LaidOutLine[2];
    int pieceCount, lineCount;

    // The runs' characters in one row, the run each character comes from and where each run starts.
    char[] chars = new char[64];
    int[] styleOf = new int[64];
    int[] runStart = new int[4];
    int length;

    // Only set while building.
    IReadOnlyList<TextRun>? runs;
    ITextMeasurer? measurer;
    float fontSize;

    public int LineCount => lineCount;

    public LaidOutLine Line(int index) => (uint)index < (uint)lineCount ? lines[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public LaidOutPiece Piece(int index) => (uint)index < (uint)pieceCount ? pieces[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Lays <paramref name="source"/> out again, replacing what was kept.</summary>
    public void Build(IReadOnlyList<TextRun> source, float size, bool wrap, float maxWidth, ITextMeasurer textMeasurer)
    {
        runs = source;
        measurer = textMeasurer;
        fontSize = size;
        pieceCount = lineCount = 0;
        try
        {
            Gather();
            BreakLines(wrap && maxWidth > 0f && !float.IsNaN(maxWidth), maxWidth);
        }
        finally
        {
            runs = null;
            measurer = null;
        }
    }

    void Gather()
    {
        var source = runs!;
        int total = 0;
        for (int r = 0; r < source.Count; r++) total += source[r].text.Length;
        if (chars.Length < total)
        {
            int size = Math.Max(total, chars.Length * 2);
            chars = new char[size];
            styleOf = new int[size];
        }
        if (runStart.Length < source.Count) runStart = new int[Math.Max(source.Count, runStart.Length * 2)];
        int n = 0;
        for (int r = 0; r < source.Count; r++)
        {
            var text = source[r].text;
            runStart[r] = n;
            text.CopyTo(0, chars, n, text.Length);
            Array.Fill(styleOf, r, n, text.Length);
            n += text.Length;
        }
        length = n;
    }

    // Always at '\n'; with wrapping, before a word that would pass the width, dropping the spaces at
    // the break; a word wider than the whole width is cut between characters, one at least per line.
    void BreakLines(bool canWrap, float maxWidth)
    {
        int n = length;
        int lineStart = 0, k = 0;
        while (k < n)
        {
            char c = chars[k];
            if (c == '\n') { AddLine(lineStart, k); k++; lineStart = k; continue; }
            if (!canWrap || c == ' ') { k++; continue; }
            int ws = k, we = k;
            while (we < n && chars[we] != ' ' && chars[we] != '\n') we++;
            if (Measure(lineStart, we) <= maxWidth) { k = we; continue; }
            int before = ws;
            while (before > lineStart && chars[before - 1] == ' ') before--;
            if (before > lineStart)
            {
                AddLine(lineStart, before);
                lineStart = ws;
                k = ws;
                continue;
            }
            // The word alone is too wide: cut it where it stops fitting.
            int cut = ws + 1;
            while (cut < we && Measure(lineStart, cut + 1) <= maxWidth) cut++;
            AddLine(lineStart, cut);
            lineStart = cut;
            k = cut;
        }
        // A split word can end exactly at the end; a trailing newline still opens an empty last line.
        if (lineStart < n || lineCount == 0 || chars[n - 1] == '\n') AddLine(lineStart, n);
    }

    /// <summary>Width of the characters from <paramref name="start"/> to <paramref name="end"/>, measured run by run.</summary>
    float Measure(int start, int end)
    {
        float w = 0f;
        int i = start;
        while (i < end)
        {
            int j = StyleEnd(i, end);
            w += measurer!.MeasureWidth(chars.AsSpan(i, j - i), fontSize, runs![styleOf[i]].italic);
            i = j;
        }
        return w;
    }

    int StyleEnd(int i, int end)
    {
        int s = styleOf[i], j = i;
        while (j < end && styleOf[j] == s) j++;
        return j;
    }

    void AddLine(int start, int end)
    {
        int first = pieceCount;
        float width = 0f;
        int i = start;
        while (i < end)
        {
            int j = StyleEnd(i, end);
            var run = runs![styleOf[i]];
            // A piece that is its whole run keeps the run's own string.
            var text = i == runStart[styleOf[i]] && j - i == run.text.Length ? run.text : TextPieces.Get(chars.AsSpan(i, j - i));
            float w = measurer!.MeasureWidth(text, fontSize, run.italic);
            if (pieceCount == pieces.Length) Array.Resize(ref pieces, pieceCount * 2);
            pieces[pieceCount++] = new LaidOutPiece(text, run.color, run.italic, w);
            width += w;
            i = j;
        }
        if (lineCount == lines.Length) Array.Resize(ref lines, lineCount * 2);
        lines[lineCount++] = new LaidOutLine(first, pieceCount - first, width);
    }
}
