/*
 * Checks the shop page over a small catalogue made for it: what is on sale, how the cells are laid
 * out, buying with gold and through the offline store, restoring purchases, advertisements and the
 * buy window. The constructor installs the services and a user with 150 gold, and Dispose resets
 * the class-wide ones before the world goes. Most purchases call OnSelect and then OnBuy, which
 * buys without asking; the dialog tests press the real buttons instead. Time passes only when a
 * test steps or runs the host, so advertisements load and end under the test's control.
 */
using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Menus;

public sealed class ShopTests : IDisposable
{
    static readonly CharacterData Charlie = new() { guidDB = "Charlie", characterName = "Charlie" };

    /// <summary>
    /// The level-locked perks stand in mixed order on purpose. Sorted by XP level and then by match
    /// they run L1, L2, L3, L4, L5, so a shop that kept the catalogue order would be noticed.
    /// </summary>
    static AssetBase[] Catalogue() => new AssetBase[]
    {
        MenuWorld.Mira, Charlie,
        new SkinData { guidDB = "Mira-0", character = MenuWorld.Mira, rewardDisplayName = "Mira" },
        new SkinData { guidDB = "Mira-1", character = MenuWorld.Mira, rewardDisplayName = "Storm Mira", gold = 300 },
        new SkinData { guidDB = "Charlie-0", character = Charlie, rewardDisplayName = "Charlie" },
        // Sold only through the store: never on sale for gold.
        new SkinData { guidDB = "charlie1", character = Charlie, rewardDisplayName = "X-mas Charlie", gold = RewardData.INVALID_PRICE },
        new PerksData { guidDB = "Perk-Vampire", rewardDisplayName = "Vampire", gold = 100 },
        new PerksData { guidDB = "Perk-Free", rewardDisplayName = "Free" },
        new PerksData { guidDB = "Perk-Fixed", rewardDisplayName = "Fixed", gold = 50, perkType = PerkType.IMMUABLE },
        new PerksData { guidDB = "Perk-Runtime", rewardDisplayName = "Runtime", gold = 50, perkType = PerkType.RUNTIME },
        new PerksData { guidDB = "Perk-L5", rewardDisplayName = "L5", gold = 10, xpLevelMin = 2, matchProgressMin = 3 },
        new PerksData { guidDB = "Perk-L1", rewardDisplayName = "L1", gold = 10, xpLevelMin = 1 },
        new PerksData { guidDB = "Perk-L3", rewardDisplayName = "L3", gold = 10, xpLevelMin = 2, matchProgressMin = 1 },
        new PerksData { guidDB = "Perk-L2", rewardDisplayName = "L2", gold = 10, xpLevelMin = 2 },
        new PerksData { guidDB = "Perk-L4", rewardDisplayName = "L4", gold = 10, xpLevelMin = 2, matchProgressMin = 2 },
    };

    readonly MenuWorld w = new(Catalogue());
    /// <summary>
    /// A test must run 0.1 seconds before a video is ready, can skip it after 0.2 seconds and sees
    /// it end after 0.5. The run times in the advertisement tests are chosen around these values.
    /// </summary>
    readonly LocalAdvertisingService ads = new(Ad.REWARDED_VIDEO, Ad.END_MATCH_VIDEO) { loadDelay = 0.1, adDuration = 0.5f, skipDelay = 0.2f };
    readonly OfflineStore store = new(EconomyCatalogue.Create());
    readonly LogCapture log = Log.Capture();
    readonly UserData user;

    public ShopTests()
    {
        Ad.Service = ads;
        EconomyUtil.Store = store;
        store.Initialize();
        GameAnalytics.Service = new JsonLinesAnalyticsService(Path.Combine(w.progression.dir, "analytics.jsonl"));
        user = w.NewUser();
        user.xp = 10;
        // 150 gold buys the perk for 100 but not the skin for 300. Both counters are set, so the
        // record does not spend more than it earned.
        user.currentGold = user.earnedGold = 150;
        UIHomePage.gameStart = false;
    }

