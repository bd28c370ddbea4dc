using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Perks;

/// <summary>Small helpers for perk tests: raising the attack engine's events and counting effects.</summary>
static class PerkProbe
{
    static int counter;

    /// <summary>A registered effect template that records every copy made of it.</summary>
    public static (TemplateRef reference, List<GameObject> made) Effect(string label)
    {
        var name = $"{label}-{++counter}";
        var made = new List<GameObject>();
        TemplateLibrary.Register(new Template(name, go => made.Add(go)));
        return (new TemplateRef(name), made);
    }

    public static BeforeHitEventAlterableInfos Numbers() => new()
    {
        connectedDamageValue = 10,
        connectedHitStunValue = 12,
        blockedDamageValue = 3,
        blockedHitStunValue = 6,
        bumpFrames = 8,
        bumpPower = 5f,
        remainingBumpPower = 0.1f,
    };

    /// <summary>Raises the before-hit event of an attack by <paramref name="attacker"/> and returns the final numbers.</summary>
    public static BeforeHitEventAlterableInfos BeforeHit(Entity2D attacker, Entity2D? target, AttackType type)
    {
        var alt = Numbers();
        Fighting2D.RaiseBeforeHit(new BeforeHitEventInfos { attackType = type, eventOwnerEntity = attacker, targetEntity = target }, ref alt);
        return alt;
    }

    public static void Hit(Entity2D attacker, Entity2D target, AttackType type)
        => Fighting2D.RaiseHit(new HitEventInfos { attackType = type, eventOwnerEntity = attacker, targetEntity = target });

    public static BlockHitEventAlterableInfos BlockHit(Entity2D blocker, Entity2D attacker, AttackType type, int perfectFrames = 3)
    {
        var alt = new BlockHitEventAlterableInfos { perfectBlockFramesDifference = perfectFrames };
        Fighting2D.InvokeOnBlockHit(new BlockHitEventInfos { attackType = type, targetEntity = blocker, eventOwnerEntity = attacker }, ref alt);
        return alt;
    }

    /// <summary>Steps until the attacker's box has been tested once (its first active frame has run).</summary>
    public static void StepThroughFirstActiveFrame(CombatWorld w, CombatWorld.Body attacker)
    {
        var fd = attacker.fighting.GetCurrentFrameData()!;
        int first = fd.activeSettings.frameCut.x;
        for (int i = 0; i < 100 && attacker.fighting.GetActionFrameCount() <= first; i++) w.Step();
    }

    /// <summary>Waits until a blocking fighter's guard has settled (its start effects are past).</summary>
    public static void Guard(CombatWorld w, CombatWorld.Body b)
    {
        b.state.StartBlock();
        w.Step(10);
    }
}
