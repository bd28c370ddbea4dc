using Quillbash.Net;

namespace Quillbash.Game.Tests.Net;

/// <summary>
/// Two rollback sessions of the toy game joined by an in-memory line with a delay in ticks, jitter
/// and loss drawn from a seeded generator; each tick both sides step once and send their packet.
/// </summary>
public sealed class LinkedPair
{
    public sealed class Side
    {
        public ToyGame game = null!;
        public RollbackSession session = null!;
        public InputExchange exchange = null!;
        public readonly Dictionary<int, uint> checksums = new();
        public readonly List<TickResult> results = new();
        /// <summary>Predicted frames at each tick that waited for the other side.</summary>
        public readonly List<int> predictedWhenWaiting = new();
        public int player;
        public int startTick;
    }

    readonly List<(int due, int to, byte[] packet)> wire = new();
    readonly Random random;
    public readonly Side[] sides = new Side[2];
    public int latency, jitter, lossPercent, seed;
    public int tick;
    /// <summary>Side b misses one tick in this many: its clock runs slow.</summary>
    readonly int bSkipsEvery;

    public LinkedPair(RollbackOptions a, RollbackOptions b, int latencyTicks = 0, int jitterTicks = 0, int lossPercent = 0, int seed = 1, int bStartsLate = 0, int bSkipsEvery = 0)
    {
        latency = latencyTicks; jitter = jitterTicks; this.lossPercent = lossPercent; this.seed = seed;
        random = new Random(seed);
        this.bSkipsEvery = bSkipsEvery;
        for (int i = 0; i < 2; i++)
        {
            var s = sides[i] = new Side { player = i, game = new ToyGame(2), startTick = i == 1 ? bStartsLate : 0 };
            s.session = new RollbackSession(s.game, 2, i, i == 0 ? a : b);
            s.exchange = new InputExchange(s.session, 1 - i);
            s.session.ChecksumConfirmed += (f, c) => s.checksums[f] = c;
        }
    }

    public int[] Delays => new[] { sides[0].session.Options.inputDelay, sides[1].session.Options.inputDelay };

    public void Run(int ticks)
    {
        var buffer = new byte[2048];
        for (int t = 0; t < ticks; t++, tick++)
        {
            for (int i = wire.Count - 1; i >= 0; i--)
                if (wire[i].due <= tick)
                {
                    var (_, to, packet) = wire[i];
                    wire.RemoveAt(i);
                    sides[to].exchange.Read(packet);
                }
            foreach (var s in sides)
            {
                if (tick < s.startTick) continue;
                if (s.player == 1 && bSkipsEvery > 0 && tick % bSkipsEvery == 0) continue;
                var input = ToyGame.Scripted(seed, s.player, s.session.LastLocalFrame + 1);
                var r = s.session.Tick(input, s.exchange.RemoteFrame);
                s.results.Add(r);
                if (r == TickResult.WaitingForRemote) s.predictedWhenWaiting.Add(s.session.PredictedFrames);
                int n = s.exchange.Write(buffer);
                if (random.Next(100) < lossPercent) continue;
                int due = tick + latency + (jitter > 0 ? random.Next(-jitter, jitter + 1) : 0);
                wire.Add((Math.Max(tick + 1, due), 1 - s.player, buffer.AsSpan(0, n).ToArray()));
            }
        }
    }

    /// <summary>Checks both sides' final checksums against a straight run of the same inputs; returns how many were compared.</summary>
    public int AssertSameFight()
    {
        int last = Math.Max(sides[0].checksums.Keys.DefaultIfEmpty(0).Max(), sides[1].checksums.Keys.DefaultIfEmpty(0).Max());
        var reference = ToyGame.Reference(seed, Delays, last);
        int compared = 0;
        foreach (var s in sides)
            foreach (var (frame, sum) in s.checksums)
            {
                Assert.True(reference[frame] == sum, $"side {s.player} differs at frame {frame}");
                compared++;
            }
        return compared;
    }
}
