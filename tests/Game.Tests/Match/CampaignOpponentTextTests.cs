/*
 * Feeds opponent text to GameManager.PrepareCampaignMatch and checks for an error naming the
 * match, or for the parsed opponents. A row is written into the TestWorld's table before the user
 * whose progress selects it is created. The result lands in static state, so a finally block
 * resets it.
 */
using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.Game.Tests;

public class CampaignOpponentTextTests
{
    [Theory]
    [InlineData("Arjun")]        // no level
    [InlineData("-3")]           // no name
    [InlineData("Mira-0-9x")]    // junk after the level
    public void A_campaign_opponent_that_does_not_parse_raises_a_corruption_naming_the_match(string text)
    {
        using var world = new TestWorld();
        // Index 1 is match 2, the one after highestWonMatch = 1. The first entry is valid, so the
        // second alone must void the row.
        world.matches.list[1].opponents = new[] { "Random-1", text };
        world.NewUser().highestWonMatch = 1;
        using var log = Log.Capture();
        try
        {
            var e = Assert.Throws<CorruptionException>(GameManager.PrepareCampaignMatch);
            Assert.Contains("Campaign match 2", e.Message);
            Assert.Contains(text, e.Message);
            Assert.IsType<FormatException>(e.InnerException);
            Assert.True(log.Contains(LogLevel.Error, $"Cannot parse '{text}'."));
            Assert.Null(GameManager.soloOpponents);
        }
        finally { GameManager.ResetClassState(); }
    }

    [Fact]
    public void A_well_formed_campaign_row_still_gives_its_opponents()
    {
        using var world = new TestWorld();
        world.matches.list[0].opponents = new[] { "Random-3", "FullRandom-6++" };
        world.NewUser();
        try
        {
            GameManager.PrepareCampaignMatch();
            var opponents = GameManager.soloOpponents!;
            Assert.Equal(new[] { "Random", "FullRandom" }, opponents.Select(o => o.skinGuid));
            // The two plus signs after level 6 become two power-ups.
            Assert.Equal(2u, opponents[1].aiAdditionalPowerups);
        }
        finally { GameManager.ResetClassState(); }
    }
}