    public void Dispose()
    {
        log.Dispose();
        Ad.ResetClassState();
        EconomyUtil.ResetClassState();
        GameAnalytics.ResetClassState();
        w.Dispose();
    }

    UIShopPage Open()
    {
        w.OpenMenu(MenuPages.Shop);
        return w.Page<UIShopPage>();
    }

    /// <summary>
    /// Fails when the reward has no cell or more than one, so it also guards against duplicates.
    /// Locked cells are found too.
    /// </summary>
    static UIShopCell Cell(UIShopPage page, string guid) => page.Cells().Single(c => c.reward?.guidDB == guid);

    static UIPurchaseButton PurchaseButton(string transaction) => UIPurchaseButton.All.Single(b => b.transactionKey == transaction);

    [Theory]
    [InlineData("HomeGold")]
    [InlineData("HomeShop")]
    public void The_gold_counter_and_the_shop_button_of_the_home_page_open_the_shop(string button)
    {
        w.OpenMenu(MenuPages.Home);
        w.Tap(button);
        Assert.IsType<UIShopPage>(w.menu!.mainPage);
    }

    [Fact]
    public void Only_rewards_priced_in_gold_are_on_sale()
    {
        // The free perk is owned once already, so its next copy costs gold.
        var page = Open();
        // Left out are the owned free skins, the skin without a gold price, and the two perks of
        // type IMMUABLE and RUNTIME although they cost 50. Locked perks do belong to the list, and
        // it keeps the catalogue order.
        Assert.Equal(new[] { "Mira-1", "Perk-Vampire", "Perk-Free", "Perk-L5", "Perk-L1", "Perk-L3", "Perk-L2", "Perk-L4" }, page.rewardInfo.Keys);
    }

    [Fact]
    public void Categories_start_on_a_new_row_and_show_buyable_then_two_nearest_locked_then_the_rest_as_a_count()
    {
        // The grid has six columns here. The three advertisement cells get three fillers and the
        // two spirit cells get four, so each header falls on a multiple of six. Of the five locked
        // perks the two nearest are shown and the other three become "+3 locked".
        var page = Open();
        var cells = page.Cells().Select(c => c.kind switch
        {
            UIShopCell.Kind.Filler => "_",
            UIShopCell.Kind.Reward or UIShopCell.Kind.Locked => c.kind + ":" + c.reward!.guidDB,
            _ => c.label,
        }).ToArray();
        Assert.Equal(new[]
        {
            "Ads", "Earn gold\n(Ad)", "Earn XP\n(Ad)", "_", "_", "_",
            "Spirits", "Reward:Mira-1", "_", "_", "_", "_",
            // Arenas: none on sale, no header.
            "Powers", "Reward:Perk-Vampire", "Reward:Perk-Free", "Locked:Perk-L1", "Locked:Perk-L2", "+3 locked",
        }, cells);
        Assert.Equal("Storm Mira\n(300)", Cell(page, "Mira-1").label);
        Assert.Equal("Free\n(5)", Cell(page, "Perk-Free").label);
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(3, 0)]
    [InlineData(0, 0)]
    public void Filler_cells_follow_the_grid_column_count(int columns, int fillersAfterAds)
    {
        var page = Open();
        page.gridLayout!.columns = columns;
        // Rebuilds the cells, since changing the column count alone does not lay them out again.
        page.OnUserDataChanged();
        var kinds = page.Cells().Select(c => c.kind).ToList();
        int spirits = page.Cells().FindIndex(c => c.label == "Spirits");
        // Three advertisement cells come first. With four columns one filler completes the row, so
        // the next header is at index 4; with three columns the row is already full.
        Assert.Equal(3 + fillersAfterAds, spirits);
        Assert.All(kinds.Take(spirits).Skip(3), k => Assert.Equal(UIShopCell.Kind.Filler, k));
        // Zero columns means there are no rows to fill: no fillers may appear, and the remainder
        // must not be computed.
        if (columns > 0) Assert.Equal(0, page.Cells().FindIndex(c => c.label == "Powers") % columns);
        else Assert.DoesNotContain(UIShopCell.Kind.Filler, kinds);
    }

