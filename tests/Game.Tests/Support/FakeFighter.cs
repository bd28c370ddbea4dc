/*
 * Plays the fighter's side of IFighterControls with no game logic of its own. Each command appends
 * its name to one call list, and several also note FixedTime.FrameCount in a second list, so a
 * test can check both order and timing. The queries hand back plain public fields, which a test
 * sets before the controller reads them.
 */
using System.Numerics;

namespace Quillbash.Game.Tests.Support;

/// <summary>A fighter that records what the controller asks of it, with states a test sets.</summary>
public sealed class FakeFighter : IFighterControls
{
    public readonly List<string> calls = new();
    public readonly List<(int frame, Vector2 direction)> moves = new();
    public readonly List<int> attackFrames = new();
    public readonly List<int> blockStartFrames = new();

    /// <summary>
    /// Nothing here advances this count: it stays at -1 until the test writes it or an accepted
    /// action sets it to 0.
    /// </summary>
    public int actionFrameCount = -1;
    public bool comboWindow, weightParalyze, blocking, blockRecovery, activatingSpecial, onWall;
    public float health = 100f;
    /// <summary>When set, an accepted attack or move leaves the fighter busy (action frame 0).</summary>
    public bool busyAfterAction;

    /// <summary>
    /// Matches the exact name, so one Attack and one HeavyAttack give 1 here but two entries in
    /// attackFrames.
    /// </summary>
    public int Attacks => calls.Count(c => c == "Attack");
    public int Moves => moves.Count;

    public bool Attack()
    {
        calls.Add("Attack");
        attackFrames.Add(FixedTime.FrameCount);
        if (busyAfterAction) actionFrameCount = 0;
        return true;
    }

    public bool HeavyAttack()
    {
        calls.Add("HeavyAttack");
        attackFrames.Add(FixedTime.FrameCount);
        if (busyAfterAction) actionFrameCount = 0;
        return true;
    }

    public bool MoveAttack(Vector2 direction)
    {
        calls.Add("MoveAttack");
        moves.Add((FixedTime.FrameCount, direction));
        if (busyAfterAction) actionFrameCount = 0;
        return true;
    }

    public void ActiveUltimate() => calls.Add("Ultimate");
    public bool IsInComboWindow() => comboWindow;
    public bool IsWeightParalyze() => weightParalyze;
    public int ActionFrameCount => actionFrameCount;

    public void StartBlock()
    {
        calls.Add("StartBlock");
        blockStartFrames.Add(FixedTime.FrameCount);
        // The flag holds until StopBlock or the test clears it, as no frame update runs here.
        blocking = true;
    }

    public void StopBlock()
    {
        calls.Add("StopBlock");
        blocking = false;
    }

    public bool IsBlocking => blocking;
    public bool IsInBlockRecovery => blockRecovery;
    public float Health => health;
    public readonly List<int> specialFrames = new();

    public void ActiveSpecial()
    {
        calls.Add("Special");
        specialFrames.Add(FixedTime.FrameCount);
    }
    public bool IsActivatingSpecial() => activatingSpecial;
    public bool IsOnWall => onWall;
}
