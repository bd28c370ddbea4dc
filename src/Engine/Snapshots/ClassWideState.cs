using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quillbash.Engine;

/// <summary>When a class-wide value starts again from its first value.</summary>
public enum ResetScope
{
    /// <summary>Before every match: what one match leaves must not reach the next.</summary>
    Match,
    /// <summary>When a new world starts (a headless run, a test): also the scene loader and the pointer router.</summary>
    World,
}

/// <summary>What became of one class-wide field.</summary>
public readonly record struct ClassWideField(string Type, string Field, bool ReadOnly, string Fate);

/// <summary>
/// The one owner of the class-wide (static) values of the simulation. Every class-wide field of
/// the assemblies it is given is match state, saved and restored with a match's snapshot, unless
/// it is declared process-wide here with the reason; a class that must start over for each match
/// registers its reset here. The runner, the tools, the replay window and the tests all reset
/// through <see cref="Reset"/>, so no list of what to clear exists anywhere else.
/// </summary>
public static class ClassWideState
{
    static readonly List<Assembly> assemblies = new();
    static readonly Dictionary<Type, string> processWideTypes = new();
    static readonly Dictionary<(Type, string), string> processWideFields = new();
    static readonly List<(Type type, Action reset, ResetScope scope)> resets = new();
    static List<StaticCell>? cells;
    static object[] roots = Array.Empty<object>();
    // The owned class-wide events, found without making cells: a game that never takes a snapshot
    // checks its listeners at every match and should not pay for the snapshot machinery.
    static List<FieldInfo>? eventFields;

    static ClassWideState()
    {
        AddAssembly(typeof(ClassWideState).Assembly);
        const string machinery = "the snapshot machinery itself";
        foreach (var t in new[] { typeof(ClassWideState), typeof(SnapshotPolicy), typeof(TypeAccess), typeof(FieldPaths), typeof(StaticCell), typeof(GraphWalker), typeof(StateHasher), typeof(StateSnapshot) })
            ProcessWide(t, machinery);
        ProcessWide(typeof(Log), "logging of the process");
        ProcessWide(typeof(LoopTime), "the loop's real clock; the game's own frame counter is match state");
        ProcessWide(typeof(Preferences), "the player's settings file");
        ProcessWide(typeof(SaveStorage), "where saves are written");
        ProcessWide(typeof(ContentPaths), "where the content is read from");
        ProcessWide(typeof(DataFolderLock), "the lock on the data folder");
        ProcessWide(typeof(RegularFile), "whether the C library's file calls work on this system");
        ProcessWide(typeof(Http), "the network client");
        ProcessWide(typeof(UrlOpener), "the browser hand-off");
        ProcessWide(typeof(Application), "the process's quit request");
        ProcessWide(typeof(AdOverlay), "texts of the advertisement window");
        ProcessWide(typeof(Audio), "the sound device and listener: presentation");
        ProcessWide(typeof(ProceduralSounds), "sounds made once at start-up");
        ProcessWide(typeof(InputState), "the devices' state as the window reads it each frame; what reaches a fighter is match state");
        ProcessWide(typeof(PhysicsLayers), "project settings: layer names and the collision matrix survive resets");
        ProcessWide(typeof(PhysicsSettings), "project settings");
        ProcessWide(typeof(TemplateLibrary), "registry of templates by name");
        ProcessWide(typeof(AnimatorGraphLoader), "cache of loaded graphs");
        ProcessWide(typeof(Component), "callbacksByType", "cache of which callbacks each type has");
        ProcessWide(typeof(SceneManager), "recipes", "registry of scene recipes");
        ProcessWide(typeof(Transform), "stampCounter", "a change counter that only grows: a move after a restore is still newer than every saved one, and the camera moves it too");
        ProcessWide(typeof(PhysicsWorld), "syncedAt", "the change counter last pushed into the bodies; a restore makes the next query look at every body again");
        OnRestored(PhysicsWorld.InvalidateSync);
        ProcessWide(typeof(PhysicsWorld), "broadPhaseFields", "reflection cache");
        Scratch(typeof(Physics2D), "candidates", "matches", "hits", "collectInto");
        Scratch(typeof(TriggerTracker), "candidates", "previous", "previousKeys");
        Scratch(typeof(ListenerDispatch), "scratch");
        Scratch(typeof(RigidBody2D), "childScratch", "orphanScratch");
        Scratch(typeof(ParticleEffect), "hierarchyBuffer");
        ProcessWide(typeof(PhysicsWorld), "broadPhaseFieldsOf", "reflection cache");
        ProcessWide(typeof(UI.UIScreen), "the window's size");
        ProcessWide(typeof(UI.UIText), "the text measurer of the window");
        ProcessWide(typeof(UI.TextPieces), "cache of text pieces");
        ProcessWide(typeof(UI.RichText), "scratch of text layout");
        ProcessWide(typeof(UI.DisplaySafeArea), "the display's safe area");
    }

