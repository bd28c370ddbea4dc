namespace Quillbash.Game.Tools;

/// <summary>
/// Counts what a headless fight shows of the combat that is easy to miss: heavy swings and their
/// hits, ghost passes of projectiles, and every perk report, by perk GUID. Listens from creation to
/// disposal.
/// </summary>
public sealed class BrawlTally : IDisposable
{
    public int HeavySwings { get; private set; }
    public int HeavyHits { get; private set; }
    public int GhostPasses { get; private set; }
    public readonly Dictionary<string, int> perkFires = new(StringComparer.Ordinal);

    public BrawlTally()
    {
        Fighting2D.onBeforeAttack += OnBeforeAttack;
        Fighting2D.onHit += OnHit;
        Projectile2D.onGhostPass += OnGhostPass;
        PerkFireLog.onFired += OnFired;
    }

    public int Fires(string perkGuid) => perkFires.TryGetValue(perkGuid, out var n) ? n : 0;

    void OnBeforeAttack(BeforeAttackEventInfos infos, ref BeforeAttackEventAlterableInfos alterable)
    {
        if (infos.attackType == AttackType.HEAVY && infos.isFirstFrameAttack) HeavySwings++;
    }

    void OnHit(HitEventInfos infos)
    {
        if (infos.attackType == AttackType.HEAVY) HeavyHits++;
    }

    void OnGhostPass(Projectile2D projectile, State2D target, int passIndex) => GhostPasses++;

    void OnFired(string perkGuid, int entityId) => perkFires[perkGuid] = Fires(perkGuid) + 1;

    public void Dispose()
    {
        Fighting2D.onBeforeAttack -= OnBeforeAttack;
        Fighting2D.onHit -= OnHit;
        Projectile2D.onGhostPass -= OnGhostPass;
        PerkFireLog.onFired -= OnFired;
    }
}
