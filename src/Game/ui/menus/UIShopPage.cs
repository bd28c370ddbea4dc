/*
 * Runs the shop page: Build lays out the fixed widgets, and OnUserDataChanged fills the grid
 * behind them from the current user record. Activation, a ready advertisement and store events
 * lead back to that method, which has ReinitRewardInfo renew rewardInfo and uc before it adds
 * cells from them. Pressing a reward on sale or a purchase cell calls an OnSelect overload, which
 * fills the buy window and sets currentSelection or currentPurchaseButton; OnBuy reads those two
 * to choose between spending gold and going to the store. Gold purchases and ad rewards hand a
 * callback to UIReward.Open, while UpdateInventoryToUserData writes store items into the record
 * directly. The fixed cells must stay first under rewardContainer and match staticElementsCount,
 * because a rebuild destroys the children from that index on.
 */
using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.UI;
using Quillbash.Utilities;

/// <summary>
/// The shop: rewards for gold, two rewarded advertisements (gold and XP) and the in-app purchases.
/// Every change of the user record goes through the rewards window; owned in-app purchases are
/// mirrored into the record as IAP unlocks so the unlock rules see them.
/// </summary>
public sealed class UIShopPage : UIPage
{
    /// <summary>
    /// The one placement used for listening, the readiness check and showing; OnAdReady ignores
    /// events for others, so these uses must stay on the same id.
    /// </summary>
    public const string PLACEMENT = Ad.REWARDED_VIDEO;
    /// <summary>
    /// Added to both currentGold and earnedGold, see AddAdvertisements.
    /// </summary>
    public const uint AD_REWARD_GOLD = 250;
    public const uint AD_REWARD_XP = 250;
    public const string CHARLIE1_PICTURE = "UI/Characters/UI_charlie1";

    public UIText? goldText;
    /// <summary>Pictures of the two advertisement cells, drawn as glyphs.</summary>
    public string goldIcon = "$", xpIcon = "XP";
    /// <summary>
    /// Its column count drives the filler cells; with no layout the count is taken as 0 and no
    /// fillers are added.
    /// </summary>
    public UIGridLayout? gridLayout;
    /// <summary>Fixed children at the start of the cell container that a rebuild keeps.</summary>
    public int staticElementsCount = 5;
    public GameObject? buyWindow;
    public UIText? descriptionText, inInventoryText, buyText;
    public UIImage? buyCurrencyIcon;
    public Transform? perkToBuyParent;
    /// <summary>
    /// The item shown in the buy window. NewPerkToBuy replaces it on each selection, and the
    /// listener on its button decides what both the item and the BUY button do.
    /// </summary>
    public UIRewardTile? perkToBuy;
    public Template? backButtonPage;

    /// <summary>
    /// The reward being bought for gold. At most one of this and currentPurchaseButton is set: each
    /// OnSelect overload clears the other one, and OnCancelBuy clears both.
    /// </summary>
    public RewardData? currentSelection { get; private set; }
    public UIPurchaseButton? currentPurchaseButton { get; private set; }
    public Transform? rewardContainer;
    /// <summary>
    /// While its onAdSuccess is set an advertisement counts as running: RunAdReward refuses another
    /// one, and ad cells built meanwhile answer "Not ready".
    /// </summary>
    public readonly DefaultAdListener ad = new();
    /// <summary>
    /// What is on sale, by reward guid. ReinitRewardInfo replaces the whole dictionary, so look an
    /// entry up again after a rebuild instead of holding on to it.
    /// </summary>
    public OrderedDictionary<string, RewardInfo> rewardInfo = new(StringComparer.Ordinal);
    /// <summary>
    /// Unlock rules computed for the record as it was at the last ReinitRewardInfo; null before the
    /// first one, when AddCategory adds nothing.
    /// </summary>
    public UserCompute? uc;

    /// <summary>
    /// One flag per subscription, so that subscribing twice or unsubscribing twice has no effect;
    /// started does the same for Start.
    /// </summary>
    bool adRegistered, rewardSubscribed, storeSubscribed, started;

    public override string AnalyticsPageName() => "Shop";

    protected override void Start()
    {
        if (started) return;
        started = true;
        EconomyUtil.OnInitOrImmediate(StoreStarted, null);
    }

    void StoreStarted()
    {
        // The store may finish initialising after the page is gone, and the callback must not
        // subscribe a destroyed page.
        if (IsDestroyed) return;
        SubscribeStore();
        ManualRestoreIAP();
        RefreshPurchaseButtons();
    }

    void SubscribeStore()
    {
        // A second subscription would run OnBalanceChanged twice for one change and credit the
        // gold twice.
        if (storeSubscribed) return;
        var s = EconomyUtil.Store;
        s.itemAdded += OnItemAdded;
        s.balanceChanged += OnBalanceChanged;
        storeSubscribed = true;
    }

    public override void OnActivation()
    {
        base.OnActivation();
        GameManager.SetGameMode(GameMode.NONE);
        // The data must be loaded before OnUserDataChanged below, which lists the rewards from it.
        DataBase.Init();
        // Set before the listener is added, so a notification that comes straight away already
        // finds its handler.
        ad.onUpdateButtons = OnAdReady;
        Ad.AddListener(ad, PLACEMENT);
        adRegistered = true;
        if (!rewardSubscribed) { UIReward.onUserDataChanged += OnUserDataChanged; rewardSubscribed = true; }
        // Drops a selection left from an earlier visit, so the page opens with the buy window
        // closed.
        OnCancelBuy();
        OnUserDataChanged();
    }

    public override void OnDeactivation() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    public override void OnBackButton() => OpenPage(backButtonPage);

