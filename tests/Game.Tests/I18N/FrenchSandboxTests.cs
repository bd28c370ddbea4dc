/*
 * Runs the sandbox scene in a headless host and checks the texts it draws, the fit of its menu
 * labels and the names it gives to keys and pad buttons. The first test reads the screen through
 * Drawn, which steps the host, paints the scene and the UI into a recording renderer and returns
 * the texts. The language has to be applied before the scene is built or the help lines are read.
 * Language, arena and overlay are static settings, so the constructor and Dispose reset them
 * around each test.
 */
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.I18N;
using Quillbash.UI;

namespace Quillbash.Game.Tests.I18N;

/// <summary>The sandbox of the shipped content shown in French: its panels, its key help and the key names.</summary>
public sealed class FrenchSandboxTests : IDisposable
{
    readonly RecordingRenderer renderer = new(new System.Numerics.Vector2(1280, 720));

    public FrenchSandboxTests()
    {
        LanguageSettings.ResetClassState();
        ClassWideState.Reset(ResetScope.World);
        DataBase.Reset();
    }

    /// <summary>
    /// Besides the resets of the constructor, this puts back static values that would outlive the
    /// test: the French test sets arenaName to "towers" and turns the training overlay on.
    /// </summary>
    public void Dispose()
    {
        LanguageSettings.ResetClassState();
        ClassWideState.Reset(ResetScope.World);
        DataBase.Reset();
        PhysicsSettings.autoSimulation = true;
        SandboxScene.arenaName = SandboxScene.DEFAULT_ARENA;
        TrainingOverlay.visible = false;
    }

    List<string> Drawn(HeadlessHost host)
    {
        host.Step(2);
        // Cleared after the steps and before the two draws, so the list holds the texts of this
        // moment alone and not those of earlier calls.
        renderer.Reset();
        new SceneRenderer().Draw(renderer);
        new UIPainter().Draw(renderer);
        return renderer.Texts.Select(t => t.Trim()).Where(t => t.Length > 0).ToList();
    }

    [Fact]
    public void No_English_text_of_the_catalogs_is_drawn_in_the_sandbox_in_French()
    {
        UIScreen.SetSize(1280, 720);
        LanguageSettings.Apply("fr");
        using var host = new HeadlessHost("Sandbox");
        SandboxScene.arenaName = "towers";
        SandboxScene.Build(host.Scene);
        var built = SandboxScene.last!;
        var hud = SceneManager.FindObjectOfType<SandboxHud>()!;
        // Each text keeps the moment it was drawn at: a failure then names the panel, and the
        // checks below can ask for a text at one given moment. The moments build on each other, as
        // the help stays on once it is shown.
        var drawn = new List<(string moment, string text)>();
        drawn.AddRange(Drawn(host).Select(t => ("start", t)));
        hud.helpVisible = true;
        drawn.AddRange(Drawn(host).Select(t => ("help", t)));
        built.controller.Play(SandboxAction.DummyMode);
        drawn.AddRange(Drawn(host).Select(t => ("dummy blocks", t)));
        built.controller.Play(SandboxAction.Down);
        drawn.AddRange(Drawn(host).Select(t => ("down", t)));
        // The training panels describe the move just played (the stomp of the "down" above).
        TrainingOverlay.visible = true;
        drawn.AddRange(Drawn(host).Select(t => ("training", t)));
        SceneManager.FindObjectOfType<UISceneMenu>()!.Open();
        drawn.AddRange(Drawn(host).Select(t => ("menu", t)));

        var english = ShippedCatalog.EnglishTexts();
        // The moment is part of the compared string, so Distinct merges repeats within one moment
        // but still lists a text once for each moment that shows it.
        var found = drawn.Where(d => FrenchMenuTests.LooksEnglish(d.text, english)).Select(d => $"{d.moment}: '{d.text}'").Distinct().ToList();
        Assert.True(found.Count == 0, "English on screen in French:\n" + string.Join("\n", found));
        // The check above would also pass if nothing were drawn. These expected texts prove that
        // each panel really was on screen.
        Assert.Contains(drawn, d => d.text == "MANNEQUIN");
        Assert.Contains(drawn, d => d.text.EndsWith("  -  Tours", StringComparison.Ordinal));
        // French puts a no-break space before the colon, and the comparison is ordinal, so an
        // ordinary space there fails the test.
        Assert.Contains(drawn, d => d.moment == "dummy blocks" && d.text.StartsWith("MANNEQUIN\u00a0: garde", StringComparison.Ordinal));
        Assert.Contains(drawn, d => d.moment == "down" && d.text.StartsWith("dernier  bas", StringComparison.Ordinal));
        Assert.Contains(drawn, d => d.moment == "help" && d.text.Contains("Maj gauche", StringComparison.Ordinal));
        Assert.Contains(drawn, d => d.moment == "menu" && d.text == "Retour à l'accueil");
        Assert.Contains(drawn, d => d.moment == "training" && d.text == "ENTRÉES");
        Assert.Contains(drawn, d => d.moment == "training" && d.text == "démarrage");
        Assert.Contains(drawn, d => d.moment == "training" && d.text == "avantage au coup");
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void The_sandbox_menu_fits_its_buttons(string language)
    {
        UIScreen.SetSize(1280, 720);
        LanguageSettings.Apply(language);
        // The measurer is static, so the one in place is kept and put back in the finally block,
        // even when an assertion throws.
        var measurerBefore = UIText.measurer;
        UIText.measurer = new TextFit.ProportionalMeasurer();
        try
        {
            using var host = new HeadlessHost("Sandbox");
            SandboxScene.Build(host.Scene);
            var menu = SceneManager.FindObjectOfType<UISceneMenu>()!;
            menu.Open();
            host.Step(2);
            // Without this check, a menu that stayed closed could give an empty overflow list and
            // pass for the wrong reason.
            Assert.True(menu.IsOpen);
            var overflows = TextFit.Overflows("sandbox menu");
            Assert.True(overflows.Count == 0, "texts wider than their widgets:\n" + string.Join("\n", overflows));
        }
        finally { UIText.measurer = measurerBefore; }
    }

    [Theory]
    [InlineData("en", "Block (hold left): K, Left Shift / pad B, Left shoulder")]
    [InlineData("fr", "Garde (tenir à gauche): K, Maj gauche / manette B, Épaule gauche")]
    public void The_controls_help_names_keys_and_buttons_in_the_chosen_language(string language, string expected)
    {
        LanguageSettings.Apply(language);
        Assert.Contains(expected, ControlBindings.Defaults().HelpLines());
        // English names read as words too, not as the controls file's names.
        Assert.Equal(language == "fr" ? "Croix haut" : "D-pad up", ControlNames.Of(PadButton.DPadUp));
        Assert.Equal(language == "fr" ? "Gâchette droite" : "Right trigger", ControlNames.Of(PadButton.RightTrigger));
        Assert.Equal(language == "fr" ? "Maj gauche" : "Left Shift", ControlNames.Of(Key.LeftShift));
        // Digits and letters read the same in both languages, as the bare character: "7", not
        // "Digit7".
        Assert.Equal("7", ControlNames.Of(Key.Digit7));
        Assert.Equal("J", ControlNames.Of(Key.J));
    }
}