    /// <summary>Class-wide fields of <paramref name="assembly"/> are owned here.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (assemblies)
        {
            if (assemblies.Contains(assembly)) return;
            assemblies.Add(assembly);
            SnapshotPolicy.AddSimulationAssembly(assembly);
            cells = null;
            eventFields = null;
        }
    }

    /// <summary>Every class-wide field of <paramref name="type"/> lives for the whole process: <paramref name="why"/>.</summary>
    public static void ProcessWide(Type type, string why)
    {
        lock (assemblies) { processWideTypes[type] = why; cells = null; eventFields = null; }
    }

    /// <summary>One class-wide field lives for the whole process: <paramref name="why"/>.</summary>
    public static void ProcessWide(Type type, string field, string why)
    {
        lock (assemblies) { processWideFields[(type, field)] = why; cells = null; eventFields = null; }
    }

    /// <summary>Lists a class keeps for the length of one call: empty, or of no meaning, between frames.</summary>
    public static void Scratch(Type type, params string[] fields)
    {
        foreach (var f in fields) ProcessWide(type, f, "scratch of one call, of no meaning between frames");
    }

    /// <summary>Registers what <paramref name="type"/> does to start over; run by <see cref="Reset"/> in registration order.</summary>
    public static void OnReset(Type type, Action reset, ResetScope scope = ResetScope.Match)
    {
        lock (assemblies) resets.Add((type, reset, scope));
    }

    /// <summary>
    /// Starts the class-wide values over: for <see cref="ResetScope.Match"/> the match's own, for
    /// <see cref="ResetScope.World"/> those and the world's (loader, pointers).
    /// </summary>
    public static void Reset(ResetScope scope)
    {
        (Type, Action, ResetScope)[] list;
        lock (assemblies) list = resets.ToArray();
        foreach (var (_, reset, s) in list)
            if (s == ResetScope.Match || scope == ResetScope.World) reset();
    }

    /// <summary>The cells of every owned class-wide field: the roots from which a snapshot walks the world.</summary>
    public static IReadOnlyList<object> Roots
    {
        get
        {
            EnsureCells();
            return roots;
        }
    }

    /// <summary>Copies every owned class-wide value into its cell (before a walk).</summary>
    public static void LoadCells()
    {
        var list = EnsureCells();
        for (int i = 0; i < list.Count; i++) list[i].Load();
    }

    /// <summary>Puts every cell's value back into its class-wide field (after a restore), then lets caches know.</summary>
    public static void StoreCells()
    {
        var list = EnsureCells();
        for (int i = 0; i < list.Count; i++) list[i].Store();
        for (int i = 0; i < restored.Count; i++) restored[i]();
    }

    static readonly List<Action> restored = new();

    /// <summary>Runs <paramref name="action"/> after every restore: for caches that must look again at the restored world.</summary>
    public static void OnRestored(Action action)
    {
        lock (assemblies) restored.Add(action);
    }

    /// <summary>
    /// Listeners of class-wide events whose object was destroyed: each is a leak that keeps a dead
    /// object reachable and lets it react to a later match. Returns one line for each.
    /// </summary>
    public static List<string> DeadListeners()
    {
        var found = new List<string>();
        foreach (var field in EventFields())
        {
            if (field.GetValue(null) is not Delegate value) continue;
            foreach (var listener in value.GetInvocationList())
                if (listener.Target is EngineObject { IsDestroyed: true } dead)
                    found.Add($"{field.DeclaringType!.Name}.{field.Name} still calls {dead.GetType().Name} '{dead.name}' ({listener.Method.Name}), which was destroyed");
        }
        return found;
    }

    /// <summary>Unsubscribes every listener of a destroyed object from the class-wide events; returns how many went.</summary>
    public static int DropDeadListeners()
    {
        int dropped = 0;
        foreach (var field in EventFields())
        {
            if (field.IsInitOnly || field.GetValue(null) is not Delegate value) continue;
            Delegate? kept = value;
            foreach (var listener in value.GetInvocationList())
                if (listener.Target is EngineObject { IsDestroyed: true })
                {
                    kept = Delegate.Remove(kept, listener);
                    dropped++;
                }
            if (!ReferenceEquals(kept, value)) field.SetValue(null, kept);
        }
        return dropped;
    }

    /// <summary>Every class-wide field of the owned assemblies and what it is: reset, saved or process-wide.</summary>
    public static List<ClassWideField> Census()
    {
        var list = new List<ClassWideField>();
        HashSet<Type> reset;
        lock (assemblies) reset = resets.Select(r => r.type).ToHashSet();
        foreach (var (type, field) in AllFields())
        {
            string fate;
            if (ProcessWideReason(type, field) is { } why) fate = "process-wide: " + why;
            else if (IsConstant(field)) fate = "constant";
            else fate = reset.Contains(type) ? "saved, reset per match" : "saved";
            list.Add(new ClassWideField(type.FullName ?? type.Name, field.Name, field.IsInitOnly, fate));
        }
        return list;
    }

    static string? ProcessWideReason(Type type, FieldInfo field)
    {
        lock (assemblies)
        {
            for (var t = type; t is not null; t = t.DeclaringType)
                if (processWideTypes.TryGetValue(t, out var why)) return why;
            return processWideFields.TryGetValue((type, field.Name), out var w) ? w : null;
        }
    }

    static IEnumerable<(Type, FieldInfo)> AllFields()
    {
        Assembly[] list;
        lock (assemblies) list = assemblies.ToArray();
        foreach (var a in list)
            foreach (var t in a.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                // Lambda caches and iterators made by the compiler hold no values of the class's own.
                if (t.ContainsGenericParameters || IsCompilerMade(t)) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
                    yield return (t, f);
                }
            }
    }

    /// <summary>A read-only field whose value can never change: a value, or an object that never does.</summary>
    static bool IsConstant(FieldInfo f) => f.IsInitOnly && (f.FieldType.IsValueType || !FieldPaths.MayHoldState(f.FieldType));

    static bool IsCompilerMade(Type t)
    {
        for (var x = t; x is not null; x = x.DeclaringType)
            if (x.Name.StartsWith('<') || x.IsDefined(typeof(CompilerGeneratedAttribute))) return true;
        return false;
    }

    static List<FieldInfo> EventFields()
    {
        var known = eventFields;
        if (known is not null) return known;
        lock (assemblies)
        {
            return eventFields ??= AllFields()
                .Where(f => typeof(Delegate).IsAssignableFrom(f.Item2.FieldType) && ProcessWideReason(f.Item1, f.Item2) is null)
                .Select(f => f.Item2).ToList();
        }
    }

    static List<StaticCell> EnsureCells()
    {
        var known = cells;
        if (known is not null) return known;
        lock (assemblies)
        {
            if (cells is not null) return cells;
            var built = new List<StaticCell>();
            foreach (var (type, field) in AllFields())
            {
                if (ProcessWideReason(type, field) is not null || IsConstant(field)) continue;
                // A class whose first use comes later is made now, so its fields have their first values.
                RuntimeHelpers.RunClassConstructor(type.TypeHandle);
                var cell = StaticCell.For(field);
                cell.Unhashed = SnapshotPolicy.IsUnhashed(field);
                built.Add(cell);
            }
            roots = built.ToArray<object>();
            cells = built;
            return built;
        }
    }
}
