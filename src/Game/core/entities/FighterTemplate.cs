using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// The recipe of every fighter: body, push box, entity, modules (in the order of
/// <see cref="Entity2D.fastSearchBehaviours"/>) and the skin root. The object is built inactive and
/// switched on at the end, so every component exists before the first one wakes up.
/// </summary>
public static class FighterTemplate
{
    public const string NAME = "Fighter";

    /// <summary>Default push box until the data sets one.</summary>
    public static readonly Vector2 DefaultBoxSize = new(0.9f, 1.7f);

    /// <summary>Registers the "Fighter" template (safe to call again).</summary>
    public static Template<Character2D> Register()
    {
        if (TemplateLibrary.Find(NAME) is Template<Character2D> existing) return existing;
        var t = Create<Fighter2D>(NAME);
        TemplateLibrary.Register(t);
        return t;
    }

    /// <summary>A fighter template whose entity is a <typeparamref name="T"/>.</summary>
    public static Template<Character2D> Create<T>(string name) where T : Character2D, new()
        => new(name, root => Build<T>(root));

    public static void Build<T>(GameObject root) where T : Character2D, new()
    {
        GameLayers.Define();
        bool wasActive = root.activeSelfFlag;
        root.SetActive(false);
        root.layer = GameLayers.Fighter;

        var body = root.AddComponent<RigidBody2D>();
        body.bodyType = RigidBodyType2D.Dynamic;
        body.freezeRotation = true;
        body.gravityScale = 0f;
        var box = root.AddComponent<BoxCollider2D>();
        box.size = DefaultBoxSize;

        var entity = root.AddComponent<T>();
        var movements = root.AddComponent<Movements2D>();
        entity.fastSearchBehaviours.Add(movements);
        entity.fastSearchBehaviours.Add(root.AddComponent<State2D>());
        entity.fastSearchBehaviours.Add(root.AddComponent<Fighting2D>());
        entity.fastSearchBehaviours.Add(root.AddComponent<Perks2D>());
        var animation = root.AddComponent<Animation2D>();
        entity.fastSearchBehaviours.Add(animation);

        var skinRoot = new GameObject("SkinRoot");
        skinRoot.layer = GameLayers.Fighter;
        skinRoot.transform.SetParent(root.transform, worldPositionStays: false);
        entity.characterSkinRoot = skinRoot.transform;
        animation.skinObject = skinRoot;
        SkinTemplate.Register();

        root.AddComponent<FighterView>();
        root.AddComponent<FighterSounds>();

        root.SetActive(wasActive);
    }
}
