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
}
