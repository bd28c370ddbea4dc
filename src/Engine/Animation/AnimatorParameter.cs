/*
 * Holds one immutable animator parameter, created through static factories because the constructor
 * is private. Float, Int and Bool store the given default in the field matching their type and
 * leave the others at 0 or false; Trigger takes no default. Check type before reading a default.
 */
namespace Quillbash.Engine;

/// <summary>A named parameter of an <see cref="AnimatorGraph"/> with its default value.</summary>
public sealed class AnimatorParameter
{
    public string name { get; }
    public int nameHash { get; }
    public AnimatorParameterType type { get; }
    public float defaultFloat { get; }
    public int defaultInt { get; }
    public bool defaultBool { get; }

    AnimatorParameter(string name, AnimatorParameterType type, float f, int i, bool b)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        // Uses the same hash function as AnimatorState names, and runs only after the null and
        // empty check above.
        nameHash = Animator.StringToHash(name);
        this.type = type;
        defaultFloat = f;
        defaultInt = i;
        defaultBool = b;
    }

    public static AnimatorParameter Float(string name, float defaultValue = 0f) => new(name, AnimatorParameterType.Float, defaultValue, 0, false);
    public static AnimatorParameter Int(string name, int defaultValue = 0) => new(name, AnimatorParameterType.Int, 0f, defaultValue, false);
    public static AnimatorParameter Bool(string name, bool defaultValue = false) => new(name, AnimatorParameterType.Bool, 0f, 0, defaultValue);
    public static AnimatorParameter Trigger(string name) => new(name, AnimatorParameterType.Trigger, 0f, 0, false);

    public override string ToString() => $"{type} {name}";
}
