using Quillbash.Engine;

/// <summary>
/// A spawned effect kept across frames. It reads as gone once the effect has been destroyed, also
/// when the pooled object has since been handed out again for another effect, so a holder never
/// moves or ends an effect that is no longer its own.
/// </summary>
public readonly struct HeldEffect
{
    readonly GameObject? go;
    readonly int generation;

    public HeldEffect(GameObject? effect)
    {
        go = effect;
        generation = effect?.spawnGeneration ?? 0;
    }

    /// <summary>The effect while it is still this holder's, else none.</summary>
    public GameObject? Live => go is not null && go.IsSameSpawn(generation) ? go : null;

    public static implicit operator HeldEffect(GameObject? effect) => new(effect);
}
