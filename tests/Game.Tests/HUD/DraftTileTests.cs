/*
 * Drives the reward tile through its set-up forms (guid, reward, reward with custom picture and
 * text, and free custom content) and reads back the icon, title and scale. Rewards come from the
 * loaded catalogue, so the checks follow whatever is shipped. The last test draws each perk card
 * into a recording renderer and looks for the end of its description.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.UI;
using Xunit;

namespace Quillbash.Game.Tests.HUD;

/// <summary>The reward tile's set-up forms against the shipped rewards.</summary>
public sealed class DraftTileTests
{
    /// <summary>
    /// Loads the catalogue before asking it, and throws if it holds no reward of the type.
    /// </summary>
    static T First<T>() where T : RewardData
    {
        DataBase.Init();
        return DataBase.AllOf<T>().First();
    }

    [Fact]
    public void A_guid_shows_its_reward_none_shows_none_and_an_unknown_guid_is_an_error()
    {
        var perk = First<PerksData>();
        var tile = new UIPerkDraftItem();
        Assert.True(tile.Setup(perk.guidDB));
        Assert.Same(perk, tile.perkData);
        Assert.Equal(perk.GetDisplayName(), tile.title);

        // The cast selects the guid overload. No guid is a valid empty tile, reported by false,
        // whereas an unknown guid throws.
        Assert.False(tile.Setup((string?)null));
        Assert.Null(tile.perkData);
        Assert.Equal("(None)", tile.title);
        Assert.False(tile.iconEnabled);

        var e = Assert.Throws<ArgumentException>(() => tile.Setup("No-Such-Reward"));
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message when it has one.
        Assert.StartsWith("Provided GUID is not a valid reward.", e.Message);
    }

    [Fact]
    public void A_skin_icon_is_two_thirds_of_the_first_scale_whatever_was_shown_before()
    {
        var skin = First<SkinData>();
        var perk = First<PerksData>();
        var tile = new UIPerkDraftItem { iconScale = new Vector3(2f, 2f, 1f) };
        tile.Setup(perk);
        Assert.Equal(new Vector3(2f, 2f, 1f), tile.iconScale);
        tile.Setup(skin);
        Assert.Equal(new Vector3(2f, 2f, 1f) * UIPerkDraftItem.SKIN_ICON_SCALE, tile.iconScale);
        // Repeating the skin must not shrink the icon again: the factor applies to the scale the
        // tile had at first, not to the current one, which would give the factor squared.
        tile.Setup(skin);
        Assert.Equal(new Vector3(2f, 2f, 1f) * UIPerkDraftItem.SKIN_ICON_SCALE, tile.iconScale);
        tile.Setup(perk);
        Assert.Equal(new Vector3(2f, 2f, 1f), tile.iconScale);
    }

    [Fact]
    public void Custom_picture_and_text_win_and_fall_back_to_the_reward_then_to_the_background()
    {
        var perk = First<PerksData>();
        var tile = new UIPerkDraftItem { backgroundSprite = "ui/tile-back" };
        tile.Setup(perk, "ui/custom", "Custom");
        Assert.Equal("ui/custom", tile.iconSprite);
        Assert.Equal("Custom", tile.title);
        Assert.Same(perk, tile.perkData);

        tile.Setup(perk, null, null);
        // Without a custom picture the perk's own icon is used, and the background if it has none.
        Assert.Equal(string.IsNullOrEmpty(perk.iconSprite) ? "ui/tile-back" : perk.iconSprite, tile.iconSprite);
        Assert.Equal(perk.GetDisplayName(), tile.title);

        tile.Setup(null, null, null);
        Assert.Equal("ui/tile-back", tile.iconSprite);
        Assert.Equal("(None)", tile.title);
        Assert.Null(tile.perkData);

        tile.CustomSetup("ui/coin", "Gold");
        Assert.True(tile.iconEnabled);
        Assert.Equal("ui/coin", tile.iconSprite);
        tile.CustomSetup(null, null);
        // With no picture the icon is switched off, although its sprite still falls back to the
        // background.
        Assert.False(tile.iconEnabled);
        Assert.Equal("ui/tile-back", tile.iconSprite);
    }
    [Fact]
    public void A_full_size_card_shows_the_last_word_of_every_shipped_power_description()
    {
        DataBase.Init();
        var r = new RecordingRenderer(new Vector2(1280, 720));
        foreach (var perk in DataBase.AllOf<PerksData>())
        {
            var tile = new UIPerkDraftItem { position = new Vector2(100f, 200f), size = new Vector2(260f, 380f), alpha = 1f };
            tile.Setup(perk);
            // Clears the texts of the previous perk, so a word drawn for that one cannot satisfy
            // this check.
            r.Reset();
            tile.Draw(r, 0);
            var description = perk.GetRewardDescription() ?? "";
            // Text that is cut off loses its end first, so the last word stands for the whole.
            // Last throws on an empty description, so each shipped perk needs one.
            var lastWord = description.Split(' ', StringSplitOptions.RemoveEmptyEntries).Last();
            Assert.True(r.Texts.Any(t => t.TrimEnd().EndsWith(lastWord, StringComparison.Ordinal)), $"{perk.GetDisplayName()}: \"{lastWord}\" is not drawn; drawn: {string.Join(" | ", r.Texts)}");
        }
    }
}
