using Quillbash.Engine;

/// <summary>Who a local versus fighter is: its place (player number from 0) and the device it plays with.</summary>
public sealed class PlayerIdentity : Component
{
    public int index;
    public LocalDevice device;
    public bool computer;

    /// <summary>The identity of a fighter, or none outside local versus.</summary>
    public static PlayerIdentity? Of(Character2D? c) => c is null || c.IsDestroyed ? null : c.GetComponent<PlayerIdentity>();
}
