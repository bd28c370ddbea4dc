/*
 * Plays whole online matches between two sessions and checks how each one ends: finished, refused,
 * out of sync, disconnected, left, or cut off for damaged data. Most runs use OnlinePair, while
 * RawClient stands in for a program that speaks LiteNetLib but not the game's protocol. A session
 * moves on through its Update calls, so each waiting loop keeps calling them until a condition
 * holds or its time is up. The assertions after the loop then decide whether the test passed.
 */
using System.Net;
using LiteNetLib;
using Quillbash.Net;

namespace Quillbash.Game.Tests.Net;

/// <summary>Two sides over real UDP on 127.0.0.1; every run is bounded in time.</summary>
public class OnlineSessionTests
{
    [Fact]
    public void Two_sides_over_a_slow_lossy_line_play_every_match_to_the_same_result()
    {
        using var pair = new OnlinePair(frames: 400, matches: 2);
        // Each link has its own seed, so the two directions don't lose and delay packets in step.
        pair.hostLink.Simulate(new LinkConditions(25, 8, 5, seed: 1));
        pair.joinLink.Simulate(new LinkConditions(25, 8, 5, seed: 2));
        pair.Run(() => pair.BothEnded, seconds: 30);
        Assert.Equal(OnlineEnd.Finished, pair.host.End);
        Assert.Equal(OnlineEnd.Finished, pair.join.End);
        Assert.Equal(2, pair.host.MatchesFinished);
        Assert.Equal(pair.host.Results, pair.join.Results);
        // Equal results say little about late inputs unless both sides really had to roll back, so
        // the line must be bad enough to cause it.
        Assert.True(pair.host.Rollbacks > 0 && pair.join.Rollbacks > 0, $"{pair.host.Rollbacks} {pair.join.Rollbacks}");
        Assert.InRange(pair.host.LongestRollback, 1, RollbackSession.MAX_PREDICTION);
        // 400 frames make 6 checksums a match, compared on both sides.
        Assert.True(pair.host.ChecksumsCompared >= 10 && pair.join.ChecksumsCompared >= 10, $"{pair.host.ChecksumsCompared} {pair.join.ChecksumsCompared}");
        // The host made the agreement, so finding its seed and the joining side's own fighter on
        // the join shows that it crossed the line.
        Assert.Equal(pair.host.Agreement!.seed, pair.join.Agreement!.seed);
        Assert.Equal("Brakka", pair.join.Agreement.characters[1]);
    }

    /// <summary>
    /// A row holds the host's version and content, the joining side's, and then the message each
    /// one sees. Each side is told the other's version, so the two texts are crossed.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "abc123", "1.1.0", "abc123", "The other player has version 1.1.0", "The other player has version 1.0.0")]
    [InlineData("1.0.0", "abc123", "1.0.0", "ffff00", "The other player's game data differs", "The other player's game data differs")]
    public void A_different_version_or_game_data_is_refused_on_both_sides(string hv, string hc, string jv, string jc, string hostSees, string joinSees)
    {
        using var pair = new OnlinePair(hostOffer: OnlinePair.Offer(hv, hc), joinOffer: OnlinePair.Offer(jv, jc));
        pair.Run(() => pair.BothEnded, seconds: 10);
        Assert.Equal(OnlineEnd.Refused, pair.host.End);
        Assert.Equal(OnlineEnd.Refused, pair.join.End);
        Assert.Equal(hostSees, pair.host.EndMessage);
        Assert.Equal(joinSees, pair.join.EndMessage);
        // The offers are compared before a match is built, so no game may have been created on
        // either side.
        Assert.Empty(pair.hostGames);
        Assert.Empty(pair.joinGames);
    }

    [Fact]
    public void A_side_whose_state_drifts_is_caught_by_both_within_two_seconds_of_game_time()
    {
        // The joining copy gains one health at frame 130. The checksum at 120 still agrees, and
        // 180 is the first one taken after the change, which is why both sides must name frame
        // 180.
        using var pair = new OnlinePair(frames: 100_000, perturbJoinAt: 130);
        int? hostFrameAtDesync = null;
        // Takes the host's own current frame at the moment of detection, which lies past the frame
        // whose checksums differ.
        pair.host.Desynced += (s, frame, mine, theirs) => hostFrameAtDesync = s.Rollback!.Frame;
        pair.Run(() => pair.BothEnded, seconds: 20);
        Assert.Equal(OnlineEnd.Desync, pair.host.End);
        Assert.Equal(OnlineEnd.Desync, pair.join.End);
        Assert.Equal("The match went out of sync", pair.host.EndMessage);
        Assert.Equal(180, pair.host.DesyncFrame);
        Assert.Equal(180, pair.join.DesyncFrame);
        // Two seconds of game time are 120 frames, so detection may come no later than frame 250.
        Assert.InRange(hostFrameAtDesync!.Value, 180, 130 + 120);
    }

