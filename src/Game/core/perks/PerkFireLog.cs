/// <summary>
/// Where a perk's effect actually takes place (a passive's bonus applied, a special activated, a
/// status inflicted), the perk reports it here. Tools that play matches count these reports; the
/// game itself never listens, so a report costs one null check.
/// </summary>
public static class PerkFireLog
{
    public delegate void PerkFiredDelegate(string perkGuid, int entityId);

    /// <summary>Raised once per effect that took place, with the perk's asset GUID and the owner's entity id.</summary>
    public static event PerkFiredDelegate? onFired;

    public static void Fired(string perkGuid, int entityId) => onFired?.Invoke(perkGuid, entityId);

    /// <summary>The report of <paramref name="perk"/> acting for <paramref name="owner"/> (id −1 when it has none).</summary>
    public static void Fired(PerksData perk, Entity2D? owner)
    {
        if (onFired is null) return;
        onFired(perk.guidDB, owner is not null ? owner.entityID : -1);
    }

    public static void ResetClassState() => onFired = null;
}
