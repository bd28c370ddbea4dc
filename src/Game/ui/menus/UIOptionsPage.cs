using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>
/// The player's options, beside the developer settings page: the three volumes, fullscreen, vsync,
/// fewer flashes, the frame-rate readout, the language, and the controls: pick an action, press a
/// key or a pad button for it (a key taken from another action is said so), or go back to the
/// defaults. Everything is kept at once (preferences, and controls.json for the controls).
/// </summary>
public sealed class UIOptionsPage : UIPage
{
    /// <summary>
    /// One press of "-" or "+" moves a volume by this much, which the label shows as ten percentage
    /// points.
    /// </summary>
    const float VolumeStep = 0.1f;

    public Template? backButtonPage;
    public Template? developerPage;
    public readonly Dictionary<string, UIText> volumeTexts = new();
    public readonly Dictionary<string, UIText> flagTexts = new();
    public readonly Dictionary<ControlAction, UIText> bindingTexts = new();
    public readonly Dictionary<ControlAction, UIButton> changeButtons = new();
    public UIText? languageText, statusText, gamepadsText, deviceText;
    /// <summary>Whose controls the panel shows and changes: the solo controls, or one local versus device.</summary>
    public LocalDevice? device { get; private set; }
    /// <summary>The action waiting for a key or pad button, or none.</summary>
    public ControlAction? capturing { get; private set; }
    long captureFrame;
    string padsShown = "\n";

    /// <summary>Where the controls are saved; the default file of the user's data folder.</summary>
    public static Func<string> controlsPath = () => ControlBindings.DefaultPath;

    // The languages offered and how one is chosen: the game's language switcher, which keeps the
    // choice under the "language" preference and shows it at once. Tests put their own in.
    public static Func<IReadOnlyList<(string code, string nativeName)>> languages = DefaultLanguages;
    /// <summary>
    /// Receives null for the system's choice and a language code otherwise; NextLanguage does that
    /// conversion.
    /// </summary>
    public static Action<string?> applyLanguage = LanguageSettings.Apply;
    public static Func<string> currentLanguage = () => LanguageSettings.Choice;
    public const string LANGUAGE_KEY = LanguageSettings.PREFERENCE_KEY;

    public override string AnalyticsPageName() => "Options";

    public static void ResetClassState()
    {
        controlsPath = () => ControlBindings.DefaultPath;
        languages = DefaultLanguages;
        applyLanguage = LanguageSettings.Apply;
        currentLanguage = () => LanguageSettings.Choice;
    }

    /// <summary>The system's choice, then every language the game has a catalog for, by its own name.</summary>
    static IReadOnlyList<(string code, string nativeName)> DefaultLanguages()
    {
        // The system's entry goes first, so NextLanguage comes back to it after the last catalog.
        var list = new List<(string, string)> { ("", T._("System")) };
        list.AddRange(LanguageSettings.Available);
        return list;
    }

    public override void OnActivation()
    {
        // The base call reports the page visit. Refresh has to follow because Build leaves the
        // value labels empty.
        base.OnActivation();
        Refresh();
    }

    /// <summary>
    /// UIFocus.suspended is static and would stay set after the page is gone, so leaving in the
    /// middle of a capture has to end it. OnDestroy does the same for a page destroyed without
    /// being deactivated first.
    /// </summary>
    public override void OnDeactivation() => StopCapture();

    protected override void OnDestroy() => StopCapture();

    /// <summary>The back key cancels a rebinding first; otherwise it leaves the page.</summary>
    public override void OnBackButton()
    {
        if (capturing is not null)
        {
            StopCapture();
            SetStatus(T._("Nothing changed."));
            return;
        }
        OpenPage(backButtonPage);
    }

