namespace Quillbash.Engine;

/// <summary>
/// A move to another state, taken when every condition holds and, with an exit time, once the
/// source state's normalized time has reached it. Triggers named by its conditions are reset
/// when it fires. A transition belongs to the one graph it was built into.
/// </summary>
public sealed class AnimatorTransition
{
    public string destination { get; }
    public IReadOnlyList<AnimatorCondition> conditions => conditionArray;
    public bool hasExitTime { get; }
    /// <summary>Normalized time of the source state from which the transition may fire.</summary>
    public float exitTime { get; }
    /// <summary>Cross-fade length in seconds; the logical state changes at once either way.</summary>
    public float duration { get; }
    /// <summary>For any-state transitions: whether it may re-enter the state the machine is already in.</summary>
    public bool canTransitionToSelf { get; }

    internal readonly AnimatorCondition[] conditionArray;
    internal int destinationIndex = -1;

    public AnimatorTransition(string destination, IEnumerable<AnimatorCondition>? conditions = null,
        float? exitTime = null, float duration = 0f, bool canTransitionToSelf = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(destination);
        this.destination = destination;
        conditionArray = conditions?.ToArray() ?? Array.Empty<AnimatorCondition>();
        hasExitTime = exitTime.HasValue;
        this.exitTime = exitTime ?? 0f;
        this.duration = duration < 0f ? 0f : duration;
        this.canTransitionToSelf = canTransitionToSelf;
    }

    public override string ToString() => $"-> {destination} [{string.Join(" && ", conditionArray.Select(c => c.ToString()))}]";
}
