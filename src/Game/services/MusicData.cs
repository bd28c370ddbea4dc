namespace Quillbash.Game;

/// <summary>A music clip and its settings.</summary>
public sealed class MusicData
{
    public string clip = "";
    public MusicSettings? settings = new();
}
