/*
 * Runs the shop over the asset files the game ships, to check that a store purchase leads to a
 * reward the game knows. World builds the menu from a given asset list and installs the services,
 * and BuyCharlieAndLeave plays one purchase through. One test uses the complete data, the other
 * removes the skin first and expects an explanation instead of a failure.
 */
using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Menus;

/// <summary>The shop over the game's own data: every store product must turn into a reward the rest of the game accepts.</summary>
public sealed class ShippedShopTests : IDisposable
{
    readonly OfflineStore store = new(EconomyCatalogue.Create());
    readonly LogCapture log = Log.Capture();
    /// <summary>
    /// Stays null until a test calls World, since each test chooses its own assets.
    /// </summary>
    MenuWorld? world;

    static List<AssetBase> ShippedAssets(Func<AssetBase, bool>? keep = null)
    {
        // ToList runs the loading and the filter inside the using block, before this capture ends.
        // Without a filter every asset is kept.
        using (Log.Capture()) return AssetJsonLoader.LoadFolder(DataBase.FOLDER).Where(a => keep?.Invoke(a) ?? true).ToList();
    }

    /// <summary>
    /// The world comes first because the analytics file lies in its folder, and the store is
    /// installed before it is initialised. Each test calls this before using the shop.
    /// </summary>
    MenuWorld World(List<AssetBase> assets)
    {
        world = new MenuWorld(assets.ToArray());
        Ad.Service = new LocalAdvertisingService(Ad.REWARDED_VIDEO, Ad.END_MATCH_VIDEO);
        EconomyUtil.Store = store;
        store.Initialize();
        GameAnalytics.Service = new JsonLinesAnalyticsService(Path.Combine(world.progression.dir, "analytics.jsonl"));
        world.NewUser();
        UIHomePage.gameStart = false;
        return world;
    }

    public void Dispose()
    {
        log.Dispose();
        Ad.ResetClassState();
        EconomyUtil.ResetClassState();
        GameAnalytics.ResetClassState();
        // The world goes last, after the services that refer to it or its folder have been reset.
        world?.Dispose();
    }

    /// <summary>
    /// Both tests share these steps, so they differ only in the data. It returns with the purchase
    /// made, the home page open and the unlock rules run.
    /// </summary>
    void BuyCharlieAndLeave(MenuWorld w)
    {
        w.OpenMenu(MenuPages.Shop);
        var page = w.Page<UIShopPage>();
        var button = UIPurchaseButton.All.Single(b => b.transactionKey == EconomyCatalogue.CHARLIE1_TRANSACTION);
        w.Tap(button.button!);
        page.OnBuy();
        w.ui.host.Step(2);
        // Leaving the shop runs the unlock rules on the record again.
        w.menu!.OpenPage(MenuPages.Home);
        w.ui.host.Step(2);
        // Opening with no reward makes the unlock rules check the record again.
        UIReward.Open(null);
        w.ui.host.Step(2);
    }

    [Fact]
    public void The_shipped_charlie_skin_is_bought_through_the_store_and_stays_owned_after_leaving_and_restarting()
    {
        var w = World(ShippedAssets());
        var skin = Assert.IsType<SkinData>(DataBase.Find<SkinData>(EconomyCatalogue.CHARLIE1_ITEM));
        Assert.Equal("Charlie", skin.character!.guidDB);
        Assert.Equal("X-mas Charlie", skin.GetDisplayName());
        // The skin has no gold price, so the store is the only way to get it.
        Assert.Equal(RewardData.INVALID_PRICE, skin.gold);
        Assert.True(CharacterUtility.CharacterSkins(skin.character).Length >= 2);

        BuyCharlieAndLeave(w);
        Assert.DoesNotContain(log.Errors, e => e.Contains("operation failed") || e.Contains("does not exist"));
        Assert.Single(UserData.GetCurrent().unlockedRewardIds!, u => u.guid == "charlie1" && u.reason == RewardData.UnlockReason.IAP);

        // A later start: the saved record replays and the store's purchase is still mirrored once.
        UserData.SetCurrent(null);
        var reloaded = UserData.GetCurrent();
        new UserCompute(reloaded).UpdateUnlockableRewards();
        // False means there was nothing to repair: store and record already agree.
        Assert.False(UIShopPage.ManualRestoreIAP());
        Assert.Single(reloaded.unlockedRewardIds!, u => u.guid == "charlie1");
        Assert.True(UserReward.IsRewardUnlocked("charlie1"));
    }

    [Fact]
    public void A_product_whose_reward_the_data_lacks_is_kept_in_the_store_and_explained_not_crashed_on()
    {
        // Only the skin is missing from the data; the store still sells the product, so the
        // purchase itself succeeds.
        var w = World(ShippedAssets(a => a.guidDB != EconomyCatalogue.CHARLIE1_ITEM));
        BuyCharlieAndLeave(w);

        Assert.True(store.IsProductOwned(EconomyCatalogue.CHARLIE1_PRODUCT));
        Assert.Equal(1, store.GetItemCount(EconomyCatalogue.CHARLIE1_ITEM));
        Assert.DoesNotContain(UserData.GetCurrent().unlockedRewardIds ?? new(), u => u.guid == "charlie1");
        Assert.True(log.Contains(LogLevel.Warning, "'charlie1' stands for no reward"));
        Assert.True(log.Contains("please update the game"));
        Assert.DoesNotContain(log.Errors, e => e.Contains("operation failed") || e.Contains("does not exist"));

        // Restores at later starts keep the item and still grant nothing.
        Assert.False(UIShopPage.ManualRestoreIAP());
        Assert.Equal(1, store.GetItemCount(EconomyCatalogue.CHARLIE1_ITEM));
    }
}