    [Fact]
    public void Buying_with_enough_gold_charges_the_price_saves_and_reopens_at_the_doubled_price()
    {
        // The price doubles with each copy owned: 1000 - 100 = 900, then 900 - 200 = 700, and the
        // next copy costs 400. The window stays open and shows the new price after each purchase.
        user.currentGold = user.earnedGold = 1000;
        var page = Open();
        // The cell lies below the visible part of the grid.
        Cell(page, "Perk-Vampire").Select();
        Assert.True(page.buyWindow!.activeSelfFlag);
        Assert.Equal("x100", page.buyText!.text);
        Assert.Equal("In inventory: 0", page.inInventoryText!.text);
        int saves = w.saves;

        page.OnBuy();
        Assert.Equal(900u, user.currentGold);
        Assert.Equal("x200", page.buyText.text);
        Assert.True(w.saves > saves);

        page.OnBuy();
        Assert.Equal(700u, user.currentGold);
        Assert.Equal("x400", page.buyText.text);
        Assert.Equal("In inventory: 2", page.inInventoryText.text);
        Assert.Equal(2, user.unlockedRewardIds!.Count(u => u.guid == "Perk-Vampire" && u.reason == RewardData.UnlockReason.PAID));
        Assert.True(log.Contains("Item bought!"));
        Assert.Equal("Vampire\n(400)", Cell(page, "Perk-Vampire").label);

        // Loads from disk, to show that the charge was saved and not only made in memory.
        var reloaded = UserData.Load();
        Assert.Equal(700u, reloaded.currentGold);
    }

    [Fact]
    public void Buying_without_enough_gold_changes_nothing()
    {
        // One gold short of the price. Gold, record and number of saves must stay the same, and
        // the window remains open.
        user.currentGold = 99;
        var page = Open();
        page.OnSelect(DataBase.Find<RewardData>("Perk-Vampire")!);
        int saves = w.saves;
        page.OnBuy();
        Assert.True(log.Contains("Not enough gold!"));
        Assert.False(log.Contains("Item bought!"));
        Assert.Equal(99u, user.currentGold);
        Assert.DoesNotContain(user.unlockedRewardIds ?? new(), u => u.guid == "Perk-Vampire");
        Assert.Equal(saves, w.saves);
        Assert.True(page.buyWindow!.activeSelfFlag);
    }

    [Fact]
    public void A_skin_bought_once_is_no_longer_for_sale_and_the_window_closes()
    {
        // Exactly the price of the skin, so gold ends at 0. A skin has no second copy to sell, so
        // the page drops the selection and closes the window.
        user.currentGold = user.earnedGold = 300;
        var page = Open();
        page.OnSelect(DataBase.Find<RewardData>("Mira-1")!);
        page.OnBuy();
        Assert.Equal(0u, user.currentGold);
        Assert.True(log.Contains("Item cannot be bought. GUID=Mira-1. Inventory count=?."));
        Assert.False(page.buyWindow!.activeSelfFlag);
        Assert.Null(page.currentSelection);
        Assert.DoesNotContain(page.Cells(), c => c.reward?.guidDB == "Mira-1");
    }

    [Fact]
    public void A_locked_cell_tells_what_is_missing()
    {
        var page = Open();
        Cell(page, "Perk-L1").Select();
        // The perk asks for XP level 1, which is shown to the player as level 2.
        Assert.True(log.Contains("Reach XP level 2 to unlock."));
        page.Cells().Single(c => c.kind == UIShopCell.Kind.LockedCount).Select();
        Assert.True(log.Contains("Win matches and earn XP to see more!"));
    }

