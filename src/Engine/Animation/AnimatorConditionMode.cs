namespace Quillbash.Engine;

/// <summary>Test a transition condition applies to its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Number parameter strictly above the threshold.</summary>
    Greater,
    /// <summary>Number parameter strictly below the threshold.</summary>
    Less,
    /// <summary>Number parameter equal to the threshold.</summary>
    Equals,
    /// <summary>Number parameter different from the threshold.</summary>
    NotEqual,
    /// <summary>Bool parameter true, or trigger set.</summary>
    If,
    /// <summary>Bool parameter false.</summary>
    IfNot,
}
