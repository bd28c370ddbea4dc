/// <summary>Every attack's hit box grows by a share of its size.</summary>
public class PassiveReachAttackPerk : PassivePerk
{
    /// <summary>Kept for designers; every attack grows.</summary>
    public AttackType attackType;
    public float horizontalPercentReach = 0.25f;
    public float verticalPercentReach;
    public float radiusPercentReach;

    public override void OnInit(Perks2D perks2D) { }

    public override void OnBeforeAttack(Entity2D owner, BeforeAttackEventInfos infos, ref BeforeAttackEventAlterableInfos alterable)
    {
        bool grew;
        if (infos.hitBoxType == FrameActiveSettings.HitBoxType.Circle)
        {
            alterable.circleBoxRadius += alterable.circleBoxRadius * radiusPercentReach;
            grew = radiusPercentReach != 0f;
        }
        else
        {
            alterable.squareBoxSize.X += alterable.squareBoxSize.X * horizontalPercentReach;
            alterable.squareBoxSize.Y += alterable.squareBoxSize.Y * verticalPercentReach;
            grew = horizontalPercentReach != 0f || verticalPercentReach != 0f;
        }
        // The box grows on every active frame; one report per attack.
        if (grew && infos.isFirstFrameAttack) PerkFireLog.Fired(this, owner);
    }
}
