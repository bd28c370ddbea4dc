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
public sealed class NetLink : IDisposable, INetEventListener
{
    /// <summary>Sent with the connection request: other programs that happen to knock are turned away.</summary>
    public const string CONNECTION_KEY = "zonka-fury-online/1";
    /// <summary>Nothing the game sends is longer; anything longer from the other side is damaged.</summary>
    public const int MAX_PACKET_BYTES = 2048;
    public const int DEFAULT_PORT = 7770;

    readonly NetManager manager;
    readonly Stopwatch clock = Stopwatch.StartNew();
    NetPeer? peer;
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
        };
    }

    public bool IsHost { get; }
    public int LocalPort => manager.LocalPort;
    public bool IsConnected => peer is { ConnectionState: ConnectionState.Connected };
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
    }

    public void Send(ReadOnlySpan<byte> packet, bool reliable)
    {
        if (!IsConnected) return;
        if (conditions is not null)
        {
            conditions.Hold(packet, reliable);
            return;
        }
        peer!.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    void SendNow(byte[] data, int length, bool reliable)
    {
        if (IsConnected) peer!.Send(data, 0, length, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    /// <summary>Closes the link, telling the other side when it can still hear.</summary>
    public void Close(string reason)
    {
        Closed ??= reason;
        if (peer is not null) manager.DisconnectPeer(peer);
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
        if (!ReferenceEquals(connected, peer)) return;
        lastReceived = clock.Elapsed.TotalMilliseconds;
        Connected?.Invoke();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer gone, DisconnectInfo info)
    {
        if (!ReferenceEquals(gone, peer)) return;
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
        if (!ReferenceEquals(from, peer) || Closed is not null) return;
        lastReceived = clock.Elapsed.TotalMilliseconds;
        if (reader.AvailableBytes > MAX_PACKET_BYTES)
        {
            Close("The other player sent damaged data");
            return;
        }
        Received?.Invoke(reader.GetRemainingBytesSpan(), method != DeliveryMethod.Unreliable);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer p, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer p, object userData) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress) { }
}
