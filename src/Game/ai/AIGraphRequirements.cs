using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// What the AI needs of its decision graph: the states it acts on and the parameters it sets each
/// frame, with their kinds. A graph without one of them loads, but the AI then never takes that
/// action or decides on a value that never changes; the game warns and check-data reports it.
/// </summary>
public static class AIGraphRequirements
{
    public static readonly string[] States = { "Root", "Block", "MoveToTarget", "AttackQuick", "AttackHeavy", "AttackStomp", "ReturnToSafety", "Special" };

    public static readonly (string name, AnimatorParameterType type)[] Parameters =
    {
        ("Random", AnimatorParameterType.Int),
        ("Random2 NonUniform Harder Lower", AnimatorParameterType.Int),
        ("Random2 NonUniform Harder Higher", AnimatorParameterType.Int),
        ("aiLevelPercent", AnimatorParameterType.Float),
        ("IsInSafety", AnimatorParameterType.Bool),
        ("TargetDist", AnimatorParameterType.Float),
        ("HasTarget", AnimatorParameterType.Bool),
        ("AttackCount", AnimatorParameterType.Int),
        ("AttackTakenQuick", AnimatorParameterType.Bool),
        ("AttackTakenHeavy", AnimatorParameterType.Bool),
        ("DamageTaken", AnimatorParameterType.Int),
        ("BlockFrames", AnimatorParameterType.Int),
        ("IsTargetBlocking", AnimatorParameterType.Bool),
        ("TargetHP", AnimatorParameterType.Int),
        ("StateHP", AnimatorParameterType.Int),
        ("IsOnWall", AnimatorParameterType.Bool),
        ("IsOnGround", AnimatorParameterType.Bool),
        ("IsOnGroundPlank", AnimatorParameterType.Bool),
        ("IsOnEdgeGrab", AnimatorParameterType.Bool),
        ("IsSpecialDistance", AnimatorParameterType.Bool),
        ("IsSpecialSupport", AnimatorParameterType.Bool),
        ("IsSpecialReady", AnimatorParameterType.Bool),
        ("IsSpecialInActivation", AnimatorParameterType.Bool),
        ("WaitFrames", AnimatorParameterType.Int),
    };

    /// <summary>What the graph lacks for the AI, one message each (field, problem); empty when nothing.</summary>
    public static List<(string field, string problem)> Missing(AnimatorGraph graph)
    {
        var missing = new List<(string, string)>();
        foreach (var s in States)
            if (graph.FindState(s) < 0) missing.Add(("states", $"the AI needs a state '{s}'"));
        foreach (var (name, type) in Parameters)
        {
            int i = graph.FindParameter(name);
            if (i < 0) missing.Add(("parameters", $"the AI sets a {type.ToString().ToLowerInvariant()} parameter '{name}' that the graph does not have"));
            else if (graph.parameters[i].type != type)
                missing.Add(("parameters", $"the AI sets parameter '{name}' as {type.ToString().ToLowerInvariant()}, the graph has it as {graph.parameters[i].type.ToString().ToLowerInvariant()}"));
        }
        return missing;
    }
}
