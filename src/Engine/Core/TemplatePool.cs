using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// A component with state of its own to put back when its object comes out of a
/// <see cref="TemplatePool"/>, so that a reused copy behaves like a fresh one. Called while the
/// copy is still switched off; awake does not run again, enable and start do.
/// </summary>
public interface IReusable
{
    /// <summary>Called once when the pool takes the fresh copy on, before its first use: the moment to note what reuse goes back to.</summary>
    void CaptureForReuse() { }

    void ResetForReuse();
}

/// <summary>
/// Copies of templates that a scene keeps instead of destroying them: destroying a copy made by
/// <see cref="Spawn"/> switches it off and parks it, and the next spawn of the same template takes
/// it back. A reused copy looks to the rest of the game like a new object: it has new instance ids
/// and joins the loop and the scene after everything already there, its objects get back the names,
/// tags, layers, activity and local transforms the template gave them, its components their enabled
/// flags (and <see cref="IReusable"/> ones their own state), and start runs again. While parked it
/// compares as destroyed. Children and components others added to it meanwhile are destroyed when it
/// is parked, except reusable components. The scene's end destroys what is parked with it.
/// </summary>
public sealed class TemplatePool
{
    readonly Dictionary<Template, Queue<GameObject>> parked = new();

    /// <summary>
    /// Off, every spawn makes a new copy and every destroy destroys it, while prewarming still makes
    /// (and at once destroys) its copies: a run with and without reuse then does the same work in the
    /// physics world, which lets a test compare the two. On by default.
    /// </summary>
    public static bool reuse = true;

    /// <summary>A pooled copy's tree as the template built it.</summary>
    internal sealed class Copy
    {
        public readonly TemplatePool pool;
        public readonly Template template;
        public readonly GameObject[] tree;
        public readonly int[] parentIndex;
        public readonly Vector3[] localPositions;
        public readonly float[] localRotations;
        public readonly Vector3[] localScales;
        public readonly bool[] activeSelf;
        public readonly string[] names;
        public readonly string[] tags;
        public readonly int[] layers;
        public readonly Component[][] components;
        public readonly bool[][] enabled;
        public bool parked;

        public Copy(TemplatePool pool, Template template, GameObject root)
        {
            this.pool = pool;
            this.template = template;
            var objects = new List<GameObject>();
            var parents = new List<int>();
            Collect(root, -1, objects, parents);
            tree = objects.ToArray();
            parentIndex = parents.ToArray();
            int n = tree.Length;
            localPositions = new Vector3[n];
            localRotations = new float[n];
            localScales = new Vector3[n];
            activeSelf = new bool[n];
            names = new string[n];
            tags = new string[n];
            layers = new int[n];
            components = new Component[n][];
            enabled = new bool[n][];
            for (int i = 0; i < n; i++)
            {
                var go = tree[i];
                go.pooledCopy = this;
                localPositions[i] = go.transform.localPosition;
                localRotations[i] = go.transform.localRotation;
                localScales[i] = go.transform.localScale;
                activeSelf[i] = go.activeSelfFlag;
                names[i] = go.name;
                tags[i] = go.tag;
                layers[i] = go.layer;
                var list = go.Components;
                components[i] = new Component[list.Count];
                enabled[i] = new bool[list.Count];
                for (int k = 0; k < list.Count; k++)
                {
                    components[i][k] = list[k];
                    enabled[i][k] = list[k].enabled;
                    if (list[k] is IReusable r) r.CaptureForReuse();
                }
            }
        }

        static void Collect(GameObject go, int parent, List<GameObject> objects, List<int> parents)
        {
            int index = objects.Count;
            objects.Add(go);
            parents.Add(parent);
            for (int i = 0; i < go.transform.childCount; i++) Collect(go.transform.GetChild(i).gameObject, index, objects, parents);
        }

        public GameObject root => tree[0];

        /// <summary>Every object of the tree is alive and still hangs where the template put it.</summary>
        public bool Intact()
        {
            for (int i = 0; i < tree.Length; i++)
            {
                var go = tree[i];
                if (go.IsDestroyed || !ReferenceEquals(go.pooledCopy, this)) return false;
                if (i > 0 && !ReferenceEquals(go.transform.parent, tree[parentIndex[i]].transform)) return false;
            }
            return true;
        }

        public bool IsOwn(Component c)
        {
            var own = components[IndexOf(c.gameObject)];
            for (int k = 0; k < own.Length; k++)
                if (ReferenceEquals(own[k], c)) return true;
            return false;
        }

        int IndexOf(GameObject go)
        {
            for (int i = 0; i < tree.Length; i++)
                if (ReferenceEquals(tree[i], go)) return i;
            return -1;
        }

        /// <summary>Lets go of the tree: its objects are plain objects from now on.</summary>
        public void Release()
        {
            foreach (var go in tree)
                if (ReferenceEquals(go.pooledCopy, this)) go.pooledCopy = null;
        }
    }