    public void Refresh()
    {
        foreach (var (key, text) in volumeTexts)
            text.text = T._p("Volume", "{0}%", (int)MathF.Round(PlayerOptions.GetVolume(key) * 100f));
        foreach (var (key, text) in flagTexts) text.text = Flag(key) ? T._("ON") : T._("OFF");
        if (languageText is not null)
        {
            var code = currentLanguage();
            var found = languages().FirstOrDefault(l => l.code == code);
            languageText.text = found.nativeName ?? (code.Length > 0 ? code : T._("System"));
        }
        var b = Bindings();
        // The two keyboard halves are played at once: a key on both would move two players.
        var other = device?.kind switch
        {
            LocalDeviceKind.KeyboardLeft => LocalDevices.Get(LocalDevice.KeyboardRight)?.Bindings,
            LocalDeviceKind.KeyboardRight => LocalDevices.Get(LocalDevice.KeyboardLeft)?.Bindings,
            _ => null,
        };
        var shared = other is null ? new List<Key>() : ControlBindings.SharedKeys(b, other);
        foreach (var (action, text) in bindingTexts)
        {
            var keys = b.KeysFor(action);
            var pads = b.ButtonsFor(action);
            string k = ControlNames.Join(keys);
            string p = pads.Length > 0 ? " / " + T._("pad {0}", ControlNames.Join(pads)) : "";
            bool clash = false;
            foreach (var key in keys) clash |= shared.Contains(key);
            text.text = capturing == action ? T._("press a key or pad button...") : clash ? T._("{0} (also the other half!)", k + p) : k + p;
            text.color = clash && capturing != action ? MenuStyle.Defeat : MenuStyle.Gold;
        }
        if (deviceText is not null) deviceText.text = device is { } d ? T._("Controls of: {0}", d.DisplayName()) : T._("Controls of: solo play");
        if (shared.Count > 0 && capturing is null)
            SetStatus(T._("Both keyboard halves use {0}: change one of them.", string.Join(", ", shared.Select(ControlNames.Of))));
    }

    /// <summary>The bindings the panel shows: the solo controls, or the chosen local versus device's.</summary>
    public ControlBindings Bindings() => device is { } d && LocalDevices.Get(d) is { } controls ? controls.Bindings : ControlBindings.Current;

    /// <summary>Steps the panel to the next device: solo, keyboard left, keyboard right, gamepads 1 to 4.</summary>
    public void NextDevice()
    {
        StopCapture();
        device = device?.kind switch
        {
            null => LocalDevice.KeyboardLeft,
            LocalDeviceKind.KeyboardLeft => LocalDevice.KeyboardRight,
            LocalDeviceKind.KeyboardRight => LocalDevice.Gamepad(0),
            LocalDeviceKind.Gamepad when device.Value.pad < InputState.MaxPads - 1 => LocalDevice.Gamepad(device.Value.pad + 1),
            _ => null,
        };
        SetStatus(T._("Pick an action, then press its new key or pad button."));
        Refresh();
    }

    void SaveBindings()
    {
        if (device is { } d) LocalDevices.Save(d);
        else ControlBindings.Current.Save(controlsPath());
    }

    /// <summary>
    /// The last arm answers for every key not named above it. A new flag needs its own arm here, or
    /// its button would show the state of the frame-rate readout.
    /// </summary>
    static bool Flag(string key) => key switch
    {
        PlayerOptions.FULLSCREEN => PlayerOptions.fullscreen,
        PlayerOptions.VSYNC => PlayerOptions.vsync,
        PlayerOptions.REDUCED_FLASHES => PlayerOptions.reducedFlashes,
        _ => PlayerOptions.showFps,
    };

    public void ChangeVolume(string key, int steps)
    {
        // Rounding to tenths keeps repeated float steps from drifting: 0.7 with one step down
        // gives about 0.6, times 10 rounds to 6, and 6 / 10 is stored. The range is not limited
        // here: a step up from 1.0 passes 1.1 to SetVolume.
        PlayerOptions.SetVolume(key, MathF.Round((PlayerOptions.GetVolume(key) + steps * VolumeStep) * 10f) / 10f);
        Refresh();
    }