    [Fact]
    public void A_silent_side_is_shown_as_interrupted_with_a_countdown_then_ends_the_match_without_a_result()
    {
        using var pair = new OnlinePair(frames: 100_000);
        pair.Run(() => pair.host.Rollback is { Frame: > 60 }, seconds: 10);
        Assert.Equal(OnlineState.Playing, pair.host.State);
        // The other machine dies: no goodbye, nothing more on the line.
        pair.joinLink.Vanish();
        // The clock starts when the line goes dead, and from here only the host is updated.
        var start = System.Diagnostics.Stopwatch.StartNew();
        var notices = new List<string>();
        while (pair.host.State != OnlineState.Ended && start.Elapsed.TotalSeconds < 8)
        {
            pair.host.Update(Array.Empty<byte>());
            // The same notice stands for many updates, so it is stored only when its text changes.
            // The list then shows each step of the countdown once and in order.
            if (pair.host.Notice is { } n && (notices.Count == 0 || notices[^1] != n)) notices.Add(n);
            Thread.Sleep(10);
        }
        double endedAfter = start.Elapsed.TotalSeconds;
        Assert.Equal(OnlineEnd.Disconnected, pair.host.End);
        // The bounds leave room for the silence before the first notice and for slow test
        // machines.
        Assert.InRange(endedAfter, 4.5, 6.0);
        Assert.Equal(new[] { "Connection interrupted (4)", "Connection interrupted (3)", "Connection interrupted (2)", "Connection interrupted (1)" }, notices);
        Assert.Equal(0, pair.host.MatchesFinished);
    }

    [Fact]
    public void Leaving_tells_the_other_side_which_ends_its_match_as_won_by_forfeit()
    {
        using var pair = new OnlinePair(frames: 100_000);
        // Waiting for frame 30 makes sure the joining side leaves in the middle of a match and not
        // during the handshake.
        pair.Run(() => pair.join.Rollback is { Frame: > 30 }, seconds: 10);
        pair.join.Leave();
        // Run goes on stepping the side that left as well as the host, until the host has heard of
        // it.
        pair.Run(() => pair.host.State == OnlineState.Ended, seconds: 5);
        Assert.Equal(OnlineEnd.Left, pair.join.End);
        Assert.Equal(OnlineEnd.OtherLeft, pair.host.End);
        Assert.Equal("The other player left the match", pair.host.EndMessage);
    }

    /// <summary>A raw client that connects with the game's key and then sends what it likes.</summary>
    sealed class RawClient : IDisposable
    {
        readonly EventBasedNetListener listener = new();
        public readonly NetManager manager;
        public NetPeer? peer;
        public bool connected, disconnected;

