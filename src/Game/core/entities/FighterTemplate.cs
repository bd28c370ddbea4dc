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
    /// <summary>The same fighter with the heavy attack chain switched on.</summary>
    public const string HEAVY_NAME = "HeavyFighter";

    /// <summary>Default push box until the data sets one.</summary>
    public static readonly Vector2 DefaultBoxSize = new(0.9f, 1.7f);

    /// <summary>Registers the "Fighter" and "HeavyFighter" templates (safe to call again); returns the one asked for.</summary>
    public static Template<Character2D> Register(bool heavy = false)
    {
        var plain = RegisterNamed<Fighter2D>(NAME, false);
        var heavyOne = RegisterNamed<Fighter2D>(HEAVY_NAME, true);
        return heavy ? heavyOne : plain;
    }

    /// <summary>The template registered under <paramref name="name"/>, made and registered when missing.</summary>
    public static Template<Character2D> RegisterNamed<T>(string name, bool heavy) where T : Character2D, new()
    {
        if (TemplateLibrary.Find(name) is Template<Character2D> existing) return existing;
        var t = Create<T>(name, heavy);
        TemplateLibrary.Register(t);
        return t;
    }

    /// <summary>Whether a character's template is one of the heavy fighters (human, computer or plain).</summary>
    public static bool IsHeavy(TemplateRef template)
        => template.name is HEAVY_NAME or AITemplate.HEAVY_NAME or PlayerTemplate.HEAVY_NAME;

    /// <summary>A fighter template whose entity is a <typeparamref name="T"/>.</summary>
    public static Template<Character2D> Create<T>(string name, bool heavy = false) where T : Character2D, new()
        => new(name, root => Build<T>(root, heavy));

    public static void Build<T>(GameObject root, bool heavy = false) where T : Character2D, new()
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
        var fighting = root.AddComponent<Fighting2D>();
        fighting.heavyEnable = heavy;
        entity.fastSearchBehaviours.Add(fighting);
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
