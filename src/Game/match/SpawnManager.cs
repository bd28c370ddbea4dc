using System.Numerics;
using Quillbash.Engine;
using Quillbash.I18N;

/// <summary>
/// Hands out spawn positions: the children of its own node, in child order. A point handed out
/// stays "used" for <see cref="FRAME_TTL"/> game frames so respawns spread over the arena.
/// </summary>
public class SpawnManager : Behavior
{
    public const int FRAME_TTL = 120;

    static SpawnManager? instance;
    readonly Dictionary<int, int> usedPoints = new();
    readonly List<int> candidates = new();
    readonly List<uint> keys = new();
    readonly List<int> expired = new();

    public static SpawnManager? Instance() => instance is not null && !instance.IsDestroyed ? instance : null;

    public int PointCount => transform.childCount;

    protected override void Awake()
    {
        if (Instance() is not null)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public Vector2 GetPoint(int index)
    {
        if (index < 0 || index >= transform.childCount) return Vector2.Zero;
        if (usedPoints.ContainsKey(index)) Log.Warning(T._("Reusing a spawn point."));
        usedPoints[index] = FixedTime.frameCount;
        return transform.GetChild(index).position2D;
    }

    public Vector2 GetRandomPoint()
    {
        int n = transform.childCount;
        if (n == 0) throw new InvalidOperationException(T._("Arena doesn't have spawn points. Please add."));
        candidates.Clear();
        keys.Clear();
        var random = GameManager.random;
        for (int i = 0; i < n; i++)
        {
            if (usedPoints.ContainsKey(i)) continue;
            candidates.Add(i);
            keys.Add(random.NextUInt());
        }
        int index;
        if (candidates.Count > 0)
        {
            // The smallest key wins; the first one found keeps a tie (a stable shuffle's first).
            int best = 0;
            for (int i = 1; i < candidates.Count; i++)
                if (keys[i] < keys[best]) best = i;
            index = candidates[best];
        }
        else
        {
            Log.Warning(T._("Not enough spawn points."));
            index = random.Range(0, n);
        }
        return GetPoint(index);
    }

    int reservedFor = -1;

    public override void DoGameFrame()
    {
        // Room for every point, made in the first frames of the scene, long before any respawn.
        int n = transform.childCount;
        if (n != reservedFor)
        {
            usedPoints.EnsureCapacity(n);
            candidates.EnsureCapacity(n);
            keys.EnsureCapacity(n);
            expired.EnsureCapacity(n);
            reservedFor = n;
        }
        int now = FixedTime.frameCount;
        expired.Clear();
        foreach (var (index, frame) in usedPoints)
            if (now - frame > FRAME_TTL) expired.Add(index);
        for (int i = 0; i < expired.Count; i++) usedPoints.Remove(expired[i]);
    }

    public static void ResetClassState() => instance = null;
}
