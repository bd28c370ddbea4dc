using System.Numerics;
using Quillbash.Engine;
using Quillbash.I18N;

/// <summary>
/// Loads one scene at a time behind a loading screen: a short wait, the asynchronous load with a
/// progress bar, another wait, then — for the game scene — the start of the match. It lives for
/// the whole run; a second one destroys itself.
/// </summary>
public sealed class SceneController : Behavior, IDrawable2D
{
    enum Phase { Idle, WaitBefore, Loading, WaitAfter }

    static SceneController? live;
    public static SceneController? instance => live is not null && !live.IsDestroyed ? live : null;

    public static event Action<string>? onStartLoadingScene;
    public static event Action<string>? onLoadedScene;

    /// <summary>Real seconds waited before the load starts and after it is done.</summary>
    public float waitTimeBeforeLoadingStart = 0.5f;
    public float waitTimeBeforeLoadingEnd = 0.5f;
    /// <summary>Scenes that start a match once loaded.</summary>
    public readonly HashSet<string> gameScenes = new(StringComparer.Ordinal) { Quillbash.Game.GameScene.NAME };

    Phase phase;
    float timer;
    SceneLoadOperation? operation;
    string? loadingScene;

    public bool isLoading => phase != Phase.Idle;
    /// <summary>The scene being loaded, set only during a load.</summary>
    public string? loadedSceneInfos => loadingScene;
    /// <summary>Progress bar value in [0, 1].</summary>
    public float progress { get; private set; }

    /// <summary>The live scene loader, made (and kept across scene loads) when there is none.</summary>
    public static SceneController GetOrCreate()
    {
        if (instance is { } existing) return existing;
        var go = new GameObject("SceneController");
        SceneManager.DontDestroyOnLoad(go);
        return go.AddComponent<SceneController>();
    }

    protected override void Awake()
    {
        if (instance is not null)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        live = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(live, this)) live = null;
    }

    /// <summary>Starts loading a registered scene; false when the name is unknown or a load is running.</summary>
    public bool LoadScene(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName) || isLoading || !SceneManager.HasScene(sceneName)) return false;
        loadingScene = sceneName;
        progress = 0f;
        phase = Phase.WaitBefore;
        timer = waitTimeBeforeLoadingStart;
        onStartLoadingScene?.Invoke(sceneName);
        return true;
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
                operation = SceneManager.LoadSceneAsync(loadingScene!);
                phase = Phase.Loading;
                return;
            case Phase.Loading:
                progress = Math.Clamp(operation!.progress / 0.9f, 0f, 1f);
                if (!operation.isDone) return;
                progress = 1f;
                phase = Phase.WaitAfter;
                timer = waitTimeBeforeLoadingEnd;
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
        var scene = loadingScene!;
        phase = Phase.Idle;
        operation = null;
        onLoadedScene?.Invoke(scene);
        if (gameScenes.Contains(scene)) GameManager.instance?.StartGame();
        loadingScene = null;
    }

    public int SortOrder => 5000;
    public DrawSpace Space => DrawSpace.Screen;

    public void Draw(IRenderer r)
    {
        if (!isLoading) return;
        var s = r.ScreenSize;
        r.FillRectangle(Vector2.Zero, s, new Color(0.05f, 0.06f, 0.1f, 1f));
        string text = T._("Loading...");
        var ts = r.MeasureText(text, 34f);
        r.DrawText(text, new Vector2((s.X - ts.X) * 0.5f, s.Y * 0.5f - 60f), 34f, new Color(0.95f, 0.96f, 1f));
        var size = new Vector2(s.X * 0.4f, 16f);
        var at = new Vector2((s.X - size.X) * 0.5f, s.Y * 0.5f);
        r.FillRoundedRectangle(at, size, 8f, new Color(0.18f, 0.2f, 0.28f));
        if (progress > 0f) r.FillRoundedRectangle(at, new Vector2(size.X * progress, size.Y), 8f, new Color(1f, 0.78f, 0.25f));
    }

    public static void ResetForTests()
    {
        live = null;
        onStartLoadingScene = null;
        onLoadedScene = null;
    }
}
