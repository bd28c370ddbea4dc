using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// The box outside of which a fighter is rung out. Only tracked objects are watched, and only while
/// the match is running; a fighter already dead, or moved to its respawn point this very frame, is spared.
/// </summary>
public sealed class DeathBounds2D : Behavior
{
    public const float RING_OUT_EFFECT_TTL = 3f;

    static DeathBounds2D? live;
    public static DeathBounds2D? instance => live is not null && !live.IsDestroyed ? live : null;

    /// <summary>Lowest corner and highest corner of the box, world units.</summary>
    public Vector2 boundsMin = new(-20f, -12f);
    public Vector2 boundsMax = new(20f, 16f);

    public readonly List<GameObject> trackedObjects = new();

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
        trackedObjects.RemoveAll(o => o is null || o.IsDestroyed);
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
            var fx = DataBase.GetGlobalData()?.gamePlayData?.deathBoundsEffect ?? default;
            if (!fx.IsEmpty) CombatFX.Transient(fx, ClampToBounds(position), RING_OUT_EFFECT_TTL);
            onRingOut?.Invoke(position);
            state.Kill(null);
        }
    }

    Vector2 ClampToBounds(Vector2 p) => Vector2.Clamp(p, boundsMin, boundsMax);

    public static void ResetForTests()
    {
        live = null;
        onRingOut = null;
    }
}
