/*
 * Answers ownership by a linear scan of the current record's unlock list, which loading has
 * already stripped of rewards that failed to load.
 */
using Quillbash.Game;

namespace Quillbash.Progression;

/// <summary>Whether the current record owns a reward.</summary>
public static class UserReward
{
    public static bool IsRewardUnlocked(string guid)
    {
        var list = UserData.GetCurrent().unlockedRewardIds;
        // The list stays null in a new record until the first unlock.
        if (list is null) return false;
        foreach (var e in list)
            if (string.Equals(e.guid, guid, StringComparison.Ordinal)) return true;
        return false;
    }

    public static bool IsRewardUnlocked(RewardData rewardData) => IsRewardUnlocked(rewardData.guidDB);
}
