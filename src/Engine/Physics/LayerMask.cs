/*
 * Wraps one int in which bit n stands for layer n, so a mask passes without a cast to and from the
 * queries that take an int layerMask. Name lookups are forwarded to PhysicsLayers, which holds the
 * names.
 */
namespace Quillbash.Engine;

/// <summary>A set of physics layers as a 32-bit mask; converts to and from <see cref="int"/>.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public readonly int value;

    public LayerMask(int value) => this.value = value;

    /// <summary>Every layer except <see cref="PhysicsLayers.IgnoreRaycast"/>: what queries search by default.</summary>
    public static LayerMask DefaultRaycastLayers => new(PhysicsLayers.DefaultRaycastLayers);

    /// <summary>
    /// All 32 bits set, IgnoreRaycast included; as an int this is -1.
    /// </summary>
    public static LayerMask Everything => new(~0);

    public static LayerMask Nothing => new(0);

    /// <summary>
    /// The range test must come first, because C# uses only the low five bits of the shift count:
    /// layer 32 would otherwise test bit 0.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and <= 31 && (value & (1 << layer)) != 0;

    public static int GetMask(params string[] layerNames) => PhysicsLayers.GetMask(layerNames);

    public static int NameToLayer(string layerName) => PhysicsLayers.NameToLayer(layerName);

    public static string LayerToName(int layer) => PhysicsLayers.LayerToName(layer);

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Equals(LayerMask other) => value == other.value;

    public override bool Equals(object? obj) => obj is LayerMask m && m.value == value;

    public override int GetHashCode() => value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;

    public override string ToString() => $"LayerMask(0x{value:X8})";
}
