namespace Quillbash.Engine;

/// <summary>
/// The advertising service of the desktop build: placements "load" for a moment after
/// initialisation and after each showing, and a showing is a short countdown window
/// (<see cref="AdOverlay"/>) that reports finished when it runs out or skipped when the viewer
/// presses its skip button. Time is real time, so it runs while the game is paused. A driver
/// object that survives scene loads ticks it; listener errors are logged, never passed to the
/// other listeners.
/// </summary>
public sealed class LocalAdvertisingService : IAdvertisingService
{
    public const string NETWORK_NAME = "LocalAds";

    sealed class Placement
    {
        public bool ready;
        public double loadLeft;
    }

    readonly Dictionary<string, Placement> placements = new(StringComparer.Ordinal);
    readonly List<IAdListener> listeners = new();
    AdOverlay? overlay;
    string? showingPlacement;
    LocalAdRunner? runner;

    /// <summary>Real seconds a placement takes to become ready.</summary>
    public double loadDelay = 1.0;
    /// <summary>Length of one advertisement in real seconds.</summary>
    public float adDuration = 5f;
    /// <summary>Real seconds before the skip button appears.</summary>
    public float skipDelay = 2f;

    /// <param name="placementIds">The placements this game has; others are never ready.</param>
    public LocalAdvertisingService(params string[] placementIds)
    {
        foreach (var id in placementIds)
            if (!string.IsNullOrEmpty(id)) placements[id] = new Placement();
    }

    public string networkName => NETWORK_NAME;
    public bool isInitialized { get; private set; }
    public bool isShowing => showingPlacement is not null;
    public string? gameId { get; private set; }
    public bool testMode { get; private set; }

    /// <summary>The countdown window while an advertisement shows.</summary>
    public AdOverlay? Overlay => overlay is not null && !overlay.IsDestroyed ? overlay : null;

    public void Initialize(string gameId, bool testMode)
    {
        if (isInitialized) return;
        isInitialized = true;
        this.gameId = gameId ?? "";
        this.testMode = testMode;
        if (this.gameId.Length == 0 || !this.gameId.All(char.IsAsciiDigit))
            Log.Warning($"Advertising: game identifier '{this.gameId}' is not a number; showing local advertisements anyway.");
        foreach (var p in placements.Values) { p.ready = false; p.loadLeft = loadDelay; }
        EnsureRunner();
    }

    public void AddListener(IAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener)) listeners.Add(listener);
        if (isInitialized) EnsureRunner();
    }

    public void RemoveListener(IAdListener listener) => listeners.Remove(listener);

    public bool IsReady(string placementId) =>
        isInitialized && !isShowing && placementId is not null && placements.TryGetValue(placementId, out var p) && p.ready;

    public void Show(string placementId)
    {
        placementId ??= "";
        if (!isInitialized)
        {
            Dispatch(l => l.OnAdDidError("Advertising is not initialized."));
            return;
        }
        if (!IsReady(placementId))
        {
            Log.Warning($"Advertising: placement '{placementId}' is not ready.");
            Dispatch(l => l.OnAdDidFinish(placementId, AdShowResult.Failed));
            return;
        }
        EnsureRunner();
        var p = placements[placementId];
        p.ready = false;
        showingPlacement = placementId;
        Dispatch(l => l.OnAdDidStart(placementId));
        // A listener may have closed things down from its start callback.
        if (showingPlacement != placementId) return;
        overlay = AdOverlay.Create(this, adDuration, skipDelay);
    }

    /// <summary>Advances loading by <paramref name="realSeconds"/>; the driver calls it every rendered frame.</summary>
    public void Tick(double realSeconds)
    {
        if (!isInitialized) return;
        if (showingPlacement is not null && Overlay is null)
        {
            // The window went away without an answer (scene reset): the showing failed.
            End(AdShowResult.Failed);
        }
        if (!(realSeconds > 0)) return;
        foreach (var (id, p) in placements)
        {
            if (p.ready || id == showingPlacement) continue;
            p.loadLeft -= realSeconds;
            if (p.loadLeft > 0) continue;
            p.ready = true;
            NotifyReady(id);
        }
    }

    // Kept out of the loop above: a lambda capturing the loop's variable would cost an allocation every frame.
    void NotifyReady(string id) => Dispatch(l => l.OnAdReady(id));

    /// <summary>Called by the window when the countdown ends or the viewer skips.</summary>
    internal void End(AdShowResult result)
    {
        var id = showingPlacement;
        if (id is null) return;
        showingPlacement = null;
        var o = overlay;
        overlay = null;
        if (o is not null && !o.IsDestroyed) EngineObject.Destroy(o.gameObject);
        if (placements.TryGetValue(id, out var p)) { p.ready = false; p.loadLeft = loadDelay; }
        Dispatch(l => l.OnAdDidFinish(id, result));
    }

    void EnsureRunner()
    {
        if (runner is not null && !runner.IsDestroyed) return;
        var go = new GameObject("LocalAdvertising");
        SceneManager.DontDestroyOnLoad(go);
        runner = go.AddComponent<LocalAdRunner>();
        runner.service = this;
    }

    void Dispatch(Action<IAdListener> call)
    {
        var snapshot = listeners.ToArray();
        foreach (var l in snapshot)
        {
            // One that left during this round hears nothing more of it.
            if (!listeners.Contains(l)) continue;
            try { call(l); }
            catch (Exception e) { Log.Error($"Advertising: a listener failed: {e}"); }
        }
    }

    /// <summary>Keeps the service ticking; lives across scene loads.</summary>
    internal sealed class LocalAdRunner : Component
    {
        public LocalAdvertisingService? service;

        protected internal override void RenderedFrame()
        {
            var s = service;
            if (s is null) return;
            if (s.runner != this) return;
            s.Tick(LoopTime.unscaledDeltaTime);
        }
    }
}