    [Fact]
    public void The_purchase_only_skin_is_bought_through_the_store_and_mirrored_into_the_record()
    {
        var page = Open();
        var button = PurchaseButton(EconomyCatalogue.CHARLIE1_TRANSACTION);
        Assert.True(button.button!.IsInteractable());
        w.Tap(button.button);
        Assert.Same(button, page.currentPurchaseButton);
        Assert.Equal("0.99 EUR", page.buyText!.text);
        // The price is real money, so the gold icon must not stand beside it.
        Assert.False(page.buyCurrencyIcon!.gameObject.activeSelfFlag);
        Assert.Equal("Exclusive \"X-mas\" skin for Charlie.", page.descriptionText!.text);

        page.OnBuy();
        Assert.False(page.buyWindow!.activeSelfFlag);
        Assert.True(store.IsProductOwned(EconomyCatalogue.CHARLIE1_PRODUCT));
        Assert.Equal(1, store.GetItemCount("charlie1"));
        // The store owns the product, and the record gets exactly one matching unlock with the
        // reason IAP.
        Assert.Single(user.unlockedRewardIds!, u => u.guid == "charlie1" && u.reason == RewardData.UnlockReason.IAP);
        Assert.True(log.Contains("Thank you for your purchase!"));
        Assert.Contains(UserData.Load().unlockedRewardIds!, u => u.guid == "charlie1");

        // The unlock rules accept the IAP unlock when the record is checked again.
        UIReward.Open(null);
        Assert.Single(user.unlockedRewardIds!, u => u.guid == "charlie1");
        Assert.DoesNotContain(log.Errors, e => e.Contains("operation failed"));

        // The button is checked after a frame, when its state has followed the purchase.
        w.ui.host.Step();
        Assert.False(button.button.IsInteractable());
        // Calls the handler although the button is disabled, so the page itself must refuse the
        // product too.
        page.OnSelect(button);
        Assert.True(log.Contains("Already bought!"));
        Assert.Null(page.currentPurchaseButton);
    }

    [Fact]
    public void The_supporter_pack_credits_its_gold_once_and_gives_the_badge_without_mirroring_it()
    {
        var page = Open();
        page.OnSelect(PurchaseButton(EconomyCatalogue.SUPPORTER_TRANSACTION));
        page.OnBuy();
        // 150 + 1000 = 1150, in the owned and the earned gold alike.
        Assert.Equal(1150u, user.currentGold);
        Assert.Equal(1150u, user.earnedGold);
        Assert.Equal(1, store.GetItemCount(EconomyCatalogue.SUPPORTER_BADGE));
        // The badge lives in the store only. It is not a reward of the record, so it must not
        // appear among the unlocks.
        Assert.DoesNotContain(user.unlockedRewardIds ?? new(), u => u.guid == EconomyCatalogue.SUPPORTER_BADGE);
        Assert.True(MenuActions.hasSupportBadge());
        Assert.Equal("1150", page.goldText!.text);

        // Buying it again is refused by the store and credits nothing.
        Assert.False(store.Purchase(EconomyCatalogue.SUPPORTER_TRANSACTION));
        Assert.Equal(1150u, user.currentGold);
    }

    [Fact]
    public void Restore_recreates_a_lost_skin_item_and_deletes_a_badge_the_store_does_not_own()
    {
        Open();
        // Creates two opposite mismatches: a product that is owned but whose item and unlock are
        // lost, and a badge held without its product. Restore must recreate the first and delete
        // the second.
        Assert.True(store.Purchase(EconomyCatalogue.CHARLIE1_TRANSACTION));
        store.DeleteItems("charlie1");
        store.CreateItem(EconomyCatalogue.SUPPORTER_BADGE);
        user.unlockedRewardIds!.RemoveAll(u => u.guid == "charlie1");

        // True reports that something was changed; the same call returns false once all is in
        // order.
        Assert.True(UIShopPage.ManualRestoreIAP());
        Assert.Equal(1, store.GetItemCount("charlie1"));
        Assert.Equal(0, store.GetItemCount(EconomyCatalogue.SUPPORTER_BADGE));
        Assert.Single(user.unlockedRewardIds!, u => u.guid == "charlie1" && u.reason == RewardData.UnlockReason.IAP);
        // Everything is in order now.
        Assert.False(UIShopPage.ManualRestoreIAP());
    }

