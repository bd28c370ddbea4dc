using Quillbash.I18N;
using Quillbash.Progression;

namespace Quillbash.Game;

/// <summary>
/// Base of everything the player can unlock: the unlock conditions, the gold price rule,
/// the rarity matched by random gifts, the lowest AI level that may use it, and display texts.
/// </summary>
public abstract class RewardData : AssetBase
{
    public enum Type
    {
        PERK = 0,
        SKIN = 1,
        ARENA = 2,
        GAMEPLAY = 3,
        RANDOM_GIFT = 4,
    }

    /// <summary>How a reward was obtained; stored with every unlock of the save record.</summary>
    public enum UnlockReason
    {
        FREE = 0,
        IAP = 1,
        PAID = 2,
        GIFT = 3,
    }

    public const int TYPES_COUNT = 5;
    public static readonly string[] TYPE_STR = { "Perk", "Skin", "Arena", "Gameplay", "RandomGift" };
    /// <summary>The price of something that cannot be bought with gold.</summary>
    public const uint INVALID_PRICE = uint.MaxValue;
    public const int RARITY_IMMUABLE = -1;
    public const int RARITY_NONE = 0;
    public const uint MAX_AI_LEVEL = 6;

    /// <summary>Lowest 0-based XP level at which the reward can be unlocked.</summary>
    [DBToolTip("Lowest XP level (0-based; shown as +1).")]
    public uint xpLevelMin;
    /// <summary>Campaign matches that must have been won.</summary>
    public ushort matchProgressMin;
    /// <summary>Base price: 0 = free, <see cref="INVALID_PRICE"/> = in-app purchase only.</summary>
    public uint gold;
    /// <summary>GUIDs of characters or skins; one of them must be owned first.</summary>
    public string[]? boundCharacters;
    public int rarity = RARITY_NONE;
    /// <summary>Lowest AI level (0..MAX_AI_LEVEL) of a computer opponent that may use it.</summary>
    public uint aiLevel = 1;
    /// <summary>Sprite name of the icon.</summary>
    public string iconSprite = "";
    public string rewardDisplayName = "";
    /// <summary>Description; the two characters backslash-n mark line breaks.</summary>
    public string rewardDescription = "";

    public abstract Type GetRewardType();

    /// <summary>Gold price of the next copy when <paramref name="inInventory"/> copies are owned.</summary>
    public uint ComputeFinalPrice(uint inInventory)
    {
        var type = GetRewardType();
        if (gold != 0 && type == Type.RANDOM_GIFT)
            throw new CorruptionException("Gameplay progression data error: Gifts must be free.");
        var perk = this as PerksData;
        if (perk is not null && perk.perkType == PerkType.RUNTIME) return INVALID_PRICE;
        if (inInventory == 0) return gold;
        if (perk is null || perk.perkType == PerkType.IMMUABLE) return INVALID_PRICE;
        double price = gold != 0
            ? gold * Math.Pow(2, inInventory)
            : 5 * Math.Pow(2, inInventory - 1.0);
        // Past 32 bits the price reads as "not for sale".
        return price >= 4294967296.0 ? INVALID_PRICE : (uint)price;
    }

    public static float ToAiPercent(uint aiLevel) => Math.Min(aiLevel / 6f, 1f);

    public float GetAiLevelPercent() => ToAiPercent(aiLevel);

    /// <summary>The name as shown, in the current language.</summary>
    public virtual string GetDisplayName() => string.IsNullOrEmpty(rewardDisplayName) ? FormattedGuid() : T._ui(rewardDisplayName);

    /// <summary>The description as shown, in the current language; null when there is none.</summary>
    public virtual string? GetRewardDescription() => Translated(FormatDescription(rewardDescription));

    /// <summary>A data text (already formatted) in the current language; null stays null.</summary>
    public static string? Translated(string? shown) => shown is null ? null : T._ui(shown);

    /// <summary>Null for an empty text; otherwise the text with each backslash-n turned into a line break.</summary>
    public static string? FormatDescription(string? s) => string.IsNullOrEmpty(s) ? null : s.Replace("\\n", "\n");
}
