namespace Quillbash.Game;

/// <summary>
/// Whether the frames being stepped are a re-simulation after a restore: the first run of those
/// frames already played their sounds and showed their effects, so they are not made again.
/// </summary>
public static class Rollback
{
    /// <summary>True while frames already seen once are stepped again.</summary>
    public static bool Resimulating { get; set; }
}
