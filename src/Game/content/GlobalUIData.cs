namespace Quillbash.Game;

/// <summary>Global UI assets.</summary>
public sealed class GlobalUIData : AssetBase
{
    /// <summary>Picture shown in the character lobby when a character has no splash picture.</summary>
    public string characterMissingVisualSprite = "";
}