    public void ToggleFlag(string key)
    {
        PlayerOptions.Toggle(key);
        Refresh();
    }

    /// <summary>The next language in the list (after the last, the system's choice again).</summary>
    public void NextLanguage()
    {
        var list = languages();
        // An empty list would make the remainder below divide by zero.
        if (list.Count == 0) return;
        var code = currentLanguage();
        int i = 0;
        // A current code that is not in the list leaves i at 0, as if the first entry were chosen,
        // so the next one is the second.
        for (int j = 0; j < list.Count; j++) if (list[j].code == code) { i = j; break; }
        // The remainder wraps the end round: with three entries and i = 2, (2 + 1) % 3 is 0, the
        // first entry.
        var next = list[(i + 1) % list.Count];
        applyLanguage(next.code.Length == 0 ? null : next.code);
        // This reaches only the value texts. Captions are translated in Build and change when
        // UIMenu builds the page again on LanguageSettings.onChanged.
        Refresh();
    }

    // ---- rebinding ----

    public void StartCapture(ControlAction action)
    {
        // Set before Refresh, which compares each row with it to place the prompt. Starting on
        // another action during a capture simply moves the capture there.
        capturing = action;
        captureFrame = InputState.frame;
        // Stays set until StopCapture, so each way out of a capture has to go through that method.
        UIFocus.suspended = true;
        SetStatus(T._("{0}: press a key or a pad button (Escape cancels).", ControlBindings.Name(action)));
        Refresh();
    }

    /// <summary>
    /// Also called when no capture is open; it then still clears the focus suspension.
    /// </summary>
    void StopCapture()
    {
        capturing = null;
        UIFocus.suspended = false;
    }

    /// <summary>Binds a key to the action being changed; says which action lost it, saves.</summary>
    public void Capture(Key key)
    {
        if (capturing is not { } action) return;
        var lost = Bindings().Rebind(action, key);
        Finish(action, ControlNames.Of(key), lost);
    }

    public void Capture(PadButton button)
    {
        if (capturing is not { } action) return;
        var lost = Bindings().Rebind(action, button);
        Finish(action, T._("pad {0}", ControlNames.Of(button)), lost);
    }

    void Finish(ControlAction action, string what, ControlAction? lost)
    {
        StopCapture();
        SaveBindings();
        SetStatus(lost is { } other
            ? T._("{0} now does {1}; it no longer does {2}.", what, ControlBindings.Name(action), ControlBindings.Name(other))
            : T._("{0} now does {1}.", what, ControlBindings.Name(action)));
        Refresh();
    }

    public void ResetControls()
    {
        StopCapture();
        Bindings().CopyFrom(device?.kind switch
        {
            LocalDeviceKind.KeyboardLeft => ControlBindings.LeftHalfDefaults(),
            LocalDeviceKind.KeyboardRight => ControlBindings.RightHalfDefaults(),
            LocalDeviceKind.Gamepad => ControlBindings.GamepadDefaults(),
            _ => ControlBindings.Defaults(),
        });
        SaveBindings();
        SetStatus(T._("Controls are back to the defaults."));
        Refresh();
    }

    void SetStatus(string text)
    {
        if (statusText is not null && !statusText.IsDestroyed) statusText.text = text;
    }

    protected override void RenderedFrame()
    {
        ShowGamepads();
        if (capturing is null || InputState.frame <= captureFrame) return;
        // Escape is the back key: the page's back action cancels the capture.
        // A keyboard half takes keys only; a versus pad takes buttons of that pad only.
        if (device is not { IsGamepad: true })
            foreach (var k in AllKeys)
            {
                if (k is Key.Escape || !InputState.WasKeyPressedThisFrame(k)) continue;
                Capture(k);
                return;
            }
        if (device is { kind: LocalDeviceKind.KeyboardLeft or LocalDeviceKind.KeyboardRight }) return;
        foreach (var p in AllPads)
            if (device is { IsGamepad: true } d ? InputState.WasPadButtonPressedThisFrame(d.pad, p) : InputState.WasPadButtonPressedThisFrame(p)) { Capture(p); return; }
    }

