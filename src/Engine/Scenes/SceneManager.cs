namespace Quillbash.Engine;

/// <summary>
/// The loaded scenes: one active scene plus a persistent scene for objects that survive loads.
/// Scenes are built by named recipes; loading can be spread over frames with progress.
/// </summary>
public static class SceneManager
{
    /// <summary>A recipe yields its progress (0..1) after each step; a plain action is one step.</summary>
    public delegate IEnumerable<float> SceneRecipe(Scene scene);

    static readonly Dictionary<string, SceneRecipe> recipes = new(StringComparer.Ordinal);
    static readonly List<(EngineObject target, double remaining, int generation)> delayedDestroys = new();
    static readonly List<SceneLoadOperation> loads = new();

    static Scene active = new("Untitled");
    static Scene persistent = new("Persistent");
    static Scene? creationOverride;

    public static Scene ActiveScene => creationOverride ?? active;
    public static Scene LoadedActiveScene => active;
    public static Scene PersistentScene => persistent;
    public static RoutineRunner Routines { get; } = new();

    /// <summary>Raised after a newly loaded scene becomes the active one (old, new).</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    public static void Register(string name, SceneRecipe recipe) => recipes[name] = recipe;

    public static void Register(string name, Action<Scene> build) => recipes[name] = s => OneStep(build, s);

    static IEnumerable<float> OneStep(Action<Scene> build, Scene s)
    {
        build(s);
        yield return 1f;
    }

    public static bool HasScene(string name) => recipes.ContainsKey(name);

    /// <summary>Keeps an object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        root.MoveToScene(persistent, asRoot: true);
    }

    /// <summary>Loads a scene at once: the old active scene is destroyed, the new one built and activated.</summary>
    public static Scene LoadScene(string name)
    {
        var op = LoadSceneAsync(name);
        while (!op.isDone) op.Advance(int.MaxValue);
        return active;
    }

    /// <summary>Starts building a scene; the loop advances it one step per rendered frame.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!recipes.TryGetValue(name, out var recipe))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var op = new SceneLoadOperation(new Scene(name), recipe);
        loads.Add(op);
        return op;
    }

    internal static void BeginBuilding(Scene s) => creationOverride = s;
    internal static void EndBuilding() => creationOverride = null;

    internal static void Activate(Scene next)
    {
        var old = active;
        old.DestroyAll();
        active = next;
        Routines.StepAll(0, 0); // drop routines whose owners died with the old scene
        ActiveSceneChanged?.Invoke(old, next);
    }

    internal static void AdvanceLoads()
    {
        for (int i = 0; i < loads.Count; i++) loads[i].Advance(1);
        loads.RemoveAll(l => l.isDone);
    }

    // The generation is kept so that a pooled object reused meanwhile is not destroyed in its new use.
    internal static void ScheduleDestroy(EngineObject target, double delay) => delayedDestroys.Add((target, delay, GenerationOf(target)));

    static int GenerationOf(EngineObject target) => target switch
    {
        GameObject go => go.spawnGeneration,
        Component { gameObject: { } go } => go.spawnGeneration,
        _ => 0,
    };

    internal static void AdvanceDelayedDestroys(double dt)
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, remaining, generation) = delayedDestroys[i];
            remaining -= dt;
            if (target.IsDestroyed || GenerationOf(target) != generation) delayedDestroys.RemoveAt(i);
            else if (remaining <= 0)
            {
                delayedDestroys.RemoveAt(i);
                EngineObject.Destroy(target);
            }
            else delayedDestroys[i] = (target, remaining, generation);
        }
    }

    /// <summary>Every live component of type T in the persistent and active scenes.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        persistent.FindAll(results, includeInactive);
        active.FindAll(results, includeInactive);
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => persistent.FindFirst<T>(includeInactive) ?? active.FindFirst<T>(includeInactive);

    internal static GameObject? FindObjectByName(string name) => persistent.FindByName(name) ?? active.FindByName(name);

    internal static GameObject? FindObjectByTag(string tag) => persistent.FindByTag(tag) ?? active.FindByTag(tag);

    internal static int SnapshotComponents(ref Component[] buffer)
    {
        int total = persistent.components.Count + active.components.Count;
        if (buffer.Length < total) buffer = new Component[Math.Max(total * 2, 64)];
        persistent.components.CopyTo(buffer, 0);
        active.components.CopyTo(buffer, persistent.components.Count);
        return total;
    }

    internal static void RunPendingStarts()
    {
        persistent.RunPendingStarts();
        active.RunPendingStarts();
    }

    /// <summary>Destroys every scene and forgets pending work; used by hosts between runs.</summary>
    public static void ResetAll(string activeName = "Untitled")
    {
        creationOverride = null;
        active.DestroyAll();
        persistent.DestroyAll();
        active = new Scene(activeName);
        persistent = new Scene("Persistent");
        delayedDestroys.Clear();
        loads.Clear();
        Routines.Clear();
        ActiveSceneChanged = null;
        PhysicsWorld.Reset();
    }

    public static void ClearRecipes() => recipes.Clear();
}
