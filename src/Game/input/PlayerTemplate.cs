using Quillbash.Engine;

/// <summary>The fighter templates whose entity is the human's controller, registered once by name.</summary>
public static class PlayerTemplate
{
    public const string NAME = "PlayerFighter";
    /// <summary>The human's fighter with the heavy attack chain switched on.</summary>
    public const string HEAVY_NAME = "HeavyPlayerFighter";

    /// <summary>Registers both templates (safe to call again); returns the one asked for.</summary>
    public static Template<Character2D> Register(bool heavy = false)
    {
        var plain = FighterTemplate.RegisterNamed<Player>(NAME, false);
        var heavyOne = FighterTemplate.RegisterNamed<Player>(HEAVY_NAME, true);
        return heavy ? heavyOne : plain;
    }
}
