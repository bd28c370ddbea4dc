using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// Shows what the other modules do: each game frame it picks the state the skin's animator plays,
/// turns the skin to the fighter's facing, tints the figure for damage, hit-stun and blindness and
/// swaps the fighter for a death effect while it is down. It reads the other modules and never
/// changes game state.
/// </summary>
public sealed class Animation2D : Module2D
{
    public const string PLAYER_LAYER = "Player";
    public const string ENEMY_LAYER = "Enemy";
    public const string TAG_3D = "3D";
    /// <summary>Below this vertical speed an airborne fighter with nothing else to show drops.</summary>
    public const float DROP_VERTICAL_SPEED = 2f;

    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    // Attack animations run on the attack's own timeline: the start-up ends at this normalized
    // time, the active frames at the next, and the recovery at 1.
    public const float STRIKE_START = 0.4f;
    public const float STRIKE_END = 0.6f;

    public AnimationData? data;
    public Animator? animator;
    public SkinRenderer[] renderers = Array.Empty<SkinRenderer>();
    public Color[] orginalRenderersColor = Array.Empty<Color>();
    /// <summary>The object mirrored to turn the fighter (the template's skin root).</summary>
    public GameObject? skinObject;

    Movements2D? movements2D;
    Fighting2D? fighting2D;
    State2D? state2D;
    Perks2D? perks2D;

    public int hitStunFrames;
    public int blindFrame;
    public int basicAttackFrameIndex = -1;
    public bool flip;
    public string specialEndAnim = "";
    /// <summary>The effect shown while the fighter is down, as long as it lasts.</summary>
    public GameObject? deathEffect => heldDeathEffect.Live;
    HeldEffect heldDeathEffect;
    bool deathShown;
    // Stands for the death effect when the content names none, so a death still shows as an object.
    static readonly Template NoDeathEffect = new("DeathEffect (none)", _ => { });
    bool skinSet;
    bool inert;

    public Movements2D? Movements => movements2D;

    protected override void OnModuleAwake()
    {
        base.OnModuleAwake();
        if (entityRef is not null)
        {
            movements2D = entityRef.FindBehaviour<Movements2D>();
            fighting2D = entityRef.FindBehaviour<Fighting2D>();
            state2D = entityRef.FindBehaviour<State2D>();
            perks2D = entityRef.FindBehaviour<Perks2D>();
        }
        State2D.onDamage += OnDamage;
    }

    protected override void Start()
    {
        // A fighter without a skin is a set-up fault. It is reported and the module stays inert, so
        // one broken fighter cannot stop the whole game loop.
        if (!skinSet)
        {
            inert = true;
            Log.Error("Implementation error.");
        }
    }

    protected override void OnDestroy()
    {
        State2D.onDamage -= OnDamage;
        base.OnDestroy();
    }

    public override void SetData(AssetBase? asset)
    {
        if (asset is not AnimationData animationData)
        {
            Log.Error("Animation data failed init");
            return;
        }
        data = animationData;
    }

    /// <summary>Takes the skin's animator and colour renderers and multiplies every colour by <paramref name="tint"/>.</summary>
    public void SetSkin(GameObject skin, Color tint)
    {
        skinSet = true;
        inert = false;
        animator = skin.GetComponentInChildren<Animator>(includeInactive: true);
        if (animator is not null) animator.updateMode = AnimatorUpdateMode.Manual;
        renderers = skin.GetComponentsInChildren<SkinRenderer>(includeInactive: true);
        orginalRenderersColor = new Color[renderers.Length];
        string layer = entityRef is Player ? PLAYER_LAYER : ENEMY_LAYER;
        for (int i = 0; i < renderers.Length; i++)
        {
            renderers[i].color *= tint;
            orginalRenderersColor[i] = renderers[i].color;
            renderers[i].sortingLayerName = layer;
        }
        skinObject ??= skin;
        FlipModule();
    }

    void OnDamage(State2D.DamageEventInfos infos)
    {
        if (data is null || !ReferenceEquals(infos.targetEntity, entityRef) || entityRef is null) return;
        // A player who asked for fewer flashes does not get the whole figure flashed on every hit.
        if (!data.useDamageColorLerp && !Quillbash.Game.PlayerOptions.reducedFlashes) SetColor(data.damageRenderersColor);
    }

    // State names with their air suffix are asked for every frame; each pair is joined once.
    static readonly Dictionary<(string, string), string> suffixed = new();

    /// <summary>Joins the names a fighter of this data asks for in the air, before the fight, so the fight joins none.</summary>
    public static void PrepareAirNames(AnimationData d)
    {
        Suffixed(d.specialName, d.airSuffix);
        Suffixed(d.specialCastName, d.airSuffix);
        Suffixed(d.speciaProjectilelName, d.airSuffix);
        Suffixed(d.blockName, d.airSuffix);
    }

