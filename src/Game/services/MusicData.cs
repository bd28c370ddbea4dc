namespace Quillbash.Game;

/// <summary>A music loop, the scenes it plays in and how it fades.</summary>
public sealed class MusicData
{
    public string clip = "";
    public MusicSettings? settings = new();
    /// <summary>Names of the scenes ("menu", "game", ...) this music plays in.</summary>
    public string[] scenes = Array.Empty<string>();
    /// <summary>Seconds from silence to full volume when the music starts.</summary>
    public float fadeInSeconds = 1.5f;
    /// <summary>Seconds from full volume to silence when another scene's music takes over.</summary>
    public float fadeOutSeconds = 1.0f;
}
