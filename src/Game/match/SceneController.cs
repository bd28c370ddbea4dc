using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.I18N;

/// <summary>
/// Loads one scene at a time behind a loading screen: a short wait, the asynchronous load with a
/// progress bar, another wait, then — for a game scene — the start of the match. It knows the game's
/// scenes through the list of <see cref="SceneInfos"/> in its <see cref="SceneControllerData"/>.
/// It lives for the whole run; a second one destroys itself.
/// </summary>
public sealed class SceneController : Behavior, IIdleDrawable
{
    enum Phase { Idle, WaitBefore, Loading, WaitAfter }

    /// <summary>Background-loading priority asked for by a load; the callers pass <see cref="LoadingPriority.Low"/>.</summary>
    public enum LoadingPriority { Low = 0, BelowNormal = 1, Normal = 2, High = 4 }

    static SceneController? live;
    public static SceneController? instance => live is not null && !live.IsDestroyed ? live : null;

    public static event Action<string>? onStartLoadingScene;
    public static event Action<string>? onLoadedScene;

    /// <summary>The platform's background-loading priority; a load sets it and puts the previous one back when done.</summary>
    public static LoadingPriority backgroundLoadingPriority { get; private set; } = LoadingPriority.Normal;

    /// <summary>The scene list; none refuses every load.</summary>
    public SceneControllerData? data;
    /// <summary>The loading screen's animation: "In" while it covers the old scene, "Out" while it uncovers the new one.</summary>
    public Animator? animator;

    public const string IN = "In", OUT = "Out";
    static readonly AnimatorGraph screenGraph = new("LoadingScreen", new[]
    {
        new AnimatorState("Hidden", 1f, loop: true),
        new AnimatorState(IN, 0.5f),
        new AnimatorState(OUT, 0.5f),
    });

    Phase phase;
    float timer;
    SceneLoadOperation? operation;
    SceneInfos? loading;
    LoadingPriority previousPriority;
    /// <summary>Picks the random game scene; the match generator by default, so a match replays from its seed.</summary>
    public Func<int, int> pickIndex = n => GameManager.random.Range(0, n);

    public bool isLoading => phase != Phase.Idle;
    /// <summary>The entry of the scene being loaded, set only during a load.</summary>
    public SceneInfos? loadedSceneInfos => loading;
    /// <summary>Progress bar value in [0, 1].</summary>
    public float progress { get; private set; }

    /// <summary>The live scene loader, made (and kept across scene loads) when there is none, with the shipped scene list.</summary>
    public static SceneController GetOrCreate()
    {
        if (instance is { } existing) return existing;
        var go = new GameObject("SceneController");
        SceneManager.DontDestroyOnLoad(go);
        var controller = go.AddComponent<SceneController>();
        controller.data = LoadData();
        return controller;
    }

    /// <summary>The shipped scene list, or the built-in one (with a warning) when the asset is missing.</summary>
    public static SceneControllerData LoadData()
    {
        DataBase.Init();
        if (DataBase.Find<SceneControllerData>(SceneControllerData.GUID) is { } shipped && shipped.scenes.Count > 0) return shipped;
        Log.Warning($"{SceneControllerData.GUID}: no scene list in the content; using the built-in one.");
        return SceneControllerData.BuiltIn();
    }

