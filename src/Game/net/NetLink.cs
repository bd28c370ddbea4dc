using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Quillbash.Net;

/// <summary>Hands a packet of the other player to its reader, inside <see cref="NetLink.Poll"/>.</summary>
public delegate void PacketHandler(ReadOnlySpan<byte> packet, bool reliable);

/// <summary>
/// The connection to the other player over UDP. The game loop polls it once per frame: nothing
/// runs on another thread, so every packet is handled on the game's own thread. A host takes one
/// player and turns every other away; packets of anyone else never reach the game.
/// </summary>
public sealed class NetLink : IDisposable, INetEventListener, INatPunchListener
{
    /// <summary>Sent with the connection request: other programs that happen to knock are turned away.</summary>
    public const string CONNECTION_KEY = "zonka-fury-online/1";
    /// <summary>Nothing the game sends is longer; anything longer from the other side is damaged.</summary>
    public const int MAX_PACKET_BYTES = 2048;
    public const int DEFAULT_PORT = 7770;

    /// <summary>How long the two sides try to reach each other directly before the relay carries their packets.</summary>
    public const double PUNCH_WAIT_MS = 3000;

    readonly NetManager manager;
    readonly Stopwatch clock = Stopwatch.StartNew();
    NetPeer? peer;
    // Through a relay: the connection to it, the room, and whether it carries the packets.
    NetPeer? relayPeer;
    IPEndPoint? relayAt;
    string? wantedRoom;
    bool relayed, introduced, askedToCarry, carryAtOnce;
    double joinedRoomAt = -1, lastPunchRequest;
    double lastPoll;
    double lastReceived;
    LinkConditions? conditions;