    /// <summary>
    /// Runs on deactivation and again on destruction; the flags make the second run do nothing.
    /// UIReward.onUserDataChanged is a static event, so a handler left on it would keep this page
    /// alive and rebuilding.
    /// </summary>
    void Unsubscribe()
    {
        if (adRegistered) { Ad.RemoveListener(ad); adRegistered = false; }
        if (storeSubscribed)
        {
            var s = EconomyUtil.Store;
            s.itemAdded -= OnItemAdded;
            s.balanceChanged -= OnBalanceChanged;
            storeSubscribed = false;
        }
        if (rewardSubscribed) { UIReward.onUserDataChanged -= OnUserDataChanged; rewardSubscribed = false; }
    }

    void OnAdReady(string placementId)
    {
        // Ad cells fix their readiness when they are built, so a rebuild is what turns a "Not
        // ready" cell into a working one.
        if (placementId == PLACEMENT && !IsDestroyed) OnUserDataChanged();
    }

    /// <summary>
    /// Checked each frame because the buttons depend on the connection and on store ownership,
    /// which can change without a rebuild of the grid.
    /// </summary>
    protected override void RenderedFrame() => RefreshPurchaseButtons();

    // ---- the grid ----

    /// <summary>Rebuilds the grid from the current record.</summary>
    public void OnUserDataChanged()
    {
        if (IsDestroyed) return;
        var user = UserData.GetCurrent();
        if (goldText is not null) goldText.text = user.currentGold.ToString(CultureInfo.InvariantCulture);
        // Must come before the cells are added: AddCategory reads both rewardInfo and uc.
        ReinitRewardInfo();
        if (rewardContainer is not null)
            for (int i = rewardContainer.childCount - 1; i >= staticElementsCount; i--)
            {
                // The loop runs from the last child down, because detaching a child shifts the
                // indices of those after it.
                var child = rewardContainer.GetChild(i).gameObject;
                // Cells destroyed later this frame must not count in the new layout.
                child.transform.SetParent(null);
                EngineObject.Destroy(child);
            }
        // 0 means no known grid width, and LayoutLineBreak then adds nothing.
        int columns = gridLayout is not null && gridLayout.columns > 0 ? gridLayout.columns : 0;
        AddAdvertisements(T._("Ads"));
        // CellCount leaves out the fixed cells, which Build pads to whole rows, so the count
        // starts at a row's beginning. With 6 columns the 3 advertisement cells get 3 fillers and
        // the next header is the first cell of the following row.
        LayoutLineBreak(CellCount(), columns);
        AddCategory(RewardData.Type.SKIN, T._("Spirits"));
        LayoutLineBreak(CellCount(), columns);
        AddCategory(RewardData.Type.ARENA, T._("Arenas"));
        LayoutLineBreak(CellCount(), columns);
        AddCategory(RewardData.Type.PERK, T._("Powers"));
        RefreshPurchaseButtons();
    }

    /// <summary>What is on sale now: every reward but the non-selectable perks, free and purchase-only ones left out.</summary>
    public void ReinitRewardInfo()
    {
        uc = new UserCompute(UserData.GetCurrent());
        var guids = DataBase.AllOf<RewardData>()
            .Where(r => r is not PerksData p || p.perkType == PerkType.SELECTABLE)
            .Select(r => r.guidDB);
        // Emptied before the owned rewards are indexed: if that throws, the categories come out
        // empty instead of showing old prices, and the advertisements are still built.
        rewardInfo = new OrderedDictionary<string, RewardInfo>(StringComparer.Ordinal);
        OrderedDictionary<string, RewardInfo> owned;
        try { owned = uc.IndexUnlockedRewards(); }
        catch (CorruptionException e)
        {
            DataProblem("the owned rewards", e);
            return;
        }
        foreach (var guid in guids)
        {
            // Two data entries can share a guid; the first one added wins, and a second Add would
            // throw.
            if (rewardInfo.ContainsKey(guid)) continue;
            RewardInfo info;
            // A reward its data prices wrongly is left out of the shop; the rest stays on sale.
            try { info = new RewardInfo(DataBase.Find<RewardData>(guid), owned.TryGetValue(guid, out var o) ? o.inventoryCount : 0); }
            catch (CorruptionException e)
            {
                DataProblem(guid, e);
                continue;
            }
            // Keeps the rule that an entry of rewardInfo has a real gold price; a reward missing
            // from the dictionary is treated by OnSelect as one that cannot be bought.
            if (info.price != 0 && info.price != RewardData.INVALID_PRICE) rewardInfo.Add(guid, info);
        }
    }

    /// <summary>A data problem met while building the page: logged and shown to the player; the page goes on without the item.</summary>
    static void DataProblem(string what, CorruptionException e)
    {
        Log.Error($"Shop: {what}: {e.Message}");
        UserData.showProblem(T._("Some game data could not be loaded") + "\n" + what + ": " + e.Message);
    }