        public RawClient(int port, string key)
        {
            manager = new NetManager(listener);
            listener.PeerConnectedEvent += _ => connected = true;
            listener.PeerDisconnectedEvent += (_, _) => disconnected = true;
            // Manual mode starts no background thread, so this client only makes progress when
            // Poll is called. Port 0 takes any free port.
            manager.StartInManualMode(0);
            peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), key);
        }

        public void Poll()
        {
            // Tells the library that 5 ms have passed, whatever the real time; its timers run on
            // this number. PollEvents then raises the callbacks that set the two flags.
            manager.ManualUpdate(5);
            manager.PollEvents();
        }

        public void Dispose() => manager.Stop();
    }

    /// <summary>
    /// Steps the host and the raw client in turn, because a connection or a disconnect needs both
    /// ends to be running.
    /// </summary>
    static void RunWith(OnlineSession host, RawClient raw, Func<bool> done, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            host.Update(Array.Empty<byte>());
            raw.Poll();
            Thread.Sleep(3);
        }
    }

    static OnlineSession LoneHost(NetLink link) => new(link, OnlinePair.Offer(), o => new MatchAgreement { lives = 3, matches = 1 },
        RollbackOptions.Default, (a, i, p) => new ToyGame(2));

    /// <summary>
    /// The first byte names the message. The second row announces a text of five characters and
    /// brings one; the third has a whole text of length 1 that holds a slash, followed by three
    /// empty ones.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 99 })]                                  // an unknown message
    [InlineData(new byte[] { 1, 5, 0, (byte)'1' })]                  // a hello cut short
    [InlineData(new byte[] { 1, 1, 0, (byte)'/', 0, 0, 0, 0, 0, 0 })] // a name with a path in it
    [InlineData(new byte[] { 2, 0, 0 })]                             // a welcome sent to the host
    public void A_peer_that_sends_garbage_is_disconnected_with_a_message(byte[] garbage)
    {
        using var link = NetLink.Host(0, loopbackOnly: true);
        using var host = LoneHost(link);
        using var raw = new RawClient(link.LocalPort, NetLink.CONNECTION_KEY);
        // The garbage can only be sent on an open connection, and the assertion after this
        // separates a failed connection from a failed check.
        RunWith(host, raw, () => raw.connected, 5);
        Assert.True(raw.connected);
        raw.peer!.Send(garbage, DeliveryMethod.ReliableOrdered);
        // Waits for both ends, since the host can reach Ended before the client has heard that it
        // was cut off.
        RunWith(host, raw, () => host.State == OnlineState.Ended && raw.disconnected, 5);
        Assert.Equal(OnlineEnd.BadPackets, host.End);
        Assert.StartsWith("The other player sent damaged data", host.EndMessage);
        Assert.True(raw.disconnected);
    }

    [Fact]
    public void An_input_packet_that_does_not_add_up_is_damaged_data()
    {
        // Local player 0 reads what player 1 writes, so the packet is made by a second session
        // with the two numbers swapped.
        var session = new RollbackSession(new ToyGame(2), 2, 0, RollbackOptions.Default);
        var exchange = new InputExchange(session, 1);
        var good = new byte[64];
        int n = new InputExchange(new RollbackSession(new ToyGame(2), 2, 1, RollbackOptions.Default), 0).Write(good);
        // The undamaged packet must be read without an exception first, or the failures below
        // would prove nothing.
        exchange.Read(good.AsSpan(0, n));
        Assert.Throws<BadPacketException>(() => exchange.Read(good.AsSpan(0, n - 1)));                 // cut short
        Assert.Throws<BadPacketException>(() => exchange.Read(good.AsSpan(0, n + 3)));                 // trailing bytes
        // Each forged packet starts from a new copy of the good one, so only the field under test
        // is wrong.
        var lying = good.AsSpan(0, n).ToArray();
        lying[15] = 200;                                                                                // more frames than allowed
        Assert.Throws<BadPacketException>(() => exchange.Read(lying));
        var negative = good.AsSpan(0, n).ToArray();
        negative[1] = 0xff; negative[2] = 0xff; negative[3] = 0xff; negative[4] = 0xff;                  // frame -1
        Assert.Throws<BadPacketException>(() => exchange.Read(negative));
    }

    [Fact]
    public void Strangers_and_a_second_player_are_turned_away()
    {
        using var pair = new OnlinePair(frames: 100_000);
        pair.Run(() => pair.host.Rollback is { Frame: > 10 }, seconds: 10);
        using var stranger = new RawClient(pair.hostLink.LocalPort, "some-other-program");
        // This one knows the right key, so it can only be turned away because the host already has
        // its player.
        using var second = new RawClient(pair.hostLink.LocalPort, NetLink.CONNECTION_KEY);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.5 && !(stranger.disconnected && second.disconnected))
        {
            // Both players must go on being updated, or their own match would be interrupted while
            // the refusals are awaited.
            pair.host.Update(Array.Empty<byte>());
            pair.join.Update(Array.Empty<byte>());
            stranger.Poll();
            second.Poll();
            Thread.Sleep(3);
        }
        Assert.False(stranger.connected);
        Assert.False(second.connected);
        Assert.Equal(OnlineState.Playing, pair.host.State);
        Assert.Equal(OnlineState.Playing, pair.join.State);
    }
}
