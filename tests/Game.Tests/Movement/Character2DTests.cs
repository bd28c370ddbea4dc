/*
 * Checks what happens when a Character2D is given a skin: the tint it gets, the movement data it
 * passes on, and the character it reports. The first two tests use a small catalogue built in
 * code, with a fighter from MovementWorld. The last one loads the shipped database and checks that
 * each listed character is linked to its own movement and box assets.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Movement;

public class Character2DTests
{
    /// <summary>
    /// Character A has movement data and two skins, which separates "same character" from "same
    /// skin". B has no movement data, which serves the failure case.
    /// </summary>
    static (CharacterData a, CharacterData b, SkinData a0, SkinData a1, SkinData b0) Catalogue()
    {
        var a = new CharacterData { guidDB = "A", characterName = "A", movementData = MovementWorld.Data() };
        var b = new CharacterData { guidDB = "B", characterName = "B" };
        return (a, b, new SkinData { guidDB = "A-0", character = a }, new SkinData { guidDB = "A-1", character = a }, new SkinData { guidDB = "B-0", character = b });
    }

    [Fact]
    public void An_opponent_wearing_the_players_exact_skin_is_greyed_and_any_other_is_white()
    {
        using var w = new MovementWorld();
        var (_, _, a0, a1, b0) = Catalogue();
        var fighter = w.Fighter(0, 50).entityRef as Character2D;
        Assert.NotNull(fighter);
        // The third argument is the skin to compare with: wearing the same one gives grey, and
        // null marks the human player.
        fighter!.SetCharacterData(a0, 2f, a0);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), fighter.skinTint);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), fighter.ComputeCharacterTint(a0));
        Assert.Equal(Color.White, fighter.ComputeCharacterTint(a1));   // same character, other skin
        Assert.Equal(Color.White, fighter.ComputeCharacterTint(b0));
        Assert.Equal(Color.White, fighter.ComputeCharacterTint(null)); // the human player
    }

    [Fact]
    public void Dressing_a_fighter_hands_the_movement_module_its_characters_data()
    {
        using var w = new MovementWorld();
        var (a, b, a0, _, b0) = Catalogue();
        // Starting without movement data ensures that whatever the module holds later came from
        // SetCharacterData.
        var f = w.Fighter(0, 50, data: null);
        var fighter = (Character2D)f.entityRef!;
        fighter.SetCharacterData(a0, 1f, null);
        Assert.Same(a, fighter.GetCharacterData());
        Assert.Same(a.movementData, f.data);
        Assert.True(fighter.IsHumanPlayer());

        // A character without movement data: logged, and the previous data stays.
        using var log = Log.Capture();
        // The character still changes to B although the movement module keeps the data of A.
        fighter.SetCharacterData(b0, 1f, null);
        Assert.Contains("MovementData failed init", log.Errors);
        Assert.Same(a.movementData, f.data);
        Assert.Same(b, fighter.GetCharacterData());
    }

    [Fact]
    public void Shipped_characters_reference_their_own_movement_data()
    {
        using var log = Log.Capture();
        // The database is static, so it is emptied before Init to force a real load and again
        // afterwards to keep shipped content out of other tests.
        DataBase.Reset();
        try
        {
            DataBase.Init();
            foreach (var name in new[] { "Arjun", "Brakka", "Mira" })
            {
                var c = DataBase.Find<CharacterData>(name);
                Assert.NotNull(c);
                Assert.Equal(name + "-Movement", c!.movementData?.guidDB);
                Assert.NotNull(DataBase.Find<FrameBoxData>(name + "-Box"));
            }
            Assert.NotNull(DataBase.Find<FrameCommonData>(FrameCommonData.GUID)?.defaultBoxData);
            Assert.DoesNotContain(log.Errors, e => e.Contains("Movement") || e.Contains("Box") || e.Contains("Characters"));
        }
        finally
        {
            DataBase.Reset();
        }
    }
}
