/*
 * Runs a LiteNetLib server that pairs a host and a guest under a room code, passes their endpoints
 * to the NAT punch module, and forwards their packets once either asks for it. The owner must call
 * Poll often: it advances the library and raises the callbacks, which therefore share the
 * dictionaries and the send buffer without locks. A connected peer sends CreateRoom or JoinRoom,
 * both sides then send punch requests carrying the code, and UseRelay switches the room to
 * carrying. A room ends when either player disconnects, or when it has waited too long for a
 * guest.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Quillbash.Net;

/// <summary>
/// A rendezvous for players behind routers. A host asks for a room and gets a short code; a player
/// who gives the code is introduced to the host through the NAT punch module, so the two then talk
/// directly; when punching fails the relay carries the room's packets itself. Rooms hold no game
/// state (two peers and their addresses), so one process serves many rooms and several relays can
/// stand behind one name.
/// </summary>
public sealed class RelayServer : IDisposable, INetEventListener, INatPunchListener
{
    public const string CONNECTION_KEY = "zonka-fury-relay/1";
    public const int DEFAULT_PORT = 7780;
    /// <summary>Wrong codes one address may try in a minute before its attempts go unanswered.</summary>
    public const int WRONG_CODES_PER_MINUTE = 5;
    /// <summary>
    /// 900,000 ms, applied only to rooms still without a guest.
    /// </summary>
    const double ROOM_LIFETIME_MS = 15 * 60 * 1000;
    const int MAX_PEERS = 4000;

    sealed class Room
    {
        public string code = "";
        public NetPeer host = null!;
        public NetPeer? guest;
        public bool relaying;
        /// <summary>
        /// The endpoints are filled in by punch requests, each internal one together with its
        /// external one.
        /// </summary>
        public IPEndPoint? hostInternal, hostExternal, guestInternal, guestExternal;
        /// <summary>
        /// Milliseconds on the server's clock, not a time of day.
        /// </summary>
        public double created;
    }

    readonly NetManager manager;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Host and guest both map to their room, and a peer is in at most one. Keep this in step with
    /// rooms: Join and CreateRoom add entries, Close removes them.
    /// </summary>
    readonly Dictionary<NetPeer, Room> roomOf = new();
    /// <summary>
    /// Keyed by address without port, so players behind one router share a count, and reconnecting
    /// does not reset it.
    /// </summary>
    readonly Dictionary<IPAddress, (int count, double since)> wrongCodes = new();
    /// <summary>
    /// One byte longer than a game packet, for the kind byte in front.
    /// </summary>
    readonly byte[] buffer = new byte[NetLink.MAX_PACKET_BYTES + 1];
    double lastPoll, lastSweep;

    public RelayServer(int port, bool loopbackOnly = false)
    {
        // AutoRecycle lets the library take back each reader after its callback, so received data
        // must not be kept beyond OnNetworkReceive.
        manager = new NetManager(this) { AutoRecycle = true, NatPunchEnabled = true, DisconnectTimeout = 10000, IPv6Enabled = false };
        manager.NatPunchModule.Init(this);
        // Manual mode starts no threads of its own. A false result is turned into the
        // SocketException that RelayCommand reports.
        if (!manager.StartInManualMode(loopbackOnly ? IPAddress.Loopback : IPAddress.Any, IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    public int LocalPort => manager.LocalPort;
    public int Rooms => rooms.Count;
    public long CarriedPackets { get; private set; }
    public int Introductions { get; private set; }

    public void Poll()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        // Manual mode has to be told how much time has passed, since its resends and timeouts run
        // on it.
        manager.ManualUpdate((float)Math.Max(0, now - lastPoll));
        lastPoll = now;
        manager.PollEvents();
        manager.NatPunchModule.PollEvents();
        // Sweeping every 10 s means a stale room can outlive its limit by about that long.
        if (now - lastSweep > 10_000) Sweep(now);
    }

    void Sweep(double now)
    {
        lastSweep = now;
        // Collected first, because Close removes from the dictionary being enumerated.
        var stale = new List<Room>();
        foreach (var room in rooms.Values)
            if (room.guest is null && now - room.created > ROOM_LIFETIME_MS) stale.Add(room);
        foreach (var room in stale) Close(room, notify: null);
        var old = new List<IPAddress>();
        foreach (var (address, w) in wrongCodes)
            if (now - w.since > 60_000) old.Add(address);
        foreach (var a in old) wrongCodes.Remove(a);
    }

    void Send(NetPeer to, RelayMessage kind, string? text = null)
    {
        buffer[0] = (byte)kind;
        int n = 1;
        if (text is not null) n += Encoding.ASCII.GetBytes(text, buffer.AsSpan(1));
        to.Send(buffer.AsSpan(0, n), DeliveryMethod.ReliableOrdered);
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (manager.ConnectedPeersCount >= MAX_PEERS) { request.Reject(); return; }
        request.AcceptIfKey(CONNECTION_KEY);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (roomOf.TryGetValue(peer, out var room)) Close(room, notify: peer);
    }

    /// <summary>
    /// Here notify is the peer that left, and the other one is told. Null, as Sweep passes, sends
    /// nothing to anyone.
    /// </summary>
    void Close(Room room, NetPeer? notify)
    {
        // Clearing both maps frees the code and lets the remaining player create or join another
        // room on the same connection.
        rooms.Remove(room.code);
        roomOf.Remove(room.host);
        if (room.guest is not null) roomOf.Remove(room.guest);
        // The other player hears that the room is gone (the one who left knows).
        foreach (var p in new[] { room.host, room.guest })
            if (p is not null && !ReferenceEquals(p, notify) && p.ConnectionState == ConnectionState.Connected && notify is not null)
                Send(p, RelayMessage.RoomClosed);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.GetRemainingBytesSpan();
        if (data.Length == 0 || data.Length > NetLink.MAX_PACKET_BYTES + 1)
        {
            manager.DisconnectPeer(peer);
            return;
        }
        // Null when the peer is in no room; the guards below use this to tell which messages fit
        // its state.
        roomOf.TryGetValue(peer, out var room);
        switch ((RelayMessage)data[0])
        {
            // A peer already in a room fails this guard and is disconnected by the default case,
            // which also closes its room.
            case RelayMessage.CreateRoom when room is null && data.Length == 1:
                var code = RoomCode.New();
                while (rooms.ContainsKey(code)) code = RoomCode.New();
                room = new Room { code = code, host = peer, created = clock.Elapsed.TotalMilliseconds };
                rooms[code] = room;
                roomOf[peer] = room;
                Send(peer, RelayMessage.RoomCreated, code);
                break;
            case RelayMessage.JoinRoom when room is null:
                Join(peer, data[1..]);
                break;
            // Either player may ask, and one request switches both. A second request lands in the
            // ignored case below.
            case RelayMessage.UseRelay when room is { guest: not null } && !room.relaying:
                room.relaying = true;
                Send(room.host, RelayMessage.Relaying);
                Send(room.guest, RelayMessage.Relaying);
                break;
            case RelayMessage.Carried when room is { relaying: true, guest: not null }:
                var other = ReferenceEquals(peer, room.host) ? room.guest : room.host;
                // Forwarded whole, kind byte included, with the delivery method it arrived by, so
                // reliable packets stay reliable and unreliable ones are not held up.
                other.Send(data, method);
                CarriedPackets++;
                break;
            case RelayMessage.Carried:
            case RelayMessage.UseRelay:
                // Late packets of a room that just changed: nothing to carry.
                break;
            default:
                manager.DisconnectPeer(peer);
                break;
        }
    }

    void Join(NetPeer peer, ReadOnlySpan<byte> typed)
    {
        var address = peer.Address;
        double now = clock.Elapsed.TotalMilliseconds;
        // After five failures in a window, the sixth attempt gets no reply, not even NoSuchRoom,
        // and even a right code is ignored until the window is over.
        if (wrongCodes.TryGetValue(address, out var w) && now - w.since < 60_000 && w.count >= WRONG_CODES_PER_MINUTE) return;
        var code = typed.Length == RoomCode.LENGTH ? RoomCode.Normalize(Encoding.ASCII.GetString(typed)) : null;
        // A full room gets the same answer as an unknown code, and counts as a failure too.
        if (code is null || !rooms.TryGetValue(code, out var room) || room.guest is not null)
        {
            // The window keeps its start while failures add up, so more attempts do not prolong
            // it. Once 60 s have passed, the next failure starts again at 1.
            wrongCodes[address] = now - w.since < 60_000 ? (w.count + 1, w.since) : (1, now);
            Send(peer, RelayMessage.NoSuchRoom);
            return;
        }
        room.guest = peer;
        roomOf[peer] = room;
        // Sends back the normalized code, the form in which rooms is keyed and which the punch
        // token must contain, since that lookup does not normalize.
        Send(peer, RelayMessage.Joined, code);
        Send(room.host, RelayMessage.GuestJoined);
    }

    void INatPunchListener.OnNatIntroductionRequest(IPEndPoint localEndPoint, IPEndPoint remoteEndPoint, string token)
    {
        // "h:CODE" from the host, "g:CODE" from its guest; only from the addresses already in the room.
        if (token.Length != 2 + RoomCode.LENGTH || token[1] != ':' || !rooms.TryGetValue(token[2..], out var room) || room.guest is null) return;
        // Compares the address alone, as the punch request may come from another port than the
        // peer's connection.
        if (token[0] == 'h' && remoteEndPoint.Address.Equals(room.host.Address))
        {
            room.hostInternal = localEndPoint;
            room.hostExternal = remoteEndPoint;
        }
        else if (token[0] == 'g' && remoteEndPoint.Address.Equals(room.guest.Address))
        {
            room.guestInternal = localEndPoint;
            room.guestExternal = remoteEndPoint;
        }
        else return;
        // The first side's request is only remembered; the introduction waits for the second. A
        // repeated request after that updates its endpoints and introduces both again.
        if (room.hostExternal is null || room.guestExternal is null) return;
        manager.NatPunchModule.NatIntroduce(room.hostInternal!, room.hostExternal, room.guestInternal!, room.guestExternal, room.code);
        // Counts introductions sent, not punches that succeeded.
        Introductions++;
    }

    void INatPunchListener.OnNatIntroductionSuccess(IPEndPoint targetEndPoint, NatAddressType type, string token) { }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    /// <summary>
    /// True tells connected peers about the shutdown, so they need not wait for a timeout.
    /// </summary>
    public void Dispose() => manager.Stop(true);
}
