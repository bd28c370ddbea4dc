namespace Quillbash.Engine;

/// <summary>
/// The 32 physics layers: their names and which pairs of layers collide. These are project
/// settings: the game names its layers once at start-up, and scene resets leave them alone.
/// </summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const string DefaultName = "Default";
    public const string IgnoreRaycastName = "Ignore Raycast";

    /// <summary>Every layer except <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    static readonly string[] names = new string[32];
    // collides[a] has bit b set when layers a and b collide; kept symmetric.
    static readonly uint[] collides = new uint[32];

    /// <summary>Raised when the collision matrix changes, so live contacts are filtered again.</summary>
    internal static event Action? MatrixChanged;

    static PhysicsLayers() => ResetToDefaults();

    /// <summary>Names a layer. Layers 0 and 2 keep their built-in names.</summary>
    public static void SetLayerName(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentNullException.ThrowIfNull(name);
        if (layer is Default or IgnoreRaycast)
            throw new ArgumentException($"Layer {layer} is built in and keeps its name '{names[layer]}'.", nameof(layer));
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
            throw new ArgumentException($"Layer name '{name}' is already used by layer {existing}.", nameof(name));
        names[layer] = name;
    }

    /// <summary>Index of the layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? names[layer] : "";

    /// <summary>Mask of the named layers. Unknown names are logged and left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l < 0) { Log.Warning($"Physics layer '{n}' is not defined; left out of the mask."); continue; }
            mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            collides[a] &= ~(1u << b);
            collides[b] &= ~(1u << a);
        }
        else
        {
            collides[a] |= 1u << b;
            collides[b] |= 1u << a;
        }
        MatrixChanged?.Invoke();
    }

    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (collides[a] & (1u << b)) == 0;
    }

    /// <summary>Mask of the layers that collide with <paramref name="layer"/>.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return (int)collides[layer];
    }

    /// <summary>Whether <paramref name="mask"/> names exactly one layer, and which: the layer queries search one layer.</summary>
    public static bool TryGetSingleLayer(int mask, out int layer)
    {
        bool single = mask != 0 && (mask & (mask - 1)) == 0;
        layer = single ? System.Numerics.BitOperations.TrailingZeroCount(mask) : -1;
        return single;
    }

    internal static bool LayersCollide(int a, int b) => (collides[a] & (1u << b)) != 0;

    /// <summary>Back to the built-in names only and every layer colliding with every other.</summary>
    public static void ResetToDefaults()
    {
        Array.Fill(names, "");
        names[Default] = DefaultName;
        names[IgnoreRaycast] = IgnoreRaycastName;
        Array.Fill(collides, uint.MaxValue);
        MatrixChanged?.Invoke();
    }

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31.");
    }
}
