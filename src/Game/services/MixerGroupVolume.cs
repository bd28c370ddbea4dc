namespace Quillbash.Game;

/// <summary>The starting volume of a mixer group.</summary>
public sealed class MixerGroupVolume
{
    public string name = "";
    public float volume = 1.0f;
}
