/// <summary>Block perks may dress the fighter's guard in their own effects.</summary>
static class BlockLook
{
    public static void Apply(Perks2D perks2D, bool enabled, BlockEffectInfos effects)
    {
        if (!enabled) return;
        var state = perks2D.state2D ?? perks2D.entityRef?.FindBehaviour<State2D>();
        state?.OverrideBlockEffects(effects);
    }
}
