using System.Reflection;

namespace Quillbash.Engine;

/// <summary>How a snapshot treats the objects of one type.</summary>
public enum SnapshotKind
{
    /// <summary>Every field is saved and restored, and every object it refers to is visited.</summary>
    Full,
    /// <summary>
    /// Never changes once made (text, data assets, graphs, delegates, services): a reference to it is
    /// restored, the object itself is not looked into.
    /// </summary>
    Leaf,
    /// <summary>
    /// Presentation that follows the simulation (sound sources, the camera): only the
    /// fields of its simulation base classes (alive, enabled, owner) are saved, so an object that dies
    /// and comes back after a restore is whole, while what it shows catches up by itself.
    /// </summary>
    View,
}

/// <summary>
/// Which types a snapshot looks into. Types of the assemblies that hold the simulation (the engine,
/// the physics library, the game) are saved field by field; the runtime's own collections are
/// walked through their internals; everything else is taken as a value that never changes.
/// Rules registered for a base class hold for its subclasses.
/// </summary>
public static class SnapshotPolicy
{
    static readonly List<(Type type, SnapshotKind kind)> rules = new();
    static readonly HashSet<Assembly> simulationAssemblies = new();
    static readonly HashSet<(Type, string)> unhashed = new();
    static readonly List<Type> presentation = new();
    static int version;

    static SnapshotPolicy()
    {
        simulationAssemblies.Add(typeof(SnapshotPolicy).Assembly);
        simulationAssemblies.Add(typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly);
        Leaf(typeof(Template));
        Leaf(typeof(AnimatorGraph));
        Leaf(typeof(IAudioBackend));
        Leaf(typeof(IRenderer));
        Leaf(typeof(UI.ITextMeasurer));
        View(typeof(AudioSource2D));
        // Particle effects are saved whole: when one ends it gives its object back to a pool or
        // lets it be destroyed, which changes the world the fight runs in.
        View(typeof(CameraRig2D));
        Presentation(typeof(UI.Canvas));
        Presentation(typeof(UI.RectTransform));
        Presentation(typeof(CameraRig2D));
        Presentation(typeof(AudioSource2D));
        Presentation(typeof(ParticleEffect));
        // The physics library times its own steps with the wall clock: figures for a profiler, not state.
        Unhashed(typeof(nkast.Aether.Physics2D.Dynamics.World), "<UpdateTime>k__BackingField", "<ContinuousPhysicsTime>k__BackingField",
            "<ControllersUpdateTime>k__BackingField", "<NewContactsTime>k__BackingField", "<ContactsUpdateTime>k__BackingField",
            "<SolveUpdateTime>k__BackingField", "<AddRemoveTime>k__BackingField", "_watch");
        Unhashed(typeof(nkast.Aether.Physics2D.Dynamics.Island), "JointUpdateTime", "_watch");
        // Change stamps come from a counter that the camera moves too: only their equality matters, not their value.
        Unhashed(typeof(Transform), "stamp", "worldMatrixStamp", "worldPositionStamp");
        // The world placement a transform keeps between reads: filled by whoever read it last (drawing too).
        Unhashed(typeof(Transform), "worldMatrix", "worldPosition");
        Unhashed(typeof(Collider2D), "geometryStamp", "fixtureStamp");
        Unhashed(typeof(RigidBody2D), "seenStamp");
        Unhashed(typeof(LayerBounds), "transformsAt");
        // Identity numbers only order objects; menus and effects made at other moments take numbers too.
        Unhashed(typeof(EngineObject), "<InstanceId>k__BackingField", "nextInstanceId");
        Unhashed(typeof(Component), "loopSerial");
        Unhashed(typeof(Scene), "nextLoopSerial");
        // Scratch lists of the last hit test: left over from drawing, read by nothing after it.
        Unhashed(typeof(UI.UIEventSystem), "hitBuffer", "idBuffer");
    }

    /// <summary>
    /// A scene object carrying a <paramref name="type"/> component, and everything below it, is
    /// presentation (a canvas of widgets): saved and restored like the rest, but left out of state
    /// hashes, since what it shows is drawn from the simulation and may count real time.
    /// </summary>
    public static void Presentation(Type type)
    {
        lock (rules) { if (!presentation.Contains(type)) presentation.Add(type); version++; }
    }

