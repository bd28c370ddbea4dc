/// <summary>A fighter with no controller of its own (sandbox and training figures).</summary>
public sealed class Fighter2D : Character2D
{
}
