/*
 * Times two progression jobs and prints an OK or OVER verdict for each against its target. Run
 * sends saves to a temporary folder named after the process, then runs the load bench and the
 * unlock bench. They share static state (the save root, the current user and the database), so
 * they run one after the other. The load bench uses the database from Init, while the unlock bench
 * puts a generated catalogue in its place and resets it once the timing is done.
 */
using System.Diagnostics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Progression;

namespace Quillbash.Bench;

/// <summary>
/// Loading the save with both tables (warm), and one full unlock evaluation of a record with
/// 1,000 unlocks against a catalogue of 300 rewards.
/// </summary>
public static class ProgressionBench
{
    public static void Run()
    {
        Log.ConsoleEnabled = false;
        var dir = Path.Combine(Path.GetTempPath(), "zonka-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        SaveStorage.Root = dir;
        try
        {
            LoadBench();
            UnlockBench();
        }
        finally
        {
            // Runs even when a bench throws, so the save written by the load bench does not stay
            // behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    static void LoadBench()
    {
        DataBase.Init();
        var user = new UserData();
        UserData.SetCurrent(user);
        new UserCompute(user, null, 1).UpdateUnlockableRewards();
        for (int i = 0; i < 200; i++) user.UnlockReward("Perk-IronGuard", RewardData.UnlockReason.FREE, 0);
        user.Save();

        var times = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            var sw = Stopwatch.StartNew();
            // Both tables and the current user are cleared first, so that no pass starts with what
            // the one before it left. The clearing counts towards the measured time.
            XPProgression.Install(null);
            MatchesProgression.Install(null);
            UserData.SetCurrent(null);
            UserData.Load();
            XPProgression.Instance();
            MatchesProgression.Instance();
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Report("load save + XP table + campaign table (warm)", times.Skip(10).ToList(), 20);
    }

    static void UnlockBench()
    {
        var (assets, perks) = Catalogue(300);
        DataBase.ForceInitTestDB(assets);
        var levels = Enumerable.Range(0, 50).Select(i => (uint)(i * 100)).ToArray();
        var xp = new XPProgression(levels);
        var user = new UserData { xp = 4000, highestWonMatch = 30, earnedGold = 2_000_000_000, currentGold = 2_000_000_000 };
        var compute = new UserCompute(user, xp, 7);
        compute.UpdateUnlockableRewards();
        // Buy copies until the history holds 1,000 entries.
        int p = 0;
        // The loop relies on a repeated purchase adding to the history too: the whole catalogue
        // has far fewer than 1,000 distinct ids, and the perks are bought in rotation.
        while (user.unlockedRewardIds!.Count < 1000)
        {
            var perk = perks[p++ % perks.Count];
            var info = compute.IndexRewards(new[] { perk.guidDB })[perk.guidDB];
            user.UnlockReward(perk.guidDB, RewardData.UnlockReason.PAID, info.price);
        }
        Console.WriteLine($"record: {user.unlockedRewardIds.Count} unlocks, catalogue: {assets.OfType<RewardData>().Count()} rewards");

        // One evaluation counts as a frame here: it runs once when a match ends, not every frame.
        var r = FrameStats.Measure(() => new UserCompute(user, xp, 7).UpdateUnlockableRewards(), warmup: 20, frames: 200);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"UpdateUnlockableRewards, 1,000 unlocks x 300 rewards: median {r.medianNs / 1e6:0.000} ms, min {r.minNs / 1e6:0.000} ms (target < 5 ms) {(r.medianNs < 5e6 ? "OK" : "OVER")}"));
        DataBase.Reset();
        Console.WriteLine(FrameStats.Line("progression", r));
    }

    /// <summary>
    /// Adds rewards until n reaches rewardCount. Characters are not counted in n, so 300 gives 310
    /// assets: 10 characters, 40 skins, 2 gifts, 10 arenas and 248 perks. The returned perks are
    /// those with a price and no bound character, here 149. A count below 54 yields none, and the
    /// caller's modulo by perks.Count would then throw.
    /// </summary>
    static (AssetBase[] assets, List<PerksData> perks) Catalogue(int rewardCount)
    {
        var list = new List<AssetBase>();
        var perks = new List<PerksData>();
        var chars = Enumerable.Range(0, 10).Select(i => new CharacterData { guidDB = "C" + i, characterName = "C" + i }).ToArray();
        list.AddRange(chars);
        int n = 0;
        foreach (var c in chars)
            for (int s = 0; s < 4; s++, n++)
                list.Add(new SkinData { guidDB = $"{c.guidDB}-{s}", character = c, gold = s == 0 ? 0u : 100u * (uint)s, xpLevelMin = (uint)s });
        list.Add(new RandomGiftData { guidDB = "Gift-A", targetType = RewardData.Type.PERK, targetRarity = 1, count = 3, matchProgressMin = 2 });
        list.Add(new RandomGiftData { guidDB = "Gift-B", targetType = RewardData.Type.PERK, targetRarity = 2, count = 2, matchProgressMin = 5 });
        n += 2;
        for (int a = 0; a < 10; a++, n++) list.Add(new ArenaData { guidDB = "Arena-" + a, matchProgressMin = (ushort)a });
        for (int i = 0; n < rewardCount; i++, n++)
        {
            // The fields cycle with different periods to mix the cases. Perk-7 costs 10, has
            // rarity 1, needs level 7 and has no bound character; Perk-20 is free, has rarity 2,
            // needs level 0 and is bound to C0.
            var perk = new PerksData
            {
                guidDB = "Perk-" + i,
                gold = i % 5 == 0 ? 0u : 10u + (uint)(i % 7),
                rarity = i % 3,
                xpLevelMin = (uint)(i % 20),
                boundCharacters = i % 4 == 0 ? new[] { chars[i % chars.Length].guidDB } : null,
            };
            list.Add(perk);
            if (perk.gold != 0 && perk.boundCharacters is null) perks.Add(perk);
        }
        return (list.ToArray(), perks);
    }

    /// <summary>
    /// Sorts the given list in place and picks by index, so it needs at least one sample. With 50
    /// samples the median is ms[25] and p95 is ms[47], cut down from 47.5.
    /// </summary>
    static void Report(string name, List<double> ms, double targetMs)
    {
        ms.Sort();
        double median = ms[ms.Count / 2], p95 = ms[(int)(ms.Count * 0.95)], min = ms[0];
        Console.WriteLine($"{name}: median {median:0.000} ms, p95 {p95:0.000} ms, min {min:0.000} ms (target < {targetMs} ms) {(median < targetMs ? "OK" : "OVER")}");
    }
}
