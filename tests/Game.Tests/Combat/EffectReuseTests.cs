using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game.Tests.Combat;

public class EffectReuseTests
{
    static int counter;

    static TemplateRef Spark()
    {
        var name = $"ReusedSpark-{++counter}";
        TemplateLibrary.Register(new Template<ParticleEffect>(name, root =>
        {
            var fx = root.AddComponent<ParticleEffect>();
            fx.burstCount = 5;
            fx.duration = 0.2f;
        }));
        return new TemplateRef(name);
    }

    [Fact]
    public void A_held_effect_lets_go_when_its_object_is_reused_and_the_new_use_keeps_its_own_lifetime()
    {
        using var host = new HeadlessHost();
        bool auto = PhysicsSettings.autoSimulation;
        PhysicsSettings.autoSimulation = false;
        ClassWideState.Reset(ResetScope.World);
        new GameObject("Clock").AddComponent<FixedTime>();
        try { HeldUntilReused(host); }
        finally { PhysicsSettings.autoSimulation = auto; }
    }

    static void HeldUntilReused(HeadlessHost host)
    {
        var spark = Spark();
        var first = CombatFX.Transient(spark, new Vector2(3f, 1f), 0.5f)!;
        HeldEffect held = first;
        Assert.Same(first, held.Live);
        host.Step(40); // past its half second: gone back to the pool
        Assert.Null(held.Live);

        var second = CombatFX.Transient(spark, new Vector2(-2f, 0f), 2f)!;
        Assert.Same(first, second);
        Assert.Null(held.Live);
        Assert.Equal(new Vector3(-2f, 0f, 0f), second.transform.position);
        // It plays again from its start: the burst of a fresh effect, nothing left of the first use.
        host.Step(1);
        Assert.Equal(5, second.GetComponent<ParticleEffect>()!.particleCount);
        // The old holder ending "its" effect does not touch the new one.
        CombatFX.StopAndDestroy(held, 0f);
        host.Step(60);
        Assert.False(second == null);
        // It lives the two seconds it was given this time, then goes.
        host.Step(70);
        Assert.True(second == null);
    }

    [Fact]
    public void A_match_parks_its_effects_and_shots_before_the_fight()
    {
        using var host = new HeadlessHost();
        DataBase.Init();
        SkinTemplate.Register();
        int prepared = MatchPrewarm.Run(fighters: 2);
        Assert.Contains(ProjectileTemplate.NAME, MatchPrewarm.NamedTemplates());
        Assert.True(prepared >= 2, $"{prepared} templates prepared");
        var pool = SceneManager.ActiveScene.Pool;
        Assert.Equal(MatchPrewarm.CopiesFor(2), pool.ParkedCount(ProjectileTemplate.Register()));
        Assert.Equal(MatchPrewarm.CopiesFor(2), pool.ParkedCount(TemplateLibrary.Find(SkinTemplate.DEATH_EFFECT)!));
        // Fighters, pages and bars named by the data are never made ahead.
        Assert.Empty(SceneManager.FindObjectsOfType<Character2D>(includeInactive: true));
    }
}
