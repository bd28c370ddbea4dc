namespace Quillbash.I18N;

/// <summary>
/// A translated line with numbered slots ("move  {0}  {1}/{2}") cut into its literal pieces and its
/// slots, in the order the language puts them. A line that changes every frame is then drawn piece
/// by piece from cached texts instead of being formatted into a new string each time.
/// </summary>
public static class FormatPieces
{
    /// <summary>A literal piece has slot -1 and its text; a slot piece has its number and no text.</summary>
    public readonly record struct Piece(string text, int slot);

    /// <summary>Fills <paramref name="into"/> with the pieces of <paramref name="line"/>; only the slots 0 to <paramref name="slots"/> − 1 are cut out.</summary>
    public static void Split(string line, int slots, List<Piece> into)
    {
        into.Clear();
        int start = 0;
        for (int i = 0; i + 2 < line.Length; i++)
        {
            if (line[i] != '{' || line[i + 2] != '}' || line[i + 1] < '0' || line[i + 1] >= '0' + slots) continue;
            if (i > start) into.Add(new Piece(line[start..i], -1));
            into.Add(new Piece("", line[i + 1] - '0'));
            start = i + 3;
            i += 2;
        }
        if (start < line.Length) into.Add(new Piece(line[start..], -1));
    }
}
