namespace Quillbash.Engine;

/// <summary>What advances an <see cref="Animator"/>.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Every rendered frame by the loop's (capped) frame time.</summary>
    Normal,
    /// <summary>Every rendered frame by the real frame time; the game's pause leaves it running.</summary>
    UnscaledTime,
    /// <summary>Only by explicit <see cref="Animator.Advance"/> calls (a graph stepped per game frame).</summary>
    Manual,
}
