using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;

/// <summary>
/// The box outside of which a fighter is rung out. Only tracked objects are watched, and only while
/// the match is running; a fighter already dead, or moved to its respawn point this very frame, is spared.
/// A ring-out plays a burst on the edge of the screen where the fighter vanished, turned to face into
/// the screen, and keeps it glued to that screen point while the camera moves.
/// </summary>
public sealed class DeathBounds2D : Behavior
{
    /// <summary>Template of the ring-out burst when the content names none of its own.</summary>
    public const string DEFAULT_EFFECT = "DeathBoundsEffect";
    /// <summary>Screen size assumed when no window reports one (headless runs).</summary>
    static readonly Vector2 HeadlessScreen = new(1280f, 720f);

    /// <summary>A ring-out burst on screen: the effect and the screen point (pixels, y down) it stays on.</summary>
    public sealed class ScreenDeathEffect
    {
        public GameObject particle = null!;
        public Vector2 screenPosition;
        internal HeldEffect held;

        /// <summary>The burst is still on and still this record's (its pooled object not reused since).</summary>
        public bool IsLive => held.Live is not null;
    }

    static DeathBounds2D? live;
    public static DeathBounds2D? instance => live is not null && !live.IsDestroyed ? live : null;

    /// <summary>Lowest corner and highest corner of the box, world units.</summary>
    public Vector2 boundsMin = new(-20f, -12f);
    public Vector2 boundsMax = new(20f, 16f);

    public readonly List<GameObject> trackedObjects = new();
    public readonly List<ScreenDeathEffect> screenDeathEffects = new(PREPARED_RECORDS);
    // Records of bursts that ended, for the next ring-outs; a few are made with the bounds.
    readonly Stack<ScreenDeathEffect> spareRecords = new(PREPARED_RECORDS);
    const int PREPARED_RECORDS = 8;
    /// <summary>The camera the screen edge is measured with; the scene's first active rig when unset.</summary>
    public CameraRig2D? mainCamera;
    readonly List<CameraRig2D> rigs = new(4);

    /// <summary>Where the last ring-out happened and the game frame of it, for the on-screen flash.</summary>
    public Vector2 lastRingOutPosition;
    public int lastRingOutFrame = int.MinValue;

    public static event Action<Vector2>? onRingOut;

