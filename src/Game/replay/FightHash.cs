/*
 * Folds the state of the running match into one 64-bit number, so that two runs can be compared by
 * their numbers. ReplayRecorder takes it while a match is recorded and again while it is replayed,
 * and ReplayPlayback compares the results. Adding or removing a value here makes recordings
 * already written disagree.
 */
using System.Numerics;
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Replays;

/// <summary>A hash of the running fight: the frames since its start, the match generator and every fighter's state.</summary>
public static class FightHash
{
    public static ulong Of(int startFrame)
    {
        var h = new StateHash();
        // Counted from the start, so start 500 at frame 560 adds the same 60 as start 0 at frame
        // 60.
        h.Add(FixedTime.FrameCount - startFrame);
        var (s0, s1, s2, s3) = GameManager.random.State;
        h.Add(s0); h.Add(s1); h.Add(s2); h.Add(s3);
        h.Add((int)GameManager.gameState);
        var gm = GameManager.instance;
        if (gm is null) return h.Value;
        h.Add(gm.roundCount);
        foreach (var f in gm.fighters)
        {
            // A destroyed fighter still adds a value, and its components are not read.
            if (f.IsDestroyed) { h.Add(-1); continue; }
            h.Add(f.skinData?.guidDB);
            var p = f.transform.position2D;
            h.Add(p.X); h.Add(p.Y);
            var m = f.FindBehaviour<Movements2D>();
            // Without a movement behaviour or a body, zero is added instead.
            var v = m?.GetRigidBody() is { } body ? body.velocity : Vector2.Zero;
            h.Add(v.X); h.Add(v.Y);
            if (m is not null) h.Add((int)m.moveState);
            if (f.FindBehaviour<State2D>() is { } s)
            {
                h.Add(s.health); h.Add(s.nbLivesLeft); h.Add(s.hitStunFrames); h.Add(s.ultimatesJauges.ulti);
            }
            if (f.FindBehaviour<Fighting2D>() is { } fighting)
            {
                h.Add(fighting.GetActionFrameCount()); h.Add(fighting.GetComboCounter());
            }
            if (f.FindBehaviour<Perks2D>() is { } perks)
            {
                h.Add(perks.specialPerk?.guidDB);
                foreach (var pp in perks.passivePerks) h.Add(pp.guidDB);
            }
        }
        return h.Value;
    }
}