    internal static bool IsPresentation(Type type)
    {
        lock (rules)
        {
            foreach (var t in presentation) if (t.IsAssignableFrom(type)) return true;
        }
        return false;
    }

    /// <summary>
    /// Fields of <paramref name="type"/> that a state hash leaves out: values that measure the
    /// machine rather than the world (timings, change stamps) and scratch lists. A value is still
    /// copied with its object; what a reference field points to is not walked at all.
    /// </summary>
    public static void Unhashed(Type type, params string[] fields)
    {
        lock (rules)
        {
            foreach (var f in fields) unhashed.Add((type, f));
            version++;
        }
    }

    internal static bool IsUnhashed(FieldInfo field)
    {
        lock (rules) return field.DeclaringType is { } d && unhashed.Contains((d, field.Name));
    }

    /// <summary>Bumped by every change, so cached decisions are made again.</summary>
    internal static int Version => version;

    /// <summary>Types of <paramref name="assembly"/> are saved field by field (unless a rule says otherwise).</summary>
    public static void AddSimulationAssembly(Assembly assembly)
    {
        lock (rules) { if (simulationAssemblies.Add(assembly)) version++; }
    }

    /// <summary><paramref name="type"/> and its subclasses (or implementers) never change once made.</summary>
    public static void Leaf(Type type) => Add(type, SnapshotKind.Leaf);

    /// <summary><paramref name="type"/> and its subclasses are saved whole again (undoes a rule on it).</summary>
    public static void Full(Type type) => Add(type, SnapshotKind.Full);

    /// <summary><paramref name="type"/> and its subclasses are presentation: see <see cref="SnapshotKind.View"/>.</summary>
    public static void View(Type type) => Add(type, SnapshotKind.View);

    static void Add(Type type, SnapshotKind kind)
    {
        lock (rules)
        {
            rules.RemoveAll(r => r.type == type);
            rules.Add((type, kind));
            version++;
        }
    }

    /// <summary>The kind of <paramref name="type"/>; the nearest registered base decides.</summary>
    public static SnapshotKind KindOf(Type type)
    {
        if (type.IsArray) return SnapshotKind.Full;
        if (type.IsValueType || type.IsPointer) return SnapshotKind.Leaf; // boxed values never change
        if (type == typeof(string) || typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type)
            || typeof(Assembly).IsAssignableFrom(type) || typeof(Module).IsAssignableFrom(type))
            return SnapshotKind.Leaf;
        lock (rules)
        {
            Type? best = null;
            var kind = SnapshotKind.Full;
            foreach (var (t, k) in rules)
            {
                if (!t.IsAssignableFrom(type)) continue;
                // The most derived rule wins: a rule on a subclass overrides one on its base.
                if (best is null || best.IsAssignableFrom(t)) { best = t; kind = k; }
            }
            if (best is not null) return kind;
            if (simulationAssemblies.Contains(type.Assembly)) return SnapshotKind.Full;
        }
        return IsWalkedCollection(type) ? SnapshotKind.Full : SnapshotKind.Leaf;
    }

    /// <summary>Whether <paramref name="declaring"/> holds fields a <see cref="SnapshotKind.View"/> object keeps.</summary>
    internal static bool IsViewDeclared(Type declaring)
    {
        lock (rules)
        {
            foreach (var (t, k) in rules)
                if (k == SnapshotKind.View && t.IsAssignableFrom(declaring)) return true;
        }
        return false;
    }

    // The runtime's collections whose contents are simulation state when a simulation object owns them.
    static bool IsWalkedCollection(Type type)
    {
        if (!type.IsGenericType) return false;
        var def = type.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(Dictionary<,>) || def == typeof(HashSet<>)
            || def == typeof(Queue<>) || def == typeof(Stack<>) || def == typeof(LinkedList<>)
            || def == typeof(LinkedListNode<>) || def == typeof(SortedList<,>) || def == typeof(SortedDictionary<,>)
            || def == typeof(SortedSet<>) || def == typeof(PriorityQueue<,>)
            || def.FullName?.StartsWith("System.Collections.Generic.SortedSet`1+Node", StringComparison.Ordinal) == true
            || def.FullName?.StartsWith("System.Collections.Generic.SortedDictionary`2+", StringComparison.Ordinal) == true;
    }
}
