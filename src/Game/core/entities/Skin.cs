using Quillbash.Engine;

/// <summary>Marks the root of a skin's visual.</summary>
public sealed class Skin : Component { }
