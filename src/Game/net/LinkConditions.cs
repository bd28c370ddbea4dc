using System.Diagnostics;

namespace Quillbash.Net;

/// <summary>
/// A worse network than the real one, for trials on one machine: every packet sent waits a delay
/// (with jitter) before it leaves, and unreliable ones are lost at the given rate. Reliable packets
/// keep their order, as the real reliable channel would deliver them.
/// </summary>
public sealed class LinkConditions
{
    readonly int latencyMs, jitterMs, lossPercent;
    readonly Random random;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly List<(double due, byte[] data, int length, bool reliable)> held = new();
    double lastReliableDue;

    public LinkConditions(int latencyMs, int jitterMs, int lossPercent, int seed)
    {
        if (latencyMs < 0 || latencyMs > 5000) throw new ArgumentOutOfRangeException(nameof(latencyMs), "latency must be 0 to 5000 ms");
        if (jitterMs < 0 || jitterMs > latencyMs) throw new ArgumentOutOfRangeException(nameof(jitterMs), "jitter must be 0 to the latency");
        if (lossPercent < 0 || lossPercent > 90) throw new ArgumentOutOfRangeException(nameof(lossPercent), "loss must be 0 to 90 %");
        this.latencyMs = latencyMs;
        this.jitterMs = jitterMs;
        this.lossPercent = lossPercent;
        random = new Random(seed);
    }

    public bool IsPerfect => latencyMs == 0 && lossPercent == 0;

    /// <summary>Holds a packet back; false when it is lost on the way.</summary>
    public bool Hold(ReadOnlySpan<byte> data, bool reliable)
    {
        if (!reliable && random.Next(100) < lossPercent) return false;
        double due = clock.Elapsed.TotalMilliseconds + latencyMs + (jitterMs > 0 ? random.Next(-jitterMs, jitterMs + 1) : 0);
        if (reliable)
        {
            due = Math.Max(due, lastReliableDue);
            lastReliableDue = due;
        }
        held.Add((due, data.ToArray(), data.Length, reliable));
        return true;
    }

    /// <summary>Hands every packet whose delay is over to <paramref name="send"/>.</summary>
    public void Release(Action<byte[], int, bool> send)
    {
        double now = clock.Elapsed.TotalMilliseconds;
        for (int i = 0; i < held.Count; i++)
        {
            if (held[i].due > now) continue;
            var (_, data, length, reliable) = held[i];
            held.RemoveAt(i--);
            send(data, length, reliable);
        }
    }
}
