using System.Numerics;

namespace Quillbash.Game.Simulation;

/// <summary>
/// A brain's decisions as the gestures of a hand on the screen: an attack is a tap (a heavy one high
/// on the right half), a move attack
/// a swipe in its direction, the grounded stomp a swipe down, a block a held finger and the
/// special the "Special" button. What was asked for in a frame is collected into one
/// <see cref="ControlFrame"/>; whether the fighter performs it is up to the player's controller.
/// </summary>
public sealed class GestureActions : IAIActions
{
    bool attack, heavy, block, special, ultimate;
    Vector2 swipe;

    /// <summary>Whether the block finger is wanted down.</summary>
    public bool BlockHeld => block;

    public bool QuickAttack()
    {
        attack = true;
        return true;
    }

    public bool HeavyAttack()
    {
        heavy = true;
        return true;
    }

    public bool GroundStomp() => MoveAttack(new Vector2(0f, -1f));

    public bool MoveAttack(Vector2 direction)
    {
        if (direction == Vector2.Zero || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return false;
        // The screen's y axis points down.
        swipe = new Vector2(direction.X, -direction.Y);
        return true;
    }

    public void HoldBlock(bool held) => block = held;

    public void ActivateSpecial() => special = true;

    /// <summary>Blocks now instead of anything else asked for in this frame.</summary>
    public void Hold()
    {
        block = true;
        attack = special = ultimate = false;
        swipe = Vector2.Zero;
    }

    /// <summary>Presses the "Ultimate" button for this frame.</summary>
    public void PressUltimate() => ultimate = true;

    /// <summary>What was asked for since the last call; taps, swipes and presses are then forgotten, a held block is kept.</summary>
    public ControlFrame Take()
    {
        var frame = new ControlFrame(attack, block, special, ultimate, swipe, heavy);
        attack = heavy = special = ultimate = false;
        swipe = Vector2.Zero;
        return frame;
    }

    /// <summary>Forgets the taps, swipes and presses asked for in this frame; a held block stays.</summary>
    public void DropMoments()
    {
        attack = heavy = special = ultimate = false;
        swipe = Vector2.Zero;
    }

    /// <summary>Lets go of everything (the fighter is gone or the match paused).</summary>
    public void Clear()
    {
        attack = heavy = block = special = ultimate = false;
        swipe = Vector2.Zero;
    }
}
