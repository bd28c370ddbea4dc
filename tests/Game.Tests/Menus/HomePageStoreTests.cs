/*
 * Runs the home page against an offline store, to check what the first start restores and what a
 * player without the badge sees. The constructor puts the store into EconomyUtil and clears
 * UIHomePage.gameStart; both are class-wide, so Dispose resets them through EconomyUtil and
 * MenuWorld. The restoring test buys, drops the badge, shuts the store down and starts it again
 * while the page is open.
 */
using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Menus;

/// <summary>The home page's first start with the store: restoring purchases, the supporter badge and the adventure button.</summary>
public sealed class HomePageStoreTests : IDisposable
{
    static readonly CharacterData Charlie = new() { guidDB = "Charlie", characterName = "Charlie" };
    /// <summary>
    /// Both Charlie skins are added to the catalogue so that the purchased charlie1 refers to a
    /// reward that exists there.
    /// </summary>
    readonly MenuWorld w = new(MenuWorld.Catalogue().Concat(new AssetBase[]
    {
        Charlie,
        new SkinData { guidDB = "Charlie-0", character = Charlie, gold = 600 },
        new SkinData { guidDB = "charlie1", character = Charlie, rewardDisplayName = "X-mas Charlie", gold = RewardData.INVALID_PRICE },
    }).ToArray());
    readonly OfflineStore store = new(EconomyCatalogue.Create());
    readonly LogCapture log = Log.Capture();

    public HomePageStoreTests()
    {
        EconomyUtil.Store = store;
        // Must follow the field initialisers: building MenuWorld resets UIHomePage's class state.
        UIHomePage.gameStart = false;
    }

    public void Dispose()
    {
        log.Dispose();
        EconomyUtil.ResetClassState();
        GameAnalytics.ResetClassState();
        w.Dispose();
    }

    [Fact]
    public void Once_the_store_is_ready_the_first_start_restores_purchases_and_shows_the_badge()
    {
        store.Initialize();
        Assert.True(store.Purchase(EconomyCatalogue.SUPPORTER_TRANSACTION));
        Assert.True(store.Purchase(EconomyCatalogue.CHARLIE1_TRANSACTION));
        store.DeleteItems(EconomyCatalogue.SUPPORTER_BADGE); // lost, while the store still owns the pack
        store.Uninitialize();
        // The record is created after the purchases, so the charlie1 unlock found below can only
        // come from the restore.
        var user = w.NewUser();

        w.OpenMenu(MenuPages.Home);
        var page = w.Page<UIHomePage>();
        w.ui.host.Step(2);
        Assert.False(page.badge!.activeSelfFlag); // not ready yet: nothing restored, no badge

        store.Initialize();
        w.ui.host.Step();
        // One badge, not two: the bought one was deleted and the restore grants it once.
        Assert.Equal(1, store.GetItemCount(EconomyCatalogue.SUPPORTER_BADGE));
        Assert.Single(user.unlockedRewardIds!, u => u.guid == "charlie1" && u.reason == RewardData.UnlockReason.IAP);
        Assert.True(page.badge.activeSelfFlag);

        // Hidden again whenever the page is activated anew.
        page.OnActivation();
        Assert.False(page.badge.activeSelfFlag);
    }

    [Fact]
    public void Without_the_badge_it_stays_hidden_and_the_adventure_button_says_coming_soon()
    {
        // The store is ready here but nothing was bought, so a hidden badge is not merely a store
        // still starting.
        store.Initialize();
        w.NewUser();
        w.OpenMenu(MenuPages.Home);
        w.ui.host.Step(2);
        Assert.False(w.Page<UIHomePage>().badge!.activeSelfFlag);
        var adventure = UIButton.Find("HomeAdventure");
        Assert.NotNull(adventure);
        Assert.True(adventure!.gameObject.activeInHierarchy);
        w.Tap("HomeAdventure");
        var popup = UIDialog.instance!.tmpTextPopup!;
        Assert.True(popup.gameObject.activeSelfFlag);
        Assert.Equal("Coming soon!", popup.text);
    }
}