    /// <summary>Adds one category; returns the number of cells added.</summary>
    public int AddCategory(RewardData.Type rewardType, string categoryDisplayName)
    {
        var rewards = rewardInfo.Values.Where(i => i.reward is not null && i.reward.GetRewardType() == rewardType).Select(i => i.reward!).ToList();
        // A category with nothing on sale gets no header either, so no empty row appears.
        if (rewards.Count == 0 || uc is null) return 0;
        CreateHeader(categoryDisplayName);
        // Splits the category in two: rewards the player may buy now come first in the grid, then
        // the locked ones, of which only the two nearest to unlocking get a tile of their own.
        var buyable = new List<RewardData>();
        var locked = new List<RewardData>();
        foreach (var r in rewards)
            (uc.IsUnlockable_AsPaid(r, rewardInfo, false) ? buyable : locked).Add(r);

        foreach (var r in buyable)
        {
            var price = rewardInfo[r.guidDB].price;
            var cell = AddTile(UIShopCell.Kind.Reward, r.GetDisplayName() + T._("\n({0})", price), r);
            // The press passes only the reward; OnSelect looks up price and owned count again, so
            // it uses the dictionary current at that moment.
            SetButton(cell, () => OnSelect(r));
        }

        var user = UserData.GetCurrent();
        // OrderBy is stable: equal distances keep the category order.
        var nearest = locked.OrderBy(r => user.ComputeUnlockDistance(r)).Take(2).ToList();
        foreach (var r in nearest)
        {
            // What it waits for and what it will cost, so the player knows what to aim at.
            var cell = AddTile(UIShopCell.Kind.Locked, r.GetDisplayName() + T._("\n({0})", rewardInfo[r.guidDB].price), r);
            if (cell.tile?.background is { } bg) bg.color = new Color(0.09f, 0.09f, 0.12f, 1f);
            if (cell.tile?.tmpKind is { } kind) { kind.text = user.ShortUnlockCondition(r); kind.color = MenuStyle.Locked; }
            // A locked tile stays pressable: instead of the buy window it shows the reason, worked
            // out at the press.
            SetButton(cell, () => Notification.ShowWarning(user.ComputeUnlockReason(r)));
        }

        // With 10 rewards of which 3 are buyable, 7 are locked and 2 of them shown, so 5 remain;
        // added is 1 header + 3 + 2 = 6, and 7 with the "+5 locked" cell. Fillers put in by
        // AddTile are not in this number, which is why the row breaks use CellCount instead.
        int remaining = rewards.Count - buyable.Count - nearest.Count;
        int added = 1 + buyable.Count + nearest.Count;
        if (remaining > 0)
        {
            // The count is passed twice: once to pick the singular or plural form, once to fill
            // {0}.
            var text = T._pn("Shop", "+{0} locked", "+{0} locked", remaining, remaining);
            var cell = AddTile(UIShopCell.Kind.LockedCount, text, null);
            SetButton(cell, () => Notification.Show(T._("Win matches and earn XP to see more!")));
            added++;
        }
        return added;
    }

    /// <summary>The header and the two advertisement cells; returns 3.</summary>
    public int AddAdvertisements(string categoryDisplayName)
    {
        CreateHeader(categoryDisplayName);
        // Gold raises both the spendable amount and the earned total; buying later lowers neither
        // here, as spending is left to UnlockReward.
        SetupAdRewardButton(T._("Earn gold\n(Ad)"), "Cheat Gold+", goldIcon, u =>
        {
            u.currentGold = AddSaturated(u.currentGold, AD_REWARD_GOLD);
            u.earnedGold = AddSaturated(u.earnedGold, AD_REWARD_GOLD);
        });
        SetupAdRewardButton(T._("Earn XP\n(Ad)"), "Cheat XP+", xpIcon, u => u.xp = AddSaturated(u.xp, AD_REWARD_XP));
        return 3;
    }

    /// <summary>
    /// Adds in 64 bits so the sum cannot wrap, then caps it: 4294967200 + 250 gives 4294967295
    /// instead of a small number.
    /// </summary>
    static uint AddSaturated(uint a, uint b) => (uint)Math.Min((ulong)a + b, uint.MaxValue);

