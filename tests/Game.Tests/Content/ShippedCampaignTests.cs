using Quillbash.Game;
using Quillbash.Progression;
using static Quillbash.Game.RewardData.UnlockReason;

namespace Quillbash.Game.Tests;

/// <summary>The shipped catalogue played through the shipped campaign.</summary>
public sealed class ShippedCampaignTests : IDisposable
{
    public ShippedCampaignTests()
    {
        DataBase.Reset();
        XPProgression.Install(null);
        MatchesProgression.Install(null);
    }

    public void Dispose()
    {
        DataBase.Reset();
        XPProgression.Install(null);
        MatchesProgression.Install(null);
        UserData.SetCurrent(null);
    }

    // What the player can take after a win: new free rewards and gift contents, or rewards that have just become buyable.
    static HashSet<string> Buyable(UserCompute u)
    {
        var unlocked = u.IndexUnlockedRewards();
        return DataBase.AllOf<RewardData>().Where(r => u.IsUnlockable_AsPaid(r, unlocked, false)).Select(r => r.guidDB).ToHashSet();
    }

    [Fact]
    public void Every_few_wins_bring_something_and_every_reward_is_reachable()
    {
        var d = new UserData();
        var first = new UserCompute(d, null, 1);
        first.UpdateUnlockableRewards();
        var buyable = Buyable(first);
        var matches = MatchesProgression.Instance();
        int quiet = 0, longestQuiet = 0;
        for (int m = 1; m <= matches.Last(); m++)
        {
            d.MatchWin(m, 1); // one life left: a modest win
            var u = new UserCompute(d, null, m);
            bool got = u.UpdateUnlockableRewards().Count > 0;
            var now = Buyable(u);
            got |= now.Except(buyable).Any();
            buyable = now;
            quiet = got ? 0 : quiet + 1;
            longestQuiet = Math.Max(longestQuiet, quiet);
        }
        Assert.True(longestQuiet <= 3, $"{longestQuiet} wins in a row bring nothing new");

        // Past the campaign, with the XP of the last level: everything is owned or for sale (gold or in-app).
        d.xp = XPProgression.Instance().FindXPForLevel((uint)XPProgression.Instance().Count() - 1);
        var end = new UserCompute(d, null, 99);
        end.UpdateUnlockableRewards();
        var index = end.IndexUnlockedRewards();
        var unreachable = DataBase.AllOf<RewardData>()
            .Where(r => !index.ContainsKey(r.guidDB) && !end.IsUnlockable_AsPaid(r, index, false) && !end.IsUnlockable_AsIAP(r, index))
            .Select(r => r.guidDB).ToArray();
        Assert.Empty(unreachable);
        Assert.Contains(d.unlockedRewardIds!, e => e.reason == GIFT);
    }
}
