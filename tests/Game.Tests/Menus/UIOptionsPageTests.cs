/*
 * Taps the options page's buttons and sends raw key and pad input, then checks the page's texts,
 * the stored preferences, the audio output and the saved control bindings. Much of what the page
 * changes is static: preferences, bindings, language, audio and input state. The constructor
 * therefore redirects both files into a temporary folder and starts from default bindings, and
 * Dispose resets or restores that state. Tests open the page with Open, act with w.Tap or Key, and
 * read the result from the page or from the static classes.
 */
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

/// <summary>The player's options page: volumes, switches, language and rebinding, kept where the game reads them.</summary>
public sealed class UIOptionsPageTests : IDisposable
{
    readonly MenuWorld w = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-options-" + Guid.NewGuid().ToString("N"));
    readonly string prefsBefore = Preferences.FilePath;
    /// <summary>
    /// Taken before the constructor installs the defaults, so Dispose can give later tests the
    /// bindings that were in force.
    /// </summary>
    readonly ControlBindings bindingsBefore = ControlBindings.Current;

    public UIOptionsPageTests()
    {
        Preferences.Open(Path.Combine(dir, "prefs.json"));
        ControlBindings.Current = ControlBindings.Defaults();
        // Rebinding and resetting write a controls file. This sends it to the test's folder, where
        // the tests read it back, and away from the player's own.
        UIOptionsPage.controlsPath = () => Path.Combine(dir, "controls.json");
        PlayerOptions.ResetClassState();
        w.NewUser().xp = 10;
    }

