namespace Quillbash.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>. The loop calls the
/// overridable hooks: <see cref="Awake"/> when added, <see cref="OnEnable"/>/<see cref="OnDisable"/>
/// as activity changes, <see cref="Start"/> before its first step, <see cref="FixedStep"/> every
/// fixed step, <see cref="RenderedFrame"/> and <see cref="AfterAllFrames"/> every rendered frame,
/// <see cref="OnDestroy"/> on destruction and <see cref="OnApplicationQuit"/> when the program stops.
/// </summary>
public abstract class Component : EngineObject
{
    bool enabledSelf = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    /// <summary>When the component joined its scene; the loop calls components in this order.</summary>
    internal long loopSerial;
    LoopCallbacks? loopCallbacks;

    static readonly Dictionary<Type, LoopCallbacks> callbacksByType = new();

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;

    /// <summary>Whether this component runs. Disabling calls <see cref="OnDisable"/>.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            RefreshActivity();
        }
    }

    public bool isActiveAndEnabled => enabledSelf && !IsDestroyed && gameObject is { } g && !g.IsDestroyed && g.activeInHierarchy;

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedStep() { }
    protected internal virtual void RenderedFrame() { }
    protected internal virtual void AfterAllFrames() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Which per-frame callbacks the loop calls on this type: by default those it overrides. A base
    /// class whose callbacks only forward to steps of its own can leave out the ones its subclass
    /// keeps empty. Asked once per type.
    /// </summary>
    protected internal virtual LoopCallbacks ImplementedCallbacks(LoopCallbacks overridden) => overridden;

    /// <summary>Whether <paramref name="type"/> overrides the virtual method <paramref name="name"/> below <paramref name="declaringBase"/>.</summary>
    protected static bool Overrides(Type type, string name, Type declaringBase)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != declaringBase && declaringBase.IsAssignableFrom(m.DeclaringType);
    }

    internal LoopCallbacks LoopCallbacksOfType
    {
        get
        {
            if (loopCallbacks is { } known) return known;
            var type = GetType();
            LoopCallbacks result;
            lock (callbacksByType)
            {
                if (!callbacksByType.TryGetValue(type, out result))
                {
                    var overridden = LoopCallbacks.None;
                    if (Overrides(type, nameof(FixedStep), typeof(Component))) overridden |= LoopCallbacks.FixedStep;
                    if (Overrides(type, nameof(RenderedFrame), typeof(Component))) overridden |= LoopCallbacks.RenderedFrame;
                    if (Overrides(type, nameof(AfterAllFrames), typeof(Component))) overridden |= LoopCallbacks.AfterAllFrames;
                    result = ImplementedCallbacks(overridden) & overridden;
                    callbacksByType[type] = result;
                }
            }
            loopCallbacks = result;
            return result;
        }
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Runs a routine that resumes once per rendered frame (see <see cref="Routine"/>).</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => SceneManager.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => SceneManager.Routines.StopAll(this);

    /// <summary>Enables or disables the callbacks to match the current activity.</summary>
    internal void RefreshActivity()
    {
        bool shouldRun = isActiveAndEnabled;
        if (shouldRun && !awoken)
        {
            awoken = true;
            Awake();
            shouldRun = isActiveAndEnabled;
        }
        if (shouldRun && !enabledCalled)
        {
            enabledCalled = true;
            gameObject.scene?.JoinLoop(this);
            OnEnable();
            if (!started) gameObject.scene?.QueueStart(this);
        }
        else if (!shouldRun && enabledCalled)
        {
            enabledCalled = false;
            gameObject.scene?.LeaveLoop(this);
            OnDisable();
        }
    }

    internal void RunStartIfDue()
    {
        if (started || !isActiveAndEnabled) return;
        started = true;
        Start();
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed) return;
        if (enabledCalled)
        {
            enabledCalled = false;
            gameObject.scene?.LeaveLoop(this);
            OnDisable();
        }
        // Only components that woke get the destroy callback, like objects that never lived.
        if (awoken) OnDestroy();
        IsDestroyed = true;
        SceneManager.Routines.StopAll(this);
        gameObject.RemoveComponentInternal(this);
    }
}
