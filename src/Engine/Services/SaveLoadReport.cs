namespace Quillbash.Engine;

/// <summary>How a save was loaded: where it came from and every stored file that could not be used.</summary>
public sealed class SaveLoadReport
{
    /// <summary>A stored file that was refused: why, and where it was kept (null when it could not be moved).</summary>
    public sealed record RefusedFile(string Path, string Problem, string? KeptAs);

    public SaveLoadSource Source { get; set; } = SaveLoadSource.Missing;

    public List<RefusedFile> Refused { get; } = new();
}
