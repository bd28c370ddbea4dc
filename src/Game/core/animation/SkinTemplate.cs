using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// The visual templates of code-drawn fighters: "SkinDefault" (a skin root with the fighter's
/// animator and one colour renderer per part of the figure) and "DeathEffect" (a burst of sparks).
/// </summary>
public static class SkinTemplate
{
    public const string NAME = "SkinDefault";
    public const string DEATH_EFFECT = "DeathEffect";
    public const string GRAPH_PATH = "graphs/fighter.json";

    static AnimatorGraph? graph;
    static bool graphTried;

    /// <summary>Registers both templates (safe to call again).</summary>
    public static void Register()
    {
        if (!TemplateLibrary.Contains(NAME)) TemplateLibrary.Register(new Template<Skin>(NAME, Build));
        if (!TemplateLibrary.Contains(DEATH_EFFECT)) TemplateLibrary.Register(new Template<ParticleEffect>(DEATH_EFFECT, BuildDeathEffect));
    }

    /// <summary>The fighter graph, read once; null (logged by the loader) when the file is missing or broken.</summary>
    public static AnimatorGraph? Graph()
    {
        if (!graphTried)
        {
            graphTried = true;
            graph = AnimatorGraphLoader.Load(GRAPH_PATH);
        }
        return graph;
    }

    /// <summary>Forgets the cached graph, so the next skin reads the file again.</summary>
    public static void ReloadGraph()
    {
        graphTried = false;
        graph = null;
    }

    static void Build(GameObject root)
    {
        root.AddComponent<Skin>();
        var animator = root.AddComponent<Animator>();
        animator.updateMode = AnimatorUpdateMode.Manual;
        animator.graph = Graph();
        foreach (var part in Enum.GetValues<SkinPart>())
        {
            var go = new GameObject(part.ToString());
            go.transform.SetParent(root.transform, worldPositionStays: false);
            go.AddComponent<SkinRenderer>().part = part;
        }
    }

    /// <summary>Gives each renderer of a skin copy its colour from the palette (before any tint).</summary>
    public static void Paint(GameObject skin, SkinPalette? palette)
    {
        var p = palette ?? new SkinPalette();
        foreach (var r in skin.GetComponentsInChildren<SkinRenderer>(includeInactive: true))
        {
            r.color = r.part switch
            {
                SkinPart.Body => ArenaView.Parse(p.body, "#c8c8c8"),
                SkinPart.Accent => ArenaView.Parse(p.accent, "#808080"),
                SkinPart.Outline => ArenaView.Parse(p.outline, "#202020"),
                _ => ArenaView.Parse(p.eyes, "#ffffff"),
            };
        }
    }

    static void BuildDeathEffect(GameObject root)
    {
        var fx = root.AddComponent<ParticleEffect>();
        fx.duration = 0.6f;
        fx.burstCount = 40;
        fx.emissionRate = 0f;
        fx.startLifetime = 0.9f;
        fx.startSpeedMin = 2.5f;
        fx.startSpeedMax = 7f;
        fx.spreadAngle = 360f;
        fx.emitterRadius = 0.35f;
        fx.gravity = 6f;
        fx.startSize = 0.32f;
        fx.endSize = 0.04f;
        fx.startColor = new Color(1f, 0.95f, 0.7f, 1f);
        fx.endColor = new Color(1f, 0.35f, 0.15f, 0f);
        fx.maxParticles = 48;
        root.AddComponent<ParticleView>();
    }
}
