namespace Quillbash.Engine.UI;

/// <summary>A stretch of text drawn in one style.</summary>
public readonly record struct TextRun(string text, Color color, bool italic);
