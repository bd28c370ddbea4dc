/// <summary>Wider perfect-block window; blocked projectiles are sent back.</summary>
public class PassiveMasterBlockPerk : PassivePerk
{
    public int additionalPerfectBlockFrames = 4;
    public bool enableBlockOverride;
    public BlockEffectInfos overrideBlockEffects;

    public override void OnInit(Perks2D perks2D) => BlockLook.Apply(perks2D, enableBlockOverride, overrideBlockEffects);

    public override void OnBlockHit(Entity2D owner, BlockHitEventInfos infos, ref BlockHitEventAlterableInfos alterable)
    {
        // A projectile gets only the reversal, with no extra frames. Other attacks add to the
        // difference with +=, so an amount already in the record is kept: 2 becomes 6 with the
        // default 4.
        if (infos.attackType == AttackType.PROJECTILE) alterable.reverseProjectile = true;
        else alterable.perfectBlockFramesDifference += additionalPerfectBlockFrames;
        PerkFireLog.Fired(this, owner);
    }
}
