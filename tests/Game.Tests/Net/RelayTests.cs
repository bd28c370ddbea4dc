/*
 * Runs a RelayServer and its clients in one thread to check how players meet by room code. The
 * host link obtains a code from the relay, a joining link presents it, and the sessions on top
 * then play directly or with the relay carrying their packets. Until polls everything in turn, and
 * the relay must be among the steps for a request to be answered.
 */
using System.Diagnostics;
using System.Net;
using Quillbash.Net;

namespace Quillbash.Game.Tests.Net;

/// <summary>A relay and two players on 127.0.0.1, every port chosen by the system.</summary>
public class RelayTests
{
    /// <summary>
    /// The condition is tested before the steps, so one that already holds runs none. Running out
    /// of time returns quietly and leaves the verdict to the caller.
    /// </summary>
    static void Until(Func<bool> done, double seconds, params Action[] steps)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var s in steps) s();
            Thread.Sleep(3);
        }
    }

    static IPEndPoint At(RelayServer relay) => new(IPAddress.Loopback, relay.LocalPort);

    /// <summary>
    /// Only a hosting link gets the function that makes the agreement; the joining side passes null
    /// and receives it.
    /// </summary>
    static OnlineSession Session(NetLink link, List<ToyGame> games) => new(link, OnlinePair.Offer(), link.IsHost ? o => new MatchAgreement { lives = 3, matches = 1, seed = 5 } : null,
        RollbackOptions.Default, (a, i, p) => { var g = new ToyGame(2, 240); games.Add(g); return g; });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_host_gets_a_code_a_player_joins_with_it_and_the_two_play_directly_or_through_the_relay(bool carried)
    {
        using var relay = new RelayServer(0, loopbackOnly: true);
        using var hostLink = NetLink.HostViaRelay(At(relay));
        Until(() => hostLink.RoomCode is not null, 5, relay.Poll, hostLink.Poll);
        Assert.NotNull(RoomCode.Normalize(hostLink.RoomCode));
        Assert.Equal(1, relay.Rooms);

        // The code is given in lower case to show that a player need not type it as the host sees
        // it.
        using var joinLink = NetLink.JoinViaRelay(At(relay), hostLink.RoomCode!.ToLowerInvariant(), carryAtOnce: carried);
        var hostGames = new List<ToyGame>();
        var joinGames = new List<ToyGame>();
        using var host = Session(hostLink, hostGames);
        using var join = Session(joinLink, joinGames);
        byte[] Input(OnlineSession s) => s.Rollback is { } r ? ToyGame.Scripted(1, s.LocalPlayer, r.LastLocalFrame + 1) : Array.Empty<byte>();
        Until(() => host.State == OnlineState.Ended && join.State == OnlineState.Ended, 20,
            relay.Poll, () => host.Update(Input(host)), () => join.Update(Input(join)));
        Assert.Equal(OnlineEnd.Finished, host.End);
        Assert.Equal(OnlineEnd.Finished, join.End);
        Assert.Equal(host.Results, join.Results);
        Assert.Equal(carried, hostLink.Relayed);
        Assert.Equal(carried, joinLink.Relayed);
        // The Relayed flags alone could be wrong, so the relay's own counters are checked too:
        // many packets when it carries the match, none when it only introduced the players.
        if (carried) Assert.True(relay.CarriedPackets > 200, $"{relay.CarriedPackets}");
        else
        {
            Assert.Equal(1, relay.Introductions);
            Assert.Equal(0, relay.CarriedPackets);
        }
    }

    [Fact]
    public void A_wrong_code_is_told_and_an_address_that_keeps_guessing_gets_no_more_answers()
    {
        using var relay = new RelayServer(0, loopbackOnly: true);
        using var hostLink = NetLink.HostViaRelay(At(relay));
        Until(() => hostLink.RoomCode is not null, 5, relay.Poll, hostLink.Poll);
        var answered = new List<string?>();
        // The loop runs once more than the limit, so the last guess is the first that must stay
        // unanswered.
        for (int i = 0; i <= RelayServer.WRONG_CODES_PER_MINUTE; i++)
        {
            using var guess = NetLink.JoinViaRelay(At(relay), RoomCode.New());
            Until(() => guess.Closed is not null, 1.5, relay.Poll, hostLink.Poll, guess.Poll);
            answered.Add(guess.Closed);
        }
        Assert.All(answered.Take(RelayServer.WRONG_CODES_PER_MINUTE), a => Assert.Equal("No room has that code", a));
        Assert.Null(answered[^1]);
        // Even the right code goes unanswered from that address for now: a guesser learns nothing.
        using var late = NetLink.JoinViaRelay(At(relay), hostLink.RoomCode!);
        // Silence can only be shown by waiting, so this runs its full second when the test passes.
        Until(() => late.Closed is not null, 1, relay.Poll, hostLink.Poll, late.Poll);
        Assert.Null(late.Closed);
        Assert.False(late.IsConnected);
    }

    [Fact]
    public void Room_codes_use_the_unambiguous_alphabet_and_do_not_repeat()
    {
        var codes = Enumerable.Range(0, 2000).Select(_ => RoomCode.New()).ToList();
        // The pattern has 32 characters and leaves out I, L, O and U. Eight of them give about 1.1
        // million million codes, so a repeat among 2000 evenly drawn ones is a chance of about two
        // in a million.
        Assert.All(codes, c => Assert.Matches("^[0-9A-HJKMNP-TV-Z]{8}$", c));
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.Equal("AB12CD34", RoomCode.Normalize(" ab12-cd34 "));
        Assert.Null(RoomCode.Normalize("AB12CD3"));
        // Eight characters, but the last is the letter O, which is refused and not read as a zero.
        Assert.Null(RoomCode.Normalize("AB12CD3O"));
        Assert.Null(RoomCode.Normalize("../../x1"));
    }
}
