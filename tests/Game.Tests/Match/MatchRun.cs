using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.MatchFlow;

/// <summary>The shipped game scene built headless, with the class-wide match state cleaned before and after.</summary>
public sealed class MatchRun : IDisposable
{
    public readonly HeadlessHost host = new("Game");

    public readonly string prefsDir = Path.Combine(Path.GetTempPath(), "zonka-matchrun-" + Guid.NewGuid().ToString("N"));
    readonly string prefsBefore = Preferences.FilePath;

    public MatchRun(Action? prepare = null, bool closeHelp = true)
    {
        Clean();
        Preferences.Open(Path.Combine(prefsDir, "prefs.json"));
        UserData.SetCurrent(new UserData());
        DataBase.Init();
        GameManager.SetSeed(7);
        GameScene.seedForDirectRuns = 7; // the same fight every run
        prepare?.Invoke();
        GameScene.Build(host.Scene);
        host.Step(1);
        // A new player's match opens the controls help, which pauses the game; close it as a player would.
        if (closeHelp && UIDebug.instance is { InputsShown: true } panel) panel.CloseInputsButton();
    }

    public GameManager Manager => GameManager.instance!;
    public Character2D Human => Manager.fighters.First(f => f.IsHumanPlayer());
    public List<Character2D> Opponents => Manager.fighters.Where(f => !f.IsHumanPlayer()).ToList();
    public UIGame Hud => SceneManager.FindObjectOfType<UIGame>()!;
    public static State2D StateOf(Character2D c) => c.FindBehaviour<State2D>()!;

    public void Step(int n = 1) => host.Step(n);

    /// <summary>Waits until the draft can be clicked, then takes a tile.</summary>
    public void PickWhenReady(int tile = 0)
    {
        Assert.Equal(GameState.PerkSelection, GameManager.gameState);
        Assert.True(host.StepUntil(() => Hud.perkDraftItems.All(i => i.interactable), 1000));
        Assert.True(Hud.Pick(tile));
    }

    /// <summary>From the first draft to the fight: pick, then the whole countdown.</summary>
    public void ToRunning()
    {
        PickWhenReady();
        Assert.True(host.StepUntil(() => GameManager.gameState == GameState.Running, 1000));
    }

    static void Clean()
    {
        ClassWideState.Reset(ResetScope.World);
        DataBase.Reset();
        GameScene.seedForDirectRuns = null;
    }

    public void Dispose()
    {
        host.Dispose();
        Clean();
        UserData.SetCurrent(null);
        MatchesProgression.Install(null);
        PhysicsSettings.autoSimulation = true;
        Preferences.FilePath = prefsBefore;
        try { Directory.Delete(prefsDir, recursive: true); } catch (IOException) { }
    }
}
