namespace Quillbash.Engine.UI;

/// <summary>A stretch of one laid-out line drawn in one style, with its width in pixels.</summary>
public readonly record struct LaidOutPiece(string text, Color color, bool italic, float width);
