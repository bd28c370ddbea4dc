namespace Quillbash.Engine;

/// <summary>One test of a transition; all conditions of a transition must hold together.</summary>
public sealed class AnimatorCondition
{
    public string parameter { get; }
    public AnimatorConditionMode mode { get; }
    /// <summary>Compared with number parameters; unused by <see cref="AnimatorConditionMode.If"/>/<see cref="AnimatorConditionMode.IfNot"/>.</summary>
    public float threshold { get; }

    /// <summary>Index of the parameter in the owning graph, set when the graph is built.</summary>
    internal int parameterIndex = -1;

    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        this.parameter = parameter;
        this.mode = mode;
        this.threshold = threshold;
    }

    public override string ToString() => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot
        ? $"{mode} {parameter}" : $"{parameter} {mode} {threshold}";
}