    protected override void Awake()
    {
        if (instance is not null)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        live = this;
        var screen = new GameObject("LoadingScreen");
        screen.transform.SetParent(transform, worldPositionStays: false);
        animator = screen.AddComponent<Animator>();
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        animator.graph = screenGraph;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(live, this)) live = null;
    }

    /// <summary>The entry of a scene, by its path; none without data or when the list does not hold it.</summary>
    public SceneInfos? GetSceneInfos(string? sceneReference)
    {
        if (data is null || string.IsNullOrEmpty(sceneReference)) return null;
        foreach (var s in data.scenes)
            if (s is not null && string.Equals(s.scene, sceneReference, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>Every entry of the scene list; none without data.</summary>
    public SceneInfos[]? GetAllScenesInfos() => data?.scenes.Where(s => s is not null).ToArray();

    /// <summary>Starts loading a listed scene; false when the reference is unknown, there is no list, or a load is running.</summary>
    public bool LoadScene(string? sceneReference, LoadingPriority threadPriority = LoadingPriority.Low)
    {
        if (string.IsNullOrEmpty(sceneReference) || data is null || isLoading) return false;
        var infos = GetSceneInfos(sceneReference);
        if (infos is null || !SceneManager.HasScene(infos.scene)) return false;
        Begin(infos, threadPriority);
        return true;
    }

    /// <summary>Loads a game scene picked uniformly among the listed ones; false without one or during a load.</summary>
    public bool LoadRandomGameScene(LoadingPriority threadPriority = LoadingPriority.Low)
    {
        if (data is null || isLoading) return false;
        var games = data.scenes.Where(s => s is not null && s.isGameScene && SceneManager.HasScene(s.scene)).ToList();
        if (games.Count == 0) return false;
        Begin(games[Math.Clamp(pickIndex(games.Count), 0, games.Count - 1)], threadPriority);
        return true;
    }

    void Begin(SceneInfos infos, LoadingPriority priority)
    {
        loading = infos;
        progress = 0f;
        animator?.Play(IN);
        phase = Phase.WaitBefore;
        timer = data?.waitTimeBeforeLoadingStart ?? 0.5f;
        onStartLoadingScene?.Invoke(infos.scene);
        previousPriority = backgroundLoadingPriority;
        backgroundLoadingPriority = priority;
    }

    // Real time, so the loading screen keeps going while the game clock is paused.
    public override void DoUpdate() => Advance(LoopTime.unscaledDeltaTime);

    protected override void RenderedFrame()
    {
        if (FixedTime.IsPaused()) Advance(LoopTime.unscaledDeltaTime);
        else base.RenderedFrame();
    }

    void Advance(float dt)
    {
        switch (phase)
        {
            case Phase.WaitBefore:
                timer -= dt;
                if (timer > 0f) return;
                operation = SceneManager.LoadSceneAsync(loading!.scene);
                phase = Phase.Loading;
                return;
            case Phase.Loading:
                progress = Math.Clamp(operation!.progress / 0.9f, 0f, 1f);
                if (!operation.isDone) return;
                progress = 1f;
                animator?.Play(OUT);
                phase = Phase.WaitAfter;
                timer = data?.waitTimeBeforeLoadingEnd ?? 0.5f;
                return;
            case Phase.WaitAfter:
                timer -= dt;
                if (timer > 0f) return;
                Finish();
                return;
        }
    }

    void Finish()
    {
        var infos = loading!;
        backgroundLoadingPriority = previousPriority;
        phase = Phase.Idle;
        operation = null;
        onLoadedScene?.Invoke(infos.scene);
        if (infos.isGameScene) GameManager.instance?.StartGame();
        loading = null;
    }

    public bool DrawsNothing => ScreenCover() <= 0f;

    public int SortOrder => 5000;
    public DrawSpace Space => DrawSpace.Screen;

    /// <summary>How much the loading screen covers, 0 to 1: fading in on "In", out on "Out".</summary>
    public float ScreenCover()
    {
        if (!isLoading) return 0f;
        if (animator is null) return 1f;
        float t = Math.Clamp(animator.normalizedTime, 0f, 1f);
        if (animator.IsName(IN)) return t;
        if (animator.IsName(OUT)) return 1f - t;
        return 1f;
    }

    public void Draw(IRenderer r)
    {
        float cover = ScreenCover();
        if (cover <= 0f) return;
        var s = r.ScreenSize;
        r.FillRectangle(Vector2.Zero, s, new Color(0.05f, 0.06f, 0.1f, cover));
        string text = T._("Loading...");
        var ts = r.MeasureText(text, 34f);
        r.DrawText(text, new Vector2((s.X - ts.X) * 0.5f, s.Y * 0.5f - 60f), 34f, new Color(0.95f, 0.96f, 1f, cover));
        var size = new Vector2(s.X * 0.4f, 16f);
        var at = new Vector2((s.X - size.X) * 0.5f, s.Y * 0.5f);
        r.FillRoundedRectangle(at, size, 8f, new Color(0.18f, 0.2f, 0.28f, cover));
        if (progress > 0f) r.FillRoundedRectangle(at, new Vector2(size.X * progress, size.Y), 8f, new Color(1f, 0.78f, 0.25f, cover));
    }

    public static void ResetClassState()
    {
        live = null;
        onStartLoadingScene = null;
        onLoadedScene = null;
        backgroundLoadingPriority = LoadingPriority.Normal;
    }
}
