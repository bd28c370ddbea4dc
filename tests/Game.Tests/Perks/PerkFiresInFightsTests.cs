using System.Text.Json;
using Quillbash.Engine;
using Quillbash.Game.Tools;

namespace Quillbash.Game.Tests.Perks;

/// <summary>
/// Every perk a player can draft must do something in a real fight with the shipped content:
/// computer fighters brawl on the dojo with the perk, and the perk must report its effect.
/// </summary>
public class PerkFiresInFightsTests
{
    static readonly ulong[] Seeds = { 1, 2 };
    const int MaxFramesPerFight = 9000;

    /// <summary>
    /// Perks whose effect needs another perk's to act on: the duration perk only lengthens the
    /// statuses its fighter inflicts, so it fights beside a status perk.
    /// </summary>
    static readonly Dictionary<string, string[]> Companions = new(StringComparer.Ordinal)
    {
        ["PassiveDurationUp"] = new[] { "Perk-Vampire" },
    };

    /// <summary>The selectable perks of the shipped data, read from the files so the list follows the content.</summary>
    public static TheoryData<string> SelectablePerks()
    {
        var data = new TheoryData<string>();
        foreach (var guid in SelectablePerkGuids()) data.Add(guid);
        return data;
    }

    static List<string> SelectablePerkGuids()
    {
        var guids = new List<string>();
        var folder = Path.Combine(ContentPaths.Root, "DB");
        foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (!root.TryGetProperty("perkType", out var type) || type.GetString() != "SELECTABLE") continue;
            guids.Add(root.GetProperty("guidDB").GetString()!);
        }
        return guids;
    }

    [Fact]
    public void The_shipped_data_has_selectable_perks_and_each_is_a_loaded_perk()
    {
        var guids = SelectablePerkGuids();
        Assert.NotEmpty(guids);
        DataBase.Reset();
        try
        {
            DataBase.Init();
            var loaded = DataBase.AllOf<PerksData>().Where(p => p.perkType == PerkType.SELECTABLE).Select(p => p.guidDB).OrderBy(g => g, StringComparer.Ordinal);
            Assert.Equal(loaded, guids.OrderBy(g => g, StringComparer.Ordinal));
        }
        finally { DataBase.Reset(); }
    }

    [Theory]
    [MemberData(nameof(SelectablePerks))]
    public void A_selectable_perk_takes_effect_in_seeded_fights(string perkGuid)
    {
        using var log = Log.Capture();
        int fired = 0;
        var played = new List<string>();
        foreach (var seed in Seeds)
        {
            using var tally = new BrawlTally();
            using var brawl = new BrawlSimulation(seed, aiLevel: 1f);
            var perk = DataBase.Find<PerksData>(perkGuid);
            Assert.NotNull(perk);
            brawl.GivePerk(perk!);
            if (Companions.TryGetValue(perkGuid, out var companions))
                foreach (var c in companions) brawl.GivePerk(DataBase.Find<PerksData>(c)!);
            while (brawl.Frame < MaxFramesPerFight && tally.Fires(perkGuid) == 0) brawl.Step();
            fired += tally.Fires(perkGuid);
            played.Add($"seed {seed}: {brawl.Frame} frames, {brawl.AIAttacks()} attacks");
            if (fired > 0) break;
        }
        Assert.True(fired > 0, $"{perkGuid} never took effect ({string.Join("; ", played)})");
        // A perk hook that throws is caught and logged by the host; none may.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(perkGuid, StringComparison.Ordinal));
    }
}
