/*
 * Plays one custom match with the same heavy character on the human and the AI side, plus a second
 * character as contrast, to show that heavyEnable follows the character and not who controls it.
 */
using Quillbash.Progression;

namespace Quillbash.Game.Tests.MatchFlow;

public class HeavyFighterMatchTests
{
    [Fact]
    public void In_a_real_match_the_heavy_character_fights_with_its_heavy_chain_on_either_side()
    {
        using var run = new MatchRun(() =>
        {
            GameManager.SetLocalPlayerSkin(DataBase.Find<SkinData>("Brakka-0"));
            GameManager.PrepareCustomMatch(GameMode.SOLO_INSTANT, new[]
            {
                new Match.Opponent { skinGuid = "Brakka-1", aiLevelPercent = 1f },
                new Match.Opponent { skinGuid = "Arjun-0", aiLevelPercent = 1f },
            });
        });
        Assert.Equal("Brakka", run.Human.GetCharacterData()!.guidDB);
        Assert.True(run.Human.FindBehaviour<Fighting2D>()!.heavyEnable);
        Assert.IsType<Player>(run.Human);
        // Keyed by character so the checks do not rely on spawn order; two opponents with the same
        // character would throw here.
        var byCharacter = run.Opponents.ToDictionary(o => o.GetCharacterData()!.guidDB, o => o.FindBehaviour<Fighting2D>()!.heavyEnable);
        Assert.True(byCharacter["Brakka"]);
        Assert.False(byCharacter["Arjun"]);
        Assert.All(run.Opponents, o => Assert.IsType<global::AI>(o));
    }
}
