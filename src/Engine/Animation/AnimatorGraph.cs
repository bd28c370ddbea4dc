namespace Quillbash.Engine;

/// <summary>
/// An animation state machine as data: states, parameters and ordered transitions, including
/// transitions that apply from any state. A graph never changes once built, so many
/// <see cref="Animator"/>s can share one. Graphs come from <see cref="AnimatorGraphLoader"/> or
/// are built in code; references between its parts are resolved here.
/// </summary>
public sealed class AnimatorGraph
{
    readonly AnimatorState[] stateArray;
    readonly AnimatorParameter[] parameterArray;
    readonly AnimatorTransition[] anyStateArray;
    readonly Dictionary<int, int> stateByHash = new();
    readonly Dictionary<int, int> parameterByHash = new();

    public string name { get; }
    public IReadOnlyList<AnimatorState> states => stateArray;
    public IReadOnlyList<AnimatorParameter> parameters => parameterArray;
    /// <summary>Checked before the current state's own transitions, in order.</summary>
    public IReadOnlyList<AnimatorTransition> anyStateTransitions => anyStateArray;
    public int defaultStateIndex { get; }
    public AnimatorState defaultState => stateArray[defaultStateIndex];

    /// <exception cref="ArgumentException">A transition or condition names something the graph lacks, or two names collide.</exception>
    public AnimatorGraph(string name, IEnumerable<AnimatorState> states, IEnumerable<AnimatorParameter>? parameters = null,
        IEnumerable<AnimatorTransition>? anyStateTransitions = null, string? defaultState = null)
    {
        this.name = name ?? "";
        stateArray = states.ToArray();
        parameterArray = parameters?.ToArray() ?? Array.Empty<AnimatorParameter>();
        anyStateArray = anyStateTransitions?.ToArray() ?? Array.Empty<AnimatorTransition>();
        if (stateArray.Length == 0) throw new ArgumentException("A graph needs at least one state.", nameof(states));

        for (int i = 0; i < stateArray.Length; i++)
            if (!stateByHash.TryAdd(stateArray[i].nameHash, i))
                throw new ArgumentException($"State '{stateArray[i].name}' clashes with state '{stateArray[stateByHash[stateArray[i].nameHash]].name}'.");
        for (int i = 0; i < parameterArray.Length; i++)
            if (!parameterByHash.TryAdd(parameterArray[i].nameHash, i))
                throw new ArgumentException($"Parameter '{parameterArray[i].name}' clashes with parameter '{parameterArray[parameterByHash[parameterArray[i].nameHash]].name}'.");

        if (defaultState is null) defaultStateIndex = 0;
        else if (stateByHash.TryGetValue(Animator.StringToHash(defaultState), out int d)) defaultStateIndex = d;
        else throw new ArgumentException($"Default state '{defaultState}' is not a state of the graph.");

        foreach (var t in anyStateArray) Resolve(t);
        foreach (var s in stateArray)
            foreach (var t in s.transitionArray) Resolve(t);
    }

    void Resolve(AnimatorTransition t)
    {
        if (!stateByHash.TryGetValue(Animator.StringToHash(t.destination), out int dest))
            throw new ArgumentException($"Transition to unknown state '{t.destination}'.");
        t.destinationIndex = dest;
        foreach (var c in t.conditionArray)
        {
            if (!parameterByHash.TryGetValue(Animator.StringToHash(c.parameter), out int p))
                throw new ArgumentException($"Condition on unknown parameter '{c.parameter}'.");
            var type = parameterArray[p].type;
            bool numeric = type is AnimatorParameterType.Int or AnimatorParameterType.Float;
            bool fits = c.mode switch
            {
                AnimatorConditionMode.If => !numeric,
                AnimatorConditionMode.IfNot => type == AnimatorParameterType.Bool,
                _ => numeric,
            };
            if (!fits) throw new ArgumentException($"Condition '{c}' does not apply to a {type} parameter.");
            c.parameterIndex = p;
        }
    }

    internal AnimatorState[] StateArray => stateArray;
    internal AnimatorParameter[] ParameterArray => parameterArray;
    internal AnimatorTransition[] AnyStateArray => anyStateArray;

    /// <summary>Index of the state with this name hash, or -1.</summary>
    public int FindState(int nameHash) => stateByHash.TryGetValue(nameHash, out int i) ? i : -1;

    public int FindState(string stateName) => FindState(Animator.StringToHash(stateName));

    /// <summary>Index of the parameter with this name hash, or -1.</summary>
    public int FindParameter(int nameHash) => parameterByHash.TryGetValue(nameHash, out int i) ? i : -1;

    public int FindParameter(string parameterName) => FindParameter(Animator.StringToHash(parameterName));

    public override string ToString() => $"AnimatorGraph({name}, {stateArray.Length} states)";
}
