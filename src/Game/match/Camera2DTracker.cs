using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.I18N;

/// <summary>
/// Keeps a fighter in the match camera's frame: four proxy nodes at the corners of its collider,
/// each clamped into the camera's tracking bounds around the human player, are members of the
/// camera's target group. A fighter stays framed while it waits to respawn and leaves the frame once
/// it is dead and out; when nobody is framed any more, the dummy target takes over.
/// </summary>
public sealed class Camera2DTracker : Behavior
{
    public const int PROXY_COUNT = 4;
    /// <summary>Room above the collider's top the framing keeps, as a share of the collider's height.</summary>
    public const float HEAD_ROOM = 0.35f;

    public Camera2D? cam2D;
    public CameraTargetGroup? tgroup;
    public Collider2D? trackerCollider2D;
    public readonly Transform[] proxies = new Transform[PROXY_COUNT];
    public float weight = 1f;
    public bool quitting;
    bool subscribed;

    public bool IsTracked => tgroup is not null && proxies[0] is { } p && tgroup.FindMember(p) >= 0;

    protected override void OnEnable()
    {
        cam2D = Camera2D.Find() ?? throw new InvalidOperationException(string.Format(T._("{0} needs a {1} in scene."), nameof(Camera2DTracker), nameof(Camera2D)));
        tgroup = cam2D.tgroup;
        trackerCollider2D = entityRef?.FindBehaviour<Movements2D>()?.GetCollider() ?? GetComponent<Collider2D>();
        if (!subscribed) State2D.onDeath += OnDeath;
        subscribed = true;
        if (Camera2D.DummyTarget() is { } dummy) tgroup.RemoveMember(dummy);
        var parent = cam2D.transform.parent;
        for (int i = 0; i < PROXY_COUNT; i++)
        {
            if (proxies[i] is null || proxies[i].IsDestroyed)
            {
                var node = new GameObject(string.Format("{0} ({1} proxy {2})", gameObject.name, nameof(Camera2DTracker), i));
                node.transform.position = transform.position;
                if (parent is not null) node.transform.SetParent(parent, worldPositionStays: true);
                proxies[i] = node.transform;
            }
            else proxies[i].SetAsLastSibling();
            tgroup.AddMember(proxies[i], weight, 0f);
        }
        PlaceProxies();
    }

    protected override void OnDisable() => RemoveTargets();
    protected override void OnDestroy() => RemoveTargets();
    protected override void OnApplicationQuit() => quitting = true;

    Entity2D? entityRef => GetComponent<Entity2D>();

    public override void DoUpdate() => PlaceProxies();

    /// <summary>Each proxy at the point of the tracking bounds closest to its collider corner.</summary>
    public void PlaceProxies()
    {
        if (cam2D is null || trackerCollider2D is null || trackerCollider2D.IsDestroyed) return;
        var track = cam2D.lastTrackingBounds;
        bool clamp = track.Size != Vector2.Zero || track.min != Vector2.Zero;
        var b = trackerCollider2D.bounds;
        var e = b.size * 0.5f;
        // The head and the tag above it are drawn over the body's top: the top corners frame them too.
        float head = b.size.Y * HEAD_ROOM;
        float z = transform.position.Z;
        for (int i = 0; i < PROXY_COUNT; i++)
        {
            if (proxies[i] is not { IsDestroyed: false } proxy) continue;
            var corner = b.center + i switch
            {
                0 => new Vector2(-e.X, e.Y + head),
                1 => new Vector2(e.X, e.Y + head),
                2 => new Vector2(e.X, -e.Y),
                _ => new Vector2(-e.X, -e.Y),
            };
            proxy.position = new Vector3(clamp ? Camera2D.ClosestPoint(track, corner) : corner, z);
        }
    }

    void OnDeath(State2D.DeathEventInfos infos)
    {
        // The listener stays until the tracker goes: taking it off in the middle of a fight would allocate.
        if (infos.targetState is { } st && ReferenceEquals(st.gameObject, gameObject) && st.IsDeadAndOut()) LeaveGroup();
    }

    /// <summary>Takes the proxies out of the group (they stay in the scene); an emptied group gets the dummy target back.</summary>
    public void RemoveTargets()
    {
        if (subscribed) State2D.onDeath -= OnDeath;
        subscribed = false;
        LeaveGroup();
    }

    void LeaveGroup()
    {
        if (tgroup is null) return;
        foreach (var p in proxies) if (p is not null) tgroup.RemoveMember(p);
        bool groupActive = cam2D is { IsDestroyed: false } cam && cam.isActiveAndEnabled;
        if (!quitting && groupActive && tgroup.IsEmpty && Camera2D.DummyTarget() is { } dummy) tgroup.AddMember(dummy, 1f, 0f);
    }
}
