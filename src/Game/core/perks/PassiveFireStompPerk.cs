using System.Numerics;
using Quillbash.Engine;

/// <summary>The first active frame of an attack of one type strikes every fighter in a box around the attacker.</summary>
public class PassiveFireStompPerk : PassivePerk
{
    public AttackType attackType = AttackType.STOMP;
    public bool enableBlockBreak;
    public AttackType damageType = AttackType.SPECIAL;
    public int connectedDamage = 10;
    public int blockedDamage = 5;
    public int connectedStunFrames = 10;
    public int blockedStunFrames = 5;
    public Vector2 aoeOffset;
    /// <summary>Half extents of the box.</summary>
    public Vector2 aoeSize = Vector2.One;
    public TemplateRef activatedEffect;
    public LayerMask layerMask;
    public OvertimeInfos dotInfos;

    // Its own buffer: a blow may run hooks of other perks, never this query again before it ends.
    static readonly Collider2D[] areaResults = new Collider2D[PerkArea.MAX_COLLIDERS];

    public override void OnInit(Perks2D perks2D) { }

    public override void OnBeforeAttack(Entity2D owner, BeforeAttackEventInfos infos, ref BeforeAttackEventAlterableInfos alterable)
    {
        if (infos.attackType != attackType || !infos.isFirstFrameAttack || owner.FindBehaviour<Fighting2D>() is null) return;
        var centre = PerkArea.Centre(owner, aoeOffset);
        int n = PerkArea.Query(owner, centre, true, aoeSize * 2f, 0f, layerMask, areaResults);
        bool struck = false;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var entity = PerkArea.OtherEntity(areaResults[i], owner);
                var state = entity?.FindBehaviour<State2D>();
                if (state is null) continue;
                struck = true;
                bool connected = PerkArea.Strike(state, enableBlockBreak, damageType, connectedDamage, connectedStunFrames, blockedDamage, blockedStunFrames, owner);
                // An empty record means the stomp burns nothing.
                if (connected && dotInfos.maxTicks > 0) state.ApplyDot(dotInfos, owner);
            }
        }
        finally
        {
            Array.Clear(areaResults, 0, n);
        }
        if (struck) PerkFireLog.Fired(this, owner);
        var fx = CombatFX.Transient(activatedEffect, centre, 2f);
        if (fx is not null) fx.transform.localScale = new Vector3(aoeSize.X * 0.5f);
    }
}
