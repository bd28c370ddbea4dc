using Quillbash.Engine;

/// <summary>The fighter template whose entity is the human's controller, registered once by name.</summary>
public static class PlayerTemplate
{
    public const string NAME = "PlayerFighter";

    public static Template<Character2D> Register()
    {
        if (TemplateLibrary.Find(NAME) is Template<Character2D> existing) return existing;
        var t = FighterTemplate.Create<Player>(NAME);
        TemplateLibrary.Register(t);
        return t;
    }
}