    static string Suffixed(string name, string suffix)
    {
        if (suffix.Length == 0) return name;
        if (!suffixed.TryGetValue((name, suffix), out var joined)) suffixed[(name, suffix)] = joined = name + suffix;
        return joined;
    }

    public override void DoGameFrame()
    {
        if (inert || animator is null || data is null) return;
        AdvanceAnimator();
        Step();
        FollowAttackTimeline();
    }

    /// <summary>Everything but attacks plays at the game-frame clock, so a paused game freezes its figures.</summary>
    void AdvanceAnimator()
    {
        var fd = fighting2D?.GetCurrentFrameData();
        if (fd is not null && animator!.IsName(fd.targetAnimation)) return;
        animator!.Advance(LoopTime.fixedDeltaTime);
    }

    void Step()
    {
        var d = data!;
        var anim = animator!;
        var state = state2D;

        // Death.
        if (state is not null && state.Data is not null && state.IsDead())
        {
            if (deathShown) return;
            Vector2 at = movements2D?.GetCollider()?.bounds.center ?? transform.position2D;
            heldDeathEffect = CombatFX.Transient(DataBase.GetGlobalData()?.gamePlayData?.deathEffect ?? default, at, -1f) ?? NoDeathEffect.Spawn();
            deathShown = true;
            SetRenderersEnabled(false);
            return;
        }

        // Revival.
        if (deathShown)
        {
            SetRenderersEnabled(true);
            EngineObject.Destroy(heldDeathEffect.Live);
            heldDeathEffect = default;
            deathShown = false;
        }

        var moveState = movements2D?.moveState ?? MoveState.NONE;
        bool bump = moveState == MoveState.BUMP;
        bool blinded = state is not null && state.blind.activeEffect;

        // Hit-stun tint.
        if (state is not null)
        {
            int r = state.hitStunFrames;
            if (hitStunFrames == 0 && r > 0 && !bump && !blinded)
            {
                hitStunFrames = r;
                PlayUnlessCurrent(d.hitLowDamageName);
                return;
            }
            if (hitStunFrames > 0 && !bump)
            {
                if (r > 0)
                {
                    int h = hitStunFrames;
                    int half = h / 2;
                    for (int i = 0; i < renderers.Length; i++)
                    {
                        var b = orginalRenderersColor[i];
                        renderers[i].color = half <= 0 ? b
                            : r < half ? Color.Lerp(d.damageRenderersColor, b, Clamp01((half - r) / (float)half))
                            : Color.Lerp(b, d.damageRenderersColor, Clamp01((h - r) / (float)half));
                    }
                    return;
                }
                hitStunFrames = 0;
                RestoreColors();
            }
        }

        // Blind pulse.
        if (blinded)
        {
            var blind = state!.blind;
            int k = blind.infos.tickRate > 0 ? blind.infos.maxTicks / blind.infos.tickRate : 0;
            if (blindFrame == 0)
            {
                blindFrame = k - blind.tickFrames;
                return;
            }
            int c = blindFrame / 2;
            for (int i = 0; i < renderers.Length; i++)
            {
                var b = orginalRenderersColor[i];
                renderers[i].color = c <= 0 ? b
                    : blind.tickFrames < c ? Color.Lerp(Grey, b, Clamp01((blind.tickFrames + c - k) / (float)c))
                    : Color.Lerp(b, Grey, Clamp01((blind.tickFrames + blindFrame - k) / (float)c));
            }
            return;
        }

        RestoreColors();
        bool ground = movements2D?.IsOnGround() ?? true;
        bool wall = movements2D?.IsOnWall() ?? false;
        bool grab = movements2D?.IsEdgeGrabing() ?? false;

        // Special.
        if (perks2D is not null && perks2D.IsActivatingSpecial())
        {
            string s = ground ? "" : d.airSuffix;
            string name = Suffixed(d.specialName, s);
            if (!anim.IsName(name))
            {
                bool rooted = perks2D.specialPerk?.isRootCentered ?? false;
                specialEndAnim = Suffixed(rooted ? d.specialCastName : d.speciaProjectilelName, s);
                anim.Play(name);
            }
            FaceAsFighting();
            return;
        }

        if (specialEndAnim.Length > 0)
        {
            if (state is not null && state.Data is not null && state.IsDead()) specialEndAnim = "";
            else if (movements2D is null || moveState == MoveState.NONE)
            {
                if (!anim.IsName(specialEndAnim)) { anim.Play(specialEndAnim); return; }
                if (anim.normalizedTime < 1f) return;
                specialEndAnim = "";
            }
            else specialEndAnim = "";
        }

        // Block.
        if (state is not null && state.IsBlocking())
        {
            if (wall || grab)
            {
                SetFlip((movements2D?.GetWallStateXNormal() ?? 0f) > 0f);
                PlayUnlessCurrent(grab ? d.blockEdgeGrabName : d.blockWallSlideName);
            }
            else PlayUnlessCurrent(ground ? d.blockName : Suffixed(d.blockName, d.airSuffix));
            return;
        }

        // Knock-back.
        if (bump)
        {
            PlayUnlessCurrent(d.bumpName);
            SetFlip((movements2D?.GetDirection().X ?? 0f) <= 0f);
            return;
        }

        // Attack.
        var fd = fighting2D?.GetCurrentFrameData();
        if (fd is not null)
        {
            int index = fighting2D!.GetBasicAttackFrameIndex();
            if (!anim.IsName(fd.targetAnimation) || basicAttackFrameIndex != index)
            {
                basicAttackFrameIndex = index;
                anim.Play(fd.targetAnimation);
            }
            FaceAsFighting();
            return;
        }

        // No attack: a move keeps the animation it started with.
        if (moveState != MoveState.NONE) return;
        if (wall || grab)
        {
            flip = (movements2D?.GetWallStateXNormal() ?? 0f) > 0f;
            if (PlayUnlessCurrent(grab ? d.edgeGrabName : d.wallSlideName)) FlipModule();
            return;
        }
        if (!ground)
        {
            float vy = movements2D?.GetRigidBody()?.velocity.Y ?? 0f;
            if (vy < DROP_VERTICAL_SPEED)
            {
                if (PlayUnlessCurrent(d.dropName)) FlipModule();
                FaceAsFighting();
            }
            return;
        }
        if (PlayUnlessCurrent(d.idleName)) FlipModule();
        FaceAsFighting();
    }

