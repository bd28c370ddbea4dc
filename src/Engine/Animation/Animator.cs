using System.Text;

namespace Quillbash.Engine;

/// <summary>
/// Runs an <see cref="AnimatorGraph"/>: holds the current state, the time spent in it and the
/// parameter values. Each update advances the state's time, then checks the any-state transitions
/// and then the current state's transitions, in order; the first whose conditions all hold fires
/// (at most one per update), consuming the triggers it tests.
/// <para>
/// Time: <see cref="normalizedTime"/> is time in state / length. In a looping state it keeps
/// growing (1.5 = halfway through the second pass); in a non-looping state it stops at 1.
/// An exit time is reached once <see cref="normalizedTime"/> ≥ it, and stays reached.
/// </para>
/// <para>
/// Speed 0 freezes the machine completely: no time passes and no transition fires (the game's pause
/// sets it). A state's own speed multiplies the animator's. Updates come from the rendered-frame
/// hook by <see cref="updateMode"/>, or from the owner through <see cref="Advance"/> when the mode is
/// <see cref="AnimatorUpdateMode.Manual"/>. Steady-state updates allocate nothing.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    AnimatorGraph? graphRef;
    float[] floats = Array.Empty<float>();
    int[] ints = Array.Empty<int>();
    bool[] bools = Array.Empty<bool>();
    int current = -1;
    int previous = -1;
    float stateTime;
    float crossfadeLength;
    float crossfadeRemaining;
    HashSet<int>? warned;

    /// <summary>Playback speed; 0 freezes the machine.</summary>
    public float speed = 1f;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>Raised with the state's name hash whenever a state is entered (by a transition or <see cref="Play(int, float)"/>).</summary>
    public event Action<int>? StateEntered;

    /// <summary>The graph to run. Assigning one resets the parameters to their defaults and enters its default state.</summary>
    public AnimatorGraph? graph
    {
        get => graphRef;
        set
        {
            graphRef = value;
            current = previous = -1;
            stateTime = 0f;
            crossfadeLength = crossfadeRemaining = 0f;
            int n = value?.parameters.Count ?? 0;
            floats = new float[n];
            ints = new int[n];
            bools = new bool[n];
            if (value is null) return;
            ResetParameters();
            Enter(value.defaultStateIndex, 0f);
        }
    }

    /// <summary>Stable 32-bit FNV-1a hash of the name's UTF-8 bytes: the same in every run and process.</summary>
    public static int StringToHash(string? name)
    {
        const uint offset = 2166136261u, prime = 16777619u;
        uint h = offset;
        if (string.IsNullOrEmpty(name)) return unchecked((int)h);
        Span<byte> buf = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            int n = rune.EncodeToUtf8(buf);
            for (int i = 0; i < n; i++)
            {
                h ^= buf[i];
                h = unchecked(h * prime);
            }
        }
        return unchecked((int)h);
    }

    public AnimatorState? CurrentState => current >= 0 ? graphRef!.StateArray[current] : null;
    public int CurrentStateHash => current >= 0 ? graphRef!.StateArray[current].nameHash : 0;
    public string CurrentStateName => current >= 0 ? graphRef!.StateArray[current].name : "";
    public string CurrentStateTag => current >= 0 ? graphRef!.StateArray[current].tag : "";
    /// <summary>Seconds of state time since the current state was entered (scaled by the speeds).</summary>
    public float timeInState => stateTime;

    /// <summary>Time in state / state length; grows past 1 in looping states, stops at 1 otherwise.</summary>
    public float normalizedTime
    {
        get
        {
            if (current < 0) return 0f;
            var s = graphRef!.StateArray[current];
            float t = stateTime / s.length;
            return s.loop || t < 1f ? t : 1f;
        }
    }

    /// <summary>A cross-fade from <see cref="PreviousStateHash"/> is still blending in.</summary>
    public bool IsInTransition => crossfadeRemaining > 0f;
    public int PreviousStateHash => previous >= 0 ? graphRef!.StateArray[previous].nameHash : 0;
    /// <summary>Weight of the current state in a cross-fade, 0..1 (1 when not blending).</summary>
    public float TransitionWeight => crossfadeRemaining > 0f ? 1f - crossfadeRemaining / crossfadeLength : 1f;

    public bool IsName(string stateName) => current >= 0 && graphRef!.StateArray[current].nameHash == StringToHash(stateName);
    public bool IsTag(string tag) => current >= 0 && graphRef!.StateArray[current].tagHash == StringToHash(tag);
    public bool HasState(int stateHash) => graphRef is not null && graphRef.FindState(stateHash) >= 0;

    /// <summary>Enters a state from its start (or at <paramref name="normalizedStartTime"/>); an unknown name plays nothing.</summary>
    public void Play(string stateName, float normalizedStartTime = 0f)
    {
        int hash = StringToHash(stateName);
        if (!TryPlay(hash, normalizedStartTime)) WarnOnce(hash, $"Animator '{name}': no state named '{stateName}' in graph '{graphRef?.name ?? "(none)"}'; nothing played.");
    }

    public void Play(int stateHash, float normalizedStartTime = 0f)
    {
        if (!TryPlay(stateHash, normalizedStartTime)) WarnOnce(stateHash, $"Animator '{name}': no state with hash {stateHash} in graph '{graphRef?.name ?? "(none)"}'; nothing played.");
    }

    bool TryPlay(int stateHash, float normalizedStartTime)
    {
        if (graphRef is null) return false;
        int index = graphRef.FindState(stateHash);
        if (index < 0) return false;
        Enter(index, 0f);
        if (normalizedStartTime > 0f) stateTime = normalizedStartTime * graphRef.StateArray[index].length;
        return true;
    }

    /// <summary>Puts every parameter back to its default; triggers are cleared.</summary>
    public void ResetParameters()
    {
        if (graphRef is null) return;
        var ps = graphRef.ParameterArray;
        for (int i = 0; i < ps.Length; i++)
        {
            floats[i] = ps[i].defaultFloat;
            ints[i] = ps[i].defaultInt;
            bools[i] = ps[i].defaultBool;
        }
    }

    // Parameters by name (hashed on each call, without allocating) or by hash from StringToHash.
    public void SetFloat(string parameterName, float value) => SetFloat(StringToHash(parameterName), value, parameterName);
    public void SetFloat(int parameterHash, float value) => SetFloat(parameterHash, value, null);
    public void SetInt(string parameterName, int value) => SetInt(StringToHash(parameterName), value, parameterName);
    public void SetInt(int parameterHash, int value) => SetInt(parameterHash, value, null);
    public void SetBool(string parameterName, bool value) => SetBool(StringToHash(parameterName), value, parameterName);
    public void SetBool(int parameterHash, bool value) => SetBool(parameterHash, value, null);
    public void SetTrigger(string parameterName) => SetTriggerValue(StringToHash(parameterName), true, parameterName);
    public void SetTrigger(int parameterHash) => SetTriggerValue(parameterHash, true, null);
    public void ResetTrigger(string parameterName) => SetTriggerValue(StringToHash(parameterName), false, parameterName);
    public void ResetTrigger(int parameterHash) => SetTriggerValue(parameterHash, false, null);

    public float GetFloat(string parameterName) => GetFloat(StringToHash(parameterName));
    public float GetFloat(int parameterHash) => Find(parameterHash, AnimatorParameterType.Float, null, out int i) ? floats[i] : 0f;
    public int GetInt(string parameterName) => GetInt(StringToHash(parameterName));
    public int GetInt(int parameterHash) => Find(parameterHash, AnimatorParameterType.Int, null, out int i) ? ints[i] : 0;
    public bool GetBool(string parameterName) => GetBool(StringToHash(parameterName));
    public bool GetBool(int parameterHash) => Find(parameterHash, AnimatorParameterType.Bool, null, out int i) && bools[i];
    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string parameterName) => GetTrigger(StringToHash(parameterName));
    public bool GetTrigger(int parameterHash) => Find(parameterHash, AnimatorParameterType.Trigger, null, out int i) && bools[i];

    /// <summary>
    /// Where a parameter of the wanted kind sits in the current graph, for a caller that sets it every
    /// frame; -1 when the graph has none of that kind (reported once, as a set by hash would).
    /// Valid until the graph changes.
    /// </summary>
    public int ParameterSlot(int parameterHash, AnimatorParameterType type) => Find(parameterHash, type, null, out int i) ? i : -1;

    /// <summary>Sets the parameter at a slot from <see cref="ParameterSlot"/>; a slot of -1 is ignored.</summary>
    public void SetFloatAt(int slot, float value) { if (slot >= 0) floats[slot] = value; }
    public void SetIntAt(int slot, int value) { if (slot >= 0) ints[slot] = value; }
    public void SetBoolAt(int slot, bool value) { if (slot >= 0) bools[slot] = value; }

    void SetFloat(int hash, float value, string? label)
    {
        if (Find(hash, AnimatorParameterType.Float, label, out int i)) floats[i] = value;
    }

    void SetInt(int hash, int value, string? label)
    {
        if (Find(hash, AnimatorParameterType.Int, label, out int i)) ints[i] = value;
    }

    void SetBool(int hash, bool value, string? label)
    {
        if (Find(hash, AnimatorParameterType.Bool, label, out int i)) bools[i] = value;
    }

    void SetTriggerValue(int hash, bool value, string? label)
    {
        if (Find(hash, AnimatorParameterType.Trigger, label, out int i)) bools[i] = value;
    }

    /// <summary>Finds a parameter of the wanted kind; a missing or mismatched one is reported once and ignored.</summary>
    bool Find(int hash, AnimatorParameterType type, string? label, out int index)
    {
        index = graphRef?.FindParameter(hash) ?? -1;
        if (index >= 0 && graphRef!.ParameterArray[index].type == type) return true;
        if (graphRef is null) return false;
        string shown = label ?? (index >= 0 ? graphRef.ParameterArray[index].name : hash.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (index < 0) WarnOnce(hash, $"Animator '{name}': graph '{graphRef.name}' has no parameter '{shown}'.");
        else WarnOnce(hash, $"Animator '{name}': parameter '{shown}' of graph '{graphRef.name}' is a {graphRef.ParameterArray[index].type}, not a {type}.");
        index = -1;
        return false;
    }

    void WarnOnce(int key, string message)
    {
        warned ??= new HashSet<int>();
        if (warned.Add(key)) Log.Warning(message);
    }

    protected internal override void RenderedFrame()
    {
        switch (updateMode)
        {
            case AnimatorUpdateMode.Normal: Advance(LoopTime.deltaTime); break;
            case AnimatorUpdateMode.UnscaledTime: Advance(LoopTime.unscaledDeltaTime); break;
        }
    }

    /// <summary>
    /// Moves the machine on by <paramref name="seconds"/> of playback (times <see cref="speed"/> and the
    /// state's speed), then fires at most one transition.
    /// </summary>
    public void Advance(float seconds)
    {
        if (graphRef is null || current < 0) return;
        if (speed == 0f || float.IsNaN(speed)) return;
        if (!(seconds > 0f)) seconds = 0f;
        var state = graphRef.StateArray[current];
        float scaled = seconds * speed;
        stateTime += scaled * state.speed;
        if (stateTime < 0f) stateTime = 0f;
        if (crossfadeRemaining > 0f)
        {
            crossfadeRemaining -= MathF.Abs(scaled);
            if (crossfadeRemaining <= 0f) { crossfadeRemaining = 0f; previous = -1; }
        }
        EvaluateTransitions();
    }

    void EvaluateTransitions()
    {
        var any = graphRef!.AnyStateArray;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.destinationIndex == current && !t.canTransitionToSelf) continue;
            if (Holds(t)) { Fire(t); return; }
        }
        var own = graphRef.StateArray[current].transitionArray;
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i])) { Fire(own[i]); return; }
    }

    bool Holds(AnimatorTransition t)
    {
        if (t.hasExitTime && normalizedTime < t.exitTime) return false;
        var conds = t.conditionArray;
        for (int i = 0; i < conds.Length; i++)
        {
            var c = conds[i];
            int p = c.parameterIndex;
            bool ok = graphRef!.ParameterArray[p].type switch
            {
                AnimatorParameterType.Float => Compare(floats[p], c),
                AnimatorParameterType.Int => Compare(ints[p], c),
                _ => c.mode == AnimatorConditionMode.If ? bools[p] : !bools[p],
            };
            if (!ok) return false;
        }
        return true;
    }

    static bool Compare(float value, AnimatorCondition c) => c.mode switch
    {
        AnimatorConditionMode.Greater => value > c.threshold,
        AnimatorConditionMode.Less => value < c.threshold,
        AnimatorConditionMode.Equals => value == c.threshold,
        AnimatorConditionMode.NotEqual => value != c.threshold,
        _ => false,
    };

    void Fire(AnimatorTransition t)
    {
        var conds = t.conditionArray;
        var ps = graphRef!.ParameterArray;
        for (int i = 0; i < conds.Length; i++)
            if (ps[conds[i].parameterIndex].type == AnimatorParameterType.Trigger) bools[conds[i].parameterIndex] = false;
        Enter(t.destinationIndex, t.duration);
    }

    void Enter(int index, float crossfade)
    {
        previous = crossfade > 0f ? current : -1;
        current = index;
        stateTime = 0f;
        crossfadeLength = crossfadeRemaining = previous >= 0 ? crossfade : 0f;
        StateEntered?.Invoke(graphRef!.StateArray[index].nameHash);
    }
}
