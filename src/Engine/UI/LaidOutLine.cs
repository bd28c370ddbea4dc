namespace Quillbash.Engine.UI;

/// <summary>One line of a <see cref="LaidOutText"/>: its pieces (<paramref name="pieceCount"/> from
/// <paramref name="firstPiece"/>) and its width in pixels.</summary>
public readonly record struct LaidOutLine(int firstPiece, int pieceCount, float width);