    /// <summary>
    /// Keeps an attack's animation in step with its frames: the wind-up ends where the hits begin and
    /// the strike ends with them, whatever the attack's length.
    /// </summary>
    void FollowAttackTimeline()
    {
        var fd = fighting2D?.GetCurrentFrameData();
        var anim = animator!;
        if (fd is null || !anim.IsName(fd.targetAnimation) || anim.CurrentState is not { } st) return;
        float target = AttackProgress(fd, fighting2D!.GetActionFrameCount());
        float scale = anim.speed * st.speed;
        if (scale <= 0f) return;
        float delta = (target - anim.normalizedTime) * st.length / scale;
        if (delta > 0f) anim.Advance(delta);
    }

    /// <summary>Normalized animation time of an attack at a frame of its timeline.</summary>
    public static float AttackProgress(FrameData fd, int frame)
    {
        int length = Math.Max(1, fd.targetFrameLength);
        float f = Math.Clamp(frame + 1, 0, length);
        if (!fd.enableActive || fd.activeSettings is null) return f / length;
        float a0 = Math.Clamp(fd.activeSettings.frameCut.x, 0, length);
        float a1 = Math.Clamp(fd.activeSettings.frameCut.y + 1, a0, length);
        if (f <= a0) return a0 > 0f ? STRIKE_START * f / a0 : STRIKE_START;
        if (f <= a1) return a1 > a0 ? STRIKE_START + (STRIKE_END - STRIKE_START) * (f - a0) / (a1 - a0) : STRIKE_END;
        return length > a1 ? STRIKE_END + (1f - STRIKE_END) * (f - a1) / (length - a1) : 1f;
    }

    bool PlayUnlessCurrent(string name)
    {
        if (animator!.IsName(name)) return false;
        animator.Play(name);
        return true;
    }

    void FaceAsFighting()
    {
        if (fighting2D is null) return;
        SetFlip(fighting2D.GetFlip());
    }

    void SetFlip(bool value)
    {
        if (flip == value) return;
        flip = value;
        FlipModule();
    }

    /// <summary>
    /// Skins are drawn facing left: facing right mirrors them. A skin tagged "3D" is modelled facing
    /// right and turns half a turn about the vertical axis to face left; our transforms turn in the
    /// picture plane only, and seen from the side that half turn is the same mirror, so it is
    /// mirrored when facing left instead.
    /// </summary>
    public void FlipModule()
    {
        if (skinObject is null) return;
        var t = skinObject.transform;
        var s = t.localScale;
        float x = MathF.Abs(s.X);
        bool mirrored = skinObject.CompareTag(TAG_3D) ? !flip : flip;
        t.localScale = new Vector3(mirrored ? -x : x, s.Y, s.Z);
    }

    void RestoreColors()
    {
        for (int i = 0; i < renderers.Length; i++) renderers[i].color = orginalRenderersColor[i];
    }

    void SetColor(Color c)
    {
        for (int i = 0; i < renderers.Length; i++) renderers[i].color = c;
    }

    void SetRenderersEnabled(bool on)
    {
        for (int i = 0; i < renderers.Length; i++) renderers[i].enabled = on;
    }

    static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}
