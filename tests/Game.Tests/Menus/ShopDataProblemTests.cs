/*
 * Checks that one faulty entry in the game data does not take the shop down. A gift with a price
 * breaks the rule that gifts are free, so it must be left out and reported while the other rewards
 * stay on sale. The test swaps the class-wide problem hook for a list, opens the shop, reads the
 * messages and then buys a perk.
 */
using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Menus;

public sealed class ShopDataProblemTests
{
    [Fact]
    public void A_gift_priced_in_the_data_is_left_out_of_the_shop_with_the_data_problem_message_and_the_rest_stays_on_sale()
    {
        var told = new List<string>();
        // The hook is class-wide, so the previous one is kept and put back in the finally block.
        var before = UserData.showProblem;
        using var w = new MenuWorld(MenuWorld.Mira,
            new SkinData { guidDB = "Mira-0", character = MenuWorld.Mira, rewardDisplayName = "Mira" },
            new SkinData { guidDB = "Mira-1", character = MenuWorld.Mira, rewardDisplayName = "Storm Mira", gold = 300 },
            new PerksData { guidDB = "Perk-Vampire", rewardDisplayName = "Vampire", gold = 100 },
            new RandomGiftData { guidDB = "Gift-Priced", rewardDisplayName = "Priced gift", gold = 40 });
        using var log = Log.Capture();
        try
        {
            UserData.showProblem = told.Add;
            Ad.Service = new LocalAdvertisingService(Ad.REWARDED_VIDEO, Ad.END_MATCH_VIDEO);
            // The unlock rules meet the same gift; the player's record is one that already owns Mira.
            var user = w.NewUser(grantFree: false);
            w.Unlock("Mira-0");
            user.currentGold = 500;
            w.OpenMenu(MenuPages.Shop);
            var page = w.Page<UIShopPage>();
            // Mira-0 is missing because it is owned already, and the gift because of its price.
            Assert.Equal(new[] { "Mira-1", "Perk-Vampire" }, page.rewardInfo.Keys);
            Assert.Contains(page.Cells(), c => c.reward?.guidDB == "Perk-Vampire");
            Assert.DoesNotContain(page.Cells(), c => c.reward?.guidDB == "Gift-Priced");
            // Exactly one message is expected, although both the unlock rules and the shop meet
            // the gift.
            var message = Assert.Single(told, m => m.Contains("Gift-Priced"));
            Assert.Contains("Gifts must be free.", message);
            Assert.StartsWith("Some game data could not be loaded", message);

            // The page keeps working: the perk is bought as usual.
            page.OnSelect(DataBase.Find<RewardData>("Perk-Vampire")!);
            // 500 gold covers the perk's price of 100.
            page.OnBuy();
            Assert.True(UserReward.IsRewardUnlocked("Perk-Vampire"));
        }
        finally
        {
            UserData.showProblem = before;
            Ad.ResetClassState();
        }
    }
}