    protected override void Awake()
    {
        if (instance is not null)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        live = this;
        DataBase.Init();
        RegisterDefaultEffect();
        for (int i = 0; i < PREPARED_RECORDS; i++) spareRecords.Push(new ScreenDeathEffect());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(live, this)) live = null;
    }

    public void SetBounds(ArenaRect rect)
    {
        boundsMin = rect.min;
        boundsMax = rect.max;
    }

    public (Vector2 min, Vector2 max) GetBounds() => (boundsMin, boundsMax);

    public bool Contains(Vector2 p) => p.X >= boundsMin.X && p.X <= boundsMax.X && p.Y >= boundsMin.Y && p.Y <= boundsMax.Y;

    public bool AddTrackedObject(GameObject? go)
    {
        if (go is null || go.IsDestroyed || trackedObjects.Contains(go)) return false;
        trackedObjects.Add(go);
        return true;
    }

    public bool RemoveTrackedObject(GameObject? go) => go is not null && trackedObjects.Remove(go);

    public override void DoGameFrame()
    {
        if (GameManager.gameState != GameState.Running) return;
        for (int i = trackedObjects.Count - 1; i >= 0; i--)
            if (trackedObjects[i] is null || trackedObjects[i].IsDestroyed) trackedObjects.RemoveAt(i);
        for (int i = 0; i < trackedObjects.Count; i++)
        {
            var go = trackedObjects[i];
            var position = go.transform.position2D;
            if (Contains(position)) continue;
            var state = go.GetComponent<State2D>();
            if (state is null || state.IsDead() || state.respawnedFrame == FixedTime.frameCount) continue;
            lastRingOutPosition = position;
            lastRingOutFrame = FixedTime.frameCount;
            var movements = go.GetComponent<Movements2D>();
            if (movements is not null) Platform2D.ClearAllIgnoreStateOf(movements.GetCollider());
            DeathOffscreenEffect(position);
            onRingOut?.Invoke(position);
            state.Kill(null);
        }
    }

    /// <summary>
    /// Plays the ring-out burst at the point of the screen edge nearest to <paramref name="position"/>
    /// (the fighter's screen point clamped to the screen), turned by <see cref="EdgeEffectAngle"/>.
    /// </summary>
    public ScreenDeathEffect? DeathOffscreenEffect(Vector2 position)
    {
        if (MainView() is not { } view) return null;
        var screen = view.WorldToScreen(position);
        var clamped = new Vector2(Math.Clamp(screen.X, 0f, view.ScreenSize.X), Math.Clamp(screen.Y, 0f, view.ScreenSize.Y));
        if (!float.IsFinite(clamped.X) || !float.IsFinite(clamped.Y)) return null;
        var template = DataBase.GetGlobalData()?.gamePlayData?.deathBoundsEffect ?? default;
        if (template.IsEmpty) template = new TemplateRef(DEFAULT_EFFECT);
        var fx = CombatFX.Transient(template, view.ScreenToWorld(clamped), -1f);
        if (fx is null) return null;
        fx.transform.rotation = EdgeEffectAngle(clamped, view.ScreenSize);
        // Played at once, so it counts as alive in this frame's late step.
        fx.GetComponent<ParticleEffect>()?.Play();
        var record = spareRecords.Count > 0 ? spareRecords.Pop() : new ScreenDeathEffect();
        record.particle = fx;
        record.screenPosition = clamped;
        record.held = fx;
        screenDeathEffects.Add(record);
        return record;
    }

    /// <summary>
    /// The burst's turn, degrees counter-clockwise, for a clamped screen point (pixels, y down): by
    /// edge and corner, bottom-left -45, left -90, top-left 135, bottom-right 45, right 90,
    /// top-right -135, bottom 0, top 180; 0 inside the screen.
    /// </summary>
    public static float EdgeEffectAngle(Vector2 clamped, Vector2 screenSize)
    {
        bool left = clamped.X <= 0f, right = clamped.X >= screenSize.X;
        bool top = clamped.Y <= 0f, bottom = clamped.Y >= screenSize.Y;
        if (left) return bottom ? -45f : top ? 135f : -90f;
        if (right) return bottom ? 45f : top ? -135f : 90f;
        return top ? 180f : 0f;
    }

    /// <summary>Keeps each live burst on its screen point; a burst that has died is destroyed and forgotten.</summary>
    public override void DoLateUpdate()
    {
        if (screenDeathEffects.Count == 0) return;
        var view = MainView();
        foreach (var e in screenDeathEffects)
        {
            if (!e.IsLive) continue;
            var effect = e.particle.GetComponent<ParticleEffect>();
            if (effect is not null && effect.IsAlive(withChildren: true))
            {
                if (view is { } v) e.particle.transform.position = new Vector3(v.ScreenToWorld(e.screenPosition), 0f);
            }
            else EngineObject.Destroy(e.particle);
        }
        for (int i = screenDeathEffects.Count - 1; i >= 0; i--)
        {
            var e = screenDeathEffects[i];
            if (e.IsLive) continue;
            screenDeathEffects.RemoveAt(i);
            spareRecords.Push(e);
        }
    }

    CameraView? MainView()
    {
        var rig = mainCamera is not null && !mainCamera.IsDestroyed ? mainCamera : null;
        if (rig is null)
        {
            rigs.Clear();
            SceneManager.FindObjectsOfType(rigs);
            foreach (var r in rigs) if (r.isActiveAndEnabled) { rig = r; break; }
        }
        if (rig is null) return null;
        var size = UIScreen.width > 0 && UIScreen.height > 0 ? new Vector2(UIScreen.width, UIScreen.height) : HeadlessScreen;
        return rig.GetView(size);
    }

    /// <summary>A wide fan of sparks with a bright core, emitted along the effect's up direction.</summary>
    public static void RegisterDefaultEffect()
    {
        if (TemplateLibrary.Contains(DEFAULT_EFFECT)) return;
        TemplateLibrary.Register(new Template<ParticleEffect>(DEFAULT_EFFECT, root =>
        {
            var sparks = root.AddComponent<ParticleEffect>();
            sparks.duration = 0.45f;
            sparks.burstCount = 44;
            sparks.emissionRate = 110f;
            sparks.startLifetime = 0.6f;
            sparks.startSpeedMin = 8f;
            sparks.startSpeedMax = 19f;
            sparks.spreadAngle = 120f;
            sparks.emitterRadius = 0.4f;
            sparks.startSize = 0.4f;
            sparks.endSize = 0.06f;
            sparks.startColor = new Color(1f, 1f, 0.85f, 1f);
            sparks.endColor = new Color(1f, 0.55f, 0.05f, 0.2f);
            sparks.maxParticles = 96;
            root.AddComponent<ParticleView>();
            var core = new GameObject("Core");
            core.transform.SetParent(root.transform, worldPositionStays: false);
            var glow = core.AddComponent<ParticleEffect>();
            glow.duration = 0.3f;
            glow.burstCount = 6;
            glow.emissionRate = 0f;
            glow.startLifetime = 0.4f;
            glow.startSpeedMin = 0.5f;
            glow.startSpeedMax = 2f;
            glow.spreadAngle = 60f;
            glow.startSize = 2.6f;
            glow.endSize = 0.6f;
            glow.startColor = new Color(1f, 1f, 0.9f, 0.85f);
            glow.endColor = new Color(1f, 0.55f, 0.2f, 0f);
            glow.maxParticles = 8;
            core.AddComponent<ParticleView>();
        }));
    }

    public static void ResetClassState()
    {
        live = null;
        onRingOut = null;
    }
}
