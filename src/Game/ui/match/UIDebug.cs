/*
 * Builds the match's pause and help windows entirely in code and wires their buttons to game
 * state, debug switches, scene loading and quitting. Awake claims the static live slot, builds the
 * widget tree, then hides both windows; from then on a button press or a back key swaps between
 * the two panel buttons and one window. The switches write DebugSettings, push AI values to
 * fighters already present, and OnEntityCreated applies the same values to AI fighters created
 * later. OnDestroy undoes the static subscriptions and the help's pause, but only for the panel
 * that owns the slot.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.Utilities;

namespace Quillbash.UI;

/// <summary>
/// The small panel over a match: a pause button top-centre opens the settings window (three test
/// switches, restart, start, leave, quit), a help button beside it opens the controls help, which
/// pauses the game while shown and opens by itself when a new player's match starts. Escape, the
/// back key and the pad's Start button open the settings window or close whatever is open.
/// </summary>
public sealed class UIDebug : Component
{
    /// <summary>Two halves of an on/off switch: the selected half is lit and cannot be pressed again.</summary>
    public sealed class OnOffButton
    {
        /// <summary>
        /// Null until SwitchRow fills them during Build, which is why Show and ShowsOn check each
        /// one.
        /// </summary>
        public UIImage? onImage, offImage;
        public UIText? tmpOn, tmpOff;
        public UIButton? onButton, offButton;

        public void On(Color offTextColor) => Show(true, offTextColor);
        public void Off(Color offTextColor) => Show(false, offTextColor);

        /// <summary>
        /// Paints both halves from one value so they cannot disagree. With on true, the ON image
        /// gets alpha 1 and the OFF image 0, the OFF text takes offTextColor, and only the OFF half
        /// can be pressed.
        /// </summary>
        void Show(bool on, Color offTextColor)
        {
            if (onImage is not null) onImage.alpha = on ? 1f : 0f;
            if (offImage is not null) offImage.alpha = on ? 0f : 1f;
            if (tmpOn is not null) tmpOn.color = on ? Color.White : offTextColor;
            if (tmpOff is not null) tmpOff.color = on ? offTextColor : Color.White;
            onButton?.SetIsInteractable(!on);
            offButton?.SetIsInteractable(on);
        }

        /// <summary>
        /// Read back from the widget, not from DebugSettings: Show makes the ON half
        /// non-interactable exactly when the switch is on. Before the row is built it reads false.
        /// </summary>
        public bool ShowsOn => onButton is not null && !onButton.IsInteractable();
    }

    /// <summary>Ids of the two panel buttons, so the touch reader keeps their rectangles out of the gestures.</summary>
    public const string PAUSE_BUTTON_ID = "DebugPause";
    public const string HELP_BUTTON_ID = "DebugHelp";

    static UIDebug? live;
    /// <summary>
    /// A destroyed panel counts as none, so a new one can claim the slot even if live still points
    /// at the old one.
    /// </summary>
    public static UIDebug? instance => live is not null && !live.IsDestroyed ? live : null;

    /// <summary>
    /// Each window is its full-screen shade, so switching this one object hides the shade and the
    /// panel inside it together.
    /// </summary>
    public GameObject? settings, inputs;
    public GameObject? settingsButton, inputsButton;
    public GameObject? leaveButton, startButton;
    public string menuSceneRef = "menu";
    public readonly OnOffButton aIBehavioursButton = new(), aIPrefabsButton = new(), damageButton = new();
    public Color offTextColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Canvas? canvas;

    /// <summary>
    /// Remembers that Awake hooked onGameStart, which it does only for some users, so that
    /// OnDestroy removes just what was added.
    /// </summary>
    bool subscribedStart;

    static readonly Color Accent = HudStyle.Gold;
    static readonly Color WindowColor = HudStyle.Panel.WithAlpha(0.96f);
    static readonly Color SwitchOnColor = new(0.68f, 0.33f, 0.05f, 1f);
    static readonly Color ButtonColor = new(0.16f, 0.18f, 0.26f, 0.95f);
    static readonly Color LeaveColor = new(0.55f, 0.16f, 0.16f, 0.95f);

    public bool SettingsShown => settings is not null && settings.activeSelfFlag;
    public bool InputsShown => inputs is not null && inputs.activeSelfFlag;

    protected override void Awake()
    {
        DebugSettings.Init();
        // A second panel destroys its own object and stops before subscribing or building. Its
        // OnDestroy then finds that live is another panel and leaves the shared state alone.
        if (instance is not null)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        live = this;
        Entity2D.onEntityCreation += OnEntityCreated;
        // Must come before the two SetActive calls: Build assigns settings and inputs, and the
        // null-forgiving operators rely on that.
        Build();
        settings!.SetActive(false);
        inputs!.SetActive(false);
        ShowPanelButtons(true);
        var user = UserData.GetCurrent();
        if (user.IsFirstRun() || user.InputsHelp_MustShow())
        {
            // The help waits for the match to start instead of opening here, since opening it also
            // pauses the game. The hook stays in place until OnDestroy.
            GameManager.onGameStart += OpenInputsButton;
            subscribedStart = true;
        }
    }

    protected override void OnDestroy()
    {
        // Compares with live and not instance, because instance reads null once the panel is
        // marked destroyed and the owner would then skip its own clean-up.
        if (!ReferenceEquals(live, this)) return;
        // These events are static and outlive the panel; a handler left behind would keep it in
        // memory and run on destroyed objects.
        Entity2D.onEntityCreation -= OnEntityCreated;
        if (subscribedStart) GameManager.onGameStart -= OpenInputsButton;
        subscribedStart = false;
        // A panel going away mid-help must not leave the next scene frozen.
        if (InputsShown) FixedTime.Pause(false);
        live = null;
        DebugSettings.Save();
    }

    protected override void OnApplicationQuit() => DebugSettings.Save();

    void OnEntityCreated(Entity2D entity)
    {
        // Other entities pass through untouched. Without this step an AI created after a switch
        // was turned off would ignore that switch.
        if (entity is not AI ai) return;
        ai.enableBehaviour = DebugSettings.enableAIBehaviour;
        ai.gameObject.SetActive(DebugSettings.enableAIGameObject);
    }

    /// <summary>
    /// One press undoes one layer, topmost first. With the leave question open over the menu, the
    /// first Escape cancels the question, the second closes the menu, and a third would open it
    /// again.
    /// </summary>
    protected override void RenderedFrame()
    {
        // Folded into one flag, so two of these pressed in the same frame still count as a single
        // step.
        bool back = InputState.WasKeyPressedThisFrame(Key.Escape)
            || InputState.WasPadButtonPressedThisFrame(PadButton.Start)
            || InputState.WasPadButtonPressedThisFrame(PadButton.Back);
        if (!back) return;
        // A confirmation above the menu answers the back key first; the rewards window keeps it.
        if (UIDialog.instance is { } dialog && dialog.IsDialogActive()) dialog.Cancel();
        else if (UIReward.instance is { isShown: true }) return;
        else if (InputsShown) CloseInputsButton();
        else if (SettingsShown) CloseWindowButton();
        else OpenSettingsButton();
    }

    /// <summary>
    /// The two buttons are always switched as a pair: hidden when a window opens, shown again when
    /// it closes.
    /// </summary>
    void ShowPanelButtons(bool show)
    {
        settingsButton?.SetActive(show);
        inputsButton?.SetActive(show);
    }

    /// <summary>
    /// Everything that may have changed since the last opening is read afresh here: the three
    /// switches, whether a scene loader exists to leave with, and whether no game has begun yet. It
    /// makes no pause call; only the help does.
    /// </summary>
    public void OpenSettingsButton()
    {
        settings?.SetActive(true);
        ShowPanelButtons(false);
        Show(aIBehavioursButton, DebugSettings.enableAIBehaviour);
        Show(aIPrefabsButton, DebugSettings.enableAIGameObject);
        Show(damageButton, DebugSettings.enableDamage);
        leaveButton?.SetActive(SceneController.instance is not null);
        startButton?.SetActive(GameManager.gameState == GameState.None);
    }

    void Show(OnOffButton b, bool on)
    {
        if (on) b.On(offTextColor);
        else b.Off(offTextColor);
    }

    /// <summary>
    /// Also reached from the menu's Controls button, so it hides the menu first. The pause made
    /// here must be matched by CloseInputsButton, or by OnDestroy if the panel goes away first.
    /// </summary>
    public void OpenInputsButton()
    {
        ShowPanelButtons(false);
        settings?.SetActive(false);
        inputs?.SetActive(true);
        FixedTime.Pause(true);
        UserData.GetCurrent().InputsHelp_Shown();
    }

    public void CloseWindowButton()
    {
        settings?.SetActive(false);
        ShowPanelButtons(true);
    }

    /// <summary>
    /// Returns to the match, not to the menu, even when the help was opened from there.
    /// </summary>
    public void CloseInputsButton()
    {
        ShowPanelButtons(true);
        inputs?.SetActive(false);
        FixedTime.Pause(false);
    }

    /// <summary>
    /// Restarts inside the loaded scene: living and dead fighters alike are respawned, reset and
    /// stripped of perks, then the match goes back to the perk draft.
    /// </summary>
    public void RestartButton()
    {
        foreach (var c in Entity2D.AllOf<Character2D>())
        {
            if (c.IsDestroyed) continue;
            if (c.FindBehaviour<State2D>() is { } state)
            {
                state.RespawnImmediate();
                state.ResetAll();
            }
            c.FindBehaviour<Perks2D>()?.ClearAllPerks();
        }
        // Has to precede the state change, because UIGame reads the player's draft when it is told
        // of PerkSelection.
        GameManager.instance?.PrepareRestartDraft();
        GameManager.SetGameState(GameState.PerkSelection);
        CloseWindowButton();
    }

    public void StartGameButton()
    {
        // The mode is set before StartGame so that the match starts under it.
        GameManager.SetGameMode(GameMode.SOLO_INSTANT);
        GameManager.instance?.StartGame();
        CloseWindowButton();
    }

    public void LeaveButton()
    {
        // Checked again although AskLeave already did, since this runs later, from the dialog's
        // button. Without a loader nothing is reported and nothing happens.
        var loader = SceneController.instance;
        if (loader is null) return;
        GameAnalytics.MatchQuit(GameManager.GetSoloMatchNumber());
        loader.LoadScene(menuSceneRef);
    }

    public void QuitGameButton() => ApplicationUtility.Quit();

    /// <summary>The menu's Leave: asks first, since leaving gives the match up.</summary>
    public void AskLeave()
    {
        if (SceneController.instance is null) return;
        var dialog = UIDialog.instance ?? UIDialog.CreateDefault();
        dialog.ShowPopup(T._("Leave the match?"), T._("Leaving now counts as a defeat: the match is not won."),
            new UIDialog.ButtonParameter(UIDialog.ButtonType.Negative, null, T._("Cancel")),
            new UIDialog.ButtonParameter(UIDialog.ButtonType.Neutral, LeaveButton, T._("Leave")));
    }

    /// <summary>The menu's Quit: asks first, the match is lost with the window.</summary>
    public void AskQuit()
    {
        var dialog = UIDialog.instance ?? UIDialog.CreateDefault();
        dialog.ShowPopup(T._("Quit Zonka fury ?"), T._("Do you really want to quit zonka fury ?"),
            new UIDialog.ButtonParameter(UIDialog.ButtonType.Negative, null, T._("Cancel")),
            new UIDialog.ButtonParameter(UIDialog.ButtonType.Neutral, QuitGameButton, T._("Yes")));
    }

    public UIButton? keepReplayButton;

    /// <summary>Marks the replay of this match to be kept when the replays folder is trimmed.</summary>
    public void KeepReplayButton()
    {
        // With no recorder, or one that has no recording, the press does nothing and the button
        // stays available. After a successful mark it is disabled.
        if (Quillbash.Game.Replays.ReplayRecorder.instance is not { Recording: not null } recorder) return;
        recorder.Mark();
        keepReplayButton?.SetIsInteractable(false);
    }

    /// <summary>
    /// Unlike the two AI switches, this has no per-fighter value to push; only the shared setting
    /// changes.
    /// </summary>
    public void SetDamageButton(bool v)
    {
        DebugSettings.enableDamage = v;
        Show(damageButton, v);
    }

    public void SetAIBehaviourButton(bool v)
    {
        DebugSettings.enableAIBehaviour = v;
        foreach (var ai in Entity2D.AllOf<AI>())
            if (!ai.IsDestroyed) ai.enableBehaviour = v;
        Show(aIBehavioursButton, v);
    }

    /// <summary>
    /// Turns the whole AI object on or off, where SetAIBehaviourButton changes only its
    /// enableBehaviour flag.
    /// </summary>
    public void SetAIObjectButton(bool v)
    {
        DebugSettings.enableAIGameObject = v;
        foreach (var ai in Entity2D.AllOf<AI>())
            if (!ai.IsDestroyed) ai.gameObject.SetActive(v);
        Show(aIPrefabsButton, v);
    }

    /// <summary>Presses a button the way a click does (tests and key shortcuts).</summary>
    public static void Click(UIButton? b)
    {
        // The guards mirror what a player can press: calling this on the lit half of a switch does
        // nothing, as that half is not interactable.
        if (b is not null && b.IsInteractable() && b.gameObject.activeSelfFlag) b.eventPointerUp.Invoke();
    }

    // ---- layout: a 1280 x 720 reference canvas, dark panels with the HUD's warm accent ----

    void Build()
    {
        canvas = gameObject.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleToFit;
        canvas.referenceResolution = new Vector2(1280f, 720f);
        canvas.sortingOrder = 300;
        var root = transform;

        // Each button is 48 wide and centred 30 from the middle, so they cover -54 to -6 and 6 to
        // 54, leaving a gap of 12.
        settingsButton = SmallButton(root, PAUSE_BUTTON_ID, "II", new Vector2(-30f, 14f), OpenSettingsButton).gameObject;
        inputsButton = SmallButton(root, HELP_BUTTON_ID, "?", new Vector2(30f, 14f), OpenInputsButton).gameObject;

        (settings, var st) = Window(root, "Settings window", T._("MENU"), new Vector2(560f, 570f));
        SwitchRow(st, T._("AI behaviour"), 96f, aIBehavioursButton, SetAIBehaviourButton);
        SwitchRow(st, T._("AI fighters"), 150f, aIPrefabsButton, SetAIObjectButton);
        SwitchRow(st, T._("Damage"), 204f, damageButton, SetDamageButton);
        // Two columns of 230-wide buttons centred at -130 and 130 leave 30 between them. Rows are
        // 68 apart for a height of 54; y grows downwards from the panel's top.
        WideButton(st, "Restart", T._("Restart"), new Vector2(-130f, 280f), ButtonColor, RestartButton);
        startButton = WideButton(st, "Start", T._("Start"), new Vector2(130f, 280f), ButtonColor, StartGameButton).gameObject;
        WideButton(st, "Controls", T._("Controls"), new Vector2(-130f, 348f), ButtonColor, OpenInputsButton);
        leaveButton = WideButton(st, "Leave", T._("Leave"), new Vector2(130f, 348f), LeaveColor, AskLeave).gameObject;
        WideButton(st, "Quit", T._("Quit"), new Vector2(-130f, 416f), LeaveColor, AskQuit);
        WideButton(st, "Close", T._("Close"), new Vector2(130f, 416f), Accent, CloseWindowButton, dark: true);
        keepReplayButton = WideButton(st, "KeepReplay", T._("Keep this replay"), new Vector2(0f, 484f), ButtonColor, KeepReplayButton);

        // Wide enough for the longest gesture sentence beside the longest action name.
        (inputs, var it) = Window(root, "Inputs window", T._("CONTROLS"), new Vector2(920f, 620f));
        float y = 84f;
        // Touch and mouse gestures first: they are the game's own controls; keys and pad make the same gestures.
        var rows = new List<(string what, string bound)>
        {
            (T._("Attack"), T._("tap (click) the right half; high: heavy")),
            (T._("Block"), T._("hold a finger (button) on the left half")),
            (T._("Dash, jump, stomp, drop"), T._("swipe (drag) 50 px that way")),
        };
        // Online, this machine's human has the whole keyboard, and the network panel has its key (listed first: the list is cut at the bottom).
        bool online = Quillbash.Net.OnlineMeeting.IsActive;
        if (online) rows.Add((T._("Network panel (online)"), T._("{0}: show or hide", "F9")));
        // The rows are made once, during Build, so the mode, bindings and language in force at
        // that moment decide what the help says.
        rows.AddRange(GameManager.gameMode == GameMode.LOCAL_VERSUS && !online ? VersusControlsHelp.Rows() : ControlBindings.Current.HelpEntries());
        foreach (var (what, bound) in rows)
        {
            // Keeps the list clear of the closing button at 560. From 84 in steps of 27, the
            // seventeenth row sits at 516 and ends at 542; the next, at 543, is dropped.
            if (y > 524f) break;
            Label(it, what, new Vector2(40f, y), new Vector2(330f, 26f), 19f, HudStyle.Text, TextAnchor.MiddleLeft, Vector2.Zero);
            Label(it, bound, new Vector2(380f, y), new Vector2(500f, 26f), 19f, HudStyle.Dim, TextAnchor.MiddleLeft, Vector2.Zero);
            y += 27f;
        }
        WideButton(it, "Close help", T._("Got it"), new Vector2(0f, 560f), Accent, CloseInputsButton, dark: true);
    }

    static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    static UIImage Image(GameObject go, Color color, ImageShape shape = ImageShape.RoundedRect, float corner = 10f)
    {
        var image = go.AddComponent<UIImage>();
        image.shape = shape;
        image.cornerRadius = corner;
        image.color = color;
        return image;
    }

    /// <summary>
    /// The anchor is passed twice to SetFixed, so pos is measured from the matching point of the
    /// parent to the same point of the label. Text does not wrap, so size must leave room for the
    /// longest translation.
    /// </summary>
    static UIText Label(Transform parent, string text, Vector2 pos, Vector2 size, float fontSize, Color color, TextAnchor align, Vector2 anchor)
    {
        var go = Child(parent, text + " label");
        var t = go.AddComponent<UIText>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = align;
        t.wrap = false;
        t.color = color;
        t.rectTransform.SetFixed(anchor, size, pos, anchor);
        return t;
    }

    static UIButton MakeButton(GameObject go, Action onClick)
    {
        var b = go.AddComponent<UIButton>();
        b.enableScaleCurve = true;
        b.animationDuration = 0.2f;
        b.scaleTargets.Add(go.transform);
        // Fires on release, through the same event that Click invokes.
        b.eventPointerUp.AddListener(() => onClick());
        return b;
    }

    static UIButton SmallButton(Transform parent, string name, string glyph, Vector2 pos, Action onClick)
    {
        var go = Child(parent, name);
        var image = Image(go, HudStyle.Panel, ImageShape.RoundedRect, 12f);
        image.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(48f, 44f), pos, new Vector2(0.5f, 0f));
        var b = MakeButton(go, onClick);
        // The object's name doubles as the id the touch reader looks for, so the callers must pass
        // the public id constants.
        b.buttonId = name;
        var t = Label(go.transform, glyph, Vector2.Zero, Vector2.Zero, 24f, Accent, TextAnchor.MiddleCenter, Vector2.Zero);
        // Must follow Label, which sets a fixed zero size; stretching then makes the text fill the
        // button.
        t.rectTransform.Stretch();
        return b;
    }

    static UIButton WideButton(Transform parent, string name, string label, Vector2 pos, Color color, Action onClick, bool dark = false)
    {
        var go = Child(parent, name);
        var image = Image(go, color);
        image.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(230f, 54f), pos, new Vector2(0.5f, 0f));
        var b = MakeButton(go, onClick);
        var t = Label(go.transform, label, Vector2.Zero, Vector2.Zero, 24f, dark ? new Color(0.08f, 0.06f, 0.04f, 1f) : HudStyle.Text, TextAnchor.MiddleCenter, Vector2.Zero);
        t.rectTransform.Stretch();
        return b;
    }

    /// <summary>A full-screen shade (the window object) holding a centred panel (the parent of the content).</summary>
    static (GameObject window, Transform content) Window(Transform parent, string name, string title, Vector2 size)
    {
        var shade = Child(parent, name);
        var dim = Image(shade, new Color(0.02f, 0.02f, 0.05f, 0.6f), ImageShape.Rect);
        dim.rectTransform.Stretch();
        // Sits on the shade so that it comes and goes with the window. UIGame takes no draft
        // clicks or keys while a UIModal is open.
        shade.AddComponent<UIModal>();
        var panel = Child(shade.transform, name + " panel");
        var image = Image(panel, WindowColor, ImageShape.RoundedRect, 18f);
        image.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var bar = Child(panel.transform, name + " accent");
        Image(bar, Accent, ImageShape.Rect).rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(size.X - 36f, 4f), new Vector2(0f, 66f), new Vector2(0.5f, 0f));
        Label(panel.transform, title, new Vector2(0f, 16f), new Vector2(size.X - 40f, 48f), 38f, Accent, TextAnchor.MiddleCenter, new Vector2(0.5f, 0f));
        return (shade, panel.transform);
    }

    /// <summary>
    /// Fills the widget fields of b and routes both halves to set, which stores the value and
    /// repaints the row. In the 560-wide menu the label spans 40 to 280 and the switch 300 to 520.
    /// </summary>
    void SwitchRow(Transform parent, string label, float y, OnOffButton b, Action<bool> set)
    {
        Label(parent, label, new Vector2(40f, y), new Vector2(240f, 44f), 24f, HudStyle.Text, TextAnchor.MiddleLeft, Vector2.Zero);
        var back = Child(parent, label + " switch");
        Image(back, new Color(0f, 0f, 0f, 0.35f)).rectTransform.SetFixed(new Vector2(1f, 0f), new Vector2(220f, 44f), new Vector2(-40f, y), new Vector2(1f, 0f));
        (b.onButton, b.onImage, b.tmpOn) = Half(back.transform, T._("ON"), new Vector2(0f, 0f), () => set(true));
        (b.offButton, b.offImage, b.tmpOff) = Half(back.transform, T._("OFF"), new Vector2(1f, 0f), () => set(false));
    }

    static (UIButton, UIImage, UIText) Half(Transform parent, string text, Vector2 anchor, Action onClick)
    {
        var go = Child(parent, text);
        var image = Image(go, SwitchOnColor, ImageShape.RoundedRect, 8f);
        // The anchor picks the side and the sign of the margin. In the 220-wide back, ON covers 3
        // to 109 and OFF 111 to 217. Both halves get the lit colour here; Show later hides one
        // through its alpha.
        image.rectTransform.SetFixed(anchor, new Vector2(106f, 38f), new Vector2(anchor.X < 0.5f ? 3f : -3f, 3f), anchor);
        var b = MakeButton(go, onClick);
        var t = Label(go.transform, text, Vector2.Zero, Vector2.Zero, 22f, Color.White, TextAnchor.MiddleCenter, Vector2.Zero);
        t.rectTransform.Stretch();
        return (b, image, t);
    }
}
