/*
 * Runs heavy attack chains in a simulated CombatWorld and checks which step each tap starts.
 * WithHeavyChain supplies the attack data, HeavyFighter switches heavy attacks on for a fighter,
 * and StepWhile advances the world until a state changes. A follow-up tap counts only while the
 * current attack's combo window is open, so the tests step to that window before tapping again.
 * The last test uses the shipped character data from the static DataBase instead, to check the
 * weight limit against real values.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Combat;

public class HeavyChainTests
{
    /// <summary>
    /// True means the condition stopped holding within max steps; false means it still held when
    /// the steps ran out. Callers assert the result, so a state that never arrives fails the test
    /// instead of hanging it.
    /// </summary>
    static bool StepWhile(CombatWorld w, Func<bool> condition, int max = 300)
    {
        for (int i = 0; i < max && condition(); i++) w.Step();
        return !condition();
    }

    /// <summary>The test fighter's set with a two-step heavy chain whose last step opens no window.</summary>
    static FightingData WithHeavyChain()
    {
        var f = CombatWorld.Fighting();
        // H0 can be followed up in frames 7 to 16. H1 is built without a window, which makes it
        // the end of the chain.
        var h0 = CombatWorld.Attack("H0", window: new Vector2Int(7, 16));
        var h1 = CombatWorld.Attack("H1");
        f.heavyAttacks = new[]
        {
            new FightingAttackData { groundedData = h0, ungroundedData = h0 },
            new FightingAttackData { groundedData = h1, ungroundedData = h1 },
        };
        return f;
    }

    static CombatWorld.Body HeavyFighter(CombatWorld w, FightingData data)
    {
        var a = w.Fighter(0f, data);
        // Heavy taps are refused while this is off, so it is set before the fighter is handed
        // back.
        a.fighting.heavyEnable = true;
        w.Step(2);
        return a;
    }

    [Fact]
    public void A_heavy_chain_runs_its_own_steps_and_ends_on_its_last_entry()
    {
        using var w = new CombatWorld();
        var a = HeavyFighter(w, WithHeavyChain());

        Assert.True(a.fighting.Attack(AttackType.HEAVY));
        Assert.Equal("H0", a.fighting.GetCurrentFrameData()!.guidDB);
        Assert.Equal(AttackType.HEAVY, a.fighting.LastAttackType);
        Assert.True(StepWhile(w, () => !a.fighting.IsInComboWindow()));
        Assert.False(a.fighting.Attack(AttackType.QUICK));            // a quick tap waits for the heavy chain to end
        Assert.True(a.fighting.Attack(AttackType.HEAVY));
        Assert.Equal("H1", a.fighting.GetCurrentFrameData()!.guidDB);
        // False is the wanted answer: 19 steps pass and no window opens during H1.
        Assert.False(StepWhile(w, () => !a.fighting.IsInComboWindow(), max: 19));
        Assert.False(a.fighting.Attack(AttackType.HEAVY));            // the last entry opens no window

        // Once the heavy timeline is gone, the quick tap refused earlier is accepted and starts at
        // Q0, the first quick step.
        Assert.True(StepWhile(w, () => a.fighting.HasActiveFrameData()));
        Assert.True(a.fighting.Attack(AttackType.QUICK));
        Assert.Equal("Q0", a.fighting.GetCurrentFrameData()!.guidDB);
        Assert.Equal(AttackType.QUICK, a.fighting.LastAttackType);
    }

    [Fact]
    public void With_heavy_attacks_on_the_quick_chain_has_no_last_hit()
    {
        using var w = new CombatWorld();
        var a = HeavyFighter(w, WithHeavyChain());
        var names = new List<string>();
        Assert.True(a.fighting.Attack(AttackType.QUICK));
        names.Add(a.fighting.GetCurrentFrameData()!.guidDB);
        // Up to three more taps follow the first. Two of them add Q1 and Q2. The third falls in an
        // open window, as the assert before it proves, but is refused; without heavy attacks on,
        // the chain's last hit could follow here and would show up as a fourth name.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(StepWhile(w, () => !a.fighting.IsInComboWindow()));
            if (!a.fighting.Attack(AttackType.QUICK)) break;
            names.Add(a.fighting.GetCurrentFrameData()!.guidDB);
        }
        Assert.Equal(new[] { "Q0", "Q1", "Q2" }, names);
    }

    /// <summary>
    /// Either missing part is enough to refuse the tap, and a refused tap must leave no attack
    /// timeline behind.
    /// </summary>
    [Theory]
    [InlineData(false, true)]   // a plain fighter makes no heavy attack
    [InlineData(true, false)]   // heavy attacks on, but no heavy chain in the data
    public void A_heavy_tap_is_refused_without_the_switch_or_the_chain(bool heavyEnable, bool withChain)
    {
        using var w = new CombatWorld();
        using var log = Log.Capture();
        var data = withChain ? WithHeavyChain() : CombatWorld.Fighting();
        var a = w.Fighter(0f, data);
        a.fighting.heavyEnable = heavyEnable;
        w.Step(2);
        Assert.False(a.fighting.Attack(AttackType.HEAVY));
        Assert.False(a.fighting.HasActiveFrameData());
    }

    [Fact]
    public void The_shipped_heavy_character_is_paralysed_by_its_own_weight_at_the_end_of_its_heavy_chain()
    {
        FightingData brakka;
        // DataBase is static, so it is emptied before Init and again in the finally block to keep
        // the shipped assets out of other tests. The fighting data picked out here is still used
        // after that reset.
        DataBase.Reset();
        try
        {
            DataBase.Init();
            var character = DataBase.Find<CharacterData>("Brakka")!;
            Assert.True(FighterTemplate.IsHeavy(character.characterPrefab));
            brakka = character.fightingData!;
        }
        finally { DataBase.Reset(); }

        using var w = new CombatWorld();
        var a = HeavyFighter(w, brakka);
        Assert.True(a.fighting.Attack(AttackType.HEAVY));
        Assert.True(StepWhile(w, () => !a.fighting.IsInComboWindow()));
        // The first heavy step alone stays under the limit; the second one reaches it, so the
        // weight adds up along the chain.
        Assert.False(a.fighting.IsWeightParalyze());
        Assert.True(a.fighting.Attack(AttackType.HEAVY));
        Assert.True(StepWhile(w, () => !a.fighting.IsWeightParalyze()));
        Assert.True(a.fighting.AttackWeight >= brakka.maxAttackWeight);
        // The weight goes with the timeline.
        Assert.True(StepWhile(w, () => a.fighting.HasActiveFrameData()));
        Assert.False(a.fighting.IsWeightParalyze());
    }
}
