using Quillbash.Game;

/// <summary>Animation names of a character.</summary>
public class AnimationData : AssetBase
{
}
