namespace Quillbash.Game;

/// <summary>A validated arena: platforms, spawn points, death bounds and camera bounds.</summary>
public sealed class ArenaLayout
{
    public string name = "";
    public string title = "";
    /// <summary>Relative path of the file it came from.</summary>
    public string sourcePath = "";
    public ArenaPlatform[] platforms = Array.Empty<ArenaPlatform>();
    public System.Numerics.Vector2[] spawnPoints = Array.Empty<System.Numerics.Vector2>();
    /// <summary>Leaving this box is a ring-out.</summary>
    public ArenaRect deathBounds;
    /// <summary>The camera never shows beyond this box.</summary>
    public ArenaRect cameraBounds;
    public ArenaColors colors = new();

    /// <summary>A plain stage for scenes whose arena files cannot be read.</summary>
    public static ArenaLayout Fallback() => new()
    {
        name = "fallback",
        title = Quillbash.I18N.T._("Fallback stage"),
        platforms = new[] { new ArenaPlatform(ArenaPlatformKind.Solid, new System.Numerics.Vector2(0f, -2f), new System.Numerics.Vector2(20f, 4f)) },
        spawnPoints = new[] { new System.Numerics.Vector2(-4f, 1f), new System.Numerics.Vector2(4f, 1f), new System.Numerics.Vector2(0f, 3f) },
        deathBounds = new ArenaRect(new System.Numerics.Vector2(-22f, -13f), new System.Numerics.Vector2(22f, 18f)),
        cameraBounds = new ArenaRect(new System.Numerics.Vector2(-16f, -7f), new System.Numerics.Vector2(16f, 12f)),
    };
}
