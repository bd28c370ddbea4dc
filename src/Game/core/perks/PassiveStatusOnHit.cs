/// <summary>The target of a connected hit that a status perk may touch: not guarding and alive.</summary>
static class PassiveStatusOnHit
{
    public static State2D? Target(AttackType[]? attacks, HitEventInfos infos)
    {
        if (!PerkArea.Contains(attacks, infos.attackType) || infos.targetEntity is null) return null;
        var state = infos.targetEntity.FindBehaviour<State2D>();
        if (state is null || state.IsBlocking() || state.health <= 0) return null;
        return state;
    }

    /// <summary>The connected hit's target, when the perk's kinds include the hit: the status is then inflicted and reported.</summary>
    public static State2D? Inflict(PassivePerk perk, AttackType[]? attacks, HitEventInfos infos, Entity2D owner)
    {
        var target = Target(attacks, infos);
        if (target is not null) PerkFireLog.Fired(perk, owner);
        return target;
    }
}
