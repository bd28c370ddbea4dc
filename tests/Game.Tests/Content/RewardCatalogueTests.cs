/*
 * Fixes the rules for reward prices, gift matching, display texts and the grouping of skins by
 * character. Nearly all tests build small reward objects in memory and ask them directly. Only the
 * last one needs a TestWorld, because CharacterUtility takes its skins from the loaded assets.
 * INVALID_PRICE is the answer throughout for a reward that cannot be bought.
 */
using Quillbash.Game;
using Quillbash.Progression;

namespace Quillbash.Game.Tests;

public class RewardCatalogueTests
{
    static PerksData Perk(uint gold, PerkType type = PerkType.SELECTABLE) => new() { guidDB = "P", gold = gold, perkType = type };

    /// <summary>
    /// The price is gold times 2 to the power of the number owned, so 100 with 3 owned is 800. A
    /// free perk costs nothing at first, then 5, 10 and 20. 1000 * 2^23 is 8388608000, above the
    /// uint limit of 4294967295, so it is not for sale. Large counts need their own guard, because
    /// in C# a uint shifted by 32 is not shifted at all.
    /// </summary>
    [Theory]
    [InlineData(100u, 0u, 100u)]
    [InlineData(100u, 1u, 200u)]
    [InlineData(100u, 2u, 400u)]
    [InlineData(100u, 3u, 800u)]
    [InlineData(0u, 0u, 0u)]
    [InlineData(0u, 1u, 5u)]
    [InlineData(0u, 2u, 10u)]
    [InlineData(0u, 3u, 20u)]
    [InlineData(1000u, 22u, 4194304000u)] // 1000 * 2^22 still fits in 32 bits
    [InlineData(1000u, 23u, RewardData.INVALID_PRICE)] // 1000 * 2^23 does not
    [InlineData(1u, 31u, 2147483648u)]
    [InlineData(1u, 32u, RewardData.INVALID_PRICE)] // exactly 2^32
    [InlineData(1u, 4000000000u, RewardData.INVALID_PRICE)]
    [InlineData(0u, 4000000000u, RewardData.INVALID_PRICE)]
    public void Selectable_perk_price_doubles_and_stops_at_overflow(uint gold, uint owned, uint expected)
    {
        Assert.Equal(expected, Perk(gold).ComputeFinalPrice(owned));
    }

    [Fact]
    public void Immuable_perk_is_sold_once_and_runtime_perk_never()
    {
        Assert.Equal(300u, Perk(300, PerkType.IMMUABLE).ComputeFinalPrice(0));
        // One owned copy is enough to end the sale, while the runtime perk below is refused with
        // none owned and a gold value of 0.
        Assert.Equal(RewardData.INVALID_PRICE, Perk(300, PerkType.IMMUABLE).ComputeFinalPrice(1));
        Assert.Equal(RewardData.INVALID_PRICE, Perk(0, PerkType.RUNTIME).ComputeFinalPrice(0));
    }

    [Fact]
    public void Skins_arenas_and_gameplay_rewards_are_owned_once()
    {
        // A reward whose gold is already INVALID_PRICE keeps it, even when none is owned.
        Assert.Equal(RewardData.INVALID_PRICE, new SkinData { gold = RewardData.INVALID_PRICE }.ComputeFinalPrice(0));
        Assert.Equal(0u, new ArenaData().ComputeFinalPrice(0));
        Assert.Equal(RewardData.INVALID_PRICE, new SkinData { gold = 50 }.ComputeFinalPrice(1));
        Assert.Equal(RewardData.INVALID_PRICE, new GameplayRewardData().ComputeFinalPrice(1));
        Assert.Equal(RewardData.INVALID_PRICE, new RandomGiftData().ComputeFinalPrice(1));
    }

