/*
 * Sets up two OnlineSession objects joined by real links on the loopback address and steps them in
 * turn on the caller's thread. Run calls Step for the host and then the joining side, and Step
 * feeds each session the scripted input for its next frame. Tests read the sessions, links and
 * created games directly.
 */
using System.Diagnostics;
using System.Net;
using Quillbash.Net;

namespace Quillbash.Game.Tests.Net;

/// <summary>A host and a joining side of the toy game on 127.0.0.1 (the host on a free port), stepped together in real time.</summary>
public sealed class OnlinePair : IDisposable
{
    public readonly OnlineSession host, join;
    public readonly NetLink hostLink, joinLink;
    public readonly List<ToyGame> hostGames = new(), joinGames = new();
    /// <summary>
    /// Picks the input script. The player number goes into the script as well, so the two sides
    /// still press different things.
    /// </summary>
    public int seed = 3;

    public OnlinePair(int frames = 300, int matches = 1, MatchOffer? hostOffer = null, MatchOffer? joinOffer = null,
        RollbackOptions? options = null, int perturbJoinAt = -1)
    {
        // Port 0 lets the system choose, so the host must exist before the joining link can ask
        // for its LocalPort.
        hostLink = NetLink.Host(0, loopbackOnly: true);
        joinLink = NetLink.Join(new IPEndPoint(IPAddress.Loopback, hostLink.LocalPort));
        var o = options ?? RollbackOptions.Default;
        // Only the host is given a function that builds the agreement. It puts its own fighter
        // first and the joining side's second.
        host = new OnlineSession(hostLink, hostOffer ?? Offer(), offer => new MatchAgreement
        {
            characters = new[] { "Mira", offer.character }, skins = new[] { "Mira-0", offer.skin },
            arena = "dojo", mode = "versus", lives = 3, seed = 77, matches = matches,
        }, o, (a, index, player) => Add(hostGames, new ToyGame(2, frames)));
        join = new OnlineSession(joinLink, joinOffer ?? Offer(), null, o, (a, index, player) =>
            Add(joinGames, new ToyGame(2, frames) { perturbAtFrame = perturbJoinAt }));
    }

    static ToyGame Add(List<ToyGame> list, ToyGame g)
    {
        list.Add(g);
        return g;
    }

    public static MatchOffer Offer(string version = "1.0.0", string content = "abc123") =>
        new() { version = version, content = content, character = "Brakka", skin = "Brakka-1" };

    /// <summary>Steps both sides every <paramref name="tickMs"/> until <paramref name="done"/> or the time runs out.</summary>
    public void Run(Func<bool> done, double seconds, int tickMs = 4)
    {
        // Running out of time doesn't fail here; the caller's assertions must notice it.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            Step(host);
            Step(join);
            Thread.Sleep(tickMs);
        }
    }

    void Step(OnlineSession s)
    {
        // Scripted depends only on its arguments, so a session that waits and is asked again for
        // the same frame gets the same bytes. Before a match there is no frame, and the input is
        // empty.
        var input = s.Rollback is { } r ? ToyGame.Scripted(seed, s.LocalPlayer, r.LastLocalFrame + 1) : Array.Empty<byte>();
        s.Update(input);
    }

    public bool BothEnded => host.State == OnlineState.Ended && join.State == OnlineState.Ended;

    public void Dispose()
    {
        host.Dispose();
        join.Dispose();
        hostLink.Dispose();
        joinLink.Dispose();
    }
}