    /// <summary>
    /// Kept in static arrays because Enum.GetValues builds a new array on each call and these are
    /// walked every frame of a capture.
    /// </summary>
    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    static readonly PadButton[] AllPads = Enum.GetValues<PadButton>();

    void ShowGamepads()
    {
        if (gamepadsText is null) return;
        var names = InputState.gamepadNames;
        string shown = names.Count == 0 ? T._("No gamepad connected.") : T._("Gamepads: {0}", string.Join(", ", names));
        // Runs every rendered frame but touches the label only when the text differs, as when a
        // pad is plugged in or removed.
        if (shown == padsShown) return;
        padsShown = shown;
        gamepadsText.text = shown;
    }

    // ---- building ----

    public static void Build(GameObject root)
    {
        var page = MenuStyle.Page<UIOptionsPage>(root, T._("OPTIONS"), "OptionsBack");
        page.backButtonPage = MenuPages.Home;
        page.developerPage = MenuPages.Settings;
        var t = root.transform;

        var dev = MenuStyle.Button(t, "Developer", T._("Developer settings"), () => page.OpenPage(page.developerPage), MenuStyle.PanelLight, 20f);
        dev.rectTransform.SetFixed(new Vector2(1f, 0f), new Vector2(240f, 56f), new Vector2(-60f, 24f), new Vector2(1f, 0f));
        dev.buttonId = "OptionsDeveloper";

        UIText Caption(Transform parent, string text)
        {
            var c = MenuStyle.Label(parent, "Caption", text, 18f, MenuStyle.Accent, TextAnchor.MiddleLeft);
            c.rectTransform.SetFixed(Vector2.Zero, new Vector2(500f, 28f), new Vector2(24f, 12f));
            return c;
        }
        UIText RowLabel(Transform parent, string text, float y)
        {
            var l = MenuStyle.Label(parent, text, text, 22f, MenuStyle.Text, TextAnchor.MiddleLeft);
            l.rectTransform.SetFixed(Vector2.Zero, new Vector2(250f, 44f), new Vector2(24f, y));
            return l;
        }
        UIButton Small(Transform parent, string id, string text, Action onClick, Vector2 pos, Vector2 size, Color color, float font = 22f)
        {
            var b = MenuStyle.Button(parent, id, text, onClick, color, font);
            b.rectTransform.SetFixed(Vector2.Zero, size, pos);
            b.buttonId = id;
            return b;
        }

        // Sound.
        var sound = MenuStyle.PagePanel(t, "Sound", Vector2.Zero, new Vector2(560f, 212f), new Vector2(60f, 104f));
        var st = sound.transform;
        Caption(st, T._("SOUND"));
        float y = 48f;
        foreach (var (key, label) in new[] { (PlayerOptions.VOLUME_MASTER, T._("Master volume")), (PlayerOptions.VOLUME_SOUND, T._("Sound effects")), (PlayerOptions.VOLUME_MUSIC, T._("Music")) })
        {
            RowLabel(st, label, y);
            Small(st, "Options-" + key + "-Down", "-", () => page.ChangeVolume(key, -1), new Vector2(290f, y), new Vector2(56f, 44f), MenuStyle.PanelLight, 28f);
            var value = MenuStyle.Label(st, key, "", 22f, MenuStyle.Gold);
            value.rectTransform.SetFixed(Vector2.Zero, new Vector2(110f, 44f), new Vector2(352f, y));
            page.volumeTexts[key] = value;
            Small(st, "Options-" + key + "-Up", "+", () => page.ChangeVolume(key, +1), new Vector2(468f, y), new Vector2(56f, 44f), MenuStyle.PanelLight, 28f);
            y += 52f;
        }

        // Display and comfort.
        var display = MenuStyle.PagePanel(t, "Display", Vector2.Zero, new Vector2(560f, 340f), new Vector2(60f, 332f));
        var dt = display.transform;
        Caption(dt, T._("DISPLAY"));
        y = 48f;
        foreach (var (key, label) in new[]
        {
            (PlayerOptions.FULLSCREEN, T._("Fullscreen (F11)")), (PlayerOptions.VSYNC, T._("Vertical sync")),
            (PlayerOptions.REDUCED_FLASHES, T._("Fewer flashes")), (PlayerOptions.SHOW_FPS, T._("Show frame rate")),
        })
        {
            RowLabel(dt, label, y);
            var b = Small(dt, "Options-" + key, "", () => page.ToggleFlag(key), new Vector2(352f, y), new Vector2(172f, 44f), MenuStyle.PanelLight);
            page.flagTexts[key] = MenuStyle.ButtonLabel(b)!;
            y += 52f;
        }
        RowLabel(dt, T._("Language"), y);
        var lang = Small(dt, "OptionsLanguage", "", page.NextLanguage, new Vector2(352f, y), new Vector2(172f, 44f), MenuStyle.PanelLight);
        page.languageText = MenuStyle.ButtonLabel(lang);
        y += 52f;
        page.gamepadsText = MenuStyle.Label(dt, "Gamepads", "", 17f, MenuStyle.Dim, TextAnchor.MiddleLeft);
        page.gamepadsText.rectTransform.SetFixed(Vector2.Zero, new Vector2(512f, 30f), new Vector2(24f, y));

        // Controls.
        var controls = MenuStyle.PagePanel(t, "Controls", Vector2.Zero, new Vector2(560f, 568f), new Vector2(660f, 104f));
        var ct = controls.transform;
        Caption(ct, T._("CONTROLS"));
        // Whose controls: solo play, or each local versus keyboard half and pad.
        var who = Small(ct, "OptionsControlsDevice", "", page.NextDevice, new Vector2(296f, 8f), new Vector2(240f, 32f), MenuStyle.PanelLight, 15f);
        page.deviceText = MenuStyle.ButtonLabel(who);
        // The rows share the room above the bottom line (hint and reset button), however many actions there are.
        const float rowsTop = 44f, bottomLineY = 508f;
        float pitch = Math.Min(38f, (bottomLineY - 4f - rowsTop) / Math.Max(1, ControlActions.All.Length));
        float rowHeight = pitch - 2f;
        y = rowsTop;
        foreach (var action in ControlActions.All)
        {
            var l = MenuStyle.Label(ct, action.ToString(), ControlBindings.Name(action), 17f, MenuStyle.Text, TextAnchor.MiddleLeft);
            // A gap between the action's name and its keys, so a long name never runs into them.
            l.rectTransform.SetFixed(Vector2.Zero, new Vector2(176f, rowHeight), new Vector2(24f, y));
            var bound = MenuStyle.Label(ct, action + " keys", "", 16f, MenuStyle.Gold, TextAnchor.MiddleLeft);
            bound.rectTransform.SetFixed(Vector2.Zero, new Vector2(228f, rowHeight), new Vector2(214f, y));
            page.bindingTexts[action] = bound;
            var a = action;
            page.changeButtons[action] = Small(ct, "Rebind-" + action, T._("Change"), () => page.StartCapture(a), new Vector2(446f, y), new Vector2(90f, rowHeight), MenuStyle.PanelLight, 16f);
            y += pitch;
        }
        page.statusText = MenuStyle.Label(ct, "Status", T._("Pick an action, then press its new key or pad button."), 16f, MenuStyle.Dim, TextAnchor.MiddleLeft);
        page.statusText.rectTransform.SetFixed(Vector2.Zero, new Vector2(300f, 52f), new Vector2(24f, bottomLineY));
        page.statusText.wrap = true;
        Small(ct, "OptionsResetControls", T._("Reset to defaults"), page.ResetControls, new Vector2(336f, bottomLineY + 6f), new Vector2(200f, 40f), MenuStyle.AccentDark, 18f);
    }
}
