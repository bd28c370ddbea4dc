/*
 * Carries one fired shot from launch to its end. Setup loads the data, owner and direction, and
 * until it has run with data, both the frame step and the contact handler do nothing. DoGameFrame
 * then drives the flight and counts down the life, while trigger contacts go through Touch, which
 * picks between a block answered by perks, a ghost pass and a final impact. Impact and expiry
 * share the area damage path, and a single-target hit and an area hit both end in Damage. A reused
 * shot needs ResetForReuse before its next Setup, because Setup leaves the ghost progress as it
 * finds it.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Utilities;
using Quillbash.Game;

/// <summary>
/// A short-lived shot that flies straight at constant speed and damages the fighters it touches,
/// or every fighter in an area. A ghost shot passes through several fighters in turn; a blocking
/// fighter may send it back through its perks.
/// </summary>
public class Projectile2D : Behavior, ITriggerListener2D, IReusable
{
    /// <summary>
    /// Caps the colliders one area query can hand back. The owner and non-fighters are filtered out
    /// only afterwards, so they use up slots too.
    /// </summary>
    public const int AREA_SLOTS = 5;

    /// <summary>The looping visual of the shot, a child set by the template.</summary>
    public Transform? rootEffect;
    RigidBody2D? body;
    CircleCollider2D? circleCollider2D;
    Collider2D[]? areaOfEffectColliders;
    /// <summary>
    /// Fighters this ghost shot has already passed; a second touch by one of them takes the default
    /// record and ends the shot.
    /// </summary>
    readonly HashSet<State2D> stateToIgnore = new();
    Vector2 direction;
    int lifeSpanFrameCount;
    /// <summary>
    /// Ghost passes so far, which is also the index of the ghost record the next new fighter
    /// receives.
    /// </summary>
    int collisionCount;
    ProjectileData? projectileData;
    Entity2D? owner;

    public delegate void GhostPassDelegate(Projectile2D projectile, State2D target, int passIndex);
    /// <summary>A ghost shot passed through a new fighter (the pass index counts from 0), for tools and feedback.</summary>
    public static event GhostPassDelegate? onGhostPass;

    /// <summary>
    /// The event is static, so its subscribers outlive any single shot until they are dropped here.
    /// </summary>
    public static void ResetEvents() => onGhostPass = null;

    public ProjectileData? data => projectileData;
    public Entity2D? entityRef => owner;
    public Vector2 Direction => direction;
    public int LifeSpanFrameCount => lifeSpanFrameCount;

    protected override void Awake()
    {
        body = GetComponent<RigidBody2D>();
        circleCollider2D = GetComponent<CircleCollider2D>();
        if (circleCollider2D is not null) circleCollider2D.isTrigger = true;
    }

    /// <summary>A pooled shot starts over with nothing of its last flight: no data, owner, direction or fighters passed.</summary>
    public void ResetForReuse()
    {
        stateToIgnore.Clear();
        direction = Vector2.Zero;
        lifeSpanFrameCount = 0;
        collisionCount = 0;
        projectileData = null;
        owner = null;
    }

    /// <summary>
    /// Readies a pooled copy before the fight: the area slots, room for the fighters a ghost passes,
    /// and the trigger circle's shape for each of these sizes once (then back to its own), so a shot
    /// set up later with one of them makes nothing new.
    /// </summary>
    public void PrepareForPool(IReadOnlyList<float> sizes, int fighters)
    {
        areaOfEffectColliders ??= new Collider2D[AREA_SLOTS];
        stateToIgnore.EnsureCapacity(fighters);
        if (circleCollider2D is null) return;
        float own = circleCollider2D.radius;
        foreach (float s in sizes) circleCollider2D.radius = s;
        circleCollider2D.radius = own;
    }

    /// <summary>
    /// The direction is used as given, not normalised, so its length scales the speed. Null data
    /// destroys the object before any field is written.
    /// </summary>
    public void Setup(Vector2 position, Vector2 flightDirection, ProjectileData? projectile, Entity2D? ownerEntity)
    {
        if (projectile is null)
        {
            Log.Warning("Projectile set up without data; destroyed.");
            EngineObject.Destroy(gameObject);
            return;
        }
        projectileData = projectile;
        transform.position = new Vector3(position, 0f);
        if (body is not null) body.position = position;
        owner = ownerEntity;
        direction = flightDirection;
        lifeSpanFrameCount = projectile.lifeSpanFrames;
        if (circleCollider2D is not null) circleCollider2D.radius = projectile.size;
        if (rootEffect is not null)
        {
            // The template's own sign stands for a shot to the right; a shot to the left turns it.
            var s = rootEffect.localScale;
            rootEffect.localScale = new Vector3(direction.X > 0f ? s.X : -s.X, s.Y, s.Z);
        }
        // The default record and the ghost records are scanned up front so the query buffer exists
        // before the first impact; a buffer made earlier is kept.
        bool needsArea = projectile.defaultDamageInfos.enableAreaOfEffect;
        if (projectile.ghostInfos is not null)
            foreach (var g in projectile.ghostInfos) needsArea |= g.enableAreaOfEffect;
        if (needsArea) areaOfEffectColliders ??= new Collider2D[AREA_SLOTS];
        if (projectile.enableGhostBehaviour && (projectile.ghostInfos is null || projectile.ghostInfos.Length == 0))
            Log.Warning($"{projectile.guidDB}: ghost projectile without ghost records; it hits like a normal one.");
        AudioManager.instance?.PlaySoundAtPos(new Vector3(position, 0f), projectile.launchClip, 1f, 1f, projectile.guidDB, "launchClip");
        var fx = CombatFX.Transient(projectile.spawnEffect, position, 3f);
        if (fx is not null)
        {
            var sc = fx.transform.localScale * projectile.size;
            if (direction.X > 0f) sc.Z = -sc.Z;
            fx.transform.localScale = sc;
        }
    }

    /// <summary>
    /// The life is tested before it is decremented, so the ending comes one step after the counter
    /// reaches 0: with lifeSpanFrames 2, steps one and two count 2 to 1 to 0, and step three ends
    /// the shot. That last step still sets the velocity or moves the shot first.
    /// </summary>
    public override void DoGameFrame()
    {
        if (projectileData is null) return;
        // Written anew each step, so a direction reversed in Touch takes effect here without
        // further work.
        if (body is not null) body.velocity = projectileData.speed * direction;
        else transform.position2D += projectileData.speed * direction * LoopTime.fixedDeltaTime;
        if (lifeSpanFrameCount > 0)
        {
            lifeSpanFrameCount--;
            return;
        }
        PlayImpactSound();
        if (projectileData.defaultDamageInfos.enableAreaOfEffect) AreaDamage(projectileData.defaultDamageInfos);
        else CombatFX.Transient(projectileData.lifeSpanEndEffect, transform.position2D, 3f);
        EngineObject.Destroy(gameObject);
    }

    public void OnTriggerEnter2D(Collider2D other) => Touch(other);

    /// <summary>
    /// Leaving the circle changes nothing: a passed fighter stays remembered, so coming back counts
    /// as a second touch.
    /// </summary>
    public void OnTriggerExit2D(Collider2D other) { }

    /// <summary>A collider entered the shot's circle.</summary>
    public void Touch(Collider2D other)
    {
        // One step can bring several contacts; once the first has destroyed the shot, the others
        // must not deal damage.
        if (projectileData is null || IsDestroyed || gameObject.IsDestroyed) return;
        var entity = other.GetComponent<Entity2D>();
        var state = entity is not null ? entity.FindBehaviour<State2D>() : null;
        if (state is null) return;
        if (owner is not null && ReferenceEquals(state.entityRef, owner)) return;

        var perks = entity!.FindBehaviour<Perks2D>();
        // Only a blocker that has perks is handled here, and this branch itself applies no damage.
        // A blocker without perks goes on to the impact code, where Damage uses the blocking
        // values.
        if (perks is not null && state.IsBlocking())
        {
            var infos = new BlockHitEventInfos { attackType = AttackType.PROJECTILE, targetEntity = state.entityRef, eventOwnerEntity = owner };
            var alt = new BlockHitEventAlterableInfos();
            Fighting2D.InvokeOnBlockHit(infos, ref alt);
            var ownerState = owner is not null ? owner.FindBehaviour<State2D>() : null;
            GameSounds.At(state.transform.position2D, ProceduralSounds.Block);
            ownerState?.UpdateJauges("block");
            state.UpdateJauges("blockedHit");
            if (alt.reverseProjectile)
            {
                // Ownership passes to the blocker so the returning shot ignores them and can hit
                // the shooter. Its life starts again in full, and only X turns: (0.8, 0.6) becomes
                // (-0.8, 0.6).
                owner = state.entityRef;
                lifeSpanFrameCount = projectileData.lifeSpanFrames;
                direction.X = -direction.X;
                if (rootEffect is not null)
                {
                    var s = rootEffect.localScale;
                    rootEffect.localScale = new Vector3(-s.X, s.Y, s.Z);
                }
            }
            return;
        }

        var ghosts = projectileData.ghostInfos;
        bool ghost = projectileData.enableGhostBehaviour && ghosts is not null && ghosts.Length > 0;
        if (!ghost || stateToIgnore.Contains(state))
        {
            Impact(state, projectileData.defaultDamageInfos);
            EngineObject.Destroy(gameObject);
            return;
        }
        stateToIgnore.Add(state);
        onGhostPass?.Invoke(this, state, collisionCount);
        // With three ghost records, the first, second and third new fighters receive records 0, 1
        // and 2, and the third pass ends the shot.
        Impact(state, ghosts![Math.Min(collisionCount, ghosts.Length - 1)]);
        collisionCount++;
        if (collisionCount >= ghosts.Length) EngineObject.Destroy(gameObject);
    }

    void PlayImpactSound() =>
        AudioManager.instance?.PlaySoundAtPos(new Vector3(transform.position2D, 0f), projectileData?.impactClip, 1f, 1f, projectileData?.guidDB, "impactClip");

    /// <summary>
    /// An area record ignores the target argument and queries the circle afresh. An invincible
    /// target takes no damage, yet the sound and effect still play.
    /// </summary>
    void Impact(State2D target, ProjectileDamageInfos record)
    {
        PlayImpactSound();
        if (record.enableAreaOfEffect)
        {
            AreaDamage(record);
            return;
        }
        if (!target.IsInvicible()) Damage(target, record);
        var fx = CombatFX.Transient(record.effect, transform.position2D, 3f);
        if (fx is not null) fx.transform.localScale *= projectileData!.size;
    }

    /// <summary>
    /// Callers must rule out invincible targets first. Without a movement module the damage and
    /// stun still apply, but nothing is pushed.
    /// </summary>
    void Damage(State2D target, ProjectileDamageInfos record)
    {
        int stun;
        if (target.IsBlocking())
        {
            target.ApplyDamage(AttackType.PROJECTILE, record.blockDamage, owner);
            stun = record.blockStunFrames;
        }
        else
        {
            target.ApplyDamage(AttackType.PROJECTILE, record.connectedDamage, owner);
            stun = record.connectedStunFrames;
        }
        target.ApplyHitStun(stun, owner);
        var moves = target.entityRef is not null ? target.entityRef.FindBehaviour<Movements2D>() : null;
        if (moves is null) return;
        moves.Stop(true);
        if (record.enableBump)
        {
            var d = Utility.FrameDataAngleToDirection(record.bumpAngle);
            // Angles are authored for a push to the left, so 90 gives (-1, 0); a target level with
            // or right of the shot gets (1, 0), away from it.
            if (target.transform.position2D.X >= transform.position2D.X) d.X = -d.X;
            moves.Move(d, new Movements2D.ForceSettings
            {
                power = record.bumpPower,
                remainingPower = record.remainingPower,
                maxFrames = record.bumpFrames,
                enableEdgeBlock = false,
            }, MoveState.BUMP);
        }
        else
        {
            // With no knock-back, gravity is off for as many frames as the stun lasts.
            moves.DisableGravity(stun);
        }
    }

    void AreaDamage(ProjectileDamageInfos record)
    {
        areaOfEffectColliders ??= new Collider2D[AREA_SLOTS];
        int n = Physics2D.OverlapCircle(transform.position2D, record.damageAreaRadius, PhysicsLayers.DefaultRaycastLayers, areaOfEffectColliders);
        for (int i = 0; i < n; i++)
        {
            var c = areaOfEffectColliders[i];
            var entity = c.GetComponent<Entity2D>();
            var state = entity is not null ? entity.FindBehaviour<State2D>() : null;
            if (state is null) continue;
            if (owner is not null && ReferenceEquals(state.entityRef, owner)) continue;
            if (state.IsInvicible()) continue;
            Damage(state, record);
        }
        // The buffer is kept between queries, so the used slots are emptied to hold no colliders
        // after the hit.
        Array.Clear(areaOfEffectColliders, 0, n);
        var fx = CombatFX.Transient(record.effect, transform.position2D, 3f);
        if (fx is not null) fx.transform.localScale *= record.damageAreaRadius;
    }
}
