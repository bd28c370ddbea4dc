/*
 * Keeps one fighter's combat state and moves it along a cycle of hit, death, countdown and
 * respawn. SetData must run first, because DoGameFrame does nothing while there is no data.
 * ApplyDamage and Kill both end in DeathSteps, which takes a life and starts the respawn countdown
 * if lives remain. DoGameFrame counts that down to RespawnImmediate, which moves the fighter and
 * calls Revive. The block, stun and over-time fields are shared with the rest of this partial
 * class, whose updates DoGameFrame runs once a frame on a living fighter.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// A fighter's health, lives, hit-stun, ultimate gauge, blocks, status effects and invincibility.
/// Nothing else changes health: hits, projectiles, perks and the death bounds call the operations
/// here, and every change is announced through the class-wide events.
/// </summary>
public partial class State2D : Module2D
{
    public struct BeforeDamageEventInfos
    {
        public AttackType attackType;
        public Entity2D? targetEntity;
        public Entity2D? eventOwnerEntity;
    }

    /// <summary>
    /// Passed by ref through the listeners in turn, so each one sees the value left by the previous
    /// one. A negative value cancels the hit; 0 still counts as a hit and raises onDamage.
    /// </summary>
    public struct BeforeDamageEventAlterableInfos
    {
        public int damageValue;
    }

    public struct DamageEventInfos
    {
        public int damageValue;
        public AttackType attackType;
        public Entity2D? targetEntity;
        public Entity2D? eventOwnerEntity;
    }

    public struct BeforeHealEventInfos
    {
        public Entity2D? targetEntity;
        public Entity2D? eventOwnerEntity;
    }

    public struct BeforeHealEventAlterableInfos
    {
        public int healValue;
    }

    public struct HealEventInfos
    {
        public int healValue;
        public Entity2D? targetEntity;
        public Entity2D? eventOwnerEntity;
    }

    public struct DeathEventInfos
    {
        public State2D targetState;
        public Entity2D? eventOwnerRef;
    }

    public struct RespawnEventInfos
    {
        public State2D targetState;
    }

    public delegate void BeforeDamageDelegate(BeforeDamageEventInfos infos, ref BeforeDamageEventAlterableInfos alterable);
    public delegate void BeforeHealDelegate(BeforeHealEventInfos infos, ref BeforeHealEventAlterableInfos alterable);
    public delegate void DamageDelegate(DamageEventInfos infos);
    public delegate void HealDelegate(HealEventInfos infos);
    public delegate void DeathDelegate(DeathEventInfos infos);
    public delegate void RespawnDelegate(RespawnEventInfos infos);

    /// <summary>
    /// Static, so a listener hears about all fighters and has to check the target in the infos.
    /// Listeners stay attached until they unsubscribe or ResetEvents runs.
    /// </summary>
    public static event BeforeDamageDelegate? onBeforeDamage;
    public static event BeforeHealDelegate? onBeforeHeal;
    public static event DamageDelegate? onDamage;
    public static event HealDelegate? onHeal;
    public static event DeathDelegate? onDeath;
    public static event RespawnDelegate? onRespawn;

    public const float SPAWN_EFFECT_TTL = 3f;

    public EffectState effectState;
    public jauges ultimatesJauges;

    StateData? data;
    int maxHealth;
    public int health { get; private set; }
    public int hitStunFrames { get; private set; }
    public int blockFrameIndex { get; private set; } = -1;
    /// <summary>
    /// Falls below 0 on the final death: starting from 2, deaths leave 1, 0 and then -1, so the
    /// third one puts the fighter out.
    /// </summary>
    public int nbLivesLeft { get; private set; }
    int deathRespawnFrames;
    Dictionary<string, int>? maxHealthBonus;
    List<OverTimeData>? damageOverTime;
    List<OverTimeData>? healOverTime;
    OverTimeData[] spareOverTime = Array.Empty<OverTimeData>();
    int spareOverTimeCount;
    int overTimeCreated;
    // Whether a damage over time was ever applied (the first one does not change the effect state).
    bool damageOverTimeApplied;
    public BlinStunData stun;
    public BlinStunData blind;
    int blockFramesDelay;
    int blockFXFramesDelay;
    bool isBlocking;
    bool isInStunBlock;
    HeldEffect blockEffect;
    HeldEffect startBlockEffect;
    BlockEffectInfos overrideBlockEffects;
    int invicibleFrames;

    /// <summary>Game frame of the last respawn teleport; 0 after a full reset.</summary>
    public int respawnedFrame;

    public StateData? Data => data;
    /// <summary>Frames left before the automatic respawn; 0 when none is pending.</summary>
    public int DeathRespawnFrames => deathRespawnFrames;
    public int InvincibleFrames => invicibleFrames;
    public int BlockRecoveryFrames => blockFramesDelay;
    public bool IsInStunBlock => isInStunBlock;
    public bool IsBlinded => blind.activeEffect;
    public bool IsStunned => stun.activeEffect;
    public int DamageOverTimeCount => damageOverTime?.Count ?? 0;
    public int HealOverTimeCount => healOverTime?.Count ?? 0;
    public GameObject? CurrentBlockLoopEffect => blockEffect.Live;

    protected override void OnModuleAwake()
    {
        base.OnModuleAwake();
        FindBodyParts();
        // Until this runs the thresholds are 0, and UpdateJauges adds nothing because 0 already
        // reaches the top level.
        ultimatesJauges = new jauges { ulti = 0f, ultiLvl1Value = 100f, ultiLvl2Value = 200f, ultiLvl3Value = 300f };
    }

    /// <summary>
    /// An asset of another type, or null, is only logged and leaves the current state as it was.
    /// </summary>
    public override void SetData(AssetBase? asset)
    {
        if (asset is StateData stateData) SetData(stateData, 1f);
        else Log.Error("StateData failed init");
    }

    public void SetData(StateData stateData, float maxLifeMultiplier)
    {
        data = stateData;
        // Halves round to the even number: 125 with a multiplier of 0.5 gives 62.5, stored as 62.
        // Bonuses are added later and are not multiplied.
        maxHealth = (int)MathF.Round(stateData.maxHealth * maxLifeMultiplier, MidpointRounding.ToEven);
        // Needs data to be assigned first, since GetMaxHealth returns 0 without it.
        health = GetMaxHealth();
        nbLivesLeft = GameManager.GetData().lifePerCharacters;
        SpawnGlobalSpawnEffect();
    }

    public TemplateRef GetHealthBarPrefab() => data?.healthBarPrefab ?? default;

    public int GetMaxHealth() => data is null ? 0 : maxHealth + GetMaxHealthBonusValue();

    /// <summary>
    /// An id counts once: adding it again returns false and keeps the first value. Only the maximum
    /// changes here; current health stays the same until a heal or a revive.
    /// </summary>
    public bool AddMaxHealthBonus(string id, int value)
    {
        maxHealthBonus ??= new Dictionary<string, int>(StringComparer.Ordinal);
        return maxHealthBonus.TryAdd(id, value);
    }

    public bool RemoveMaxHealthBonus(string id) => maxHealthBonus is not null && maxHealthBonus.Remove(id);

    public bool HasMaxHealthBonus(string id) => maxHealthBonus is not null && maxHealthBonus.ContainsKey(id);

    public bool HasMaxHealthBonus() => maxHealthBonus is not null && maxHealthBonus.Count > 0;

    public int GetMaxHealthBonusValue()
    {
        if (maxHealthBonus is null) return 0;
        int sum = 0;
        foreach (var v in maxHealthBonus.Values) sum += v;
        return sum;
    }

    public bool IsDead() => health <= 0;
    public bool IsDeadAndOut() => nbLivesLeft < 0;
    public bool IsHitStun() => hitStunFrames != 0;

    /// <summary>
    /// Returns false when the fighter is already dead or a listener cancelled the hit, true
    /// otherwise. The damage used is the one the listeners leave, not the value passed in.
    /// </summary>
    public bool ApplyDamage(AttackType type, int value, Entity2D? owner)
    {
        if (health <= 0) return false;
        if (isBlocking && !overrideBlockEffects.hitEffect.IsEmpty)
            CombatFX.Transient(overrideBlockEffects.hitEffect, transform.position2D, 3f);

        var before = new BeforeDamageEventInfos { attackType = type, targetEntity = entityRef, eventOwnerEntity = owner };
        var alterable = new BeforeDamageEventAlterableInfos { damageValue = value };
        onBeforeDamage?.Invoke(before, ref alterable);
        int d = alterable.damageValue;
        if (d < 0) return false;

        var after = new DamageEventInfos { damageValue = d, attackType = type, targetEntity = entityRef, eventOwnerEntity = owner };
        // Survival needs at least 1 point left: with 10 health, 9 damage leaves 1, while 10 goes
        // on to the poison and death cases.
        if (health - d >= 1)
        {
            // With damage switched off in the debug settings, a hit that would be survived still
            // raises onDamage and returns true, but health stays put.
            if (DebugSettings.enableDamage) health -= d;
            onDamage?.Invoke(after);
            return true;
        }
        if (type == AttackType.DAMAGE_OVER_TIME_POISON)
        {
            // Poison never kills: it leaves the fighter on its last point.
            health = 1;
            return true;
        }
        // Runs before the events, so listeners of both onDamage and onDeath already see 0 health
        // and the reduced life count. The reported damage is not cut to the health that was left:
        // 30 damage on 5 health is announced as 30.
        DeathSteps();
        onDamage?.Invoke(after);
        onDeath?.Invoke(new DeathEventInfos { targetState = this, eventOwnerRef = owner });
        return true;
    }

    /// <summary>
    /// Cannot bring back the dead; only Revive does that. As with damage, a negative value from a
    /// listener cancels the heal.
    /// </summary>
    public bool ApplyHeal(int value, Entity2D? owner)
    {
        if (health <= 0) return false;
        var alterable = new BeforeHealEventAlterableInfos { healValue = value };
        onBeforeHeal?.Invoke(new BeforeHealEventInfos { targetEntity = entityRef, eventOwnerEntity = owner }, ref alterable);
        int h = alterable.healValue;
        if (h < 0) return false;
        // In long arithmetic: a huge heal must not wrap round into a negative health.
        health = (int)Math.Min((long)health + h, GetMaxHealth());
        onHeal?.Invoke(new HealEventInfos { healValue = value, targetEntity = entityRef, eventOwnerEntity = owner });
        return true;
    }

    /// <summary>Immediate death without a damage event (a ring-out).</summary>
    public void Kill(Entity2D? ownerRef)
    {
        // Keeps a fighter that is already dead from losing a second life.
        if (health <= 0) return;
        DeathSteps();
        onDeath?.Invoke(new DeathEventInfos { targetState = this, eventOwnerRef = ownerRef });
    }

    /// <summary>
    /// Raises no events; the callers do so afterwards. Each call costs a life, so callers must
    /// first check that the fighter is alive.
    /// </summary>
    void DeathSteps()
    {
        // Has to come before the block flags are cleared below, or the break effect would never
        // show.
        if (isBlocking || isInStunBlock) ShowBreakEffect();
        ClearEffects();
        StopAllMovement();
        health = 0;
        nbLivesLeft -= 1;
        SetBodyColliderEnabled(false);
        invicibleFrames = 0;
        hitStunFrames = 0;
        blockFrameIndex = -1;
        isBlocking = false;
        isInStunBlock = false;
        blockFramesDelay = 0;
        blockFXFramesDelay = 0;
        // A respawn delay of 0 would never count down; it respawns on the next frame instead.
        if (nbLivesLeft >= 0) deathRespawnFrames = Math.Max(1, GameManager.GetData().respawnFrames);
    }

    /// <summary>
    /// Restores health, collider and effects only. Lives, position and the respawn countdown are
    /// left to the callers.
    /// </summary>
    public void Revive()
    {
        health = GetMaxHealth();
        SetBodyColliderEnabled(true);
        ClearEffects();
    }

    public void ResetAll()
    {
        if (isBlocking || isInStunBlock) ShowBreakEffect();
        Revive();
        nbLivesLeft = GameManager.GetData().lifePerCharacters;
        SetBodyColliderEnabled(true);
        invicibleFrames = 0;
        hitStunFrames = 0;
        blockFrameIndex = -1;
        respawnedFrame = 0;
        isBlocking = false;
        isInStunBlock = false;
        blockFramesDelay = 0;
        blockFXFramesDelay = 0;
        // Without this, a countdown left from an earlier death would later teleport the freshly
        // reset fighter.
        deathRespawnFrames = 0;
    }

    /// <summary>Cuts a pending respawn to a tenth of the normal delay (after a perk pick).</summary>
    public void ShortenRespawn()
    {
        if (health > 0) return;
        // With a normal delay of 180 the cap is 18 frames: 100 left becomes 18, while 10 left
        // stays 10. A countdown of 0 also stays 0, so a fighter with no lives left gets no respawn
        // from this.
        int shortened = Math.Max(1, GameManager.GetData().respawnFrames / 10);
        deathRespawnFrames = Math.Min(deathRespawnFrames, shortened);
    }

    /// <summary>
    /// Also works on a living fighter, who is moved without being healed and without onRespawn.
    /// With no spawner or no points, the fighter stays in place.
    /// </summary>
    public void RespawnImmediate()
    {
        deathRespawnFrames = 0;
        StopAllMovement();
        var spawner = SpawnManager.Instance();
        if (spawner is not null && spawner.PointCount > 0) PlaceAt(spawner.GetRandomPoint());
        respawnedFrame = FixedTime.frameCount;
        // Comes after the move because the effect appears at the current position.
        SpawnGlobalSpawnEffect();
        if (health <= 0 && nbLivesLeft >= 0)
        {
            Revive();
            onRespawn?.Invoke(new RespawnEventInfos { targetState = this });
        }
    }

    public bool ApplyHitStun(int value, Entity2D? ownerRef)
    {
        // Only a longer stun replaces the current one: with 12 frames left, 8 or 12 is refused and
        // 20 sets 20. Durations are not added up.
        if (hitStunFrames >= value) return false;
        // Remembers that the stun began during a block, even if the block is released before the
        // stun ends.
        if (isBlocking) isInStunBlock = true;
        hitStunFrames = value;
        return true;
    }

    public void UpdateJauges(string type)
    {
        // The gauge is a struct, so the ref is needed to change the field and not a copy.
        ref var j = ref ultimatesJauges;
        if (j.ulti >= j.ultiLvl3Value) return;
        // The level is taken before adding, and gains shrink as it rises: at 99 a "hit" adds 2.5
        // and gives 101.5, and the next one adds 2. Unknown types add 0.
        int level = j.ulti < j.ultiLvl1Value ? 0 : j.ulti < j.ultiLvl2Value ? 1 : 2;
        float add = type switch
        {
            "hit" => level switch { 0 => 2.5f, 1 => 2.0f, _ => 1.5f },
            "blockedHit" => level switch { 0 => 1.5f, 1 => 1.0f, _ => 0.5f },
            "block" => level switch { 0 => 1.0f, 1 => 0.7f, _ => 0.5f },
            _ => 0f,
        };
        j.ulti += add;
    }

    public override void DoGameFrame()
    {
        if (data is null || GameManager.gameState != GameState.Running) return;
        // Must stay above the health check, which would otherwise stop a dead fighter's countdown.
        // After a respawn the rest of the frame runs as for any living fighter.
        if (deathRespawnFrames > 0)
        {
            deathRespawnFrames--;
            if (deathRespawnFrames == 0) RespawnImmediate();
        }
        if (health <= 0) return;
        if (hitStunFrames > 0)
        {
            hitStunFrames--;
            if (hitStunFrames == 0 && isInStunBlock)
            {
                isInStunBlock = false;
                // A block released during the stun gets its stop effect only now; one still held
                // goes on without it.
                if (!isBlocking) ShowStopEffect();
            }
        }
        if (invicibleFrames > 0) invicibleFrames--;
        UpdateBlockTimers();
        UpdateOverTime();
        UpdateStatus();
    }

    void SpawnGlobalSpawnEffect()
    {
        var fx = DataBase.GetGlobalData()?.gamePlayData?.spawnEffect ?? default;
        if (!fx.IsEmpty) CombatFX.Transient(fx, transform.position2D, SPAWN_EFFECT_TTL);
    }

    /// <summary>Forgets the class-wide listeners between test runs.</summary>
    public static void ResetEvents()
    {
        onBeforeDamage = null;
        onBeforeHeal = null;
        onDamage = null;
        onHeal = null;
        onDeath = null;
        onRespawn = null;
    }
}
