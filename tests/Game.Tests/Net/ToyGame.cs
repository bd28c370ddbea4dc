using Quillbash.Net;

namespace Quillbash.Game.Tests.Net;

/// <summary>
/// A small deterministic game to drive rollback sessions: fighters on a line that move and strike by
/// their inputs, a generator in the state, and a log of the effects it started (never in a frame
/// played again after a rollback) and of the frames it was put back to.
/// </summary>
public sealed class ToyGame : IOnlineGame
{
    struct State
    {
        public int frame;
        public uint random;
        public ulong result;
        public int[] x, health;
    }

    State state;
    readonly byte[][] inputs;
    readonly Dictionary<int, State> saved = new();
    public readonly List<(int frame, int player)> effects = new();
    public readonly List<int> loads = new();
    public int resimulatedFrames;
    public int advancedFrames;

    readonly int length;
    readonly Dictionary<int, string> described = new();
    /// <summary>A test switch: this copy of the game changes its state at that frame, as a faulty machine would.</summary>
    public int perturbAtFrame = -1;

    public ToyGame(int players, int length = int.MaxValue)
    {
        this.length = length;
        state = new State { random = 12345, x = new int[players], health = new int[players] };
        for (int p = 0; p < players; p++) { state.x[p] = p * 10; state.health[p] = 1000; }
        inputs = new byte[players][];
    }

    public int Frame => state.frame;

    public void SetInput(int player, ReadOnlySpan<byte> input) => inputs[player] = input.ToArray();

    public bool IsOver => state.frame >= length;
    public int EndFrame => IsOver ? length : -1;
    public ulong ResultHash => state.result;

    // The toy's inputs are at most two bytes.
    public bool IsValidInput(ReadOnlySpan<byte> input) => input.Length <= 2;

    public string DescribeChecksumFrame(int frame) => described.TryGetValue(frame, out var d) ? d : "";

    public void AdvanceFrame(bool resimulating)
    {
        if (resimulating) resimulatedFrames++; else advancedFrames++;
        if (IsOver)
        {
            state.frame++;
            return;
        }
        if (state.frame == perturbAtFrame) state.health[0]++;
        state.random = state.random * 1664525u + 1013904223u;
        for (int p = 0; p < state.x.Length; p++)
        {
            byte b = inputs[p] is { Length: > 0 } i ? i[0] : (byte)0;
            if ((b & 1) != 0) state.x[p]--;
            if ((b & 2) != 0) state.x[p]++;
            if ((b & 4) != 0)
            {
                // A strike hurts every fighter within reach, by an amount the generator picks.
                for (int q = 0; q < state.x.Length; q++)
                    if (q != p && Math.Abs(state.x[q] - state.x[p]) <= 3) state.health[q] -= 1 + (int)(state.random >> 29);
                if (!resimulating) effects.Add((state.frame, p));
            }
            if (inputs[p] is { Length: > 1 } two) state.x[p] += two[1] % 3 - 1;
        }
        state.frame++;
        if (IsOver) state.result = ((ulong)Checksum() << 32) | (uint)state.health.Sum();
    }

    public void SaveFrame(int frame)
    {
        Assert.Equal(frame, state.frame);
        saved[frame] = Copy(state);
        saved.Remove(frame - 40);
    }

    public void LoadFrame(int frame)
    {
        Assert.True(saved.TryGetValue(frame, out var s), $"frame {frame} was not kept");
        state = Copy(s);
        loads.Add(frame);
    }

    public uint Checksum()
    {
        uint h = 2166136261;
        void Add(int v) { h = (h ^ (uint)v) * 16777619; }
        Add(state.frame);
        Add((int)state.random);
        foreach (var v in state.x) Add(v);
        foreach (var v in state.health) Add(v);
        described[state.frame] = $"x {string.Join(' ', state.x)} health {string.Join(' ', state.health)}";
        return h;
    }

    static State Copy(State s) => new() { frame = s.frame, random = s.random, result = s.result, x = (int[])s.x.Clone(), health = (int[])s.health.Clone() };

    /// <summary>A scripted input for a player and frame that changes every few frames, sometimes empty or two bytes long.</summary>
    public static byte[] Scripted(int seed, int player, int frame)
    {
        uint h = (uint)(seed * 7919 + player * 104729 + frame / (3 + player)) * 2654435761u;
        h ^= h >> 15;
        return (h % 5) switch
        {
            0 => Array.Empty<byte>(),
            1 => new[] { (byte)(h >> 8 & 7), (byte)(h >> 16) },
            _ => new[] { (byte)(h >> 8 & 7) },
        };
    }

    /// <summary>The checksums at every checksum frame of a game run straight through on the scripted inputs.</summary>
    public static Dictionary<int, uint> Reference(int seed, int[] delays, int frames)
    {
        int players = delays.Length;
        var g = new ToyGame(players);
        var sums = new Dictionary<int, uint>();
        for (int f = 0; f < frames; f++)
        {
            for (int p = 0; p < players; p++) g.SetInput(p, f < delays[p] ? default : Scripted(seed, p, f));
            g.AdvanceFrame(false);
            if (g.Frame % RollbackSession.FRAMES_PER_CHECKSUM == 0) sums[g.Frame] = g.Checksum();
        }
        return sums;
    }
}
