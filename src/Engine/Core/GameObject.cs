namespace Quillbash.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a physics layer, an active flag, a <see cref="Transform"/>
/// and its components. New objects join the active scene at the root.
/// </summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;

    public Transform transform { get; }
    public string tag = "Untagged";
    int layerIndex;
    public Scene? scene { get; internal set; }

    public GameObject(string name = "GameObject", Scene? inScene = null)
    {
        this.name = name;
        transform = new Transform { gameObject = this, awoken = true, started = true };
        components.Add(transform);
        scene = inScene ?? SceneManager.ActiveScene;
        scene.AddRoot(this);
    }

    /// <summary>Physics layer index, 0..31.</summary>
    public int layer
    {
        get => layerIndex;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            layerIndex = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="layer"/> changes, so colliders can refresh their filters.</summary>
    public event Action<GameObject>? LayerChanged;

    public bool activeSelfFlag => activeSelf;
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;
    internal List<Component> ComponentList => components;

    /// <summary>The pooled copy this object belongs to, when a <see cref="TemplatePool"/> made it.</summary>
    internal TemplatePool.Copy? pooledCopy;

    /// <summary>
    /// How many times a pool has handed this object out again. A holder that keeps a reference
    /// across frames compares it to tell its own use of the object from a later reuse.
    /// </summary>
    public int spawnGeneration { get; internal set; }

    /// <summary>Whether this object is still the one handed out in generation <paramref name="generation"/>: alive and not reused since.</summary>
    public bool IsSameSpawn(int generation) => !IsDestroyed && spawnGeneration == generation;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshSubtree();
    }

    internal void RefreshSubtree()
    {
        if (IsDestroyed) return;
        // Copy: callbacks may add or remove components. The copy is rented, so switching an object
        // on and off allocates nothing.
        int n = components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (!c.IsDestroyed && c is not Transform) c.RefreshActivity();
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.RefreshSubtree();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        var c = new T { gameObject = this };
        c.name = name;
        components.Add(c);
        scene?.RegisterComponent(c);
        c.RefreshActivity();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string other) => tag == other;

    /// <summary>Finds an active object by name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => SceneManager.FindObjectByName(name);

    public static GameObject? FindWithTag(string tag) => SceneManager.FindObjectByTag(tag);

    internal void RemoveComponentInternal(Component c)
    {
        components.Remove(c);
        scene?.UnregisterComponent(c);
    }

    internal void OnParentChanged()
    {
        var parentScene = transform.parent?.gameObject.scene;
        if (transform.parent is null)
        {
            scene?.AddRoot(this);
        }
        else
        {
            scene?.RemoveRoot(this);
            if (parentScene is not null && !ReferenceEquals(parentScene, scene)) MoveToScene(parentScene, asRoot: false);
        }
        RefreshSubtree();
    }

    /// <summary>Moves this object and its children to another scene.</summary>
    internal void MoveToScene(Scene target, bool asRoot)
    {
        if (ReferenceEquals(scene, target)) return;
        scene?.RemoveRoot(this);
        foreach (var c in components) scene?.UnregisterComponent(c);
        scene = target;
        foreach (var c in components)
        {
            target.RegisterComponent(c);
            // A start still due moves with the component, or it would never run.
            if (!c.started) target.QueueStart(c);
        }
        if (asRoot && transform.parent is null) target.AddRoot(this);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.MoveToScene(target, asRoot: false);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // A pooled copy goes back to its pool instead, unless its scene is ending.
        if (pooledCopy is { } copy && ReferenceEquals(copy.root, this))
        {
            if (scene is { tearingDown: false } s && ReferenceEquals(s.Pool, copy.pool) && copy.pool.Park(copy)) return;
            copy.Release();
        }
        // Children first, so a parent's destroy callback sees its children already gone.
        for (int i = transform.childCount - 1; i >= 0; i--)
            transform.GetChild(i).gameObject.DestroyNow();
        int n = components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        components.CopyTo(snapshot);
        try
        {
            for (int i = n - 1; i >= 0; i--)
                if (snapshot[i] is not Transform) snapshot[i].DestroyComponent();
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
        transform.parent?.DetachChildForDestroy(transform);
        scene?.RemoveRoot(this);
        scene?.UnregisterComponent(transform);
        transform.IsDestroyed = true;
        IsDestroyed = true;
    }
}
