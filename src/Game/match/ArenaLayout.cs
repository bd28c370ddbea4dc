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
}
