using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>A playing sound effect and the object it follows, if any.</summary>
public sealed class WorldSFX
{
    public AudioSource2D? source;
    public GameObject? objectToFollow;
}
