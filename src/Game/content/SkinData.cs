using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>A character skin ("Spirit"): what the fighter looks like.</summary>
public class SkinData : RewardData
{
    public CharacterData? character;
    /// <summary>Visual template placed on the fighter.</summary>
    public TemplateRef prefab;
    public string splashScreenSprite = "";
    /// <summary>Fighters are drawn by code in these colours.</summary>
    public SkinPalette palette = new();

    public override Type GetRewardType() => Type.SKIN;

    public override string GetDisplayName()
    {
        if (!string.IsNullOrEmpty(rewardDisplayName) || character is null || string.IsNullOrEmpty(character.characterName))
            return base.GetDisplayName();
        return character.GetCharacterName();
    }

    public override string? GetRewardDescription()
    {
        if (string.IsNullOrEmpty(rewardDescription) && character?.GetCharacterDescription() is { Length: > 0 } d)
            return d;
        return base.GetRewardDescription();
    }
}
