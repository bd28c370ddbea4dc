using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// How a match makes its fighters: the human is a <see cref="Player"/> fed by the input queue,
/// opponents are <see cref="AI"/>s at the match's level with a seed drawn from the match.
/// </summary>
public static class MatchFighters
{
    public const string INPUT_DATA = "TouchInputSystemData";

    /// <summary>Puts the input scheduler and the power buttons in the scene and installs the factories.</summary>
    public static void Install()
    {
        var inputData = LoadInputData();
        // The scheduler starts before the player, so the player's registration survives its queue reset.
        Quillbash.UI.UIPowerButtons.Build();
        new GameObject("Input").AddComponent<InputManager>().data = inputData;

        // Factories already set (by a tool or a test) are kept.
        GameManager.createHumanFighter ??= character =>
        {
            var player = (Player)PlayerTemplate.Register(FighterTemplate.IsHeavy(character.characterPrefab)).InstantiateTyped();
            player.data = inputData;
            player.registerAsPeer = true;
            return player;
        };
        GameManager.createAIFighter ??= (character, aiLevelPercent) =>
        {
            var ai = (AI)AITemplate.Register(FighterTemplate.IsHeavy(character.aiCharacterPrefab)).InstantiateTyped();
            ai.aiLevelPercent = aiLevelPercent;
            ai.InitRandom(GameManager.random.Range(0, int.MaxValue));
            return ai;
        };
        Player.matchRunning ??= GameManager.IsRunning;
        GameManager.versusInputSource ??= LocalDevices.SourceFor;
    }

    /// <summary>The shipped touch tuning, or the defaults (with a warning) when the data lacks it.</summary>
    public static TouchInputSystemData LoadInputData()
    {
        var inputData = DataBase.Find<TouchInputSystemData>(INPUT_DATA);
        if (inputData is not null) return inputData;
        Log.Warning($"No touch tuning '{INPUT_DATA}' in the data; using the defaults.");
        return new TouchInputSystemData { buttonsToCheck = new[] { InputManager.SPECIAL_BUTTON_ID, InputManager.ULTIMATE_BUTTON_ID } };
    }

    /// <summary>Back to the plain templates (tests, tools).</summary>
    public static void Uninstall()
    {
        GameManager.createHumanFighter = null;
        GameManager.createAIFighter = null;
        Player.matchRunning = null;
    }
}
