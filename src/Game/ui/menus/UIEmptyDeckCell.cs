using Quillbash.Engine;

/// <summary>Marks an empty or locked cell of the deck row.</summary>
public sealed class UIEmptyDeckCell : Component
{
    public bool locked;
}
