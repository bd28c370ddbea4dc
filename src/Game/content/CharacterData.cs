using Quillbash.Engine;
using Quillbash.I18N;

namespace Quillbash.Game;

/// <summary>A fighter definition: templates and the data assets of its modules.</summary>
public class CharacterData : AssetBase
{
    /// <summary>Whether character selection offers it.</summary>
    public bool enable = true;
    public string characterName = "";
    /// <summary>Description; backslash-n marks line breaks.</summary>
    public string characterDescription = "";
    public string iconSprite = "";
    /// <summary>Fighter template for the human player.</summary>
    public TemplateRef characterPrefab;
    /// <summary>Fighter template for a computer opponent.</summary>
    public TemplateRef aiCharacterPrefab;
    public MovementData? movementData;
    public StateData? stateData;
    public FightingData? fightingData;
    public AnimationData? animData;

    /// <summary>The description as shown, in the current language; null when there is none.</summary>
    public virtual string? GetCharacterDescription() => RewardData.Translated(RewardData.FormatDescription(characterDescription));

    /// <summary>The name as shown, in the current language.</summary>
    public string GetCharacterName() => T._ui(characterName);
}
