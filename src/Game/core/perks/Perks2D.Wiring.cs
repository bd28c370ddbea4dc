/// <summary>The perk host's reach into the attack start event and the fighter's movement.</summary>
public partial class Perks2D
{
    public Movements2D? movements;

    void SubscribeFighting() => Fighting2D.onBeforeAttack += OnBeforeAttack;

    void UnsubscribeFighting() => Fighting2D.onBeforeAttack -= OnBeforeAttack;

    void FindMovement() => movements = entityRef is not null ? entityRef.FindBehaviour<Movements2D>() : null;

    /// <summary>A special freezes the fighter in place for its activation.</summary>
    void StopMovementForSpecial(int activationFrames)
    {
        if (movements is null) return;
        movements.Stop(true);
        movements.DisableGravity(activationFrames);
    }

    void OnBeforeAttack(BeforeAttackEventInfos infos, ref BeforeAttackEventAlterableInfos alterable)
    {
        if (!Concerns(infos.eventOwnerEntity)) return;
        for (int i = 0; i < passives.Count; i++)
        {
            var p = passives[i];
            if (IsPassiveLocked(p)) continue;
            try { p.OnBeforeAttack(entityRef!, infos, ref alterable); }
            catch (Exception e) { ReportPerkFailure(p, "OnBeforeAttack", e); }
        }
    }
}
