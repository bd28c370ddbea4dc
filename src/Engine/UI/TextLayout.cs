namespace Quillbash.Engine.UI;

/// <summary>
/// Breaks styled runs into lines: always at '\n', and with wrapping on, before a word that would
/// pass the width (spaces at the break are dropped). A word wider than the whole width is split
/// between characters, keeping at least one character per line.
/// </summary>
public static class TextLayout
{
    public static List<TextLine> Lines(IReadOnlyList<TextRun> runs, float fontSize, bool wrap, float maxWidth, ITextMeasurer measurer)
    {
        var chars = new List<char>();
        var styleOf = new List<int>();
        for (int r = 0; r < runs.Count; r++)
            foreach (char c in runs[r].text) { chars.Add(c); styleOf.Add(r); }
        int n = chars.Count;
        var ranges = new List<(int start, int end)>();
        bool canWrap = wrap && maxWidth > 0f && !float.IsNaN(maxWidth);

        float Measure(int start, int end)
        {
            float w = 0f;
            int i = start;
            while (i < end)
            {
                int s = styleOf[i], j = i;
                while (j < end && styleOf[j] == s) j++;
                var piece = new string(chars.GetRange(i, j - i).ToArray());
                w += measurer.MeasureWidth(piece, fontSize, runs[s].italic);
                i = j;
            }
            return w;
        }

        int TrimEnd(int start, int end)
        {
            while (end > start && chars[end - 1] == ' ') end--;
            return end;
        }

        int lineStart = 0, k = 0;
        while (k < n)
        {
            char c = chars[k];
            if (c == '\n') { ranges.Add((lineStart, k)); k++; lineStart = k; continue; }
            if (!canWrap || c == ' ') { k++; continue; }
            int ws = k, we = k;
            while (we < n && chars[we] != ' ' && chars[we] != '\n') we++;
            if (Measure(lineStart, we) <= maxWidth) { k = we; continue; }
            int before = TrimEnd(lineStart, ws);
            bool hasContent = false;
            for (int q = lineStart; q < before; q++) if (chars[q] != ' ') { hasContent = true; break; }
            if (hasContent)
            {
                ranges.Add((lineStart, before));
                lineStart = ws;
                k = ws;
                continue;
            }
            // The word alone is too wide: cut it where it stops fitting.
            int cut = ws + 1;
            while (cut < we && Measure(lineStart, cut + 1) <= maxWidth) cut++;
            ranges.Add((lineStart, cut));
            lineStart = cut;
            k = cut;
        }
        // A split word can end exactly at the end; a trailing newline still opens an empty last line.
        if (lineStart < n || ranges.Count == 0 || chars[n - 1] == '\n') ranges.Add((lineStart, n));

        var lines = new List<TextLine>(ranges.Count);
        foreach (var (start, end) in ranges)
        {
            var lineRuns = new List<TextRun>();
            int i = start;
            while (i < end)
            {
                int s = styleOf[i], j = i;
                while (j < end && styleOf[j] == s) j++;
                lineRuns.Add(runs[s] with { text = new string(chars.GetRange(i, j - i).ToArray()) });
                i = j;
            }
            lines.Add(new TextLine(lineRuns, Measure(start, end)));
        }
        return lines;
    }
}
