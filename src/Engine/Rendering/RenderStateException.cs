namespace Quillbash.Engine;

/// <summary>Unbalanced transform, clip or world calls: a programming error, never swallowed.</summary>
public sealed class RenderStateException : InvalidOperationException
{
    public RenderStateException(string message) : base(message) { }
}
