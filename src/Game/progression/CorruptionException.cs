namespace Quillbash.Progression;

/// <summary>Stored or shipped data contradicts the rules.</summary>
public class CorruptionException : Exception
{
    public CorruptionException() { }
    public CorruptionException(string? message) : base(message) { }
    public CorruptionException(string? message, Exception? inner) : base(message, inner) { }
}
