using Quillbash.Engine;
using Quillbash.Game;

/// <summary>The attack set of a character and the swipe angles that classify its move attacks.</summary>
public class FightingData : AssetBase
{
    /// <summary>Layers of hittable fighters; also the target search.</summary>
    public LayerMask attackMask;
    /// <summary>Layers searched for planks under an airborne stomp.</summary>
    public LayerMask groundLayerMask;
    public FrameBoxData? idleBoxData;
    public int maxAttackWeight = 6;
    public bool enableComboDebug = true;
    public FightingAttackData[] quickAttacks = Array.Empty<FightingAttackData>();
    public FightingAttackData[] heavyAttacks = Array.Empty<FightingAttackData>();
    public FightingAttackData? lastHitCombo;
    public FightingAttackData? lastHitComboDash;
    public UltimateAttackData? ultimates;
    public FrameData? jumpAttack;
    public FrameData? dropAttack;
    public FrameData? dashAttack;
    public FrameData? propelAttackUp;
    public FrameData? propelAttackDown;
    public FrameData? stomGroundAttack;
    /// <summary>Swipe angle limits in degrees: 0 ≤ left dash ≤ left propel ≤ right propel ≤ right dash ≤ 180.</summary>
    public int leftDashAngle;
    public int leftPropelAngle;
    public int rightPropelAngle;
    public int rightDashAngle;
    public float inAirPlankCrossMaxDist = 3f;
    public float targetsDetectionRadius = 10f;
    /// <summary>The character's innate passive perk.</summary>
    public PassivePerk? passive;

    /// <summary>Adds every timeline of the attack set to <paramref name="into"/>: chains (grounded and
    /// airborne), last hits, move attacks and ultimates; entries left empty are skipped.</summary>
    public void CollectFrameData(List<FrameData> into)
    {
        void Step(FightingAttackData? step)
        {
            if (step?.groundedData is { } g) into.Add(g);
            if (step?.ungroundedData is { } u) into.Add(u);
        }
        void Move(FrameData? fd)
        {
            if (fd is not null) into.Add(fd);
        }
        foreach (var step in quickAttacks ?? Array.Empty<FightingAttackData>()) Step(step);
        foreach (var step in heavyAttacks ?? Array.Empty<FightingAttackData>()) Step(step);
        Step(lastHitCombo);
        Step(lastHitComboDash);
        Move(jumpAttack);
        Move(dropAttack);
        Move(dashAttack);
        Move(propelAttackUp);
        Move(propelAttackDown);
        Move(stomGroundAttack);
        Move(ultimates?.lvl1);
        Move(ultimates?.lvl2);
        Move(ultimates?.lvl3);
    }

    /// <summary>Whether the angle limits are in the order the swipe classification expects.</summary>
    public bool AreSwipeAnglesOrdered()
        => 0 <= leftDashAngle && leftDashAngle <= leftPropelAngle && leftPropelAngle <= rightPropelAngle
           && rightPropelAngle <= rightDashAngle && rightDashAngle <= 180;
}