    [Fact]
    public void A_skin_item_held_without_the_product_stays()
    {
        store.CreateItem("charlie1");
        // With allowDelete false the surplus item is kept, and the result is false because nothing
        // changed.
        Assert.False(UIShopPage.ManualRestoreIAP(EconomyCatalogue.CHARLIE1_PRODUCT, "charlie1", allowDelete: false));
        Assert.Equal(1, store.GetItemCount("charlie1"));
    }

    [Theory]
    [InlineData(true, "Please restart the game, and contact us if needed.")]
    [InlineData(false, "It seems you are offline. Please connect.")]
    public void Restore_with_nothing_to_do_says_why(bool online, string message)
    {
        var page = Open();
        // With nothing to restore, the message depends on the connection only: offline the player
        // is asked to connect, online to restart.
        EconomyUtil.internetReachable = () => online;
        page.RestoreIAP(quiet: false);
        Assert.True(log.Contains(message));
        Assert.False(log.Contains("Restored!"));
    }

    [Fact]
    public void Restore_on_a_store_that_is_not_ready_does_nothing()
    {
        store.Uninitialize();
        Assert.False(UIShopPage.ManualRestoreIAP());
        Assert.False(UIShopPage.IsBuyable(store.catalogue.FindTransaction(EconomyCatalogue.SUPPORTER_TRANSACTION)));
        // Null instead of false: without a ready store it is unknown whether the transaction was
        // paid out.
        Assert.Null(UIShopPage.WasTransactionPayedOut(store.catalogue.FindTransaction(EconomyCatalogue.SUPPORTER_TRANSACTION)));
    }

    UIShopCell GoldAd(UIShopPage page) => page.Cells().Single(c => c.label == "Earn gold\n(Ad)");

    [Fact]
    public void An_advertisement_watched_to_the_end_grants_its_gold_once()
    {
        var page = Open();
        // 0.2 seconds is longer than the load delay of 0.1, so the video is ready for the tap.
        w.ui.Run(0.2);
        w.Tap(GoldAd(page).tile!);
        Assert.True(ads.isShowing);
        // A second press while it runs is refused.
        Assert.False(page.RunAdReward("", _ => throw new InvalidOperationException()));
        Assert.True(log.Contains("Not ready. Please retry later."));
        Assert.Equal(150u, user.currentGold);

        // One second is longer than the 0.5 seconds of the video. Finishing it gives 150 + 250 =
        // 400 gold, and the further second below must add nothing.
        w.ui.Run(1.0);
        Assert.False(ads.isShowing);
        Assert.Equal(400u, user.currentGold);
        Assert.Equal(400u, user.earnedGold);
        w.ui.Run(1.0);
        Assert.Equal(400u, user.currentGold);
        Assert.Equal(400u, UserData.Load().currentGold);
    }

    [Fact]
    public void A_skipped_advertisement_grants_nothing()
    {
        var page = Open();
        w.ui.Run(0.2);
        page.Cells().Single(c => c.label == "Earn XP\n(Ad)").Select();
        // After 0.3 seconds the video can be skipped (from 0.2) but has not ended by itself (at
        // 0.5).
        w.ui.Run(0.3);
        ads.Overlay!.Skip();
        w.ui.Run(1.0);
        Assert.Equal(10u, user.xp);
    }

    [Fact]
    public void An_advertisement_not_loaded_yet_says_so()
    {
        // No time is run here, so the load delay has not passed and the press must be answered
        // with a message.
        var page = Open();
        GoldAd(page).Select();
        Assert.False(ads.isShowing);
        Assert.True(log.Contains("Not ready. Please retry later."));
    }

