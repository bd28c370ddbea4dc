/*
 * Pins down how DataBase finds assets by guid and kind, and how an asset's guid is made and shown.
 * Most tests put a small list into the static database with ForceInitTestDB and query it, while
 * the last one loads the shipped content. Dispose resets the database after each test, so test
 * assets do not remain.
 */
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Game.Tests.Content;

public class DataBaseTests : IDisposable
{
    public void Dispose() => DataBase.Reset();

    /// <summary>
    /// A kind known only to these tests, so AllOf and Find cannot meet shipped assets of the same
    /// type.
    /// </summary>
    sealed class Fruit : AssetBase { public int seeds; }

    [Fact]
    public void Find_by_guid_checks_the_kind()
    {
        var global = new GlobalData { guidDB = "GlobalData" };
        DataBase.ForceInitTestDB(new AssetBase[] { global });
        Assert.Same(global, DataBase.Find<GlobalData>("GlobalData"));
        Assert.Same(global, DataBase.Find<AssetBase>("GlobalData"));
        var fallback = new GameManagerData();
        // The fallback is only for a guid that is missing or empty. A guid that exists under
        // another kind gives null, so a wrong reference is not hidden by the default.
        Assert.Null(DataBase.Find<GameManagerData>("GlobalData", fallback)); // other kind: none, not the default
        Assert.Same(fallback, DataBase.Find<GameManagerData>("missing", fallback));
        Assert.Same(fallback, DataBase.Find<GameManagerData>("", fallback));
    }

    /// <summary>
    /// A null guid is reported like an empty one, with nothing between the quotes.
    /// </summary>
    [Theory]
    [InlineData("", "GUID '' does not exist in database.")]
    [InlineData(null, "GUID '' does not exist in database.")]
    [InlineData("Nope", "GUID 'Nope' does not exist in database.")]
    public void FindOrThrow_names_the_missing_guid(string? guid, string message)
    {
        DataBase.ForceInitTestDB(Array.Empty<AssetBase>());
        var e = Assert.Throws<ArgumentException>(() => DataBase.FindOrThrow<GlobalData>(guid));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void First_of_duplicate_guids_wins_and_AllOf_yields_both()
    {
        var a = new Fruit { guidDB = "same", seeds = 1 };
        var b = new Fruit { guidDB = "same", seeds = 2 };
        DataBase.ForceInitTestDB(new AssetBase[] { a, b });
        Assert.Same(a, DataBase.Find<Fruit>("same"));
        // Lookup by guid reaches only the first asset, but listing by kind keeps the second one
        // and the order of the input.
        Assert.Equal(new[] { a, b }, DataBase.AllOf<Fruit>());
    }

    [Fact]
    public void ForceInit_replaces_earlier_content()
    {
        DataBase.ForceInitTestDB(new AssetBase[] { new Fruit { guidDB = "old" } });
        DataBase.ForceInitTestDB(new AssetBase[] { new Fruit { guidDB = "new" } });
        Assert.Null(DataBase.Find<Fruit>("old"));
        Assert.NotNull(DataBase.Find<Fruit>("new"));
    }

    /// <summary>
    /// A space goes before every capital, the first included, so the result starts with a space. A
    /// guid without capitals stays as it is, hyphens too.
    /// </summary>
    [Theory]
    [InlineData("ABC", " A B C")]
    [InlineData("ChoosePerkBeforeMatch", " Choose Perk Before Match")]
    [InlineData("plain-lower-case", "plain-lower-case")]
    public void FormattedGuid_spaces_capitals(string guid, string expected)
        => Assert.Equal(expected, new Fruit { guidDB = guid }.FormattedGuid());

    [Fact]
    public void New_assets_get_a_fresh_lower_case_guid()
    {
        var g = new Fruit().guidDB;
        // 36 is the length of a GUID with hyphens: 32 hex digits and 4 hyphens.
        Assert.Equal(36, g.Length);
        Assert.Equal(g.ToLowerInvariant(), g);
        Assert.NotEqual(g, new Fruit().guidDB);
    }

    [Fact]
    public void Shipped_content_loads_cleanly()
    {
        // Capturing starts before the reset, so errors logged during the load are seen by the last
        // assertion.
        using var log = Log.Capture();
        DataBase.Reset();
        // No Init is called after the reset, so this query has to load the content itself.
        var global = DataBase.GetGlobalData();
        Assert.NotNull(global);
        Assert.NotNull(global!.gamePlayData);
        Assert.Equal(210, global.gamePlayData!.GetstartingPhaseFrames());
        Assert.NotNull(DataBase.Find<GameManagerData>("GameManagerData"));
        Assert.Empty(log.Errors);
    }
}
