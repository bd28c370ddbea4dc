using Quillbash.Engine;
using Quillbash.Game;

/// <summary>The computer fighter's template: the common fighter with an <see cref="AI"/> entity and its decision graph.</summary>
public static class AITemplate
{
    public const string NAME = "FighterAI";
    /// <summary>The computer fighter with the heavy attack chain switched on.</summary>
    public const string HEAVY_NAME = "HeavyFighterAI";

    /// <summary>Registers the "FighterAI" and "HeavyFighterAI" templates (safe to call again); returns the one asked for.</summary>
    public static Template<Character2D> Register(bool heavy = false)
    {
        var plain = RegisterNamed(NAME, false);
        var heavyOne = RegisterNamed(HEAVY_NAME, true);
        return heavy ? heavyOne : plain;
    }

    static Template<Character2D> RegisterNamed(string name, bool heavy)
    {
        if (TemplateLibrary.Find(name) is Template<Character2D> existing) return existing;
        var t = new Template<Character2D>(name, root => Build(root, heavy));
        TemplateLibrary.Register(t);
        return t;
    }

    static void Build(GameObject root, bool heavy)
    {
        bool wasActive = root.activeSelfFlag;
        root.SetActive(false);
        FighterTemplate.Build<AI>(root, heavy);
        var fsm = root.AddComponent<Animator>();
        fsm.updateMode = AnimatorUpdateMode.Manual;
        var ai = root.GetComponent<AI>()!;
        ai.fsmAnimator = fsm;
        ai.data = AIData.GetDefault();
        root.SetActive(wasActive);
    }
}
