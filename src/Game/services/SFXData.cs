namespace Quillbash.Game;

/// <summary>The settings of one sound effect clip, by clip name.</summary>
public sealed class SFXData
{
    public string clip = "";
    public SFXSettings? settings = new();
}
