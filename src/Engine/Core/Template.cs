using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// A recipe that builds a fresh object tree. Copying a template creates the root, runs the recipe
/// (so awake callbacks run synchronously while it builds) and leaves start callbacks for the loop.
/// </summary>
public class Template
{
    readonly Action<GameObject> build;

    public string Name { get; }

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public GameObject Instantiate(Transform? parent = null)
    {
        var root = new GameObject(Name);
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
        build(root);
        return root;
    }

    public GameObject Instantiate(Vector3 position, float rotation, Transform? parent = null)
    {
        var root = new GameObject(Name);
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
        build(root);
        root.transform.position = position;
        root.transform.rotation = rotation;
        return root;
    }

    /// <summary>
    /// A copy that goes back to the active scene's pool when destroyed, taken from there when one
    /// waits (see <see cref="TemplatePool"/>): for objects a scene makes and destroys over and over.
    /// </summary>
    public GameObject Spawn(Transform? parent = null) => SceneManager.ActiveScene.Pool.Spawn(this, parent);

    /// <summary>Parks copies ahead of use in the active scene's pool, up to <paramref name="count"/> waiting.</summary>
    public void Prewarm(int count, Action<GameObject>? prepare = null) => SceneManager.ActiveScene.Pool.Prewarm(this, count, prepare);

    public override string ToString() => $"Template({Name})";
}

/// <summary>A template whose copies are handled through one of their root components.</summary>
public sealed class Template<T> : Template where T : Component
{
    public Template(string name, Action<GameObject> build) : base(name, build) { }

    public T InstantiateTyped(Transform? parent = null) => Root(Instantiate(parent));

    public T InstantiateTyped(Vector3 position, float rotation, Transform? parent = null) => Root(Instantiate(position, rotation, parent));

    /// <summary><see cref="Template.Spawn"/> through the root component.</summary>
    public T SpawnTyped(Transform? parent = null) => Root(Spawn(parent));

    T Root(GameObject go) => go.GetComponent<T>()
        ?? throw new InvalidOperationException($"Template '{Name}' does not put a {typeof(T).Name} on its root.");
}
