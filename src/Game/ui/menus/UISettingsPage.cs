/*
 * Runs the settings page, from the widgets to the changes its buttons make to the player's record.
 * Build lays out the cards and binds each button to a method of the page; OnActivation then fills
 * in the AI level and registers the advertisement listener, which is removed when the page closes.
 * Rewards pass through RunAd, which either runs the action at once for a privileged user or parks
 * it in ad.onAdSuccess until the advertisement has been watched. The administrator actions ask
 * Denied first, and it reads the typed password at that moment. Both the progress reset and the
 * purchase reset end in ResetUser, which changes nothing in the record until the old saves are
 * kept aside.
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
/// The settings page: the AI level of instant matches and their start, XP and gold for watching an
/// advertisement, leaving the first run, resetting the record, and the actions behind the
/// administrator password (advertisements without watching and bigger, winning the next campaign
/// match, unlocking everything, wiping purchases).
/// </summary>
public sealed class UISettingsPage : UIPage
{
    public const string PLACEMENT = Ad.REWARDED_VIDEO;
    public const int AI_DISPLAY_LEVELS = 4;
    /// <summary>
    /// Held untranslated, since a static field is set only once; Denied passes it through T._ when
    /// it is shown, so the message follows the current language.
    /// </summary>
    public static readonly string ACCESS_DENIED_STR = TTag._("Requires privileges.");
    public const uint AD_REWARD = 250;
    public const uint AD_REWARD_PRIVILEGED = 1000;
    /// <summary>
    /// One third as a float. Sums of it may miss 1 by a rounding error, which NextAiLevel corrects.
    /// </summary>
    public const float AI_LEVEL_STEP = 0.33333334f;

    /// <summary>Whether the store package is up.</summary>
    public static Func<bool> economyInitialized = () => EconomyUtil.Store.isInitialized;
    /// <summary>Deletes the store package's items and data and starts it again.</summary>
    public static Action economyDelete = () => EconomyUtil.Delete();

    public Template? backButtonPage;
    public UIText? soloInstantAiLevelText;
    public UITextInput? adminPassword;
    /// <summary>
    /// The buttons that UpdateAdButtons enables and greys; Build fills the list. Null and destroyed
    /// entries are allowed and skipped.
    /// </summary>
    public readonly List<UIButton?> adBoundButtons = new();
    /// <summary>
    /// Its onAdSuccess doubles as the page's busy flag: while it is set, an advertisement is
    /// pending, RunAd refuses another, and the buttons are off for an unprivileged user.
    /// </summary>
    public readonly DefaultAdListener ad = new();
    UIText? passwordMask;
    /// <summary>
    /// True between AddListener and RemoveListener, so that Unregister acts once although both
    /// closing and destruction call it.
    /// </summary>
    bool registered;

    public override string AnalyticsPageName() => "Settings";

    /// <summary>
    /// Puts both replaceable store hooks back to the real store. A new static hook has to be
    /// restored here too, or a replacement would stay in place for later pages.
    /// </summary>
    public static void ResetClassState()
    {
        economyInitialized = () => EconomyUtil.Store.isInitialized;
        economyDelete = () => EconomyUtil.Delete();
    }

    /// <summary>
    /// The base call comes first because it reports the page visit. The button callback is in place
    /// before the listener is registered, so an update that arrives during registration is already
    /// handled.
    /// </summary>
    public override void OnActivation()
    {
        base.OnActivation();
        GameManager.SetGameMode(GameMode.NONE);
        RefreshAiLevelText();
        // Updates for other placements are ignored, as the buttons here depend on this one only.
        ad.onUpdateButtons = placement => { if (placement == PLACEMENT) UpdateAdButtons(); };
        Ad.AddListener(ad, PLACEMENT);
        registered = true;
    }

    public override void OnDeactivation() => Unregister();

    protected override void OnDestroy() => Unregister();

    /// <summary>
    /// Called from OnDeactivation and OnDestroy, in whichever order they come; the second call
    /// finds the flag cleared and returns.
    /// </summary>
    void Unregister()
    {
        if (!registered) return;
        Ad.RemoveListener(ad);
        registered = false;
    }

    /// <summary>
    /// Checked each frame because typing in the password field changes the answer without telling
    /// the buttons.
    /// </summary>
    protected override void RenderedFrame() => UpdateAdButtons();

    public override void OnBackButton() => OpenPage(backButtonPage);

    /// <summary>The typed text is exactly the administrator password.</summary>
    public bool IsPrivileged() => adminPassword is not null && !adminPassword.IsDestroyed && BuildSettings.IsAdminPassword(adminPassword.text);

    /// <summary>Advertisement buttons work when privileged, else while no advertisement of the page runs and one is ready.</summary>
    public void UpdateAdButtons()
    {
        // The password is checked first, so a privileged user's buttons stay on even when no
        // advertisement is ready.
        bool on = IsPrivileged() || (ad.onAdSuccess is null && Ad.Service.IsReady(PLACEMENT));
        foreach (var b in adBoundButtons)
        {
            if (b is null || b.IsDestroyed) continue;
            b.SetIsInteractable(on);
            if (b.image is { } img) img.alpha = on ? 1f : 0.4f;
        }
    }

    // ---- AI level ----

    public void OnLevelButton()
    {
        // The level lives in GameManager, not on the page: it is read, stepped and written back,
        // and the label is then read from it again.
        GameManager.SetInstantMatchAILevel(NextAiLevel(GameManager.GetInstantMatchAILevel()));
        RefreshAiLevelText();
    }

    /// <summary>0 → 1/3 → 2/3 → 1 → 0.</summary>
    public static float NextAiLevel(float current)
    {
        // From 1 the sum is about 1.33, which is above 1 and wraps to 0. A sum within 0.001 of 1
        // is returned as exactly 1, because AiLevelText recognises the top level by equality.
        float next = current + AI_LEVEL_STEP;
        if (MathF.Abs(next - 1f) < 0.001f) return 1f;
        return next > 1f ? 0f : next;
    }

    /// <summary>"2 - Medium": the level shown from 1 to 4 and its label.</summary>
    public static string AiLevelText(float level)
    {
        // Spreads 0 to 1 over the four shown levels: 0 gives 1, 1/3 gives 1 + 3 × 1/3 = 2, 2/3
        // gives 3, and 1 gives 4.
        int shown = (int)MathF.Round(1f + (AI_DISPLAY_LEVELS - 1) * level, MidpointRounding.ToEven);
        // The limits 0.33 and 0.66 lie just under the thirds, so 1/3 reads as Medium and 2/3 as
        // Hard. The test for exactly 1 has to come before the one for 0.66, which would also match
        // it.
        string label = level < 0.33f ? T._("Easy")
            : level == 1f ? T._("Zonka!")
            : level >= 0.66f ? T._("Hard")
            : T._("Medium");
        return string.Format(CultureInfo.InvariantCulture, "{0} - {1}", shown, label);
    }

    /// <summary>
    /// Does nothing while the label is missing or destroyed, so it may be called before Build has
    /// set it.
    /// </summary>
    void RefreshAiLevelText()
    {
        if (soloInstantAiLevelText is not null && !soloInstantAiLevelText.IsDestroyed)
            soloInstantAiLevelText.text = AiLevelText(GameManager.GetInstantMatchAILevel());
    }

    public void SoloInstantMatchButton() => MenuActions.startTraining();

    // ---- language ----

    /// <summary>Steps the choice: the system's language, then each offered language in turn. Applies at once.</summary>
    public void OnLanguageButton() => LanguageSettings.Apply(NextLanguageChoice(LanguageSettings.Choice));

    /// <summary>"" (follow the system) → every offered code in order → "".</summary>
    public static string NextLanguageChoice(string choice)
    {
        var codes = LanguageSettings.Available.Select(l => l.code).ToList();
        // The system's choice counts as position -1, so the step below lands on the first code.
        // With "de" and "fr" on offer, "" gives "de", "de" gives "fr", and "fr" runs past the end
        // and gives "". A choice that is no longer offered is also -1 and starts again at the
        // first code.
        int at = choice.Length == 0 ? -1 : codes.FindIndex(c => string.Equals(c, choice, StringComparison.OrdinalIgnoreCase));
        return at + 1 < codes.Count ? codes[at + 1] : "";
    }

    /// <summary>The button's text: the chosen language's own name, or "System (…)" with the one it gives.</summary>
    public static string LanguageChoiceText()
    {
        var available = LanguageSettings.Available;
        // When no language matches, FirstOrDefault returns an empty tuple with a null name, and
        // the code itself is shown instead.
        string Name(string code) => available.FirstOrDefault(l => string.Equals(l.code, code, StringComparison.OrdinalIgnoreCase)).nativeName ?? code;
        var choice = LanguageSettings.Choice;
        return choice.Length == 0 ? T._("System ({0})", Name(LanguageSettings.Current)) : Name(choice);
    }

    // ---- advertisements ----

    /// <summary>Runs <paramref name="cb"/> at once when privileged, else once the advertisement is watched to the end.</summary>
    public void RunAd(string? analyticsCustomEvent, Action cb)
    {
        // Comes before everything else, so a refused press sends no analytics event and cannot
        // overwrite the action that is waiting. It applies to privileged users as well.
        if (ad.onAdSuccess is not null)
        {
            Notification.Show(T._("Not ready. Please retry later."));
            return;
        }
        if (!string.IsNullOrEmpty(analyticsCustomEvent) && ApplicationUtility.RunsAnalytics()) GameAnalytics.Service.CustomEvent(analyticsCustomEvent);
        if (IsPrivileged())
        {
            cb();
            return;
        }
        // Set before Show, so that the action is already there if the service answers during the
        // call.
        ad.onAdSuccess = cb;
        Ad.Service.Show(PLACEMENT);
    }

    /// <summary>
    /// The reward window opens only once RunAd lets the action run, and it is given cb, the change
    /// to make to the record.
    /// </summary>
    public void RunAdReward(string? analyticsCustomEvent, Action<UserData> cb) =>
        RunAd(analyticsCustomEvent, () => UIReward.Open(cb, delayedOpen: false, customTitle: T._("Ad reward")));

    public void DEBUG_MoreXP()
    {
        // The amount is fixed when the button is pressed; editing the password while the
        // advertisement plays does not change it.
        uint amount = IsPrivileged() ? AD_REWARD_PRIVILEGED : AD_REWARD;
        RunAdReward("Cheat XP+", u => u.xp = Add(u.xp, amount));
    }

    public void DEBUG_MoreGold()
    {
        uint amount = IsPrivileged() ? AD_REWARD_PRIVILEGED : AD_REWARD;
        RunAdReward("Cheat Gold+", u =>
        {
            // The balance and the earned total rise by the same amount, so the added gold is
            // accounted for as earned.
            u.currentGold = Add(u.currentGold, amount);
            u.earnedGold = Add(u.earnedGold, amount);
        });
    }

    /// <summary>
    /// Adds in 64 bits and stops at the largest uint. Adding 250 to a value 100 below that limit
    /// gives the limit, where plain uint addition would wrap round to 149.
    /// </summary>
    static uint Add(uint a, uint b) => (uint)Math.Min((ulong)a + b, uint.MaxValue);

    // ---- record ----

    public void DEBUG_ExitFTUE()
    {
        var user = UserData.GetCurrent();
        if (!user.IsFirstRun())
        {
            Notification.Show(T._("Already done."));
            return;
        }
        // One XP is all that is added, and the record is saved at once. A record already past its
        // first run returns above, unchanged.
        user.xp = Add(user.xp, 1);
        user.Save();
        Notification.Show(T._("Done."));
    }

    /// <summary>Asks first: a reset is one click away from a whole campaign.</summary>
    public void DEBUG_ResetUser()
    {
        var dialog = UIDialog.instance;
        if (dialog is null)
        {
            // Without a dialog there is no way to ask, so the reset is refused rather than done
            // unconfirmed.
            Log.Warning("Reset progress needs the dialog to ask for confirmation; nothing was reset.");
            return;
        }
        // A question already on screen is left in place, and the press is dropped.
        if (dialog.IsDialogActive()) return;
        dialog.ShowPopup(T._("Reset progress?"),
            T._("Your level, gold, campaign and unlocks start again from the beginning. The current progress is kept aside in the save folder; purchases are kept."),
            new UIDialog.ButtonParameter(UIDialog.ButtonType.Neutral, null, T._("Cancel")),
            new UIDialog.ButtonParameter(UIDialog.ButtonType.Negative, ConfirmResetUser, T._("Reset")));
    }

    /// <summary>The confirmed reset of the player's progress.</summary>
    public void ConfirmResetUser()
    {
        if (ApplicationUtility.RunsAnalytics()) GameAnalytics.CheatUserReset();
        // The message appears only on success; on failure ResetUser has already shown its own
        // error.
        if (ResetUser()) Notification.ShowWarning(T._("User data has been reset."));
    }

    /// <summary>
    /// Keeps every save aside under one dated label (the store's purchases stay where they are: they
    /// have their own reset), starts the record again, grants the free rewards and saves. When the
    /// saves cannot be kept aside nothing is reset and the player is told; false then.
    /// </summary>
    public static bool ResetUser()
    {
        try
        {
            // Must come before the record is touched, since it is the step that can fail on the
            // disk. The key passed along is the store's save, the one left in place. Only file and
            // access errors become a false result; other exceptions go on to the caller.
            SaveStorage.KeepAsideAll("reset", OfflineStore.DEFAULT_SAVE_KEY);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Reset progress: {e.Message}");
            Notification.ShowError(T._("Could not keep your progress aside ({0}); nothing was reset.", e.Message));
            return false;
        }
        var user = UserData.GetCurrent();
        user.Reset();
        // Opened after Reset so that the free rewards go to the fresh record, and before Save so
        // that they are written with it.
        UIReward.Open(null, delayedOpen: false, customTitle: null);
        user.Save();
        return true;
    }

    /// <summary>
    /// True means stop: the player has been told, and the caller must return before it does
    /// anything, analytics included.
    /// </summary>
    bool Denied()
    {
        if (IsPrivileged()) return false;
        Notification.Show(T._(ACCESS_DENIED_STR));
        return true;
    }

    public void DEBUG_WinNextMatch()
    {
        if (Denied()) return;
        if (ApplicationUtility.RunsAnalytics()) GameAnalytics.CheatNextMatch();
        var user = UserData.GetCurrent();
        var window = UIReward.Instance();
        // Always the match after the highest one won, so a record at 4 is credited with match 5.
        int match = user.highestWonMatch + 1;
        bool opened;
        try
        {
            opened = window.CheckAndOpen(_ => window.MatchEndCheck(match, 1, 3, analytics: false), delayedOpen: false, customTitle: null);
        }
        catch (CorruptionException e)
        {
            // The record's unlock history no longer replays against the data: the console says why.
            Log.Error("Win next match: " + (e.Message.StartsWith("Exception of type", StringComparison.Ordinal) ? "the gold spent does not add up" : e.Message));
            // Treated like a window that did not open, so the player gets the same warning and the
            // page keeps running.
            opened = false;
        }
        if (!opened) Notification.ShowWarning(T._("Cannot advance match. See console."));
        else if (ApplicationUtility.RunsAnalytics()) GameAnalytics.CampaignMatchSkipped(UserData.GetCurrent().highestWonMatch + 1);
        // Saves on both paths, whether the window opened or not.
        UserData.GetCurrent().Save();
    }

    public void DEBUG_UnlockAll()
    {
        if (Denied()) return;
        if (ApplicationUtility.RunsAnalytics()) GameAnalytics.CheatUnlockAll();
        var user = UserData.GetCurrent();
        // Read before Reset and put back after it, so the player keeps the chosen skin.
        var skin = user.characterSkinGuid;
        user.Reset();
        user.characterSkinGuid = skin;
        // The gold and progress are set before the unlocks below, which are recorded at their
        // prices. The whole balance is entered as bought gold and none as earned, so the two
        // totals together match it.
        user.xp = 1_000_000;
        user.currentGold = 1_000_000;
        user.earnedGold = 0;
        user.boughtdGold = 1_000_000;
        user.highestWonMatch = 1000;

        int unlocked = 0;
        // ToList takes a copy, so the loop does not depend on the database's own collection while
        // rewards are being unlocked.
        foreach (var reward in DataBase.AllOf<RewardData>().ToList())
        {
            if (reward is RandomGiftData) continue;
            // Among perks, only the selectable ones are unlocked; other kinds of reward pass this
            // test.
            if (reward is PerksData perk && perk.perkType != PerkType.SELECTABLE) continue;
            uint price = reward.ComputeFinalPrice(0);
            // This value marks a reward without a usable price. It has to be caught before the
            // unlock, which would otherwise record it as a real cost.
            if (price == RewardData.INVALID_PRICE)
            {
                Log.Info("No unlock: " + reward.guidDB);
                continue;
            }
            user.UnlockReward(reward.guidDB, price != 0 ? RewardData.UnlockReason.PAID : RewardData.UnlockReason.FREE, price);
            unlocked++;
        }
        // Runs after the loop because it works from the updated record; what it adds is counted
        // apart from the direct unlocks.
        int special = new UserCompute(user).UpdateUnlockableRewards().Count;
        Notification.ShowWarning(T._("Unlocked {0} rewards (+ {1} special cases).", unlocked, special));
        user.Save();
    }

    public void DEBUG_IAPReset()
    {
        if (Denied()) return;
        // Checked before anything is deleted, so a store that is not up leaves both the purchases
        // and the record as they were.
        if (!economyInitialized())
        {
            Notification.ShowError(T._("The store is not initialised; nothing was reset."));
            return;
        }
        economyDelete();
        if (ResetUser()) Notification.ShowWarning(T._("User data & IAP have been reset. Please restart."));
    }

    // ---- layout ----

    /// <summary>Builds the page: back button and title, the instant match card, the advertisement card, the record tools and the password.</summary>
    public static void Build(GameObject root)
    {
        var page = MenuStyle.Page<UISettingsPage>(root, T._("SETTINGS"), "SettingsBack");
        page.backButtonPage = MenuPages.Home;
        var t = root.transform;

        // Positions count from the parent panel's top-left corner. The id is passed separately
        // from the widget's name and need not match it.
        UIButton Btn(Transform parent, string name, string text, Action onClick, Vector2 pos, Vector2 size, Color color, string id, float font = 24f)
        {
            var b = MenuStyle.Button(parent, name, text, onClick, color, font);
            b.rectTransform.SetFixed(Vector2.Zero, size, pos);
            b.buttonId = id;
            return b;
        }
        void Caption(Transform parent, string text)
        {
            var c = MenuStyle.Label(parent, "Caption", text, 18f, MenuStyle.Accent, TextAnchor.MiddleLeft);
            c.rectTransform.SetFixed(Vector2.Zero, new Vector2(520f, 28f), new Vector2(24f, 16f));
        }

        // Instant match.
        var training = MenuStyle.PagePanel(t, "Training", Vector2.Zero, new Vector2(560f, 230f), new Vector2(60f, 110f));
        var tr = training.transform;
        Caption(tr, T._("TRAINING"));
        var levelCaption = MenuStyle.Label(tr, "AiCaption", T._("Opponent level"), 22f, MenuStyle.Dim, TextAnchor.MiddleLeft);
        levelCaption.rectTransform.SetFixed(Vector2.Zero, new Vector2(240f, 64f), new Vector2(24f, 54f));
        // Built without text; RefreshAiLevelText fills it in when the page is activated.
        var level = Btn(tr, "AiLevel", "", page.OnLevelButton, new Vector2(264f, 54f), new Vector2(272f, 64f), MenuStyle.PanelLight, "SettingsAiLevel", 26f);
        page.soloInstantAiLevelText = MenuStyle.ButtonLabel(level);
        Btn(tr, "Play", T._("PLAY"), page.SoloInstantMatchButton, new Vector2(24f, 140f), new Vector2(512f, 70f), MenuStyle.Accent, "SettingsPlay", 34f);

        // Advertisements.
        var ads = MenuStyle.PagePanel(t, "Ads", Vector2.Zero, new Vector2(560f, 150f), new Vector2(60f, 360f));
        var at = ads.transform;
        Caption(at, T._("WATCH A VIDEO"));
        // Added to the list so that the per-frame check covers them. A button that runs an
        // advertisement but is left out would stay enabled while none is ready.
        page.adBoundButtons.Add(Btn(at, "MoreXP", T._("+ XP"), page.DEBUG_MoreXP, new Vector2(24f, 58f), new Vector2(248f, 68f), MenuStyle.Special, "SettingsMoreXP", 28f));
        page.adBoundButtons.Add(Btn(at, "MoreGold", T._("+ Gold"), page.DEBUG_MoreGold, new Vector2(288f, 58f), new Vector2(248f, 68f), MenuStyle.AccentDark, "SettingsMoreGold", 28f));

        // Record tools.
        var tools = MenuStyle.PagePanel(t, "Tools", Vector2.Zero, new Vector2(560f, 150f), new Vector2(660f, 110f));
        var tt = tools.transform;
        Caption(tt, T._("PLAYER DATA"));
        Btn(tt, "ExitFTUE", T._("Skip tutorial"), page.DEBUG_ExitFTUE, new Vector2(24f, 58f), new Vector2(248f, 68f), MenuStyle.PanelLight, "SettingsExitFTUE");
        Btn(tt, "Reset", T._("Reset progress"), page.DEBUG_ResetUser, new Vector2(288f, 58f), new Vector2(248f, 68f), new Color(0.32f, 0.14f, 0.14f), "SettingsReset");

        // Privileged actions.
        var admin = MenuStyle.PagePanel(t, "Admin", Vector2.Zero, new Vector2(560f, 250f), new Vector2(660f, 280f));
        var adt = admin.transform;
        Caption(adt, T._("ADMINISTRATOR"));
        var field = MenuStyle.Image(adt, "Password", new Color(0.05f, 0.05f, 0.09f), ImageShape.RoundedRect, 10f);
        field.rectTransform.SetFixed(Vector2.Zero, new Vector2(512f, 56f), new Vector2(24f, 52f));
        // The field has to take the pointer for a click to reach the text input on the same
        // object.
        field.raycastTarget = true;
        page.adminPassword = field.gameObject.AddComponent<UITextInput>();
        page.adminPassword.maxLength = 32;
        // The field shows one dot per typed character, never the characters.
        page.passwordMask = MenuStyle.Label(field.transform, "Mask", "", 26f, MenuStyle.Text, TextAnchor.MiddleLeft);
        page.passwordMask.rectTransform.Stretch();
        // Narrower than the field by 32 pixels, which leaves a margin of 16 on each side. The hint
        // uses the same inset, so both start at the same place.
        page.passwordMask.rectTransform.sizeDelta = new Vector2(-32f, 0f);
        var hint = MenuStyle.Label(field.transform, "Hint", T._("Password"), 22f, MenuStyle.Locked, TextAnchor.MiddleLeft);
        hint.rectTransform.Stretch();
        hint.rectTransform.sizeDelta = new Vector2(-32f, 0f);
        // The typed text stays in adminPassword, where IsPrivileged reads it; the label gets only
        // as many asterisks as there are characters. Typing "abc" shows "***" and hides the hint,
        // and clearing the field brings the hint back.
        page.adminPassword.onValueChanged = v =>
        {
            if (page.passwordMask is not null && !page.passwordMask.IsDestroyed) page.passwordMask.text = new string('*', v.Length);
            hint.gameObject.SetActive(v.Length == 0);
        };
        // The administrator buttons are not greyed without the password; each method refuses
        // through Denied when pressed.
        Btn(adt, "WinNext", T._("Win next match"), page.DEBUG_WinNextMatch, new Vector2(24f, 124f), new Vector2(248f, 52f), MenuStyle.PanelLight, "SettingsWinNext", 22f);
        Btn(adt, "UnlockAll", T._("Unlock all"), page.DEBUG_UnlockAll, new Vector2(288f, 124f), new Vector2(248f, 52f), MenuStyle.PanelLight, "SettingsUnlockAll", 22f);
        // Language: one button that steps through the choices; the page is built again in the new language.
        var language = MenuStyle.PagePanel(t, "Language", Vector2.Zero, new Vector2(560f, 150f), new Vector2(60f, 530f));
        Caption(language.transform, T._("LANGUAGE"));
        // The text is worked out once, here. OnLanguageButton only applies the next choice and
        // does not touch this label, so a new text depends on the page being built again.
        Btn(language.transform, "Language", LanguageChoiceText(), page.OnLanguageButton, new Vector2(24f, 58f), new Vector2(512f, 68f), MenuStyle.PanelLight, "SettingsLanguage", 26f);

        Btn(adt, "IAPReset", T._("Reset purchases"), page.DEBUG_IAPReset, new Vector2(24f, 184f), new Vector2(512f, 52f), new Color(0.32f, 0.14f, 0.14f), "SettingsIAPReset", 22f);
    }
}
