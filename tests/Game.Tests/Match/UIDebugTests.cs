/*
 * Runs matches through MatchRun and drives the in-match panel to check its help and settings
 * windows, debug switches, restart and quit question. The panel is reached through a static
 * instance, so a match, or a panel added by hand, must exist before Panel is read. Commands arrive
 * as direct calls to the panel's button methods, as UIDebug.Click on one control, or as key and
 * pointer events. The pause, the switches, the preferences path and the input state are static as
 * well, so tests that send keys or move the preferences file put them back in a finally block.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.MatchFlow;

public class UIDebugTests
{
    /// <summary>
    /// Looked up again on each read, so it follows the instance when a test destroys one panel and
    /// adds another.
    /// </summary>
    static UIDebug Panel => UIDebug.instance!;

    /// <summary>
    /// A user for whom the help stays closed at the start: xp is above zero and the latest help
    /// version counts as shown. Missing either one would open the window and pause the match.
    /// </summary>
    static UserData Veteran() => new() { xp = 120, inputsVersionShown = UserData.INPUTS_VERSION_LAST };

    [Fact]
    public void A_new_players_match_opens_the_help_paused_until_it_is_closed()
    {
        // closeHelp: false keeps the help window up, so the test sees the match as a new player
        // gets it.
        using var run = new MatchRun(closeHelp: false);
        Assert.True(Panel.InputsShown);
        Assert.True(FixedTime.IsPaused());
        Assert.False(Panel.settingsButton!.activeSelfFlag);
        // The version is stored while the window is still open, so the help counts as seen from
        // its opening and not from its closing.
        Assert.Equal(UserData.INPUTS_VERSION_LAST, UserData.GetCurrent().inputsVersionShown);

        // Both counters are noted during the pause. Thirty steps must move neither, and ten steps
        // after closing must add exactly ten frames.
        int frame = FixedTime.frameCount, count = GameManager.stateCount;
        run.Step(30);
        Assert.Equal(frame, FixedTime.frameCount);
        Assert.Equal(count, GameManager.stateCount);

        Panel.CloseInputsButton();
        Assert.False(FixedTime.IsPaused());
        Assert.False(Panel.InputsShown);
        Assert.True(Panel.settingsButton!.activeSelfFlag);
        run.Step(10);
        Assert.Equal(frame + 10, FixedTime.frameCount);
    }

    [Fact]
    public void Every_text_of_the_controls_help_fits_its_line_inside_the_window()
    {
        using var run = new MatchRun(closeHelp: false);
        // Takes the last child of the help root as the window panel. A child added after it would
        // make the test measure another object.
        var panel = Panel.inputs!.transform.GetChild(Panel.inputs.transform.childCount - 1).gameObject;
        var panelRect = panel.GetComponent<Quillbash.Engine.UI.RectTransform>()!.GetScreenRect();
        // Text is measured in layout units and rectangles in screen pixels. Taking 920 as the
        // panel's width at scale 1, a panel 1380 px wide gives 1.5, and a text measured at 200
        // needs 300 px.
        float scale = panelRect.width / 920f;
        var texts = panel.GetComponentsInChildren<Quillbash.Engine.UI.UIText>();
        // The loop below would pass on an empty list, so one known text must be there. It also
        // ties the help to the current name of the heavy attack control.
        Assert.Contains(texts, t => t.text.Contains(ControlBindings.Name(ControlAction.HeavyAttack)));
        foreach (var t in texts)
        {
            var r = t.rectTransform.GetScreenRect();
            float needed = Quillbash.Engine.UI.UIText.measurer.MeasureWidth(t.text, t.fontSize, false) * scale;
            // Half a pixel too much is let through: 300.4 px fits a line of 300, 300.6 does not.
            Assert.True(needed <= r.width + 0.5f, $"\"{t.text}\" needs {needed} px, its line has {r.width}");
            Assert.True(r.xMin >= panelRect.xMin && r.xMax <= panelRect.xMax && r.yMin >= panelRect.yMin && r.yMax <= panelRect.yMax, $"\"{t.text}\" {r} leaves the window {panelRect}");
        }
    }

    [Fact]
    public void After_closing_the_help_a_restart_does_not_open_it_again()
    {
        using var run = new MatchRun(closeHelp: false);
        // The open help holds the clock still, so it has to be closed before the match can advance
        // to Running.
        Panel.CloseInputsButton();
        run.ToRunning();
        Panel.RestartButton();
        run.Step(5);
        Assert.False(Panel.InputsShown);
        Assert.False(FixedTime.IsPaused());
    }

    /// <summary>
    /// The help opens if either reason holds. The row 0/1 opens it on xp alone, 50/0 on the unseen
    /// version alone, and 50/1 has neither reason.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, true)]     // brand new
    [InlineData(0u, 1u, true)]     // help seen but still on the first run
    [InlineData(50u, 0u, true)]    // a player who never saw this help
    [InlineData(50u, 1u, false)]   // past the first run, help seen
    public void The_help_opens_by_itself_only_for_a_new_player(uint xp, uint shown, bool opens)
    {
        // The user is set in the setup callback because the choice to open the help is already
        // made when the constructor returns; setting it afterwards would be too late.
        using var run = new MatchRun(() => UserData.SetCurrent(new UserData { xp = xp, inputsVersionShown = shown }), closeHelp: false);
        Assert.Equal(opens, Panel.InputsShown);
        Assert.Equal(opens, FixedTime.IsPaused());
    }

    [Fact]
    public void The_help_button_pauses_and_closing_resumes()
    {
        using var run = new MatchRun(() => UserData.SetCurrent(Veteran()));
        Assert.False(FixedTime.IsPaused());
        Panel.OpenInputsButton();
        Assert.True(FixedTime.IsPaused());
        Panel.CloseInputsButton();
        Assert.False(FixedTime.IsPaused());
    }

    [Fact]
    public void The_settings_window_does_not_pause_and_hides_leave_without_a_scene_loader()
    {
        using var run = new MatchRun(() => UserData.SetCurrent(Veteran()));
        Panel.OpenSettingsButton();
        Assert.True(Panel.SettingsShown);
        Assert.False(FixedTime.IsPaused());
        // Leave depends on a scene loader, and this match runs without one.
        Assert.False(Panel.leaveButton!.activeSelfFlag);
        Assert.False(Panel.startButton!.activeSelfFlag); // the match is already on
        // The button that opens the window is hidden while the window is up and comes back on
        // closing, as it does with the help.
        Assert.False(Panel.settingsButton!.activeSelfFlag);
        Panel.CloseWindowButton();
        Assert.False(Panel.SettingsShown);
        Assert.True(Panel.settingsButton!.activeSelfFlag);
    }

    [Fact]
    public void Switch_halves_show_the_state_and_only_the_other_half_can_be_pressed()
    {
        using var run = new MatchRun(() => UserData.SetCurrent(Veteran()));
        Panel.OpenSettingsButton();
        var d = Panel.damageButton;
        Assert.True(d.ShowsOn);
        Assert.False(d.onButton!.IsInteractable());
        UIDebug.Click(d.offButton);
        Assert.False(DebugSettings.enableDamage);
        Assert.False(d.ShowsOn);
        // Alpha marks the half in force: 0 for the side just left, 1 for the side now active. The
        // label of the inactive half takes offTextColor.
        Assert.Equal(0f, d.onImage!.alpha);
        Assert.Equal(1f, d.offImage!.alpha);
        Assert.Equal(Panel.offTextColor, d.tmpOn!.color);
        UIDebug.Click(d.offButton); // already off: not pressable
        UIDebug.Click(d.onButton);
        Assert.True(DebugSettings.enableDamage);
    }

    [Fact]
    public void Damage_switched_off_stays_off_for_the_next_panel()
    {
        using var run = new MatchRun(() => UserData.SetCurrent(Veteran()));
        Panel.OpenSettingsButton();
        UIDebug.Click(Panel.damageButton.offButton);
        // The test never calls Save, so the switch has to be in the preferences by the time the
        // panel is gone. The step after this lets the destroy take effect and clears the static
        // instance.
        EngineObject.Destroy(Panel.gameObject);
        run.Step(1);
        Assert.Null(UIDebug.instance);

        // As in a new run: the switches come back from the file alone.
        ClassWideState.Reset(ResetScope.World);
        Preferences.Reload();
        // A bare object with the component is enough: the new panel loads the switches itself
        // within one step.
        new GameObject("UIDebug").AddComponent<UIDebug>();
        run.Step(1);
        Assert.False(DebugSettings.enableDamage);
        // Only damage was switched off, so the other switch must not come back off with it.
        Assert.True(DebugSettings.enableAIBehaviour);
        Panel.OpenSettingsButton();
        Assert.False(Panel.damageButton.ShowsOn);
    }

    [Fact]
    public void Switches_are_saved_when_the_panel_goes_and_read_back_when_one_is_made()
    {
        // A folder with a fresh GUID keeps the test away from the normal preferences file and from
        // other runs.
        var prefs = Path.Combine(Path.GetTempPath(), "zonka-debug-" + Guid.NewGuid().ToString("N"), "prefs.json");
        var before = Preferences.FilePath;
        try
        {
            Preferences.Open(prefs);
            ClassWideState.Reset(ResetScope.World);
            DebugSettings.enableDamage = false;
            DebugSettings.enableAIBehaviour = false;
            DebugSettings.Save();
            // Wipes the switches in memory, so what Init finds below can only come from the file.
            ClassWideState.Reset(ResetScope.World);

            Preferences.Open(prefs); // read from disk again
            // The fallback 9 is neither on nor off. Getting 0 therefore shows that the key was
            // found and that off is stored as 0.
            Assert.Equal(0, Preferences.GetInt(DebugSettings.DAMAGE_KEY, 9));
            DebugSettings.Init();
            Assert.False(DebugSettings.enableDamage);
            Assert.False(DebugSettings.enableAIBehaviour);
            // This switch was left alone, so loading two switches as off must not affect the
            // third.
            Assert.True(DebugSettings.enableAIGameObject);
        }
        finally
        {
            // Drops the switched-off values, which would otherwise reach later tests through the
            // static fields. The path goes back before the folder is deleted, so the preferences
            // do not keep pointing into it.
            ClassWideState.Reset(ResetScope.World);
            Preferences.FilePath = before;
            Directory.Delete(Path.GetDirectoryName(prefs)!, recursive: true);
        }
    }

    /// <summary>
    /// After the reset the switch is on, and null leaves it so. The rows 2 and -1 show that the
    /// stored value is compared with 1, not merely tested for being nonzero.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_stored_switch_is_on_only_for_1_and_a_missing_key_changes_nothing(int? stored, bool expected)
    {
        var prefs = Path.Combine(Path.GetTempPath(), "zonka-debug-" + Guid.NewGuid().ToString("N"), "prefs.json");
        var before = Preferences.FilePath;
        try
        {
            Preferences.Open(prefs);
            // Null means the key is never written, which is a different case from a stored 0.
            if (stored is { } v) Preferences.SetInt(DebugSettings.DAMAGE_KEY, v);
            ClassWideState.Reset(ResetScope.World);
            DebugSettings.Init();
            Assert.Equal(expected, DebugSettings.enableDamage);
        }
        finally
        {
            ClassWideState.Reset(ResetScope.World);
            Preferences.FilePath = before;
            // The folder may not exist when nothing was stored, and deleting a missing folder
            // throws, hence the check.
            if (Directory.Exists(Path.GetDirectoryName(prefs)!)) Directory.Delete(Path.GetDirectoryName(prefs)!, recursive: true);
        }
    }

    [Fact]
    public void Restart_puts_every_fighter_back_and_opens_a_draft()
    {
        using var run = new MatchRun(() => UserData.SetCurrent(Veteran()));
        run.ToRunning();
        var human = MatchRun.StateOf(run.Human);
        // The hit brings health below the maximum first; otherwise full health after the restart
        // would prove nothing.
        Assert.True(human.ApplyDamage(AttackType.QUICK, 5, run.Opponents[0]));
        Assert.True(human.health < human.GetMaxHealth());

        Panel.OpenSettingsButton();
        Panel.RestartButton();
        // No step is run in between: the restart call itself enters the draft, closes the window
        // and refills health.
        Assert.Equal(GameState.PerkSelection, GameManager.gameState);
        Assert.False(Panel.SettingsShown);
        Assert.Equal(human.GetMaxHealth(), human.health);
        Assert.Empty(run.Human.FindBehaviour<Perks2D>()!.passivePerks);
        // The restarted match is playable: a pick leads back to the fight.
        run.PickWhenReady();
        Assert.True(run.host.StepUntil(() => GameManager.gameState == GameState.Running, 1000));
    }

    [Fact]
    public void Switching_AI_behaviour_off_stops_every_AI_in_the_match()
    {
        using var run = new MatchRun(() => UserData.SetCurrent(Veteran()));
        var ais = Entity2D.AllOf<global::AI>();
        // Assert.All passes on an empty list, so the checks below need at least one AI. The same
        // list is used throughout, which keeps AIs in view while their objects are inactive.
        Assert.NotEmpty(ais);
        Panel.SetAIBehaviourButton(false);
        Assert.All(ais, a => Assert.False(a.enableBehaviour));
        Panel.SetAIObjectButton(false);
        Assert.All(ais, a => Assert.False(a.gameObject.activeSelfFlag));
        Panel.SetAIObjectButton(true);
        Panel.SetAIBehaviourButton(true);
        Assert.All(ais, a => Assert.True(a.enableBehaviour && a.gameObject.activeSelfFlag));
    }

    [Fact]
    public void The_escape_key_opens_the_settings_and_closes_what_is_open()
    {
        using var run = new MatchRun(() => UserData.SetCurrent(Veteran()));
        // One full press: key down, a step, key up, a step. Each change has its own input frame,
        // so the next call reads as a new press and not as a key still held.
        void Press()
        {
            InputState.BeginFrame();
            InputState.SetKey(Key.Escape, true);
            run.Step(1);
            InputState.BeginFrame();
            InputState.SetKey(Key.Escape, false);
            run.Step(1);
        }
        try
        {
            Press();
            Assert.True(Panel.SettingsShown);
            Press();
            Assert.False(Panel.SettingsShown);
            // With the help up, Escape closes it instead of opening the settings, and the pause
            // ends with it.
            Panel.OpenInputsButton();
            Press();
            Assert.False(Panel.InputsShown);
            Assert.False(FixedTime.IsPaused());
        }
        finally { InputState.Reset(); }
    }

    [Fact]
    public void A_click_on_the_pause_button_opens_the_settings_and_the_shade_keeps_clicks_off_the_game()
    {
        using var run = new MatchRun(() => UserData.SetCurrent(Veteran()));
        var events = Engine.UI.UIEventSystem.Current;
        // Down and up share one pointer id and one point, which makes the pair a click on whatever
        // lies on top there.
        void Click(Vector2 at)
        {
            events.PointerDown(7, at);
            events.PointerUp(7, at);
        }
        var pause = Panel.settingsButton!.GetComponent<UIButton>()!.GetScreenRect();
        // Y grows downwards, so a small value is near the top: on a screen 720 high the centre
        // must lie above 144.
        Assert.True(pause.center.Y < Engine.UI.UIScreen.height * 0.2f); // top of the screen
        Click(pause.center);
        Assert.True(Panel.SettingsShown);
        // The window's shade covers the pause button now: a click there does nothing.
        Click(pause.center);
        Assert.True(Panel.SettingsShown);
        // Found by object name, so renaming that button makes First throw here.
        var close = SceneManager.FindObjectsOfType<UIButton>().First(b => b.gameObject.name == "Close");
        Click(close.GetScreenRect().center);
        Assert.False(Panel.SettingsShown);
    }

    /// <summary>
    /// Renders frames without calling Step, so Escape has to be handled by the rendered frame and
    /// not by a match step.
    /// </summary>
    static void PressEscape(MatchRun run)
    {
        InputState.BeginFrame();
        InputState.SetKey(Key.Escape, true);
        run.host.RenderOnly();
        InputState.BeginFrame();
        InputState.SetKey(Key.Escape, false);
        run.host.RenderOnly();
    }

    [Fact]
    public void Quit_in_the_match_menu_asks_first_and_Escape_cancels_the_question_not_the_menu()
    {
        using var run = new MatchRun();
        try
        {
            Panel.OpenSettingsButton();
            // Walks down by two object names, so renaming either the window panel or the button
            // breaks the lookup.
            UIDebug.Click(Panel.settings!.transform.Find("Settings window panel")!.Find("Quit")!.gameObject.GetComponent<UIButton>());
            var dialog = UIDialog.instance!;
            Assert.True(dialog.IsDialogActive());
            Assert.False(Application.isQuitRequested);
            PressEscape(run);
            Assert.False(dialog.IsDialogActive());
            Assert.True(Panel.SettingsShown);          // the question went, the menu stays
            Assert.False(Application.isQuitRequested);
            // Asks again by direct call, since Escape removed the first question. The dialog's
            // second button is the one that confirms.
            Panel.AskQuit();
            dialog.SecondButton();
            Assert.True(Application.isQuitRequested);
        }
        finally
        {
            // The quit request is static and would still be set for the tests that follow.
            Application.ResetClassState();
            InputState.Reset();
        }
    }
}
