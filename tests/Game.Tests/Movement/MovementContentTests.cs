using Quillbash.Engine;

namespace Quillbash.Game.Tests.Movement;

public class MovementContentTests
{
    [Fact]
    public void Shipped_movement_and_box_assets_load_cleanly_and_differ_per_character()
    {
        using var log = Log.Capture();
        var assets = AssetJsonLoader.LoadFolder("DB/Movement");
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        var moves = assets.OfType<MovementData>().ToDictionary(m => m.guidDB);
        var boxes = assets.OfType<FrameBoxData>().ToDictionary(b => b.guidDB);
        var arjun = moves["Arjun-Movement"];
        var brakka = moves["Brakka-Movement"];
        var mira = moves["Mira-Movement"];
        // Heavy falls faster and jumps less; light floats and jumps more (counting the extra jump of
        // its innate passive, as a fight does).
        Assert.True(brakka.gravity > arjun.gravity && arjun.gravity > mira.gravity);
        Assert.True(AirJumps("Brakka") < AirJumps("Arjun") && AirJumps("Arjun") < AirJumps("Mira"));
        Assert.True(boxes["Brakka-Box"].size.X > boxes["Arjun-Box"].size.X && boxes["Arjun-Box"].size.X > boxes["Mira-Box"].size.X);
        foreach (var b in boxes.Values) Assert.True(b.softSize.X > b.size.X, b.guidDB + ": the soft box reaches beyond the push box");
        foreach (var m in moves.Values) Assert.True(m.wallRayDist > 0.5f * boxes[m.guidDB.Replace("-Movement", "-Box")].size.X, m.guidDB + ": wall rays reach past the body");
        var common = Assert.Single(assets.OfType<FrameCommonData>());
        Assert.Equal(FrameCommonData.GUID, common.guidDB);
        Assert.NotNull(common.defaultBoxData);
    }

    /// <summary>Jumps a shipped character has in the air: its movement's count and its innate passive's extra jump.</summary>
    static int AirJumps(string character)
    {
        DataBase.Reset();
        try
        {
            DataBase.Init();
            var c = DataBase.Find<CharacterData>(character)!;
            return c.movementData!.maxJumpAction + (c.fightingData?.passive is PassiveJumpPerk p ? p.extraJump : 0);
        }
        finally
        {
            DataBase.Reset();
        }
    }
}