    /// <summary>Copies of <paramref name="template"/> parked now.</summary>
    public int ParkedCount(Template template) => parked.TryGetValue(template, out var q) ? q.Count : 0;

    /// <summary>Every template's parked copies.</summary>
    public int TotalParked
    {
        get
        {
            int n = 0;
            foreach (var q in parked.Values) n += q.Count;
            return n;
        }
    }

    /// <summary>A copy of the template under <paramref name="parent"/> (or at the scene root): a parked one when there is one, else a new one.</summary>
    public GameObject Spawn(Template template, Transform? parent = null)
    {
        if (!reuse) return template.Instantiate(parent);
        if (parked.TryGetValue(template, out var queue))
        {
            while (queue.Count > 0)
            {
                var go = queue.Dequeue();
                if (go.pooledCopy is { parked: true } copy && ReferenceEquals(copy.pool, this))
                {
                    Reuse(copy, parent);
                    return go;
                }
            }
        }
        var made = template.Instantiate(parent);
        _ = new Copy(this, template, made);
        return made;
    }

    /// <summary>
    /// Makes sure <paramref name="count"/> copies of the template wait parked, so the next spawns
    /// make nothing (a match does it before the fight).
    /// </summary>
    /// <param name="prepare">Called on each new copy before it is parked: what its users would add at once (reusable components) can be added here.</param>
    public void Prewarm(Template template, int count, Action<GameObject>? prepare = null)
    {
        if (!parked.TryGetValue(template, out var queue)) parked[template] = queue = new Queue<GameObject>(count);
        else queue.EnsureCapacity(count);
        for (int made = 0; queue.Count < count && made < count; made++)
        {
            var go = template.Instantiate();
            if (!reuse)
            {
                prepare?.Invoke(go);
                EngineObject.Destroy(go);
                continue;
            }
            var copy = new Copy(this, template, go);
            prepare?.Invoke(go);
            if (!Park(copy)) break;
        }
    }

    /// <summary>Parks a destroyed copy; false when it cannot be reused (part of it was destroyed or moved), so it is destroyed instead.</summary>
    internal bool Park(Copy copy)
    {
        if (copy.parked) return true;
        if (!copy.Intact())
        {
            copy.Release();
            return false;
        }
        var root = copy.root;
        // What others hung on the copy goes now; only the template's own tree is kept.
        foreach (var go in copy.tree)
        {
            for (int i = go.transform.childCount - 1; i >= 0; i--)
            {
                var child = go.transform.GetChild(i).gameObject;
                if (!ReferenceEquals(child.pooledCopy, copy)) EngineObject.Destroy(child);
            }
            var list = go.ComponentList;
            for (int k = list.Count - 1; k >= 0; k--)
            {
                var c = list[k];
                if (c is Transform || c is IReusable || copy.IsOwn(c)) continue;
                c.DestroyComponent();
            }
        }
        root.SetActive(false);
        if (root.transform.parent is not null) root.transform.SetParent(null, worldPositionStays: false);
        foreach (var go in copy.tree)
        {
            foreach (var c in go.ComponentList)
            {
                SceneManager.Routines.StopAll(c);
                // Collision ignores name the collider by its id, which the next use changes: they end here.
                if (c is Collider2D collider) PhysicsWorld.ForgetPairs(collider);
                c.IsDestroyed = true;
            }
            go.IsDestroyed = true;
        }
        copy.parked = true;
        if (!parked.TryGetValue(copy.template, out var queue)) parked[copy.template] = queue = new Queue<GameObject>();
        queue.Enqueue(root);
        return true;
    }

    static void Reuse(Copy copy, Transform? parent)
    {
        copy.parked = false;
        var root = copy.root;
        var scene = root.scene;
        for (int i = 0; i < copy.tree.Length; i++)
        {
            var go = copy.tree[i];
            go.IsDestroyed = false;
            go.RenewInstanceId();
            go.spawnGeneration++;
            foreach (var c in go.ComponentList)
            {
                c.IsDestroyed = false;
                c.RenewInstanceId();
                scene?.Renew(c);
            }
        }
        scene?.RemoveRoot(root);
        scene?.AddRoot(root);
        for (int i = 0; i < copy.tree.Length; i++)
        {
            var go = copy.tree[i];
            go.name = copy.names[i];
            go.tag = copy.tags[i];
            if (go.layer != copy.layers[i]) go.layer = copy.layers[i];
            var t = go.transform;
            t.localPosition = copy.localPositions[i];
            t.localRotation = copy.localRotations[i];
            t.localScale = copy.localScales[i];
            var own = copy.components[i];
            for (int k = 0; k < own.Length; k++) own[k].enabled = copy.enabled[i][k];
            foreach (var c in go.ComponentList)
            {
                if (c is Transform) continue;
                c.started = false;
                if (c is IReusable r) r.ResetForReuse();
            }
            if (i > 0) go.SetActive(copy.activeSelf[i]);
        }
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
        root.SetActive(copy.activeSelf[0]);
    }

    /// <summary>Forgets every parked copy (their scene is going).</summary>
    internal void Clear() => parked.Clear();
}