    public void CreateHeader(string name)
    {
        // Without a container no header is made. A header cell has no tile and no action, and is
        // sized like a tile so it fills one grid slot.
        if (rewardContainer is null) return;
        var go = MenuStyle.Child(rewardContainer, "Header");
        MenuStyle.Rect(go).sizeDelta = UIRewardTile.SIZE;
        var cell = go.AddComponent<UIShopCell>();
        cell.kind = UIShopCell.Kind.Header;
        cell.label = name;
        var text = MenuStyle.Label(go.transform, "Text", name, 30f, MenuStyle.Accent, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
    }

    /// <summary>A purchasable-style cell with a picture and a label whose button runs <paramref name="cb"/>.</summary>
    public UIShopCell SetupSpecialButton(string label, string sprite, Action? cb)
    {
        // The sprite string is drawn as the glyph's text, and comparing it with goldIcon also
        // picks the coin look and the gold colour. goldIcon and xpIcon must therefore differ, or
        // the XP cell would look like the gold one.
        var cell = AddTile(UIShopCell.Kind.Advertisement, label, null);
        if (cell.tile is { } tile)
        {
            tile.CustomSetup(label, coin: sprite == goldIcon);
            if (tile.glyph is not null) { tile.glyph.text = sprite; tile.glyph.color = sprite == goldIcon ? MenuStyle.Gold : MenuStyle.Special; }
            if (tile.badgeRing is not null) tile.badgeRing.color = sprite == goldIcon ? MenuStyle.Gold : MenuStyle.Special;
            if (tile.tmpKind is not null) tile.tmpKind.text = T._("Ad");
        }
        SetButton(cell, cb);
        return cell;
    }

    public void SetupAdRewardButton(string label, string analyticsCustomEvent, string sprite, Action<UserData> cb)
    {
        // Evaluated once, when the cell is built, and fixed in the action chosen below. A cell
        // that is not ready is darkened but keeps an action, so a press explains why nothing
        // plays.
        bool ready = ad.onAdSuccess is null && Ad.Service.IsReady(PLACEMENT);
        var cell = SetupSpecialButton(label, sprite, ready
            ? () => RunAdReward(analyticsCustomEvent, cb)
            : () => Notification.Show(T._("Not ready. Please retry later.")));
        if (!ready && cell.tile?.background is { } bg) bg.color = new Color(0.12f, 0.12f, 0.16f, 1f);
    }

    /// <summary>The cell's button is interactive only when an action is given; selecting it runs the action.</summary>
    public static void SetButton(UIShopCell cell, Action? action)
    {
        // Stored before the button is looked at, so UIShopCell.Select works even for a cell
        // without a tile or button.
        cell.action = action;
        var button = cell.tile?.button;
        if (button is null) return;
        // Clearing first leaves exactly one listener when a cell is set up again; otherwise one
        // press would run the old action too.
        button.GetEventPointerUp().RemoveAllListeners();
        button.SetIsInteractable(action is not null);
        if (action is not null) button.GetEventPointerUp().AddListener(action);
    }

    /// <summary>Shows the advertisement; the reward is granted only once the video is reported finished.</summary>
    public bool RunAdReward(string analyticsCustomEvent, Action<UserData> cb)
    {
        // Checked again although the cell was built as ready: an advertisement may have been
        // started since, and overwriting onAdSuccess would lose its reward.
        if (ad.onAdSuccess is not null)
        {
            Notification.Show(T._("Not ready. Please retry later."));
            return false;
        }
        if (!string.IsNullOrEmpty(analyticsCustomEvent) && ApplicationUtility.RunsAnalytics()) GameAnalytics.CustomEvent(analyticsCustomEvent);
        // Set before Show, so the callback is in place however soon the video finishes; from here
        // on the advertisement counts as running.
        ad.onAdSuccess = () => UIReward.Open(cb, delayedOpen: false, customTitle: T._("Ad reward"));
        Ad.Service.Show(PLACEMENT);
        // True means the advertisement was asked for, not that a reward was granted.
        return true;
    }

    /// <summary>Adds <c>columns - count % columns</c> invisible cells so the next category starts a row.</summary>
    public int LayoutLineBreak(int count, int columns)
    {
        // The test for columns comes first because the remainder by 0 would throw. A count that
        // already ends a row needs no fillers.
        if (columns <= 0 || count % columns == 0 || rewardContainer is null) return 0;
        // For 8 cells in 6 columns, 8 % 6 = 2, so 4 fillers complete the second row.
        int n = columns - count % columns;
        for (int i = 0; i < n; i++)
        {
            var go = MenuStyle.Child(rewardContainer, "Empty");
            MenuStyle.Rect(go).sizeDelta = UIRewardTile.SIZE;
            var img = go.AddComponent<UIImage>();
            img.enabled = false;
            go.AddComponent<UIShopCell>().kind = UIShopCell.Kind.Filler;
        }
        return n;
    }

    /// <summary>Cells after the fixed ones, fillers included.</summary>
    int CellCount() => rewardContainer is null ? 0 : rewardContainer.childCount - staticElementsCount;

    UIShopCell AddTile(UIShopCell.Kind kind, string label, RewardData? reward)
    {
        // A category longer than a row goes on under its first cell, leaving the header's column clear.
        int columns = gridLayout is not null ? gridLayout.columns : 0;
        // When the next tile would land in the first column, one filler takes that place.
        // LayoutLineBreak is given count + columns - 1 so that it adds exactly one: with 12 cells
        // and 6 columns, 17 % 6 = 5 and 6 - 5 = 1. Headers do not come through here and so keep
        // the first column. Testing columns > 1 first also keeps the remainder from dividing by 0.
        if (columns > 1 && rewardContainer is not null && CellCount() % columns == 0) LayoutLineBreak(CellCount() + columns - 1, columns);
        var tile = UIRewardTile.Create(rewardContainer ?? transform);
        // Falls back to a plain labelled tile when there is no reward or Setup reports that it
        // could not show it.
        if (reward is null || !tile.Setup(reward)) tile.CustomSetup(label, coin: false);
        // Replaces the name written by the setup, because the label may carry the price on a
        // second line; FitName has to follow, since it must fit this text and not the former one.
        if (tile.tmpName is not null) tile.tmpName.text = label;
        tile.FitName();
        if (reward is null && kind == UIShopCell.Kind.LockedCount && tile.tmpKind is not null) tile.tmpKind.text = "";
        var cell = tile.gameObject.AddComponent<UIShopCell>();
        cell.kind = kind;
        cell.label = label;
        cell.reward = reward;
        cell.tile = tile;
        return cell;
    }

    /// <summary>The cells after the fixed ones, in grid order.</summary>
    public List<UIShopCell> Cells()
    {
        // Headers and fillers are included, so a position in the list matches the grid as long as
        // each child carries a UIShopCell; children without one are skipped.
        var list = new List<UIShopCell>();
        if (rewardContainer is null) return list;
        for (int i = staticElementsCount; i < rewardContainer.childCount; i++)
            if (rewardContainer.GetChild(i).gameObject.GetComponent<UIShopCell>() is { } c) list.Add(c);
        return list;
    }

    // ---- buying for gold ----

    public void OnSelect(RewardData reward)
    {
        // Covers a reward no longer in the dictionary, where info is null and the log prints "?"
        // for the count. The window is closed so that it cannot offer a reward that is not for
        // sale.
        if (!rewardInfo.TryGetValue(reward.guidDB, out var info) || info.price == RewardData.INVALID_PRICE)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Item cannot be bought. GUID={0}. Inventory count={1}.",
                reward.guidDB, info is null ? "?" : info.inventoryCount.ToString(CultureInfo.InvariantCulture)));
            OnCancelBuy();
            return;
        }
        BuyWindow(reward.GetRewardDescription() ?? "", T._p("Shop", "x{0}", info.price), info.inventoryCount, iap: false);
        currentSelection = reward;
        currentPurchaseButton = null;
        // A new tile each time, so no listener of the former selection is left: gold rewards get
        // AskBuy here, store purchases get OnBuy in the other overload.
        var tile = NewPerkToBuy();
        if (tile is not null)
        {
            tile.Setup(reward);
            tile.button?.GetEventPointerUp().AddListener(AskBuy);
        }
    }

    /// <summary>
    /// Fills the window's texts only; the caller sets the selection and the item tile. A null
    /// inventoryCount leaves the inventory line empty, and iap hides the gold coin beside the
    /// price.
    /// </summary>
    public void BuyWindow(string description, string price, long? inventoryCount, bool iap)
    {
        buyWindow?.SetActive(true);
        if (descriptionText is not null)
        {
            descriptionText.text = description;
            descriptionText.alignment = description.Contains('\n') ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
        }
        if (inInventoryText is not null) inInventoryText.text = inventoryCount is { } n ? T._("In inventory: {0}", n) : "";
        if (buyText is not null) buyText.text = price;
        buyCurrencyIcon?.gameObject.SetActive(!iap);
    }

    UIRewardTile? NewPerkToBuy()
    {
        if (perkToBuy is not null && !perkToBuy.IsDestroyed)
        {
            // Detached first because destruction happens later in the frame, and until then the
            // old tile would sit under the new one.
            perkToBuy.transform.SetParent(null);
            EngineObject.Destroy(perkToBuy.gameObject);
        }
        // Cleared before the parent test, so that without a parent the BUY button finds no item
        // and does nothing.
        perkToBuy = null;
        if (perkToBuyParent is null) return null;
        perkToBuy = UIRewardTile.Create(perkToBuyParent);
        perkToBuy.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0.5f), UIRewardTile.SIZE, Vector2.Zero);
        return perkToBuy;
    }

    public void OnBuy()
    {
        // No gold selection means a store purchase or nothing at all. The button is tested for
        // destruction because the selection can outlive it.
        if (currentSelection is null)
        {
            if (currentPurchaseButton is { } pb && !pb.IsDestroyed)
            {
                pb.Purchase();
                OnCancelBuy();
            }
            currentPurchaseButton = null;
            return;
        }
        var reward = currentSelection;
        // The reward left the sale list since it was selected; OnSelect then logs it and closes
        // the window.
        if (!rewardInfo.TryGetValue(reward.guidDB, out var info)) { OnSelect(reward); return; }
        var user = UserData.GetCurrent();
        // Tested here as well as in AskBuy, because gold may have been spent while the question
        // was open.
        if (user.currentGold < info.price)
        {
            Notification.Show(T._p("Shop", "Not enough gold!"));
            return;
        }
        if (ApplicationUtility.RunsAnalytics()) GameAnalytics.ShopGoldPurchase(reward.guidDB, (int)info.inventoryCount, info.price);
        // Price and count are copied before the rewards window opens. The count must be the one
        // from before the purchase, or the comparison below could not tell whether anything was
        // bought.
        uint price = info.price;
        uint before = info.inventoryCount;
        string guid = reward.guidDB;
        UIReward.Open(u => u.UnlockReward(guid, RewardData.UnlockReason.PAID, price), delayedOpen: false, customTitle: T._("Shop"));
        // The rewards window rebuilt the page; a purchase it refused (logged there) is not announced.
        ReinitRewardInfo();
        // A purchase adds one entry to the record: owning 2 before and 3 now announces it, while a
        // refused one leaves 2 and stays silent.
        if (OwnedCount(guid) > before) Notification.Show(T._p("Shop", "Item bought!"));
        // Selecting again refreshes the window with the new inventory count, or closes it if the
        // reward is no longer on sale.
        OnSelect(reward);
    }

    /// <summary>
    /// The buy window's item pressed: gold is spent only once the player says yes. Not enough gold
    /// says so at once; in-app purchases go to the store, which asks on its own.
    /// </summary>
    public void AskBuy()
    {
        // The cases with no question to ask go straight to OnBuy, which sorts them out: a store
        // purchase, a reward gone from sale, or too little gold. With no dialog instance OnBuy
        // also runs directly, so the gold is spent without a question.
        if (currentSelection is not { } reward || !rewardInfo.TryGetValue(reward.guidDB, out var info)
            || UserData.GetCurrent().currentGold < info.price || UIDialog.instance is not { } dialog)
        {
            OnBuy();
            return;
        }
        // The answer comes later, when the window may have been cancelled or show another item;
        // saying yes then buys nothing, because OnBuy would act on the selection of that moment.
        dialog.ShowPopup(T._p("Shop", "Buy it?"), T._p("Shop", "Spend {0} gold on {1}?", info.price, reward.GetDisplayName()),
            new UIDialog.ButtonParameter(UIDialog.ButtonType.Negative, null, T._("Cancel")),
            new UIDialog.ButtonParameter(UIDialog.ButtonType.Neutral, () => { if (ReferenceEquals(currentSelection, reward)) OnBuy(); }, T._p("Shop", "Buy")));
    }

    /// <summary>The buy window's BUY button: the same as pressing the item (gold asks first, a purchase goes to the store).</summary>
    public void BuyButton() => perkToBuy?.button?.GetEventPointerUp().Invoke();

    /// <summary>
    /// Each unlock entry with this guid counts as one copy, and a record without a list counts as
    /// 0.
    /// </summary>
    static uint OwnedCount(string guid) =>
        (uint)(UserData.GetCurrent().unlockedRewardIds?.Count(u => u.guid == guid) ?? 0);

    /// <summary>
    /// The item tile stays in the hidden window until the next selection replaces it.
    /// </summary>
    public void OnCancelBuy()
    {
        buyWindow?.SetActive(false);
        currentSelection = null;
        currentPurchaseButton = null;
    }

    // ---- in-app purchases ----

    public void OnSelect(UIPurchaseButton purchaseButton)
    {
        var t = purchaseButton.transaction;
        var store = EconomyUtil.Store;
        // The transaction may be null here, so name and price fall back to empty texts; IsBuyable
        // below turns a null one away.
        string name = t?.productId is { } pid ? store.GetProductName(pid) : "";
        string price = t?.productId is { } pid2 ? store.GetProductPrice(pid2) : "";
        string picture = t?.GetProperty("icon") ?? "";
        if (!IsBuyable(t))
        {
            Notification.ShowWarning(T._("Already bought!"));
            return;
        }
        // Not null from here on, since IsBuyable is false for null.
        string description = t!.key switch
        {
            EconomyCatalogue.SUPPORTER_TRANSACTION => T._("Get 1000 gold, a double daily reward, and a badge showing your support to our team. Thanks!"),
            EconomyCatalogue.CHARLIE1_TRANSACTION => T._("Exclusive \"X-mas\" skin for Charlie."),
            _ => "",
        };
        if (t.key == EconomyCatalogue.CHARLIE1_TRANSACTION) picture = CHARLIE1_PICTURE;
        // Passing null for the count leaves out the inventory line.
        BuyWindow(description, price, null, iap: true);
        currentSelection = null;
        currentPurchaseButton = purchaseButton;
        var tile = NewPerkToBuy();
        if (tile is not null)
        {
            tile.CustomSetup(name, coin: false);
            if (tile.glyph is not null) tile.glyph.text = t.key == EconomyCatalogue.SUPPORTER_TRANSACTION ? "<3" : "*";
            if (SkinSoldBy(t) is { } skin) tile.ShowFigure(skin);
            // The picture key is only kept in this label's text; the next line hides the label, so
            // the player sees the glyph or the figure.
            if (tile.tmpKind is not null) tile.tmpKind.text = picture;
            tile.tmpKind?.gameObject.SetActive(false);
            tile.button?.GetEventPointerUp().AddListener(OnBuy);
        }
    }

    /// <summary>The Spirit a store product hands out, when the data has it (so its cell can show the figure).</summary>
    static SkinData? SkinSoldBy(StoreTransaction? t)
    {
        // Accepts null so that the result of a catalogue lookup can be passed in unchecked.
        // Currency entries are passed over and the first payout key that names a skin wins.
        if (t is null) return null;
        foreach (var e in t.payout)
            if (!e.isCurrency && DataBase.Find<SkinData>(e.key) is { } skin) return skin;
        return null;
    }

    public void RestoreIAP(bool quiet)
    {
        // False stands for nothing to change as well as for a store that is not ready or a failed
        // restore. A quiet call leaves out the messages but still rebuilds the grid after a
        // change.
        if (ManualRestoreIAP())
        {
            OnUserDataChanged();
            if (!quiet) Notification.Show(T._("Restored!"));
            return;
        }
        if (quiet) return;
        Notification.Show(EconomyUtil.internetReachable()
            ? T._("Please restart the game, and contact us if needed.")
            : T._("It seems you are offline. Please connect."));
    }

    /// <summary>Reconciles the store's owned products with the inventory and mirrors them into the record.</summary>
    public static bool ManualRestoreIAP()
    {
        if (!EconomyUtil.Store.isInitialized) return false;
        // The three results are stored before they are combined, so each step runs even when an
        // earlier one reported a change; joined directly with || the later ones would be skipped.
        bool a = ManualRestoreIAP(EconomyCatalogue.SUPPORTER_PRODUCT, EconomyCatalogue.SUPPORTER_BADGE, allowDelete: true);
        bool b = ManualRestoreIAP(EconomyCatalogue.CHARLIE1_PRODUCT, EconomyCatalogue.CHARLIE1_ITEM, allowDelete: false);
        // Comes after the product check, so an item that check has just created is mirrored into
        // the record in the same pass.
        bool c = EconomyUtil.GetItemCount(EconomyCatalogue.CHARLIE1_ITEM) > 0 && UpdateInventoryToUserData(EconomyCatalogue.CHARLIE1_ITEM);
        if (!(a || b || c)) return false;
        EconomyUtil.Save();
        return true;
    }

    /// <summary>
    /// Compares ownership of the product with the held item. Equal means nothing to do; owned but
    /// not held creates the item; held but not owned deletes it only with allowDelete.
    /// ManualRestoreIAP allows that for the supporter badge and not for the Charlie item. Returns
    /// true only when the inventory changed.
    /// </summary>
    public static bool ManualRestoreIAP(string iapProduct, string inventoryItemKey, bool allowDelete)
    {
        var store = EconomyUtil.Store;
        if (!store.isInitialized) return false;
        try
        {
            bool owned = store.IsProductOwned(iapProduct);
            bool held = store.GetItemCount(inventoryItemKey) > 0;
            if (owned == held) return false;
            if (owned)
            {
                store.CreateItem(inventoryItemKey);
                return true;
            }
            if (!allowDelete) return false;
            store.DeleteItems(inventoryItemKey);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Reported as no change, so a failure with one product does not stop the check of the
            // next.
            Log.Exception(e, $"Restoring '{iapProduct}' failed");
            return false;
        }
    }

    /// <summary>Mirrors one owned economy item into the record as an IAP unlock; the badge never is.</summary>
    public static bool UpdateInventoryToUserData(string itemDefinitionKey)
    {
        // The item key doubles as the guid of the reward it unlocks; the badge has no such reward.
        if (itemDefinitionKey == EconomyCatalogue.SUPPORTER_BADGE) return false;
        var user = UserData.GetCurrent();
        // Makes repeated restores harmless: an item already in the record is not added again. A
        // null list compares as not true and goes on.
        if (user.unlockedRewardIds?.Any(u => u.guid == itemDefinitionKey) == true) return false;
        if (!StandsForReward(itemDefinitionKey)) return false;
        // The price is 0 because no gold is spent on a store item.
        user.UnlockReward(itemDefinitionKey, RewardData.UnlockReason.IAP, 0);
        user.Save();
        return true;
    }

    /// <summary>
    /// Whether a store item is a reward of this game's content. One that is not (a build whose data
    /// lacks it) is never written into the record, where it would make every later replay of the
    /// unlocks fail; the store keeps the purchase and a later restore mirrors it once the reward exists.
    /// </summary>
    static bool StandsForReward(string itemDefinitionKey)
    {
        // Restoring can start from the store's callback or a static call, so the data is loaded
        // here instead of relying on the page's activation.
        DataBase.Init();
        if (DataBase.Find<RewardData>(itemDefinitionKey) is not null) return true;
        // Add returns false for a key already in the set, so the warning is logged once per item
        // although restores may repeat.
        if (missingRewardsWarned.Add(itemDefinitionKey))
            Log.Warning($"Store item '{itemDefinitionKey}' stands for no reward of the game's data; the purchase is kept in the store and not granted.");
        return false;
    }

    static readonly HashSet<string> missingRewardsWarned = new(StringComparer.Ordinal);

    public void OnItemAdded(string itemKey)
    {
        // The badge is let through because it stands for no reward by design;
        // UpdateInventoryToUserData skips it and the player still gets the thanks.
        if (itemKey != EconomyCatalogue.SUPPORTER_BADGE && !StandsForReward(itemKey))
        {
            Notification.ShowWarning(T._("Thank you for your purchase! It is kept safe, but this version of the game cannot give it yet: please update the game."));
            OnUserDataChanged();
            EconomyUtil.Save();
            return;
        }
        // Before the rebuild, so the grid is drawn from a record that already holds the new item.
        UpdateInventoryToUserData(itemKey);
        Notification.Show(T._("Thank you for your purchase!"));
        OnUserDataChanged();
        EconomyUtil.Save();
    }

    /// <summary>A wallet balance changed from <paramref name="value"/>: the difference is credited as gold.</summary>
    public void OnBalanceChanged(string currency, long value)
    {
        // A former balance of 200 and a present one of 1200 give 1000 gold. A lowered balance
        // gives a negative difference, which takes gold away, down to 0 at most through ToGold.
        long delta = EconomyUtil.Store.GetBalance(currency) - value;
        UIReward.Open(u =>
        {
            u.currentGold = ToGold(u.currentGold + (float)delta);
            u.earnedGold = ToGold(u.earnedGold + (float)delta);
        }, delayedOpen: false, customTitle: T._("Winnings"));
        OnUserDataChanged();
        // Both the record and the economy are saved, since the credit ties the two together.
        UserData.GetCurrent().Save();
        EconomyUtil.Save();
    }

    /// <summary>
    /// Clamps before the cast, as a float outside the range of uint has no dependable result. The
    /// upper limit is rounded to 4294967296 as a float, so what gets past it fits; fractions are
    /// cut off.
    /// </summary>
    static uint ToGold(float v) => v <= 0f ? 0u : v >= 4294967295f ? uint.MaxValue : (uint)v;

    public static bool IsBuyable(StoreTransaction? transaction)
    {
        // Nothing to hand out means nothing to sell.
        if (transaction is null || transaction.payout.Count == 0) return false;
        // Only in-app purchases are limited to one; other transactions can be repeated and need no
        // ready store here.
        if (!transaction.isInAppPurchase) return true;
        var store = EconomyUtil.Store;
        if (!store.isInitialized) return false;
        // An in-app purchase is refused both when its items are already held and when the store
        // reports the product as owned, because restoring may not have brought the two into line
        // yet.
        if (WasTransactionPayedOut(transaction) == true) return false;
        return !store.IsProductOwned(transaction.productId!);
    }

    /// <summary>
    /// Null means it cannot be told: no transaction, no payout or a store that is not ready. False
    /// means at least one item of the payout is missing from the inventory; currency entries and
    /// keys the catalogue does not know as items are not checked.
    /// </summary>
    public static bool? WasTransactionPayedOut(StoreTransaction? transaction)
    {
        if (transaction is null || transaction.payout.Count == 0) return null;
        var store = EconomyUtil.Store;
        if (!store.isInitialized) return null;
        foreach (var e in transaction.payout)
            if (!e.isCurrency && store.catalogue.IsItem(e.key) && store.GetItemCount(e.key) == 0) return false;
        return true;
    }

    void RefreshPurchaseButtons()
    {
        // Asked once per pass, so the buttons agree with each other within a frame.
        bool online = EconomyUtil.internetReachable();
        var all = UIPurchaseButton.All;
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            b.button?.SetIsInteractable(online && IsBuyable(b.transaction));
        }
    }

    // ---- building ----

    /// <summary>Builds the page: header with gold, the scrolling grid with the in-app purchases first, and the buy window.</summary>
    public static void Build(GameObject root)
    {
        MenuStyle.Rect(root).Stretch();
        root.AddComponent<UIImage>().color = MenuStyle.Backdrop;
        var page = root.AddComponent<UIShopPage>();
        page.backButtonPage = MenuPages.Home;
        var t = root.transform;

        var header = UIDeckPerksPage.PageHeader(t, T._("SHOP"), page.OnBackButton);
        var goldBox = MenuStyle.Image(header, "Gold", MenuStyle.PanelLight, ImageShape.RoundedRect, 14f);
        goldBox.rectTransform.SetFixed(new Vector2(1f, 0.5f), new Vector2(210f, 60f), new Vector2(-28f, 0f), new Vector2(1f, 0.5f));
        var coin = MenuStyle.Image(goldBox.transform, "Coin", MenuStyle.Gold, ImageShape.Circle);
        coin.rectTransform.SetFixed(new Vector2(0f, 0.5f), new Vector2(36f, 36f), new Vector2(14f, 0f), new Vector2(0f, 0.5f));
        MenuStyle.Label(coin.transform, "Mark", "$", 22f, MenuStyle.AccentDark).rectTransform.Stretch();
        page.goldText = MenuStyle.Label(goldBox.transform, "Amount", "0", 30f, MenuStyle.Gold, TextAnchor.MiddleRight);
        page.goldText.rectTransform.Stretch();
        page.goldText.rectTransform.sizeDelta = new Vector2(-24f, 0f);
        page.goldText.wrap = false;

        const int columns = 6;
        (_, page.gridLayout) = MenuStyle.TileGrid(t, "Grid", columns, bottom: 108f, top: 8f);
        // Must be set before the cells below are made, since their helpers add to this container.
        page.rewardContainer = page.gridLayout.transform;

        // The fixed first row: the in-app purchases and the restore button.
        page.CreateHeaderStatic(T._("Support us"));
        page.PurchaseCell(EconomyCatalogue.SUPPORTER_TRANSACTION, T._("Supporter pack"), "<3", MenuStyle.Special);
        page.PurchaseCell(EconomyCatalogue.CHARLIE1_TRANSACTION, T._("X-mas Charlie"), "*", new Color(0.35f, 0.8f, 0.95f));
        var restore = MenuStyle.Button(page.rewardContainer, "Restore", T._("Restore\npurchases"), () => page.RestoreIAP(false), MenuStyle.PanelLight, 22f);
        restore.rectTransform.sizeDelta = UIRewardTile.SIZE;
        restore.buttonId = "ShopRestore";
        // The 4 are the header, two purchase cells and the restore button; with 6 columns 2
        // fillers follow and the count becomes 6, one full row. Adding a fixed cell means changing
        // both 4s, or rebuilds would destroy or keep the wrong children.
        page.staticElementsCount = 4 + page.LayoutLineBreak(4, columns);
        // The restore button has no cell component yet and gets one here, and the fillers change
        // from Filler to Static, so the whole first row reads back as fixed.
        foreach (var c in page.rewardContainer.Children) (c.gameObject.GetComponent<UIShopCell>() ?? c.gameObject.AddComponent<UIShopCell>()).kind = UIShopCell.Kind.Static;

        BuildBuyWindow(page, t);
    }

    void CreateHeaderStatic(string name)
    {
        CreateHeader(name);
        // CreateHeader appends, so the new header is the last child. It needs the container to be
        // set.
        rewardContainer!.GetChild(rewardContainer.childCount - 1).gameObject.GetComponent<UIShopCell>()!.kind = UIShopCell.Kind.Static;
    }

    void PurchaseCell(string transactionKey, string label, string glyph, Color accent)
    {
        var tile = UIRewardTile.Create(rewardContainer!);
        tile.CustomSetup(label, coin: false);
        if (tile.glyph is not null) { tile.glyph.text = glyph; tile.glyph.color = accent; }
        if (tile.badgeRing is not null) tile.badgeRing.color = accent;
        if (tile.tmpKind is not null) { tile.tmpKind.text = T._("In-app purchase"); tile.tmpKind.color = tile.KindColor(accent); }
        if (SkinSoldBy(EconomyUtil.Store.catalogue.FindTransaction(transactionKey)) is { } skin) tile.ShowFigure(skin);
        var pb = tile.gameObject.AddComponent<UIPurchaseButton>();
        pb.transactionKey = transactionKey;
        // This link lets RefreshPurchaseButtons switch the button with the connection and the
        // state of the purchase.
        pb.button = tile.button;
        if (tile.button is not null) tile.button.buttonId = "Shop-" + transactionKey;
        // Captures the purchase button and not its transaction, which is read at the time of the
        // press.
        tile.button?.GetEventPointerUp().AddListener(() => OnSelect(pb));
    }

    static void BuildBuyWindow(UIShopPage page, Transform t)
    {
        var shade = MenuStyle.Fill(t, "BuyWindow");
        var shadeImage = shade.AddComponent<UIImage>();
        shadeImage.color = new Color(0f, 0f, 0f, 0.6f);
        page.buyWindow = shade;
        // The panel is 440 high, and the offsets in its right column leave room for one another:
        // description 40 to 210, inventory 220 to 250, price 270 to 330, BUY 336 to 388. Enlarging
        // one means moving those after it.
        var panel = MenuStyle.Panel(shade.transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(620f, 440f), Vector2.Zero);
        var p = panel.transform;
        page.perkToBuyParent = MenuStyle.Child(p, "PerkToBuy").transform;
        MenuStyle.Rect(page.perkToBuyParent.gameObject).SetFixed(new Vector2(0f, 0.5f), new Vector2(190f, 230f), new Vector2(30f, -20f), new Vector2(0f, 0.5f));
        page.descriptionText = MenuStyle.Label(p, "Description", "", 22f, MenuStyle.Text);
        page.descriptionText.rectTransform.SetFixed(new Vector2(0f, 0f), new Vector2(370f, 170f), new Vector2(230f, 40f));
        page.inInventoryText = MenuStyle.Label(p, "InInventory", "", 20f, MenuStyle.Dim);
        page.inInventoryText.rectTransform.SetFixed(new Vector2(0f, 0f), new Vector2(370f, 30f), new Vector2(230f, 220f));
        // The price is a caption, drawn flat so it does not pass for the buy button (the item is).
        var priceBox = MenuStyle.Image(p, "Price", new Color(0f, 0f, 0f, 0f), ImageShape.Rect, 0f);
        // The caption must not take presses, as it only shows the price.
        priceBox.raycastTarget = false;
        priceBox.rectTransform.SetFixed(new Vector2(0f, 0f), new Vector2(240f, 60f), new Vector2(296f, 270f));
        page.buyCurrencyIcon = MenuStyle.Image(priceBox.transform, "Coin", MenuStyle.Gold, ImageShape.Circle);
        page.buyCurrencyIcon.rectTransform.SetFixed(new Vector2(0f, 0.5f), new Vector2(34f, 34f), new Vector2(14f, 0f), new Vector2(0f, 0.5f));
        page.buyText = MenuStyle.Label(priceBox.transform, "Text", "", 28f, MenuStyle.Gold);
        page.buyText.rectTransform.Stretch();
        page.buyText.wrap = false;
        // A desktop player looks for a button: it does what a click on the item does.
        var buy = MenuStyle.Button(p, "Buy", T._p("Shop", "BUY"), page.BuyButton, MenuStyle.Accent, 24f);
        buy.rectTransform.SetFixed(new Vector2(0f, 0f), new Vector2(200f, 52f), new Vector2(296f, 336f));
        buy.buttonId = "ShopBuy";
        var cancel = MenuStyle.Button(p, "Cancel", "X", page.OnCancelBuy, new Color(0.32f, 0.14f, 0.14f), 26f);
        cancel.rectTransform.SetFixed(new Vector2(1f, 0f), new Vector2(52f, 52f), new Vector2(-14f, 14f), new Vector2(1f, 0f));
        cancel.buttonId = "ShopCancelBuy";
        // Hidden until an OnSelect overload opens it through BuyWindow.
        shade.SetActive(false);
    }
}
