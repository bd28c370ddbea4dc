/// <summary>A gesture the human controller recognised in its input records.</summary>
public enum PlayerGesture
{
    /// <summary>A tap released on the right half: the quick attack.</summary>
    Tap,
    /// <summary>A tap high on the right half: the heavy attack where the fighter has one.</summary>
    HighTap,
    /// <summary>A finger that travelled far enough: a move in its direction.</summary>
    Swipe,
    /// <summary>A finger held on the left half: the block.</summary>
    Hold,
    /// <summary>The held finger let go: the block ends.</summary>
    Release,
    Special,
    Ultimate,
}
