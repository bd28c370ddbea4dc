/*
 * Turns one seeded random stream into fighter input: each Act call counts down to a block release
 * and to the next gesture, then rolls which gesture to make.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Bench;

/// <summary>Seeded taps, swipes, blocks and ultimates for one fighter, through the calls its controller makes.</summary>
public sealed class GestureDriver
{
    readonly Fighting2D fighting;
    readonly State2D state;
    readonly SeededRandom random;
    int nextAction = 10, blockRelease;

    public GestureDriver(Character2D fighter, ulong seed)
    {
        fighting = fighter.FindBehaviour<Fighting2D>()!;
        state = fighter.FindBehaviour<State2D>()!;
        random = new SeededRandom(seed);
    }

    public void Act()
    {
        // Death freezes both countdowns, so a pending block release waits for the respawn.
        if (state.IsDead()) return;
        if (blockRelease > 0 && --blockRelease == 0) state.StopBlock();
        if (--nextAction > 0) return;
        nextAction = random.Range(3, 24);
        // The thresholds split 100 rolls into 50 quick attacks, 32 swipes, 14 blocks and the rest
        // ultimates.
        int roll = random.Range(0, 100);
        if (roll < 50) fighting.Attack(AttackType.QUICK);
        else if (roll < 82)
        {
            float a = random.Range(0f, MathF.PI * 2f);
            fighting.MoveAttack(new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        else if (roll < 96)
        {
            state.StartBlock();
            blockRelease = random.Range(4, 30);
        }
        else fighting.ActiveUltimate();
    }
}
