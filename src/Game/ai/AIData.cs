using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>Tuning of the computer-controlled fighter; every delay is its value at full level.</summary>
public class AIData : AssetBase
{
    public const string DEFAULT_GUID = "AIData";
    public const string DEFAULT_CONTROLLER = "graphs/ai.json";

    public int randomSeed = 2578;
    public int randomFramesUpdateInterval = 10;
    public LayerMask safetyLayerMask;
    public float safetyDistToCheck = 25f;
    public float safetyPlatformToCheckRadius = 15f;
    public int safetyMaxPlatformCollidersToCheck = 3;
    public LayerMask attackLayerMask;
    public float attackStateDetectionRadius = 8f;
    /// <summary>Kept for the designers; nothing reads it.</summary>
    public float attackStateRangeRadius = 3f;
    public int attackMaxPlayersCollider = 4;
    public int framesBetweenAttacks = 8;
    public int framesBeforeAttackCountReset = 25;
    public int framesBeforeDamageTakenReset = 25;
    public int maxMovesToTarget = 2;
    public int maxMoveToSafety = 3;
    public int framesBeforeMovesReset = 20;
    public int framesBetweenMoveToTarget = 30;
    public int framesBetweenMoveToSafety = 20;
    /// <summary>Path of the decision graph under the content folder.</summary>
    public string fsmController = "";

    [NonSerializedAsset]
    AnimatorGraph? controller;
    [NonSerializedAsset]
    string? controllerLoadedFrom;

    /// <summary>
    /// The decision graph, read once per path. A missing or broken file is logged and gives none:
    /// the fighter then stands still rather than acting on a half-read graph.
    /// </summary>
    public AnimatorGraph? GetController()
    {
        if (controllerLoadedFrom == fsmController) return controller;
        controllerLoadedFrom = fsmController;
        controller = null;
        if (string.IsNullOrEmpty(fsmController))
        {
            Log.Warning($"{guidDB}: no decision graph set; the AI will stand still.");
            return null;
        }
        var problems = new List<string>();
        controller = AnimatorGraphLoader.Load(fsmController, problems);
        if (controller is null)
            Log.Warning($"{guidDB}: decision graph '{fsmController}' cannot be used ({string.Join("; ", problems)}); the AI will stand still.");
        else
            foreach (var (field, problem) in AIGraphRequirements.Missing(controller))
                Log.Warning($"{fsmController}: {field}: {problem}.");
        return controller;
    }

    /// <summary>The shipped tuning, or a default asset pointing at the shipped graph when none is found.</summary>
    public static AIData GetDefault()
    {
        var found = DataBase.Find<AIData>(DEFAULT_GUID);
        if (found is not null) return found;
        return fallback ??= new AIData
        {
            guidDB = DEFAULT_GUID,
            safetyLayerMask = GameLayers.GroundMask,
            attackLayerMask = GameLayers.FighterMask,
            fsmController = DEFAULT_CONTROLLER,
        };
    }

    static AIData? fallback;
}