    public void Dispose()
    {
        w.Dispose();
        // The language button switches the shown language for the whole process.
        Quillbash.I18N.LanguageSettings.ResetClassState();
        // The constructor and the language test assign static delegates on the page. Left in place
        // they would outlive the test, with controlsPath naming a folder that is deleted below.
        UIOptionsPage.ResetClassState();
        UIFocus.ResetClassState();
        PlayerOptions.ResetClassState();
        ControlBindings.Current = bindingsBefore;
        Preferences.FilePath = prefsBefore;
        Audio.Reset();
        InputState.Reset();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    UIOptionsPage Open()
    {
        w.OpenMenu(MenuPages.Options);
        return w.Page<UIOptionsPage>();
    }

    /// <summary>
    /// One full key stroke: a step with the key down, then a step with it up. The release matters
    /// to callers that send the same key twice, as the Escape test does, because a key still held
    /// would not count as a new press.
    /// </summary>
    void Key(Key key)
    {
        InputState.BeginFrame();
        InputState.SetKey(key, true);
        w.ui.host.Step();
        InputState.BeginFrame();
        InputState.SetKey(key, false);
        w.ui.host.Step();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void Every_control_row_the_hint_and_the_reset_button_fit_the_controls_panel_apart(int width, int height)
    {
        // The size is set before the page opens, so the layout is built for the screen under test.
        UIScreen.SetSize(width, height);
        var page = Open();
        // The hint's parent serves as the panel, and all rectangles are compared in screen
        // coordinates.
        var panel = page.statusText!.rectTransform.ParentRect!.GetScreenRect();
        var parts = new List<(string name, ScreenRect rect)>();
        foreach (var action in ControlActions.All)
        {
            parts.Add(("change " + action, page.changeButtons[action].GetScreenRect()));
            parts.Add(("keys " + action, page.bindingTexts[action].rectTransform.GetScreenRect()));
        }
        parts.Add(("hint", page.statusText.rectTransform.GetScreenRect()));
        parts.Add(("reset", UIButton.Find("OptionsResetControls")!.GetScreenRect()));
        // Half a pixel of slack absorbs rounding in the layout, both at the panel's edges and
        // between neighbours.
        const float eps = 0.5f;
        foreach (var (name, r) in parts)
            Assert.True(r.xMin >= panel.xMin - eps && r.yMin >= panel.yMin - eps && r.xMax <= panel.xMax + eps && r.yMax <= panel.yMax + eps, $"{name} {r} leaves the panel {panel}");
        // Starting j at i + 1 compares each pair once and no part with itself. Two parts overlap
        // when their shared area exceeds the slack in both directions, so parts that merely touch
        // along an edge pass.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(parts[i].rect.Intersect(parts[j].rect) is { width: > eps, height: > eps }, $"{parts[i].name} overlaps {parts[j].name}");
    }

    [Fact]
    public void The_home_page_leads_to_the_options_and_the_options_to_the_developer_page()
    {
        w.OpenMenu(MenuPages.Home);
        w.Tap("HomeOptions");
        Assert.IsType<UIOptionsPage>(w.menu!.mainPage);
        w.Tap("OptionsDeveloper");
        Assert.IsType<UISettingsPage>(w.menu.mainPage);
    }

    [Fact]
    public void Volume_buttons_store_the_shared_keys_clamped_and_apply_them_to_the_output()
    {
        var page = Open();
        Assert.Equal("100%", page.volumeTexts[PlayerOptions.VOLUME_MASTER].text);
        Assert.Equal("70%", page.volumeTexts[PlayerOptions.VOLUME_MUSIC].text);
        // Two taps take the master volume from 100% to 80%, so a tap is worth 10 points.
        w.Tap("Options-volumeMaster-Down");
        w.Tap("Options-volumeMaster-Down");
        Assert.Equal(0.8f, Preferences.GetFloat("volumeMaster", -1f), 3);
        Assert.Equal(0.8f, Audio.masterVolume, 3);
        Assert.Equal("80%", page.volumeTexts[PlayerOptions.VOLUME_MASTER].text);
        // The music group plays at the sound set's own level times the player's music volume.
        float atDefault = Audio.GetGroupVolume(AudioManager.DEFAULT_MUSIC_GROUP);
        // From 70%, three taps reach 100% and the other two have to be held there.
        for (int i = 0; i < 5; i++) w.Tap("Options-volumeMusic-Up");
        Assert.Equal(1f, Preferences.GetFloat("volumeMusic", -1f), 3);
        // atDefault was read with the music volume at 0.7, so it is the group's own level times
        // 0.7. Dividing by 0.7 gives the level expected at full volume.
        Assert.Equal(atDefault / 0.7f, Audio.GetGroupVolume(AudioManager.DEFAULT_MUSIC_GROUP), 3);
        // Calls the page's method directly, with more steps than the way down to 0 needs, to show
        // the lower clamp.
        for (int i = 0; i < 12; i++) page.ChangeVolume(PlayerOptions.VOLUME_SOUND, -1);
        Assert.Equal(0f, Preferences.GetFloat("volumeSound", -1f), 3);
        Assert.Equal("0%", page.volumeTexts[PlayerOptions.VOLUME_SOUND].text);

        Preferences.Reload();   // kept on disk
        Assert.Equal(0.8f, Preferences.GetFloat("volumeMaster", -1f), 3);
    }

    [Fact]
    public void Switches_flip_their_preference_and_the_display_ones_tell_the_window()
    {
        var page = Open();
        int told = 0;
        PlayerOptions.onDisplayChanged += () => told++;
        Assert.Equal("OFF", page.flagTexts[PlayerOptions.FULLSCREEN].text);
        w.Tap("Options-fullscreen");
        Assert.True(PlayerOptions.fullscreen);
        Assert.Equal("ON", page.flagTexts[PlayerOptions.FULLSCREEN].text);
        w.Tap("Options-vsync");
        Assert.False(PlayerOptions.vsync);
        // One notification for fullscreen and one for vsync. The count is checked again after the
        // next two switches, which must leave it at 2.
        Assert.Equal(2, told);
        w.Tap("Options-reducedFlashes");
        w.Tap("Options-showFps");
        Assert.True(PlayerOptions.reducedFlashes);
        Assert.True(PlayerOptions.showFps);
        Assert.Equal(2, told);   // comfort switches apply where they are drawn
        Assert.True(PlayerOptions.FlashStrength < 1f);
    }

    [Fact]
    public void The_language_button_goes_round_the_offered_languages_and_stores_the_choice()
    {
        // A fixed list makes the order known, so three taps go System, fr, en and back to System,
        // whatever languages the game offers.
        UIOptionsPage.languages = () => new[] { ("", "System"), ("fr", "Français"), ("en", "English") };
        var page = Open();
        Assert.Equal("System", page.languageText!.text);
        w.Tap("OptionsLanguage");
        Assert.Equal("fr", Preferences.GetString("language", "?"));
        Assert.Equal("fr", Quillbash.I18N.LanguageSettings.Current);
        Assert.Equal("Français", page.languageText.text);
        // A language switch builds the shown page again, in the new language.
        w.Tap("OptionsLanguage");
        Assert.Equal("en", Quillbash.I18N.LanguageSettings.Current);
        w.Tap("OptionsLanguage");
        Assert.Equal("", Preferences.GetString("language", "?"));
        // The page is fetched afresh because the variable from the start of the test may hold the
        // page that was shown before a rebuild.
        Assert.Equal("System", w.Page<UIOptionsPage>().languageText!.text);
    }

    [Fact]
    public void A_pressed_key_rebinds_the_action_takes_it_from_the_other_one_and_is_saved()
    {
        var page = Open();
        w.Tap("Rebind-Special");
        Assert.Equal(ControlAction.Special, page.capturing);
        Key(Quillbash.Engine.Key.J);   // J was Attack's
        Assert.Null(page.capturing);
        // This reference is checked again after the pad rebind below, so a rebind has to change
        // the current object in place and not swap in another.
        var b = ControlBindings.Current;
        // The comparison is by order: the new key J goes first and U stays behind it as the second
        // key.
        Assert.Equal(new[] { Quillbash.Engine.Key.J, Quillbash.Engine.Key.U }, b.KeysFor(ControlAction.Special).ToArray());
        Assert.DoesNotContain(Quillbash.Engine.Key.J, b.KeysFor(ControlAction.Attack).ToArray());
        // The hint has to name the action that lost its key, so the player learns that Attack
        // changed too.
        Assert.Contains("no longer", page.statusText!.text);
        Assert.Contains(ControlBindings.Name(ControlAction.Attack), page.statusText.text);

        // Loading the file into a separate object shows what was really written. Attack is
        // compared as well, because losing J must be saved along with Special gaining it.
        var saved = ControlBindings.Load(Path.Combine(dir, "controls.json"));
        Assert.Equal(b.KeysFor(ControlAction.Special).ToArray(), saved.KeysFor(ControlAction.Special).ToArray());
        Assert.Equal(b.KeysFor(ControlAction.Attack).ToArray(), saved.KeysFor(ControlAction.Attack).ToArray());

        // A pad button the same way.
        w.Tap("Rebind-Ultimate");
        InputState.SetGamepadConnected(true);
        InputState.BeginFrame();
        InputState.SetPadButton(PadButton.X, true);
        w.ui.host.Step();
        // The pressed button has to come first in the list, as J did for the keys, and Attack is
        // left with no button at all.
        Assert.Equal(PadButton.X, b.ButtonsFor(ControlAction.Ultimate)[0]);
        Assert.Empty(b.ButtonsFor(ControlAction.Attack).ToArray());

        w.Tap("OptionsResetControls");
        // Comparing the JSON covers all that the bindings write out, first in memory and then in
        // the file, so a reset has to save as well as apply.
        Assert.Equal(ControlBindings.Defaults().ToJson(), ControlBindings.Current.ToJson());
        Assert.Equal(ControlBindings.Defaults().ToJson(), File.ReadAllText(Path.Combine(dir, "controls.json")));
    }

    [Fact]
    public void Escape_while_waiting_for_a_key_cancels_the_change_and_stays_on_the_page()
    {
        var page = Open();
        // The menu now treats Escape as its back key while the page is also waiting for a key. The
        // page has to use up the first press, or the same stroke would cancel the change and leave
        // the page too. The hook is static, hence the finally block.
        UIMenu.backKeyDown = static () => InputState.WasKeyPressedThisFrame(Quillbash.Engine.Key.Escape);
        try
        {
            var before = ControlBindings.Current.ToJson();
            w.Tap("Rebind-Attack");
            Key(Quillbash.Engine.Key.Escape);
            Assert.Null(page.capturing);
            Assert.IsType<UIOptionsPage>(w.menu!.mainPage);
            Assert.Equal(before, ControlBindings.Current.ToJson());
            Key(Quillbash.Engine.Key.Escape);   // a second press leaves
            Assert.IsType<UIHomePage>(w.menu.mainPage);
        }
        finally { UIMenu.backKeyDown = null; }
    }

    [Fact]
    public void Each_action_name_keeps_a_gap_before_its_keys()
    {
        var page = Open();
        foreach (var (action, keys) in page.bindingTexts)
        {
            // The name label is looked up beside the keys text by object name, which has to equal
            // the action's enum name. Renaming those objects breaks this test with a null
            // reference.
            var name = keys.rectTransform.ParentRect!.gameObject.transform.Find(action.ToString())!.gameObject.GetComponent<UIText>()!;
            // Left edge of the keys minus right edge of the name. An overlap makes it negative and
            // so fails the check as well.
            float gap = keys.rectTransform.GetScreenRect().x - (name.rectTransform.GetScreenRect().x + name.rectTransform.GetScreenRect().width);
            Assert.True(gap >= 6f, $"{action}: {gap} px between its name and its keys");
        }
    }
}