    NetLink(bool isHost)
    {
        IsHost = isHost;
        manager = new NetManager(this)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            // Silence is judged by the game (interrupted at 1 s, ended at 5 s); the library only gives up later.
            DisconnectTimeout = 8000,
            PingInterval = 250,
            IPv6Enabled = false,
            NatPunchEnabled = true,
        };
        manager.NatPunchModule.Init(this);
    }

    public bool IsHost { get; }
    public int LocalPort => manager.LocalPort;
    public bool IsConnected => relayed ? relayPeer is { ConnectionState: ConnectionState.Connected } : DirectlyConnected;
    bool DirectlyConnected => peer is { ConnectionState: ConnectionState.Connected };
    /// <summary>The room a relay gave this host; none without a relay or before it answered.</summary>
    public string? RoomCode { get; private set; }
    /// <summary>True when the two sides met through a relay.</summary>
    public bool ThroughRelay => relayAt is not null;
    /// <summary>True when the relay carries the packets (punching through the routers failed).</summary>
    public bool Relayed => relayed;
    /// <summary>Why the link closed, in words for the player; none while it is open.</summary>
    public string? Closed { get; private set; }
    public int RoundTripMs => peer?.RoundTripTime ?? 0;
    /// <summary>Milliseconds since the last packet of the other player (or since the connection opened).</summary>
    public double SilentMs => clock.Elapsed.TotalMilliseconds - lastReceived;
    public IPEndPoint? RemoteEndPoint => peer;

    public event PacketHandler? Received;
    public event Action? Connected;

    /// <summary>Listens for one player on <paramref name="port"/> (0: any free port) of every address of this machine, or only 127.0.0.1.</summary>
    public static NetLink Host(int port, bool loopbackOnly = false)
    {
        var link = new NetLink(isHost: true);
        if (!link.manager.StartInManualMode(loopbackOnly ? IPAddress.Loopback : IPAddress.Any, IPAddress.IPv6Any, port))
        {
            link.Dispose();
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        return link;
    }

    /// <summary>Connects to a host; <see cref="Connected"/> or <see cref="Closed"/> tells how it went.</summary>
    public static NetLink Join(IPEndPoint host)
    {
        var link = new NetLink(isHost: false);
        if (!link.manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            link.Dispose();
            throw new SocketException((int)SocketError.AddressNotAvailable);
        }
        link.peer = link.manager.Connect(host, CONNECTION_KEY);
        link.lastReceived = link.clock.Elapsed.TotalMilliseconds;
        return link;
    }

    /// <summary>Hosts a room on a relay; <see cref="RoomCode"/> is set once it answers.</summary>
    public static NetLink HostViaRelay(IPEndPoint relay) => ViaRelay(relay, isHost: true, room: null, carryAtOnce: false);

    /// <summary>Joins a relay's room by its code; with <paramref name="carryAtOnce"/> the relay carries the packets without trying to punch through first.</summary>
    public static NetLink JoinViaRelay(IPEndPoint relay, string code, bool carryAtOnce = false) =>
        ViaRelay(relay, isHost: false, room: Quillbash.Net.RoomCode.Normalize(code) ?? code, carryAtOnce);

    static NetLink ViaRelay(IPEndPoint relay, bool isHost, string? room, bool carryAtOnce)
    {
        var link = new NetLink(isHost) { relayAt = relay, wantedRoom = room, carryAtOnce = carryAtOnce };
        if (!link.manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            link.Dispose();
            throw new SocketException((int)SocketError.AddressNotAvailable);
        }
        link.relayPeer = link.manager.Connect(relay, RelayServer.CONNECTION_KEY);
        link.lastReceived = link.clock.Elapsed.TotalMilliseconds;
        return link;
    }

    /// <summary>Makes the link slower and lossier than the network (trials on one machine).</summary>
    public void Simulate(LinkConditions? worse) => conditions = worse is { IsPerfect: false } ? worse : null;

    /// <summary>Sends and receives what is due; call once per game frame.</summary>
    public void Poll()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        float elapsed = (float)Math.Max(0.0, now - lastPoll);
        lastPoll = now;
        conditions?.Release(SendNow);
        manager.ManualUpdate(elapsed);
        manager.PollEvents();
        manager.NatPunchModule.PollEvents();
        if (relayPeer is not null && joinedRoomAt >= 0 && !relayed && !DirectlyConnected && Closed is null) Punch(now);
    }

    // Asks the relay, again and again while nothing came through, to introduce the two sides; the
    // guest gives up after a while and has the relay carry the packets.
    void Punch(double now)
    {
        if (!introduced && now - lastPunchRequest > 500 && wantedRoom is not null && relayAt is not null && !carryAtOnce)
        {
            lastPunchRequest = now;
            manager.NatPunchModule.SendNatIntroduceRequest(relayAt, (IsHost ? "h:" : "g:") + wantedRoom);
        }
        if (!IsHost && !askedToCarry && (carryAtOnce || now - joinedRoomAt > PUNCH_WAIT_MS))
        {
            askedToCarry = true;
            SendToRelay(RelayMessage.UseRelay, ReadOnlySpan<byte>.Empty, DeliveryMethod.ReliableOrdered);
        }
    }

    readonly byte[] carried = new byte[MAX_PACKET_BYTES + 1];

    void SendToRelay(RelayMessage kind, ReadOnlySpan<byte> payload, DeliveryMethod method)
    {
        if (relayPeer is not { ConnectionState: ConnectionState.Connected }) return;
        carried[0] = (byte)kind;
        payload.CopyTo(carried.AsSpan(1));
        relayPeer.Send(carried.AsSpan(0, payload.Length + 1), method);
    }

    public void Send(ReadOnlySpan<byte> packet, bool reliable)
    {
        if (!IsConnected) return;
        if (conditions is not null)
        {
            conditions.Hold(packet, reliable);
            return;
        }
        SendNow(packet, reliable);
    }

    void SendNow(byte[] data, int length, bool reliable) => SendNow(data.AsSpan(0, length), reliable);

    void SendNow(ReadOnlySpan<byte> packet, bool reliable)
    {
        if (!IsConnected || packet.Length > MAX_PACKET_BYTES) return;
        var method = reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        if (relayed) SendToRelay(RelayMessage.Carried, packet, method);
        else peer!.Send(packet, method);
    }

    /// <summary>Closes the link, telling the other side when it can still hear.</summary>
    public void Close(string reason)
    {
        Closed ??= reason;
        if (peer is not null) manager.DisconnectPeer(peer);
        if (relayPeer is not null) manager.DisconnectPeer(relayPeer);
        manager.ManualUpdate(0);
    }

    /// <summary>Stops at once with no goodbye, as a machine that lost its power or its network would.</summary>
    internal void Vanish()
    {
        Closed ??= "vanished";
        manager.Stop(false);
    }

    public void Dispose()
    {
        Closed ??= "closed";
        manager.Stop(true);
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        // One opponent per match: anyone knocking later is turned away.
        if (!IsHost || peer is not null || Closed is not null)
        {
            request.Reject();
            return;
        }
        peer = request.AcceptIfKey(CONNECTION_KEY);
        if (peer is not null) lastReceived = clock.Elapsed.TotalMilliseconds;
    }

    void INetEventListener.OnPeerConnected(NetPeer connected)
    {
        if (ReferenceEquals(connected, relayPeer))
        {
            lastReceived = clock.Elapsed.TotalMilliseconds;
            if (IsHost) SendToRelay(RelayMessage.CreateRoom, ReadOnlySpan<byte>.Empty, DeliveryMethod.ReliableOrdered);
            else SendToRelay(RelayMessage.JoinRoom, System.Text.Encoding.ASCII.GetBytes(wantedRoom ?? ""), DeliveryMethod.ReliableOrdered);
            return;
        }
        if (!ReferenceEquals(connected, peer) || relayed) return;
        lastReceived = clock.Elapsed.TotalMilliseconds;
        Connected?.Invoke();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer gone, DisconnectInfo info)
    {
        if (ReferenceEquals(gone, relayPeer))
        {
            // Once the two talk directly the relay is no longer needed.
            if (!DirectlyConnected)
                Closed ??= relayed ? "The relay closed the connection" : "Could not reach the relay";
            return;
        }
        if (!ReferenceEquals(gone, peer) || relayed) return;
        Closed ??= info.Reason switch
        {
            DisconnectReason.ConnectionFailed => "Could not reach the other player",
            DisconnectReason.ConnectionRejected => "The other player's game is not taking a match",
            DisconnectReason.Timeout => "The other player's connection was lost",
            DisconnectReason.RemoteConnectionClose => "The other player left",
            _ => "The connection was closed",
        };
    }

    void INetEventListener.OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (ReferenceEquals(from, relayPeer))
        {
            FromRelay(reader.GetRemainingBytesSpan(), method);
            return;
        }
        if (!ReferenceEquals(from, peer) || Closed is not null || relayed) return;
        lastReceived = clock.Elapsed.TotalMilliseconds;
        if (reader.AvailableBytes > MAX_PACKET_BYTES)
        {
            Close("The other player sent damaged data");
            return;
        }
        Received?.Invoke(reader.GetRemainingBytesSpan(), method != DeliveryMethod.Unreliable);
    }

    void FromRelay(ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        if (data.Length == 0 || Closed is not null) return;
        switch ((RelayMessage)data[0])
        {
            case RelayMessage.RoomCreated when IsHost && data.Length == 1 + Quillbash.Net.RoomCode.LENGTH:
                RoomCode = Quillbash.Net.RoomCode.Normalize(System.Text.Encoding.ASCII.GetString(data[1..]));
                wantedRoom = RoomCode;
                break;
            case RelayMessage.GuestJoined when IsHost:
            case RelayMessage.Joined when !IsHost:
                joinedRoomAt = clock.Elapsed.TotalMilliseconds;
                lastReceived = joinedRoomAt;
                break;
            case RelayMessage.NoSuchRoom:
                Close("No room has that code");
                break;
            case RelayMessage.Relaying when !DirectlyConnected:
                relayed = true;
                lastReceived = clock.Elapsed.TotalMilliseconds;
                Connected?.Invoke();
                break;
            case RelayMessage.RoomClosed when !DirectlyConnected:
                Close("The other player left");
                break;
            case RelayMessage.Carried when relayed:
                lastReceived = clock.Elapsed.TotalMilliseconds;
                if (data.Length - 1 > MAX_PACKET_BYTES) { Close("The other player sent damaged data"); return; }
                Received?.Invoke(data[1..], method != DeliveryMethod.Unreliable);
                break;
        }
    }

    void INatPunchListener.OnNatIntroductionRequest(IPEndPoint localEndPoint, IPEndPoint remoteEndPoint, string token) { }

    void INatPunchListener.OnNatIntroductionSuccess(IPEndPoint targetEndPoint, NatAddressType type, string token)
    {
        if (token != wantedRoom || relayed) return;
        introduced = true;
        // The guest knocks; the host's router now lets it in, and the host accepts it as any joining player.
        if (!IsHost && peer is null) peer = manager.Connect(targetEndPoint, CONNECTION_KEY);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer p, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer p, object userData) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress) { }
}
