namespace Quillbash.Engine;

/// <summary>
/// A loaded scene: its root objects and, for the loop, every component in the order added.
/// </summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();
    internal readonly List<Component> components = new();
    readonly List<Component> pendingStart = new();
    static long nextLoopSerial;

    /// <summary>The running components with each per-frame callback, in the order they joined.</summary>
    internal readonly LoopList fixedSteps = new(), renderedFrames = new(), afterAllFrames = new();

    public string Name { get; }

    /// <summary>Template copies parked for reuse; they end with the scene.</summary>
    public TemplatePool Pool { get; } = new();
    internal bool tearingDown;
    public bool IsLoaded { get; internal set; } = true;

    public Scene(string name) => Name = name;

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void RegisterComponent(Component c)
    {
        components.Add(c);
        c.loopSerial = ++nextLoopSerial;
        if (c.enabledCalled)
        {
            JoinLoop(c);
            // Moved here from another scene before its start: it starts here instead.
            if (!c.started) QueueStart(c);
        }
        ComponentsChanged++;
    }

    internal void UnregisterComponent(Component c)
    {
        if (components.Remove(c)) ComponentsChanged++;
        LeaveLoop(c);
        pendingStart.Remove(c);
    }

    /// <summary>A reused component joins the scene again as if new: after every component already here.</summary>
    internal void Renew(Component c)
    {
        c.loopSerial = ++nextLoopSerial;
        if (!components.Remove(c)) return;
        components.Add(c);
        ComponentsChanged++;
    }

    /// <summary>A component starts running: it joins the lists of the callbacks it implements.</summary>
    internal void JoinLoop(Component c)
    {
        var callbacks = c.LoopCallbacksOfType;
        if (callbacks == LoopCallbacks.None) return;
        if ((callbacks & LoopCallbacks.FixedStep) != 0) fixedSteps.Add(c);
        if ((callbacks & LoopCallbacks.RenderedFrame) != 0) renderedFrames.Add(c);
        if ((callbacks & LoopCallbacks.AfterAllFrames) != 0) afterAllFrames.Add(c);
    }

    internal void LeaveLoop(Component c)
    {
        var callbacks = c.LoopCallbacksOfType;
        if (callbacks == LoopCallbacks.None) return;
        if ((callbacks & LoopCallbacks.FixedStep) != 0) fixedSteps.Remove(c);
        if ((callbacks & LoopCallbacks.RenderedFrame) != 0) renderedFrames.Remove(c);
        if ((callbacks & LoopCallbacks.AfterAllFrames) != 0) afterAllFrames.Remove(c);
    }

    internal LoopList LoopListOf(LoopCallbacks callback) => callback switch
    {
        LoopCallbacks.FixedStep => fixedSteps,
        LoopCallbacks.RenderedFrame => renderedFrames,
        _ => afterAllFrames,
    };

    /// <summary>Bumped whenever the component list changes; lets cached searches know when to refresh.</summary>
    public int ComponentsChanged { get; private set; }

    internal void QueueStart(Component c)
    {
        if (!pendingStart.Contains(c)) pendingStart.Add(c);
    }

    /// <summary>Runs the deferred start callbacks of components added since the last call.</summary>
    internal void RunPendingStarts()
    {
        // Start callbacks may create objects that queue more starts; those run in the same pass.
        for (int i = 0; i < pendingStart.Count; i++)
            pendingStart[i].RunStartIfDue();
        pendingStart.Clear();
    }

    /// <summary>Adds to <paramref name="results"/> every live component of type T in this scene.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var c in components)
        {
            if (c.IsDestroyed || c is not T t) continue;
            if (!includeInactive && !c.gameObject.activeInHierarchy) continue;
            results.Add(t);
        }
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
        {
            if (c.IsDestroyed || c is not T t) continue;
            if (!includeInactive && !c.gameObject.activeInHierarchy) continue;
            return t;
        }
        return null;
    }

    public GameObject? FindByName(string name)
    {
        foreach (var r in roots)
        {
            var found = FindInTree(r, name);
            if (found is not null) return found;
        }
        return null;
    }

    static GameObject? FindInTree(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var f = FindInTree(go.transform.GetChild(i).gameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        foreach (var c in components)
            if (c is Transform t && !t.IsDestroyed && t.gameObject.tag == tag && t.gameObject.activeInHierarchy) return t.gameObject;
        return null;
    }

    /// <summary>Copies the components to a reusable buffer so callbacks can change the list safely.</summary>
    internal int Snapshot(ref Component[] buffer)
    {
        if (buffer.Length < components.Count) buffer = new Component[Math.Max(components.Count * 2, 64)];
        components.CopyTo(buffer);
        return components.Count;
    }

    internal void DestroyAll()
    {
        tearingDown = true;
        Pool.Clear();
        for (int i = roots.Count - 1; i >= 0; i--)
            if (i < roots.Count) roots[i].DestroyNow();
        roots.Clear();
        // Copies parked in the pool and objects destroyed off the roots can still be listed here; an
        // unloaded scene lets go of them, or a kept reference to it (a destroyed singleton's) would keep
        // a finished match's fighters alive through their projectiles and effects.
        for (int i = components.Count - 1; i >= 0; i--)
            if (i < components.Count) UnregisterComponent(components[i]);
        pendingStart.Clear();
        IsLoaded = false;
    }
}