    [Fact]
    public void Store_purchases_survive_a_reload()
    {
        Assert.True(store.Purchase(EconomyCatalogue.SUPPORTER_TRANSACTION));
        // A second store reads the same save, so what it knows must have been written by the
        // first.
        var again = new OfflineStore(EconomyCatalogue.Create());
        again.Initialize();
        Assert.True(again.IsProductOwned(EconomyCatalogue.SUPPORTER_PRODUCT));
        Assert.Equal(1, again.GetItemCount(EconomyCatalogue.SUPPORTER_BADGE));
        Assert.Equal(1000, again.GetBalance(EconomyCatalogue.GOLD));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"items\":{\"supporter2020badge\":-5,\"unknown\":3},\"ownedProducts\":[\"com.example.other\"]}")]
    public void Damaged_or_foreign_store_data_starts_empty_without_failing(string content)
    {
        // The file is written before the new store is initialised, because that is when it is
        // read. One case is not JSON at all; the other is valid but holds a negative count, an
        // unknown item and a foreign product, none of which may be taken over.
        Directory.CreateDirectory(SaveStorage.Root);
        File.WriteAllText(SaveStorage.PathOf(OfflineStore.DEFAULT_SAVE_KEY), content);
        var s = new OfflineStore(EconomyCatalogue.Create());
        s.Initialize();
        Assert.True(s.isInitialized);
        Assert.Equal(0, s.GetItemCount(EconomyCatalogue.SUPPORTER_BADGE));
        Assert.Equal(0, s.GetItemCount("unknown"));
        Assert.False(s.IsProductOwned("com.example.other"));
    }

    [Fact]
    public void Deleting_the_economy_data_forgets_the_purchases()
    {
        Assert.True(store.Purchase(EconomyCatalogue.CHARLIE1_TRANSACTION));
        Assert.True(EconomyUtil.Delete());
        // The store remains usable after the wipe, without another Initialize by the caller.
        Assert.True(store.isInitialized);
        Assert.False(store.IsProductOwned(EconomyCatalogue.CHARLIE1_PRODUCT));
        // A fresh store shows that the purchase is gone from disk as well as from memory.
        var again = new OfflineStore(EconomyCatalogue.Create());
        again.Initialize();
        Assert.Equal(0, again.GetItemCount("charlie1"));
    }

    [Fact]
    public void The_open_buy_window_is_drawn_over_every_cell_and_takes_the_pointer()
    {
        var page = Open();
        page.OnSelect(DataBase.Find<RewardData>("Perk-Vampire")!);
        w.ui.host.RenderOnly();
        var items = new List<Quillbash.Engine.UI.UIDrawItem>();
        Quillbash.Engine.UI.UIDrawList.CollectAll(items);
        // Later items in the list are drawn over earlier ones, so everything after the window's
        // shade lies on top of it.
        int shade = items.FindIndex(i => ReferenceEquals(i.graphic.gameObject, page.buyWindow));
        // FindIndex returns -1 when nothing matches, and the loop below would then no longer
        // describe what lies over the shade.
        Assert.True(shade >= 0);
        var grid = page.rewardContainer!;
        // Walks from each later item up through its parents; meeting the grid means that a cell is
        // drawn over the window.
        for (int i = shade + 1; i < items.Count; i++)
            for (var t = items[i].graphic.transform; t is not null; t = t.parent)
                Assert.False(ReferenceEquals(t, grid), $"{items[i].graphic.gameObject.name} of the grid is drawn over the buy window");
        // A click on a cell under the shade reaches the shade, not the cell.
        var cell = Cell(page, "Mira-1").tile!.button!;
        // Drawing order and pointer order are separate matters, so the hit at the middle of a
        // covered cell is tested too.
        var hit = w.ui.events.Raycast(cell.GetScreenRect().center);
        Assert.NotNull(hit);
        Assert.False(ReferenceEquals(hit!.gameObject, cell.gameObject));
    }

    [Fact]
    public void Gold_is_spent_only_after_the_player_says_yes()
    {
        var page = Open();
        page.OnSelect(DataBase.Find<RewardData>("Perk-Vampire")!);
        // The real button opens a question, unlike the direct OnBuy used elsewhere. Cancelling
        // leaves 150 gold and the window open; the second button spends 100 and leaves 50.
        UIDebug.Click(page.perkToBuy!.button);
        var dialog = UIDialog.instance!;
        Assert.True(dialog.IsDialogActive());
        Assert.Equal(150u, user.currentGold);
        dialog.Cancel();
        Assert.Equal(150u, user.currentGold);
        Assert.True(page.buyWindow!.activeSelfFlag);

        UIDebug.Click(page.perkToBuy!.button);
        dialog.SecondButton();
        Assert.Equal(50u, user.currentGold);
    }

    [Fact]
    public void The_buy_button_of_the_item_window_asks_like_the_item_and_buys_on_yes()
    {
        var page = Open();
        page.OnSelect(DataBase.Find<RewardData>("Perk-Vampire")!);
        // The second way to buy must ask the same question and charge the same 100 gold.
        w.Tap("ShopBuy");
        var dialog = UIDialog.instance!;
        Assert.True(dialog.IsDialogActive());
        dialog.SecondButton();
        Assert.Equal(50u, user.currentGold);
    }

    [Fact]
    public void Locked_items_say_what_they_wait_for_and_what_they_will_cost()
    {
        var page = Open();
        // L1 needs XP level 1 (shown as 2); the user is at level 0 with 10 XP.
        var l1 = Cell(page, "Perk-L1");
        Assert.Equal(UIShopCell.Kind.Locked, l1.kind);
        Assert.Equal("Level 2", l1.tile!.tmpKind!.text);
        Assert.EndsWith("(10)", l1.label);
        Assert.DoesNotContain(page.Cells(), c => c.kind == UIShopCell.Kind.Locked && c.tile?.tmpKind?.text == "LOCKED");
        // A condition on both: the level and the match to win.
        var both = new UserData { xp = 0, highestWonMatch = 0 };
        Assert.Matches(@"^Level 3 \+ match \S+$", both.ShortUnlockCondition(DataBase.Find<RewardData>("Perk-L5")!));
        // This much XP meets the level, so only the match remains in the text.
        Assert.Matches(@"^Win match \S+$", new UserData { xp = 100000 }.ShortUnlockCondition(DataBase.Find<RewardData>("Perk-L5")!));
    }

    [Fact]
    public void A_category_longer_than_a_row_goes_on_beside_its_header()
    {
        var page = Open();
        // With three columns the category takes three rows. Each row after the first begins with a
        // filler, which keeps the column below the header free.
        page.gridLayout!.columns = 3;
        page.OnUserDataChanged();
        var cells = page.Cells();
        int powers = cells.FindIndex(c => c.label == "Powers");
        var kinds = cells.Skip(powers).Select(c => c.kind).ToList();
        Assert.Equal(new[]
        {
            UIShopCell.Kind.Header, UIShopCell.Kind.Reward, UIShopCell.Kind.Reward,
            UIShopCell.Kind.Filler, UIShopCell.Kind.Locked, UIShopCell.Kind.Locked,
            UIShopCell.Kind.Filler, UIShopCell.Kind.LockedCount,
        }, kinds);
    }

    [Fact]
    public void A_button_under_the_open_buy_window_does_not_light_up_under_the_pointer()
    {
        var page = Open();
        var back = UIButton.Find("PageBack")!;
        var tint = back.GetComponent<UIHoverTint>()!;
        var image = back.image!;
        try
        {
            InputState.mousePresent = true;
            // Each check begins a new input frame and then renders, so the hover state is worked
            // out from the current pointer position.
            InputState.BeginFrame();
            InputState.mousePosition = back.GetScreenRect().center;
            w.ui.host.RenderOnly();
            Assert.NotEqual(tint.baseColor, image.color);   // lit under the pointer
            page.OnSelect(DataBase.Find<RewardData>("Perk-Vampire")!);
            // The pointer has not moved since; only the window has opened, so the lost tint is due
            // to the shade.
            InputState.BeginFrame();
            w.ui.host.RenderOnly();
            Assert.Equal(tint.baseColor, image.color);      // the window's shade is in between
        }
        finally { InputState.Reset(); }
    }
}
