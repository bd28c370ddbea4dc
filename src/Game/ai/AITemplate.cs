using Quillbash.Engine;
using Quillbash.Game;

/// <summary>The computer fighter's template: the common fighter with an <see cref="AI"/> entity and its decision graph.</summary>
public static class AITemplate
{
    public const string NAME = "FighterAI";

    /// <summary>Registers the "FighterAI" template (safe to call again).</summary>
    public static Template<Character2D> Register()
    {
        if (TemplateLibrary.Find(NAME) is Template<Character2D> existing) return existing;
        var t = new Template<Character2D>(NAME, Build);
        TemplateLibrary.Register(t);
        return t;
    }

    static void Build(GameObject root)
    {
        bool wasActive = root.activeSelfFlag;
        root.SetActive(false);
        FighterTemplate.Build<AI>(root);
        var fsm = root.AddComponent<Animator>();
        fsm.updateMode = AnimatorUpdateMode.Manual;
        var ai = root.GetComponent<AI>()!;
        ai.fsmAnimator = fsm;
        ai.data = AIData.GetDefault();
        root.SetActive(wasActive);
    }
}
