/*
 * Builds and runs the game's opening page. Build creates the widget tree in code and stores the
 * parts that change in the page's fields; OnActivation then subscribes to
 * UIReward.onUserDataChanged, picks the skin and seed, and calls OnUserDataChanged, which copies
 * the user's progress into those widgets. RenderedFrame does the per-frame work: it grants or
 * counts down the idle reward and moves the shown gold towards the balance. The shown gold and the
 * first-activation flag are static, so they outlive one page object until ResetClassState resets
 * them. Buttons either open another page or go through MenuActions, and the campaign button also
 * handles a refused start.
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
/// The page the game opens on: level and XP, gold (counting up when it grows), the next campaign
/// match and the campaign's completion, the player's fighter, the idle reward's countdown, the
/// play buttons and the quit question.
/// </summary>
public sealed class UIHomePage : UIPage
{
    public const int IDLE_REWARD_HOURS = 24;
    /// <summary>
    /// The base amount; UpdateIdleReward doubles it to 200 when HasSupportBadge is true.
    /// </summary>
    public const uint IDLE_REWARD_GOLD = 100;
    /// <summary>
    /// Zero leaves the XP as it is, but the grant still adds it, so raising this number is enough
    /// to make the idle reward give XP.
    /// </summary>
    public const uint IDLE_REWARD_XP = 0;

    /// <summary>True until the first activation of the process has run.</summary>
    public static bool gameStart = true;
    /// <summary>The gold amount on display.</summary>
    public static float lastGoldDisplayValue;

    public UIProgressBar? experienceBar;
    /// <summary>
    /// Build sets these after it has added the component, so they can still be null when a
    /// lifecycle method runs. Code that refreshes them checks for null first.
    /// </summary>
    public UIText? tmpLevel, xpPoints, nextMatchText, idleRewardMessage, versionText, tmpCharacterMissingVisual, tmpCharacterName;
    public UIText? goldText;
    public UIButton? goldButton, soloCampaignButton;
    public UIText? playBlockedReason;
    public GameObject? badge;
    public UISkinPortrait? characterSlpashScreenImage;
    public UIProgressBar? campaignBar;
    /// <summary>
    /// Objects that stay hidden while the user's IsFirstRun is true. Build fills the list and
    /// OnUserDataChanged switches them, so a new button that needs progress only has to be added
    /// here.
    /// </summary>
    public readonly List<GameObject?> firstTimeHiddenObjects = new();
    public Template? powersPage, lobbyPage, settingsPage, challengesPage;
    /// <summary>
    /// True while OnUserDataChanged is attached to UIReward's event. It keeps repeated activations
    /// from attaching the handler twice, which would run every refresh twice.
    /// </summary>
    bool subscribed;

    public override string AnalyticsPageName() => "Home";

    bool started;

    /// <summary>First start: once the store is ready, purchases are restored and the supporter badge shows when held.</summary>
    protected override void Start()
    {
        // A second call does nothing, so the store callback is registered once per page object.
        if (started) return;
        started = true;
        EconomyUtil.OnInitOrImmediate(OnEconomyReady, null);
    }

    void OnEconomyReady()
    {
        // The callback can arrive after the store's start-up, when the page may already be gone.
        if (IsDestroyed) return;
        // The restore is requested before the badge test, so a purchase it has brought back by
        // then counts towards the badge.
        UIShopPage.ManualRestoreIAP();
        badge?.SetActive(HasSupportBadge());
    }

    public override void OnActivation()
    {
        base.OnActivation();
        if (versionText is not null) versionText.text = T._p("Version", "v{0}", UserData.ApplicationVersion);
        // Subscribed before the UIReward call below, so a data change raised by that call already
        // reaches this page.
        if (!subscribed) { UIReward.onUserDataChanged += OnUserDataChanged; subscribed = true; }
        UIReward.Open(null, delayedOpen: false, customTitle: null);

        // The skin can be null when no fighter is chosen: the name is then blank and the "No
        // fighter chosen yet" label shows in the portrait's place.
        var skin = UserSkin.UsedSkinData();
        GameManager.SetLocalPlayerSkin(skin);
        characterSlpashScreenImage?.SetSkin(skin, false);
        if (tmpCharacterMissingVisual is not null) tmpCharacterMissingVisual.gameObject.SetActive(skin is null);
        if (tmpCharacterName is not null) tmpCharacterName.text = skin is null ? "" : skin.GetDisplayName();

        // The hash is a signed int. Going through uint first keeps a negative one within 32 bits:
        // -1 becomes 4294967295, where a direct cast to ulong would extend the sign and set the
        // upper 32 bits too.
        GameManager.SetSeed((ulong)(uint)Guid.NewGuid().GetHashCode());
        if (gameStart)
        {
            if (ApplicationUtility.RunsAnalytics()) GameAnalytics.InitializationOnce();
            // Starts the counter at the balance, so the first view does not count up from 0. Later
            // activations keep the old figure, and gold won in between is then counted up on
            // screen.
            lastGoldDisplayValue = UserData.GetCurrent().currentGold;
        }
        gameStart = false;
        badge?.SetActive(false);
        // The event only reports later changes, so the current values are pulled in once here.
        OnUserDataChanged();
    }

    public override void OnDeactivation() => Unsubscribe();

    /// <summary>
    /// May run before Build has filled the fields; the null checks in OnUserDataChanged make that
    /// harmless.
    /// </summary>
    protected override void OnEnable() => OnUserDataChanged();

    /// <summary>
    /// The event belongs to the UIReward type, not to an object, so a handler left attached would
    /// keep the destroyed page referenced and still be called.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// Reached from both deactivation and destruction; the flag makes the second call do nothing.
    /// </summary>
    void Unsubscribe()
    {
        if (!subscribed) return;
        UIReward.onUserDataChanged -= OnUserDataChanged;
        subscribed = false;
    }

    public override void OnBackButton()
    {
        var dialog = UIDialog.instance;
        // With a dialog already up, the back key must not put the quit question over it, so the
        // press is ignored here.
        if (dialog is null || dialog.IsDialogActive()) return;
        // Cancel has no callback and only answers the question; Yes runs QuitButton.
        dialog.ShowPopup(T._("Quit Zonka fury ?"), T._("Do you really want to quit zonka fury ?"),
            new UIDialog.ButtonParameter(UIDialog.ButtonType.Negative, null, T._("Cancel")),
            new UIDialog.ButtonParameter(UIDialog.ButtonType.Neutral, QuitButton, T._("Yes")));
    }

    public void QuitButton() => ApplicationUtility.Quit();

    /// <summary>
    /// Starts the next campaign match and turns the outcome into navigation: OK needs nothing more
    /// here, NEED_DECK sends the player to the deck page, and damaged campaign data shows a popup.
    /// Other exceptions are not caught.
    /// </summary>
    public void SoloCampaignButton()
    {
        GameManager.StartOutcome outcome;
        try { outcome = MenuActions.startSoloCampaign(); }
        catch (CorruptionException e)
        {
            // The shipped campaign table is damaged: say so and stay here rather than play a match it does not describe.
            Log.Error("Campaign: " + e.Message);
            UIDialog.instance?.ShowTextPopup(T._("The campaign data is damaged: {0}", e.Message), 3f, 1f);
            return;
        }
        switch (outcome)
        {
            case GameManager.StartOutcome.OK: break;
            case GameManager.StartOutcome.NEED_DECK: OpenPage(powersPage); break;
            // An outcome added to the enum later fails loudly here until it gets its own case.
            default: throw new InvalidOperationException("Implementation error");
        }
    }

    public void AdventureButton() => MenuActions.startAdventure();

    public void BadgeButton() => UIDialog.instance?.ShowTextPopup(T._("Thank you for supporting our game! You are awsome!"), 1.75f, 1f);

    /// <summary>
    /// Decides both whether the badge shows and whether the idle reward is doubled.
    /// </summary>
    public static bool HasSupportBadge() => MenuActions.hasSupportBadge();

    /// <summary>Refreshes level, XP, next match, the gold button and the campaign button's tint.</summary>
    public void OnUserDataChanged()
    {
        // The event can still call a page that has been destroyed, whose widgets must not be
        // touched.
        if (IsDestroyed) return;
        var user = UserData.GetCurrent();
        var levels = XPProgression.Instance();
        // Levels count from 0 in the table and from 1 on screen: level 0 is shown as "1".
        uint level = levels.FindLevelForXP(user.xp);
        if (experienceBar is not null) experienceBar.value = levels.CurrentLevelProgress(user.xp);
        if (tmpLevel is not null) tmpLevel.text = (level + 1).ToString(CultureInfo.InvariantCulture);
        // With 10 levels, level 8 passes the test (9 < 10) and shows the threshold of level 9;
        // level 9 fails it (10 < 10), so no threshold past the table's end is looked up.
        if (xpPoints is not null)
        {
            // The last level has no next threshold: the XP alone is shown.
            xpPoints.text = level + 1 < levels.Count()
                ? T._p("XP", "{0} / {1}", user.xp, levels.FindXPForLevel(level + 1))
                : T._p("XP", "{0} XP", user.xp);
        }
        if (nextMatchText is not null) nextMatchText.text = NextMatchText(user);
        if (campaignBar is not null) campaignBar.value = CampaignFraction(user);
        bool firstRun = user.IsFirstRun();
        // The gold counter stays visible on a first run but cannot be clicked, while the shop
        // button beside it is hidden altogether.
        goldButton?.SetIsInteractable(!firstRun);
        foreach (var go in firstTimeHiddenObjects)
        {
            if (go is null || go.IsDestroyed) break;
            go.SetActive(!firstRun);
        }
        if (soloCampaignButton?.image is { } img)
        {
            // Dimming is only a look: the button's interactability is not changed, so a click
            // still reaches SoloCampaignButton, which can send the player to the deck page. On a
            // first run the button keeps full strength even with an unfilled deck.
            bool dim = GameManager.IsDeckToBeFilled() && !firstRun;
            img.alpha = dim ? 0.33f : 1f;
            // The hover tint keeps a base colour of its own, so it gets the same alpha as the
            // image; the two would otherwise disagree.
            if (soloCampaignButton.GetComponent<UIHoverTint>() is { } tint) tint.baseColor = MenuStyle.WithAlpha(tint.baseColor, dim ? 0.33f : 1f);
            // A greyed button says why.
            playBlockedReason?.gameObject.SetActive(dim);
        }
    }

    /// <summary>
    /// The share of matches won as 0 to 1 for the bar: 5 won of 20 gives 0.25. An empty table gives
    /// 0 instead of a division by zero, and the clamp holds the bar inside its range.
    /// </summary>
    static float CampaignFraction(UserData user)
    {
        int last = MatchesProgression.Instance().Last();
        return last <= 0 ? 0f : Math.Clamp(user.highestWonMatch / (float)last, 0f, 1f);
    }

    /// <summary>The next match's name, a line break and the campaign's completion in percent.</summary>
    public static string NextMatchText(UserData user)
    {
        var table = MatchesProgression.Instance();
        int last = table.Last();
        if (last <= 0) return T._("No campaign match");
        // Capped at the last match, so a finished campaign keeps naming its final match: with 20
        // matches, 3 won names match 4 and 20 won names match 20.
        int n = Math.Min(user.highestWonMatch + 1, last);
        // Multiplying by 100.0 makes the division a floating-point one. Exact halves go to the
        // even number: 1 of 8 is 12.5 and shows 12%, 3 of 8 is 37.5 and shows 38%.
        int percent = (int)Math.Round(user.highestWonMatch * 100.0 / last, MidpointRounding.ToEven);
        return table.GetMatch(n).GetDisplayFullString() + "\n" + T._p("GameProgress", "{0}%", percent);
    }

    protected override void RenderedFrame()
    {
        UpdateIdleReward(DateTime.Now);
        // Unscaled time keeps the count-up at its normal pace whatever the game's time scale is.
        UpdateGoldDisplay(LoopTime.unscaledDeltaTime);
    }

    /// <summary>Grants the idle reward once 24 hours have passed, else shows the time left.</summary>
    public void UpdateIdleReward(DateTime now)
    {
        var user = UserData.GetCurrent();
        // The stamp is moved to now on each frame of a first run, so the 24 hours only begin once
        // the first run is over. The message needs no text meanwhile, being among the hidden
        // objects.
        if (user.IsFirstRun())
        {
            user.SetLastIdleReward(now);
            return;
        }
        var elapsed = now - user.GetLastIdleReward();
        var period = TimeSpan.FromHours(IDLE_REWARD_HOURS);
        // Strictly greater: at exactly 24 hours the countdown still shows 0 seconds, and the grant
        // comes on a later frame.
        if (elapsed > period)
        {
            bool backer = HasSupportBadge();
            // Stamped before the window opens. The next frame then sees almost no time elapsed;
            // without this, every frame would open another reward.
            user.SetLastIdleReward(now);
            uint gold = backer ? IDLE_REWARD_GOLD * 2 : IDLE_REWARD_GOLD;
            UIReward.Open(u =>
            {
                u.xp = Add(u.xp, IDLE_REWARD_XP);
                u.currentGold = Add(u.currentGold, gold);
                // earnedGold rises by the same amount as currentGold, so both figures must be
                // changed together.
                u.earnedGold = Add(u.earnedGold, gold);
            }, delayedOpen: false, customTitle: backer ? T._("Welcome dear backer!") : T._("Welcome back!"));
            return;
        }
        // Tested only after the grant, so a page without the label still hands out the reward.
        if (idleRewardMessage is null) return;
        // The text changes once a second at most (once an hour mostly): build it only then.
        var (unit, count) = IdleRewardCountdown(period - elapsed);
        // Unit and count together identify the text: 5 hours and 5 minutes share a count but not a
        // unit. IdleRewardText must choose its unit and round exactly as IdleRewardCountdown does,
        // or the cached text would go stale.
        if (idleRewardShown.Changed(null, unit, count)) idleRewardShown.text = IdleRewardText(period - elapsed);
        idleRewardMessage.text = idleRewardShown.text;
    }

    readonly CachedText idleRewardShown = new(), goldShown = new();

    /// <summary>The unit (2 hours, 1 minutes, 0 seconds) and the whole count the idle reward text shows.</summary>
    static (int unit, long count) IdleRewardCountdown(TimeSpan remaining)
    {
        // Casting to long drops the fraction, so 1 h 59 min gives (2, 1) and 59 min 59 s gives (1,
        // 59). A negative remainder falls through to the last line and gives (0, 0).
        if (remaining.TotalHours >= 1) return (2, (long)remaining.TotalHours);
        if (remaining.TotalMinutes >= 1) return (1, (long)remaining.TotalMinutes);
        return (0, Math.Max(0L, (long)remaining.TotalSeconds));
    }

    /// <summary>
    /// Adds in 64 bits and stops at the uint limit: 4294967295 + 100 stays 4294967295, where a
    /// plain uint sum would wrap round to 99.
    /// </summary>
    static uint Add(uint a, uint b) => (uint)Math.Min((ulong)a + b, uint.MaxValue);

    public static string IdleRewardText(TimeSpan remaining)
    {
        if (remaining.TotalHours >= 1)
        {
            long h = (long)remaining.TotalHours;
            // The count is passed twice: once to choose between singular and plural, once to fill
            // {0}.
            return T._n("Free reward in {0} hour...", "Free reward in {0} hours...", h, h);
        }
        if (remaining.TotalMinutes >= 1)
        {
            long m = (long)remaining.TotalMinutes;
            return T._n("Free reward in {0} minute...", "Free reward in {0} minutes...", m, m);
        }
        long s = Math.Max(0L, (long)remaining.TotalSeconds);
        return T._n("Free reward in {0} second...", "Free reward in {0} seconds...", s, s);
    }

    /// <summary>Counts the shown gold up to the balance, faster for bigger gaps; drops show at once.</summary>
    public void UpdateGoldDisplay(float frameSeconds)
    {
        float gold = UserData.GetCurrent().currentGold;
        float diff = gold - lastGoldDisplayValue;
        // A negative gap, after spending, also lands here, which is why drops show at once. It
        // also means the logarithm below only sees gaps of 5 or more, where it is positive.
        if (diff < 5f) lastGoldDisplayValue = gold;
        else
        {
            // Speed in gold per second is 300 times the gap's base-10 logarithm: a gap of 1000
            // runs at 900, about 15 per frame at 60 frames a second, and a gap of 100 at 600. A
            // negative frame time counts as 0.
            lastGoldDisplayValue += MathF.Log10(diff) * 300f * Math.Max(0f, frameSeconds);
            // Also catches an overshoot: a gap of 10 with a 0.1 s frame moves 30, leaving -20, and
            // the figure snaps back to the balance.
            if (gold - lastGoldDisplayValue < 5f) lastGoldDisplayValue = gold;
        }
        if (goldText is null) return;
        long shown = (long)Math.Round(lastGoldDisplayValue);
        // The string is rebuilt only when the rounded figure changes, not on every frame.
        if (goldShown.Changed(null, shown)) goldShown.text = shown.ToString(CultureInfo.InvariantCulture);
        goldText.text = goldShown.text;
    }

    public static void ResetClassState()
    {
        // With the flag back to true, the next activation again takes the shown gold straight from
        // the balance, so the 0 set below is not counted up from.
        gameStart = true;
        lastGoldDisplayValue = 0f;
    }

    /// <summary>Builds the page: top bar with level, XP and gold; next match and play buttons on the left; the fighter on the right.</summary>
    public static void Build(GameObject root)
    {
        MenuStyle.Rect(root).Stretch();
        var bg = root.AddComponent<UIImage>();
        bg.color = MenuStyle.Backdrop;
        // Added before the widgets because their click handlers refer to it. The handlers read the
        // page fields when clicked, not while building.
        var page = root.AddComponent<UIHomePage>();
        page.powersPage = MenuPages.Deck;
        page.lobbyPage = MenuPages.Lobby;
        page.settingsPage = MenuPages.Settings;
        page.challengesPage = MenuPages.Challenges;
        var t = root.transform;

        // Warm glow behind the fighter: a faint orange over the backdrop, a little more at its core,
        // painted in those final colours so neither disc is blended.
        var glowColor = MenuStyle.OnBackdrop(new Color(1f, 0.5f, 0.15f, 0.10f));
        var glow = MenuStyle.Image(t, "Glow", glowColor, ImageShape.Circle);
        glow.rectTransform.SetFixed(new Vector2(1f, 0.5f), new Vector2(440f, 440f), new Vector2(-230f, 30f), new Vector2(0.5f, 0.5f));
        var glow2 = MenuStyle.Image(t, "GlowCore", TextContrast.Over(new Color(1f, 0.6f, 0.2f, 0.10f), glowColor), ImageShape.Circle);
        glow2.rectTransform.SetFixed(new Vector2(1f, 0.5f), new Vector2(300f, 300f), new Vector2(-230f, 30f), new Vector2(0.5f, 0.5f));

        // Top bar.
        var bar = MenuStyle.Image(t, "TopBar", MenuStyle.BarOnBackdrop, ImageShape.Rect);
        // Anchor y 0 is the top edge here and y grows downwards. The anchors span the full width,
        // so sizeDelta adds 0 to it and gives only the height of 96.
        bar.rectTransform.anchorMin = Vector2.Zero;
        bar.rectTransform.anchorMax = new Vector2(1f, 0f);
        bar.rectTransform.pivot = Vector2.Zero;
        bar.rectTransform.sizeDelta = new Vector2(0f, 96f);
        var barEdge = MenuStyle.Image(bar.transform, "Edge", MenuStyle.BarEdge, ImageShape.Rect);
        barEdge.rectTransform.anchorMin = new Vector2(0f, 1f);
        barEdge.rectTransform.anchorMax = new Vector2(1f, 1f);
        // The pivot sits on the bar's bottom edge, so the 3-unit line lies inside the bar, not
        // below it.
        barEdge.rectTransform.pivot = new Vector2(0f, 1f);
        barEdge.rectTransform.sizeDelta = new Vector2(0f, 3f);
        var b = bar.transform;

        var ring = MenuStyle.Image(b, "LevelRing", MenuStyle.Accent, ImageShape.Circle);
        ring.rectTransform.SetFixed(new Vector2(0f, 0.5f), new Vector2(70f, 70f), new Vector2(28f, 0f), new Vector2(0f, 0.5f));
        var ringInner = MenuStyle.Image(ring.transform, "Inner", TextContrast.Over(MenuStyle.PanelColor, MenuStyle.Accent), ImageShape.Circle);
        ringInner.rectTransform.Stretch();
        // After stretching, sizeDelta is relative to the parent: 70 - 8 = 62 across, which leaves
        // a ring 4 wide all round.
        ringInner.rectTransform.sizeDelta = new Vector2(-8f, -8f);
        page.tmpLevel = MenuStyle.Label(ring.transform, "Level", "1", 32f, MenuStyle.Text);
        page.tmpLevel.rectTransform.Stretch();
        page.tmpLevel.wrap = false;
        var lvlCaption = MenuStyle.Label(b, "LevelCaption", T._("LEVEL"), 16f, MenuStyle.Dim, TextAnchor.MiddleLeft);
        lvlCaption.rectTransform.SetFixed(new Vector2(0f, 0.5f), new Vector2(200f, 22f), new Vector2(112f, -20f), new Vector2(0f, 0.5f));
        var xpBack = MenuStyle.Image(b, "XpBack", new Color(0.05f, 0.05f, 0.09f), ImageShape.RoundedRect, 9f);
        xpBack.rectTransform.SetFixed(new Vector2(0f, 0.5f), new Vector2(300f, 18f), new Vector2(112f, 4f), new Vector2(0f, 0.5f));
        var xpFill = MenuStyle.Image(xpBack.transform, "Fill", MenuStyle.Accent, ImageShape.RoundedRect, 9f);
        xpFill.rectTransform.Stretch();
        page.experienceBar = xpBack.gameObject.AddComponent<UIProgressBar>();
        page.experienceBar.fill = xpFill;
        // On the caption's line, ending with the bar: high levels' long figures never reach the title.
        page.xpPoints = MenuStyle.Label(b, "XpPoints", "", 16f, MenuStyle.Text, TextAnchor.MiddleRight);
        page.xpPoints.rectTransform.SetFixed(new Vector2(0f, 0.5f), new Vector2(300f, 22f), new Vector2(112f, -20f), new Vector2(0f, 0.5f));
        page.xpPoints.wrap = false;

        var title = MenuStyle.Label(b, "Title", T._("ZONKA FURY"), 44f, MenuStyle.Accent);
        title.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(420f, 60f), new Vector2(0f, 0f));
        title.wrap = false;

        page.goldButton = MenuStyle.Button(b, "Gold", "", () => MenuActions.openShop(), MenuStyle.PanelLight, 30f);
        page.goldButton.rectTransform.SetFixed(new Vector2(1f, 0.5f), new Vector2(210f, 60f), new Vector2(-112f, 0f), new Vector2(1f, 0.5f));
        page.goldButton.buttonId = "HomeGold";
        var coin = MenuStyle.Image(page.goldButton.transform, "Coin", MenuStyle.Gold, ImageShape.Circle);
        coin.rectTransform.SetFixed(new Vector2(0f, 0.5f), new Vector2(36f, 36f), new Vector2(14f, 0f), new Vector2(0f, 0.5f));
        var coinMark = MenuStyle.Label(coin.transform, "Mark", "$", 22f, MenuStyle.AccentDark);
        coinMark.rectTransform.Stretch();
        // The button was made with an empty label, which now serves as the gold counter that
        // UpdateGoldDisplay writes to.
        page.goldText = MenuStyle.ButtonLabel(page.goldButton);
        if (page.goldText is not null)
        {
            page.goldText.alignment = TextAnchor.MiddleRight;
            page.goldText.rectTransform.sizeDelta = new Vector2(-24f, 0f);
            page.goldText.color = MenuStyle.Gold;
        }
        // The shop has its own button beside the gold counter, which also leads there.
        var shop = MenuStyle.Button(b, "Shop", T._("SHOP"), () => MenuActions.openShop(), MenuStyle.Special, 24f);
        // Placed from the right edge: the gold button is 210 wide and ends at -112, so it begins
        // at -322, and ending the shop at -336 leaves a gap of 14. Widening the gold button means
        // moving this one.
        shop.rectTransform.SetFixed(new Vector2(1f, 0.5f), new Vector2(130f, 60f), new Vector2(-336f, 0f), new Vector2(1f, 0.5f));
        shop.buttonId = "HomeShop";
        page.firstTimeHiddenObjects.Add(shop.gameObject);
        // Uses the back key's handler, so the cross asks the same quit question.
        var quit = MenuStyle.Button(b, "Quit", "X", page.OnBackButton, new Color(0.32f, 0.14f, 0.14f), 30f);
        quit.rectTransform.SetFixed(new Vector2(1f, 0.5f), new Vector2(60f, 60f), new Vector2(-28f, 0f), new Vector2(1f, 0.5f));
        quit.buttonId = "HomeQuit";

        // Next match card.
        var card = MenuStyle.PagePanel(t, "NextMatch", new Vector2(0f, 0.5f), new Vector2(520f, 190f), new Vector2(60f, -40f));
        // With the pivot on the left edge, the offset of 60 is where the card begins, in line with
        // the buttons above and below it.
        card.rectTransform.pivot = new Vector2(0f, 0.5f);
        var c = card.transform;
        var caption = MenuStyle.Label(c, "Caption", T._("NEXT MATCH"), 18f, MenuStyle.Accent, TextAnchor.MiddleLeft);
        caption.rectTransform.SetFixed(Vector2.Zero, new Vector2(480f, 28f), new Vector2(24f, 18f));
        page.nextMatchText = MenuStyle.Label(c, "NextMatchText", "", 30f, MenuStyle.Text, TextAnchor.UpperLeft);
        page.nextMatchText.rectTransform.SetFixed(Vector2.Zero, new Vector2(480f, 90f), new Vector2(24f, 52f));
        var campBack = MenuStyle.Image(c, "CampaignBack", new Color(0.05f, 0.05f, 0.09f), ImageShape.RoundedRect, 7f);
        campBack.rectTransform.SetFixed(Vector2.Zero, new Vector2(472f, 14f), new Vector2(24f, 150f));
        var campFill = MenuStyle.Image(campBack.transform, "Fill", MenuStyle.Gold, ImageShape.RoundedRect, 7f);
        campFill.rectTransform.Stretch();
        page.campaignBar = campBack.gameObject.AddComponent<UIProgressBar>();
        page.campaignBar.fill = campFill;

        page.soloCampaignButton = MenuStyle.Button(t, "Play", T._("PLAY"), page.SoloCampaignButton, MenuStyle.Accent, 44f);
        page.soloCampaignButton.rectTransform.SetFixed(new Vector2(0f, 0.5f), new Vector2(520f, 96f), new Vector2(60f, 120f), new Vector2(0f, 0.5f));
        page.soloCampaignButton.buttonId = "HomePlay";
        page.playBlockedReason = MenuStyle.Label(page.soloCampaignButton.transform, "Reason", T._("Fill your deck of POWERS first"), 18f, MenuStyle.Text);
        page.playBlockedReason.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(500f, 24f), new Vector2(0f, -4f), new Vector2(0.5f, 1f));
        // Hidden until OnUserDataChanged finds a deck that still has to be filled.
        page.playBlockedReason.gameObject.SetActive(false);

        // Makes one button of the row under Play. At 164 wide and 178 apart the gaps are 14, and
        // the third ends at 356 + 164 = 520, flush with the play button.
        UIButton Small(string name, string text, Action onClick, float x, string id)
        {
            var btn = MenuStyle.Button(t, name, text, onClick, MenuStyle.PanelLight, 24f);
            btn.rectTransform.SetFixed(new Vector2(0f, 0.5f), new Vector2(164f, 64f), new Vector2(60f + x, 222f), new Vector2(0f, 0.5f));
            btn.buttonId = id;
            return btn;
        }
        var powers = Small("Powers", T._("POWERS"), () => page.OpenPage(page.powersPage), 0f, "HomePowers");
        var spirits = Small("Spirits", T._("SPIRITS"), () => page.OpenPage(page.lobbyPage), 178f, "HomeSpirits");
        var training = Small("Training", T._("TRAINING"), () => MenuActions.startTraining(), 356f, "HomeTraining");
        page.firstTimeHiddenObjects.Add(powers.gameObject);
        page.firstTimeHiddenObjects.Add(spirits.gameObject);
        page.firstTimeHiddenObjects.Add(training.gameObject);
        // Its width of 342 equals two small buttons and the gap between them: 164 + 14 + 164.
        var replay = MenuStyle.Button(t, "Replay", T._("WATCH REPLAY"), () => MenuActions.watchLastReplay(), MenuStyle.PanelLight, 20f);
        // Above the next-match panel: the bottom line below the small buttons belongs to the idle reward.
        replay.rectTransform.SetFixed(new Vector2(0f, 0.5f), new Vector2(342f, 56f), new Vector2(60f, -174f), new Vector2(0f, 0.5f));
        replay.buttonId = "HomeReplay";
        page.firstTimeHiddenObjects.Add(replay.gameObject);

        // Challenges beside the play button, settings beside the small ones; settings stay reachable on a first run.
        var challenges = MenuStyle.Button(t, "Challenges", T._("CHALLENGES"), () => page.OpenPage(page.challengesPage), MenuStyle.Special, 26f);
        // The left pivot makes -30 from the centre the left edge of this whole column. The three
        // tall buttons are 96 high and 102 apart (120, 18, -84), which leaves 6 between them.
        challenges.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(200f, 96f), new Vector2(-30f, 120f), new Vector2(0f, 0.5f));
        challenges.buttonId = "HomeChallenges";
        page.firstTimeHiddenObjects.Add(challenges.gameObject);
        // Not added to firstTimeHiddenObjects, so it stays visible on a first run, unlike
        // Challenges above it.
        var adventure = MenuStyle.Button(t, "Adventure", T._("ADVENTURE"), page.AdventureButton, MenuStyle.PanelLight, 26f);
        adventure.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(200f, 96f), new Vector2(-30f, 18f), new Vector2(0f, 0.5f));
        adventure.buttonId = "HomeAdventure";
        // Local versus needs no progress: it is there from the first run.
        var versus = MenuStyle.Button(t, "Versus", T._("VERSUS"), () => page.OpenPage(MenuPages.Versus), MenuStyle.Accent, 26f);
        versus.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(200f, 96f), new Vector2(-30f, -84f), new Vector2(0f, 0.5f));
        versus.buttonId = "HomeVersus";
        var settings = MenuStyle.Button(t, "Settings", T._("SETTINGS"), () => page.OpenPage(page.settingsPage), MenuStyle.PanelLight, 24f);
        settings.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(200f, 64f), new Vector2(-30f, 222f), new Vector2(0f, 0.5f));
        settings.buttonId = "HomeSettings";
        var options = MenuStyle.Button(t, "Options", T._("OPTIONS"), () => page.OpenPage(MenuPages.Options), MenuStyle.PanelLight, 24f);
        options.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(200f, 64f), new Vector2(-30f, 300f), new Vector2(0f, 0.5f));
        options.buttonId = "HomeOptions";

        // The fighter.
        page.characterSlpashScreenImage = UISkinPortrait.Create(t, "Fighter", new Vector2(1f, 0.5f), new Vector2(250f, 350f), new Vector2(-230f, 20f));
        // A centred pivot makes the offset the portrait's middle, which puts it over the glow
        // discs at the same -230 from the right edge.
        page.characterSlpashScreenImage.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        page.tmpCharacterName = MenuStyle.Label(t, "FighterName", "", 28f, MenuStyle.Text);
        // The portrait is 350 high around y 20 and so ends at 195; this label, 40 high around 226,
        // starts at 206, just below it.
        page.tmpCharacterName.rectTransform.SetFixed(new Vector2(1f, 0.5f), new Vector2(420f, 40f), new Vector2(-230f, 226f), new Vector2(0.5f, 0.5f));
        page.tmpCharacterMissingVisual = MenuStyle.Label(t, "MissingVisual", T._("No fighter chosen yet"), 22f, MenuStyle.Dim);
        // Centred on the same point as the portrait, since it stands in when there is no skin.
        page.tmpCharacterMissingVisual.rectTransform.SetFixed(new Vector2(1f, 0.5f), new Vector2(420f, 40f), new Vector2(-230f, 20f), new Vector2(0.5f, 0.5f));

        // Bottom line: idle reward on the left, version on the right.
        var gift = MenuStyle.Image(t, "Gift", MenuStyle.Gold, ImageShape.RoundedRect, 6f);
        gift.rectTransform.SetFixed(new Vector2(0f, 1f), new Vector2(26f, 26f), new Vector2(60f, -34f), new Vector2(0f, 1f));
        page.idleRewardMessage = MenuStyle.Label(t, "IdleReward", "", 22f, MenuStyle.Gold, TextAnchor.MiddleLeft);
        // Starts at 98, which is the gift's left edge of 60 plus its width of 26 and a gap of 12.
        page.idleRewardMessage.rectTransform.SetFixed(new Vector2(0f, 1f), new Vector2(500f, 34f), new Vector2(98f, -30f), new Vector2(0f, 1f));
        page.firstTimeHiddenObjects.Insert(0, gift.gameObject);
        page.firstTimeHiddenObjects.Insert(1, page.idleRewardMessage.gameObject);
        page.versionText = MenuStyle.Label(t, "Version", "", 18f, MenuStyle.Dim, TextAnchor.MiddleRight);
        page.versionText.rectTransform.SetFixed(new Vector2(1f, 1f), new Vector2(200f, 30f), new Vector2(-24f, -24f), new Vector2(1f, 1f));

        var badge = MenuStyle.Button(t, "Badge", T._("Supporter"), page.BadgeButton, MenuStyle.Special, 20f);
        badge.rectTransform.SetFixed(new Vector2(1f, 1f), new Vector2(160f, 44f), new Vector2(-240f, -20f), new Vector2(1f, 1f));
        page.badge = badge.gameObject;
    }
}
