/*
 * Checks the shipped fighting data of the characters and the rules that judge such data. The
 * content tests reload the database, read it and reset it in a finally block, so no test sees
 * another's entries. The others take valid data from CombatWorld.Fighting, spoil one part of it
 * and look at what FightingDataCheck, the log or the fighter makes of it.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Combat;

public class FightingContentTests
{
    [Theory]
    [InlineData("Arjun")]
    [InlineData("Brakka")]
    [InlineData("Mira")]
    [InlineData("Charlie")]
    public void Every_character_has_a_complete_attack_set(string name)
    {
        // Opened before the database is loaded, so that errors logged during loading are caught by
        // the check at the end.
        using var log = Log.Capture();
        DataBase.Reset();
        try
        {
            DataBase.Init();
            var c = DataBase.Find<CharacterData>(name)!;
            Assert.NotNull(c.stateData);
            var f = Assert.IsType<FightingData>(c.fightingData);
            Assert.Empty(FightingDataCheck.Problems(f));
            Assert.Equal(3, f.quickAttacks.Length);
            // A heavy fighter's chains end on their own last entry, which opens no window; a plain
            // fighter's quick chain always leads on to its last hit.
            bool heavy = FighterTemplate.IsHeavy(c.characterPrefab);
            Assert.Equal(heavy, FighterTemplate.IsHeavy(c.aiCharacterPrefab));
            // With three quick attacks a heavy fighter must open a combo window on the first two
            // only, and a plain fighter on all three, as its last hit still follows.
            int open = heavy ? f.quickAttacks.Length - 1 : f.quickAttacks.Length;
            Assert.All(f.quickAttacks[..open], q => Assert.True(q.groundedData!.enableComboWindow));
            if (heavy)
            {
                Assert.NotEmpty(f.heavyAttacks);
                Assert.Empty(FightingDataCheck.HeavyChainProblems(f));
                // With its chains ending on their own last entries a heavy fighter never reaches a
                // last hit, so it ships none.
                Assert.Null(f.lastHitCombo);
                Assert.Null(f.lastHitComboDash);
            }
            else Assert.NotNull(f.lastHitComboDash?.groundedData);
            // Asked of heavy and plain fighters alike, as is the attack mask, which must not be
            // empty: a mask of zero selects no layer.
            Assert.NotNull(f.ultimates?.lvl3);
            Assert.NotEqual(0, f.attackMask.value);
            Assert.Empty(log.Errors);
        }
        finally { DataBase.Reset(); }
    }

    [Fact]
    public void Characters_feel_different()
    {
        DataBase.Reset();
        try
        {
            DataBase.Init();
            int Jab(string n) => DataBase.Find<CharacterData>(n)!.fightingData!.quickAttacks[0].groundedData!.activeSettings.connectedDamage;
            int Length(string n) => DataBase.Find<CharacterData>(n)!.fightingData!.quickAttacks[0].groundedData!.targetFrameLength;
            int Health(string n) => DataBase.Find<CharacterData>(n)!.stateData!.maxHealth;
            // The comparisons are strict, so tuning may move the numbers but not make two
            // characters equal. Brakka hits hardest, is slowest and has the most health; Mira is
            // at the other end on all three.
            Assert.True(Jab("Brakka") > Jab("Arjun") && Jab("Arjun") > Jab("Mira"));
            Assert.True(Length("Brakka") > Length("Arjun") && Length("Arjun") > Length("Mira"));
            Assert.True(Health("Brakka") > Health("Arjun") && Health("Arjun") > Health("Mira"));
            Assert.NotNull(DataBase.Find<ProjectileData>("Projectile-Fireball"));
            Assert.NotEmpty(DataBase.Find<ProjectileData>("Projectile-SpiritLance")!.ghostInfos);
        }
        finally { DataBase.Reset(); }
    }

    [Fact]
    public void Only_a_plain_chain_is_reported_without_a_last_hit()
    {
        var plain = CombatWorld.Fighting();
        plain.lastHitCombo = null;
        Assert.Contains(FightingDataCheck.Problems(plain), p => p.Contains("no last hit"));
        var heavy = CombatWorld.Fighting();
        heavy.lastHitCombo = null;
        // Having a heavy attack is what makes the data count as heavy here; apart from that it
        // lacks the same last hit as the plain one.
        heavy.heavyAttacks = new[] { heavy.quickAttacks[0] };
        Assert.DoesNotContain(FightingDataCheck.Problems(heavy), p => p.Contains("no last hit"));
    }

    [Fact]
    public void Bad_frame_data_is_reported_when_installed()
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        // The window is made to end at frame 40, beyond the attack's timeline. Both faults go in
        // before the fighter is created, since installing the data is what triggers the report.
        data.quickAttacks[1].groundedData!.comboWindowCut = new Vector2Int(15, 40);
        data.dashAttack = null;
        using var log = Log.Capture();
        w.Fighter(0f, data);
        // The warning must give the index of the attack, so that the bad entry can be found among
        // its neighbours.
        Assert.Contains(log.Warnings, m => m.Contains("quickAttacks[1]") && m.Contains("outside the timeline"));
        Assert.Contains(log.Warnings, m => m.Contains("dashAttack is missing"));
    }

    [Fact]
    public void A_missing_dash_refuses_the_swipe_without_crashing()
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        data.dashAttack = null;
        var a = w.Fighter(0f, data);
        w.Step(2);
        // A swipe to the side asks for the dash attack, which is absent. The fighter must be left
        // with no running attack and no move state, free to act again.
        a.fighting.MoveAttack(new System.Numerics.Vector2(1f, 0f));
        w.Step(5);
        Assert.False(a.fighting.HasActiveFrameData());
        Assert.Equal(MoveState.NONE, a.fighting.CurrentMoveState);
    }
}
