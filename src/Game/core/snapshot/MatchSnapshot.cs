using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// The whole simulation state of a running match, saved into buffers kept from one save to the
/// next and restored in place: stepping on from a restored frame gives exactly the frames that
/// followed the save. It holds every fighter's modules, the physics world (bodies, contacts and
/// the solver's caches), the objects that exist at that frame, the AI, the input queues, the
/// match flow, the generators, the frame counter and the class-wide values of
/// <see cref="ClassWideState"/>. The view (camera, sound sources, particles) is left out and
/// follows the simulation by itself.
/// </summary>
public sealed class MatchSnapshot
{
    static readonly GraphWalker walker = new();
    readonly StateSnapshot state = new();
    readonly List<object> roots = new();
    readonly List<object> extraRoots = new();
    // What the saved match was: a restore into any other match is refused before anything is touched.
    Scene? scene;
    GameManager? manager;
    int fighterCount;
    object?[] fighters = new object?[8];

    /// <summary>The game frame the snapshot was taken at.</summary>
    public int Frame { get; private set; } = -1;

    /// <summary>Bytes of state the last save copied.</summary>
    public long StateBytes => state.StateBytes;

    /// <summary>Objects the last save held.</summary>
    public int Objects => state.Count;

    public bool HasState => state.HasState;

    /// <summary>Bytes and objects of the last save by type, largest first.</summary>
    public List<(Type type, long bytes, int objects)> Breakdown() => state.Breakdown();

    /// <summary>
    /// Objects outside the game's own class-wide state that belong to the simulation too, such as a
    /// headless pilot that plays the human's side; saved and restored with the match.
    /// </summary>
    public MatchSnapshot With(object extra)
    {
        extraRoots.Add(extra);
        return this;
    }

    /// <summary>Saves the running match.</summary>
    public void Save()
    {
        ClassWideState.LoadCells();
        walker.Walk(Roots());
        state.Save(walker);
        Frame = FixedTime.FrameCount;
        scene = SceneManager.LoadedActiveScene;
        manager = GameManager.instance;
        var list = manager?.fighters;
        fighterCount = list?.Count ?? 0;
        if (fighters.Length < fighterCount) fighters = new object?[fighterCount * 2];
        for (int i = 0; i < fighterCount; i++) fighters[i] = list![i];
    }

    /// <summary>
    /// Puts the saved state back. Refused, with the reason and nothing changed, when the running
    /// match is not the one saved (another scene, other fighters or another arena).
    /// </summary>
    public bool TryRestore(out string? refusal)
    {
        refusal = Refusal();
        if (refusal is not null) return false;
        state.Restore();
        ClassWideState.StoreCells();
        return true;
    }

    /// <summary>Restores, or throws with the reason when the snapshot belongs to another match.</summary>
    public void Restore()
    {
        if (!TryRestore(out var refusal)) throw new InvalidOperationException(refusal);
    }

    string? Refusal()
    {
        if (!state.HasState) return "Nothing was saved to restore.";
        if (!ReferenceEquals(scene, SceneManager.LoadedActiveScene) || !ReferenceEquals(manager, GameManager.instance))
            return $"This snapshot was taken in another match ({Describe(scene, fighters, fighterCount)}); the running one is {Describe(SceneManager.LoadedActiveScene, GameManager.instance?.fighters)}.";
        var now = GameManager.instance?.fighters;
        // Fighters come and go only with a new match: the same fighters must still be in it.
        if ((now?.Count ?? 0) != fighterCount)
            return $"This snapshot holds {fighterCount} fighters; the running match has {now?.Count ?? 0}.";
        for (int i = 0; i < fighterCount; i++)
            if (!ReferenceEquals(now![i], fighters[i]))
                return $"This snapshot was taken with other fighters ({Describe(scene, fighters, fighterCount)}).";
        return null;
    }

    static string Describe(Scene? s, IReadOnlyList<object?>? list, int count = -1)
    {
        var names = new List<string>();
        if (list is not null)
            for (int i = 0; i < (count < 0 ? list.Count : count); i++)
                names.Add(list[i] is Character2D c ? c.skinData?.guidDB ?? c.name : "?");
        return $"scene {s?.Name ?? "none"}, arena {Arena2D.current?.layout.name ?? "none"}, fighters {string.Join(", ", names)}";
    }

    IReadOnlyList<object> Roots()
    {
        roots.Clear();
        var cells = ClassWideState.Roots;
        for (int i = 0; i < cells.Count; i++) roots.Add(cells[i]);
        for (int i = 0; i < extraRoots.Count; i++) roots.Add(extraRoots[i]);
        return roots;
    }

    /// <summary>
    /// Walks the running match as a save would, into <paramref name="into"/>, and hashes every value
    /// of it with <paramref name="hasher"/> (whose per-object hashes then name what differs).
    /// </summary>
    public ulong HashState(GraphWalker into, StateHasher hasher)
    {
        ClassWideState.LoadCells();
        into.Walk(Roots());
        return hasher.HashAll(into);
    }
}