    [Fact]
    public void A_gift_with_a_price_is_invalid_data()
    {
        // Bad data throws here instead of giving INVALID_PRICE, so a priced gift is not mistaken
        // for one that is merely not for sale.
        var e = Assert.Throws<CorruptionException>(() => new RandomGiftData { gold = 1 }.ComputeFinalPrice(0));
        Assert.Equal("Gameplay progression data error: Gifts must be free.", e.Message);
    }

    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(3u, 0.5f)]
    [InlineData(6u, 1f)]
    [InlineData(9u, 1f)]
    public void Ai_percent_is_level_over_six_capped(uint level, float expected)
    {
        // Level 3 gives 3 / 6 = 0.5, and level 9 would give 1.5 but is capped at 1. An arena must
        // give the same result from its own level.
        Assert.Equal(expected, RewardData.ToAiPercent(level));
        Assert.Equal(expected, new ArenaData { aiLevel = level }.GetAiLevelPercent());
    }

    [Fact]
    public void Gift_matches_only_rewards_that_cost_gold_now()
    {
        // The price that counts is the one in the RewardInfo, not the gold of the perk. The same
        // perk is free with none owned and costs 5 with one owned.
        var gift = new RandomGiftData { targetType = RewardData.Type.PERK, targetRarity = 1 };
        var perk = new PerksData { gold = 0, rarity = 1 };
        Assert.False(gift.MatchesReward(perk, new RewardInfo(perk, 0))); // free now
        Assert.True(gift.MatchesReward(perk, new RewardInfo(perk, 1))); // costs 5
        // The info has a price of 5, so the rarity of 2 is the only reason to refuse.
        Assert.False(gift.MatchesReward(new PerksData { gold = 10, rarity = 2 }, new RewardInfo(perk, 1)));
        var skin = new SkinData { gold = 10, rarity = 1 };
        // Rarity and price fit here, and only the type differs.
        Assert.False(gift.MatchesReward(skin, new RewardInfo(skin, 0)));
        var other = new RandomGiftData { rarity = 1 };
        // The price is set by hand, because a gift with gold throws when its price is computed.
        // Type, rarity and price then all fit, and the gift is still refused: a gift cannot give
        // another gift.
        var info = new RewardInfo { price = 10 };
        Assert.False(new RandomGiftData { targetType = RewardData.Type.RANDOM_GIFT, targetRarity = 1 }.MatchesReward(other, info));
    }

    [Fact]
    public void Reward_info_of_an_unknown_reward_is_not_for_sale()
    {
        // The count of 3 is dropped, since there is no reward it could belong to.
        var info = new RewardInfo(null, 3);
        Assert.Equal(0u, info.inventoryCount);
        Assert.Equal(RewardData.INVALID_PRICE, info.price);
    }

    [Fact]
    public void Display_texts_fall_back_to_character_then_guid()
    {
        // The description holds a backslash followed by n, as two characters. The reward text
        // turns them into a real line break.
        var c = new CharacterData { guidDB = "Arjun", characterName = "Arjun the Swift", characterDescription = "Fast.\\nLight." };
        var skin = new SkinData { guidDB = "ArjunRed", character = c };
        Assert.Equal("Arjun the Swift", skin.GetDisplayName());
        Assert.Equal("Fast.\nLight.", skin.GetRewardDescription());
        // Texts set on the skin itself come before those of its character.
        skin.rewardDisplayName = "Red";
        skin.rewardDescription = "Own text";
        Assert.Equal("Red", skin.GetDisplayName());
        Assert.Equal("Own text", skin.GetRewardDescription());
        var bare = new SkinData { guidDB = "ArjunRed", character = new CharacterData() };
        // The character has no name set, so the guid is used with a space before each capital,
        // which explains the leading space.
        Assert.Equal(" Arjun Red", bare.GetDisplayName());
        Assert.Null(bare.GetRewardDescription());
        Assert.Equal("Arena: Dojo", new ArenaData { rewardDisplayName = "Dojo" }.GetDisplayName());
        // The two spaces are expected: one ends the "Arena: " prefix and one comes from the
        // formatted guid.
        Assert.Equal("Arena:  Sky Hall", new ArenaData { guidDB = "SkyHall" }.GetDisplayName());
        Assert.Null(RewardData.FormatDescription(""));
        Assert.Equal("a\nb\nc", RewardData.FormatDescription("a\\nb\\nc"));
    }

    [Fact]
    public void Skins_by_character_follow_the_order_of_first_skins()
    {
        var a = new CharacterData { guidDB = "A" };
        var b = new CharacterData { guidDB = "B" };
        // A separate object with the guid of a, which is not among the assets. It shows that skins
        // are found by the character's guid and not by the object.
        var copyOfA = new CharacterData { guidDB = "A" };
        var assets = new AssetBase[]
        {
            new SkinData { guidDB = "B-0", character = b },
            a, b,
            new SkinData { guidDB = "A-0", character = a },
            new SkinData { guidDB = "B-1", character = b },
            new SkinData { guidDB = "A-1", character = a },
            new SkinData { guidDB = "orphan" },
        };
        using var world = new TestWorld(assets);
        var map = CharacterUtility.SkinsByCharacters();
        // b comes first because B-0 is the first skin in the list, although a is listed before b.
        // The orphan has no character and adds no key.
        Assert.Equal(new[] { b, a }, map.Keys);
        Assert.Equal(new[] { "B-0", "B-1" }, map[b].Select(s => s.guidDB));
        Assert.Equal(new[] { "A-0", "A-1" }, CharacterUtility.CharacterSkins(copyOfA).Select(s => s.guidDB));
    }
}
