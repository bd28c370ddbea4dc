using System.Numerics;
using Quillbash.Engine;

/// <summary>A perk that loads over time and is fired by its fighter.</summary>
public abstract class SpecialPerk : PerksData
{
    public int loadingFrames = 900;
    public TemplateRef readyEffect;
    public int activationFrames = 30;
    public bool isRootCentered;
    public TemplateRef activationEffect;
    public TemplateRef activationEndEffect;
    public bool enableBump;
    public int bumpLayerMask;
    public int bumpFrames = 10;
    public float bumpPower = 10f;
    public float remainingBumpPower = 0.1f;
    public bool enableHit;
    public bool enableBlockBreak;
    public AttackType damageType = AttackType.SPECIAL;
    public int connectedDamage = 10;
    public int blockedDamage = 5;
    public int connectedStunFrames = 10;
    public int blockedStunFrames = 5;
    public Vector2 aoeOffset;
    public float aoeRadius = 2f;
    public bool useBoxAOE;
    public Vector2 aoeSize = Vector2.One;

    /// <summary>The special's effect, fired when its activation ends.</summary>
    public abstract void OnActive(Perks2D perks2D);
}
