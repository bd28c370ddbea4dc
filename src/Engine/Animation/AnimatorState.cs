namespace Quillbash.Engine;

/// <summary>A state of an <see cref="AnimatorGraph"/>: a clip length, looping, and free-form data for renderers.</summary>
public sealed class AnimatorState
{
    static readonly IReadOnlyDictionary<string, string> NoData = new Dictionary<string, string>();

    public string name { get; }
    public int nameHash { get; }
    /// <summary>Length of one pass in seconds (always above 0).</summary>
    public float length { get; }
    public bool loop { get; }
    /// <summary>Multiplies the animator's own speed while in this state.</summary>
    public float speed { get; }
    public string tag { get; }
    public int tagHash { get; }
    /// <summary>Pose or sprite keys and other values a renderer reads; the machine itself ignores them.</summary>
    public IReadOnlyDictionary<string, string> data { get; }
    public IReadOnlyList<AnimatorTransition> transitions => transitionArray;

    internal readonly AnimatorTransition[] transitionArray;

    public AnimatorState(string name, float length = 1f, bool loop = false, float speed = 1f, string? tag = null,
        IReadOnlyDictionary<string, string>? data = null, IEnumerable<AnimatorTransition>? transitions = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), "A state's length must be a positive number of seconds.");
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.length = length;
        this.loop = loop;
        this.speed = speed;
        this.tag = tag ?? "";
        tagHash = Animator.StringToHash(this.tag);
        this.data = data ?? NoData;
        transitionArray = transitions?.ToArray() ?? Array.Empty<AnimatorTransition>();
    }

    public override string ToString() => $"State({name})";
}
