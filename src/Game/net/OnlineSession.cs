namespace Quillbash.Net;

public enum OnlineState { Handshaking, Playing, Ended }

/// <summary>Why an online match ended.</summary>
public enum OnlineEnd
{
    None,
    /// <summary>Every agreed match was played to its end.</summary>
    Finished,
    Refused,
    Desync,
    /// <summary>The other side fell silent for 5 s or its connection closed: no result.</summary>
    Disconnected,
    /// <summary>This side left: a forfeit.</summary>
    Left,
    /// <summary>The other side left: a forfeit of theirs.</summary>
    OtherLeft,
    /// <summary>The other side sent packets that do not add up.</summary>
    BadPackets,
}

/// <summary>A game an online session plays: a rollback game that knows when its match is over.</summary>
public interface IOnlineGame : IRollbackGame
{
    /// <summary>The frame the match ended at in the current state, -1 while it goes on. Once ended,
    /// further frames change neither this nor <see cref="ResultHash"/>.</summary>
    int EndFrame { get; }
    /// <summary>A hash of the match's outcome, the same on both machines.</summary>
    ulong ResultHash { get; }
    /// <summary>What each part of the state hashed to at a checksum frame kept recently, for a desync report.</summary>
    string DescribeChecksumFrame(int frame);

    /// <summary>Whether bytes from the other side are an input this game could have written.</summary>
    bool IsValidInput(ReadOnlySpan<byte> input);
}

/// <summary>
/// One side of an online meeting: the handshake, then the agreed matches one after the other under a
/// rollback session, with the state compared every second, the other side's silence watched, and
/// leaving or a damaged packet ending the meeting with a message. Driven by <see cref="Update"/> once
/// per game frame on the game's thread.
/// </summary>
public sealed class OnlineSession : IDisposable
{
    public const double INTERRUPTED_AFTER_MS = 1000;
    public const double DISCONNECTED_AFTER_MS = 5000;
    public const string OUT_OF_SYNC = "The match went out of sync";
    public const string INTERRUPTED = "Connection interrupted";

    readonly NetLink link;
    readonly MatchOffer local;
    readonly Func<MatchOffer, MatchAgreement>? hostTerms;
    readonly RollbackOptions options;
    readonly Func<MatchAgreement, int, int, IOnlineGame> createGame;
    readonly byte[] buffer = new byte[NetLink.MAX_PACKET_BYTES];
    readonly Dictionary<int, uint> localSums = new();
    readonly Dictionary<int, uint> remoteSums = new();
    readonly List<ulong> results = new();
    InputExchange? exchange;
    // The last match's inputs keep going out for a while after this side moved on: the other side
    // may still miss some of them and cannot end that match without them.
    InputExchange? lingering;
    int lingeringMatch;
    double lingerUntilMs;
    bool wasInterrupted;
    const double LINGER_MS = 3000;

    /// <param name="hostTerms">On the host, the match it sets for a joining player's offer; none on the joining side.</param>
    /// <param name="createGame">Builds match <c>index</c> of the agreement for the local player <c>player</c>.</param>
    public OnlineSession(NetLink link, MatchOffer local, Func<MatchOffer, MatchAgreement>? hostTerms, RollbackOptions options,
        Func<MatchAgreement, int, int, IOnlineGame> createGame)
    {
        this.link = link;
        this.local = local;
        this.hostTerms = hostTerms;
        this.options = options;
        this.createGame = createGame;
        link.Received += OnPacket;
        link.Connected += OnConnected;
    }

    public OnlineState State { get; private set; } = OnlineState.Handshaking;
    public OnlineEnd End { get; private set; }
    /// <summary>What the player is told when the meeting ended; none before.</summary>
    public string? EndMessage { get; private set; }
    public MatchAgreement? Agreement { get; private set; }
    public int LocalPlayer => link.IsHost ? 0 : 1;
    public RollbackSession? Rollback { get; private set; }
    public IOnlineGame? Game { get; private set; }
    public int MatchIndex { get; private set; }
    public int MatchesFinished => results.Count;
    public IReadOnlyList<ulong> Results => results;
    public NetLink Link => link;
    /// <summary>The first checksum frame the two sides disagreed on; none while they agree.</summary>
    public int? DesyncFrame { get; private set; }
    public int ChecksumsCompared { get; private set; }

    /// <summary>Totals over every match of the meeting.</summary>
    public int Rollbacks { get; private set; }
    public int LongestRollback { get; private set; }
    public long RollbackFrames { get; private set; }

    /// <summary>Raised once when the two sides' states differ, before the meeting ends.</summary>
    public event Action<OnlineSession, int, uint, uint>? Desynced;
    /// <summary>Raised when a match starts (its game is built) and when one ends (with its index).</summary>
    public event Action<OnlineSession>? MatchStarted;
    public event Action<OnlineSession>? MatchEnded;

    /// <summary>Seconds left before the match ends while the other side is silent; none while it is heard.</summary>
    public int? InterruptedSecondsLeft
    {
        get
        {
            if (State != OnlineState.Playing || link.SilentMs < INTERRUPTED_AFTER_MS) return null;
            return (int)Math.Ceiling((DISCONNECTED_AFTER_MS - link.SilentMs) / 1000.0);
        }
    }

    /// <summary>"Connection interrupted" with the countdown, while the other side is silent.</summary>
    public string? Notice => InterruptedSecondsLeft is int s ? $"{INTERRUPTED} ({Math.Max(0, s)})" : null;

    public bool WasInterrupted => wasInterrupted;

    void OnConnected()
    {
        if (link.IsHost) return;
        int n = Handshake.WriteHello(buffer, local);
        link.Send(buffer.AsSpan(0, n), reliable: true);
    }

    /// <summary>Whether the inputs of a match that ended here are still sent for the other side.</summary>
    public bool Lingering => lingering is not null;

    /// <summary>One game frame: network in, one rollback tick on this frame's local input, network out.</summary>
    public void Update(ReadOnlySpan<byte> localInput)
    {
        if (State == OnlineState.Ended)
        {
            if (lingering is null) return;
            link.Poll();
            SendLingering();
            return;
        }
        link.Poll();
        SendLingering();
        if (State == OnlineState.Ended) return;
        if (link.Closed is { } why)
        {
            Finish(State == OnlineState.Handshaking ? OnlineEnd.Refused : OnlineEnd.Disconnected, why);
            return;
        }
        // A host waiting for someone to join waits as long as it likes; a joining side gives up by the link's own tries.
        if (link.IsConnected && link.SilentMs >= DISCONNECTED_AFTER_MS)
        {
            Finish(OnlineEnd.Disconnected, State == OnlineState.Handshaking ? "Could not reach the other player" : "The other player's connection was lost");
            return;
        }
        if (State != OnlineState.Playing || Rollback is null || Game is null || exchange is null) return;
        if (link.SilentMs >= INTERRUPTED_AFTER_MS) wasInterrupted = true;

        Rollback.Tick(localInput, exchange.RemoteFrame);
        int n = exchange.Write(buffer.AsSpan(1));
        buffer[0] = (byte)MatchIndex;
        link.Send(buffer.AsSpan(0, n + 1), reliable: false);
        if (State == OnlineState.Ended) return;

        // A match is over once every input up to its end is known: no late input can change it any more.
        if (Game.EndFrame >= 0 && Rollback.ConfirmedFrame >= Game.EndFrame) NextMatch();
    }

    void SendLingering()
    {
        if (lingering is null) return;
        if (link.SilentMs > LINGER_MS || Environment.TickCount64 > lingerUntilMs || !link.IsConnected)
        {
            lingering = null;
            return;
        }
        int n = lingering.Write(buffer.AsSpan(1));
        buffer[0] = (byte)lingeringMatch;
        link.Send(buffer.AsSpan(0, n + 1), reliable: false);
    }

    /// <summary>Leaves the meeting: the other side is told, and the match counts as a forfeit.</summary>
    public void Leave()
    {
        if (State == OnlineState.Ended) return;
        buffer[0] = (byte)MessageKind.Leave;
        link.Send(buffer.AsSpan(0, 1), reliable: true);
        link.Poll();
        Finish(OnlineEnd.Left, "You left the match");
    }

    void OnPacket(ReadOnlySpan<byte> packet, bool reliable)
    {
        if (State == OnlineState.Ended) return;
        try
        {
            Handle(packet, reliable);
        }
        catch (BadPacketException e)
        {
            Finish(OnlineEnd.BadPackets, "The other player sent damaged data (" + e.Message + ")");
        }
    }

    void Handle(ReadOnlySpan<byte> packet, bool reliable)
    {
        if (packet.Length == 0) throw new BadPacketException("empty packet");
        if (!reliable)
        {
            // Input packets: the match index, then the inputs. Those of another match are stale or early.
            if (packet.Length < 2 || packet[1] != (byte)MessageKind.Inputs) throw new BadPacketException("unexpected unreliable packet");
            if (lingering is not null && packet[0] > lingeringMatch) lingering = null;
            if (State != OnlineState.Playing || packet[0] != (byte)MatchIndex || exchange is null) return;
            exchange.Read(packet[1..]);
            return;
        }
        switch ((MessageKind)packet[0])
        {
            case MessageKind.Hello when link.IsHost && State == OnlineState.Handshaking:
                OnHello(Handshake.ReadHello(packet));
                break;
            case MessageKind.Welcome when !link.IsHost && State == OnlineState.Handshaking:
                OnWelcome(Handshake.ReadWelcome(packet));
                break;
            case MessageKind.Refused when State == OnlineState.Handshaking:
                var (code, version) = Handshake.ReadRefused(packet);
                Finish(OnlineEnd.Refused, Handshake.RefusalText(code, version));
                break;
            case MessageKind.Checksum when State == OnlineState.Playing:
                OnRemoteChecksum(packet);
                break;
            case MessageKind.Checksum:
                break;
            case MessageKind.Leave:
                Finish(OnlineEnd.OtherLeft, "The other player left the match");
                break;
            default:
                throw new BadPacketException($"unexpected message {packet[0]}");
        }
    }

    void OnHello(MatchOffer offer)
    {
        var refusal = Handshake.Mismatch(local.version, local.content, offer.version, offer.content, out byte code);
        if (refusal is not null)
        {
            Refuse(code, refusal);
            return;
        }
        var terms = hostTerms!(offer);
        terms.version = local.version;
        terms.content = local.content;
        int n = Handshake.WriteWelcome(buffer, terms);
        link.Send(buffer.AsSpan(0, n), reliable: true);
        Start(terms);
    }

    void OnWelcome(MatchAgreement terms)
    {
        var refusal = Handshake.Mismatch(local.version, local.content, terms.version, terms.content, out byte code);
        if (refusal is not null)
        {
            Refuse(code, refusal);
            return;
        }
        Start(terms);
    }

    void Refuse(byte code, string text)
    {
        int n = Handshake.WriteRefused(buffer, code, local.version);
        link.Send(buffer.AsSpan(0, n), reliable: true);
        link.Poll();
        Finish(OnlineEnd.Refused, text);
    }

    void Start(MatchAgreement terms)
    {
        Agreement = terms;
        State = OnlineState.Playing;
        MatchIndex = 0;
        StartMatch();
    }

    void StartMatch()
    {
        Game = createGame(Agreement!, MatchIndex, LocalPlayer);
        Rollback = new RollbackSession(Game, 2, LocalPlayer, options);
        exchange = new InputExchange(Rollback, 1 - LocalPlayer, Game.IsValidInput);
        localSums.Clear();
        remoteSums.Clear();
        Rollback.ChecksumConfirmed += OnLocalChecksum;
        MatchStarted?.Invoke(this);
    }

    void NextMatch()
    {
        results.Add(Game!.ResultHash);
        lingering = exchange;
        lingeringMatch = MatchIndex;
        lingerUntilMs = Environment.TickCount64 + LINGER_MS;
        Rollbacks += Rollback!.Rollbacks;
        RollbackFrames += Rollback.RollbackFrames;
        LongestRollback = Math.Max(LongestRollback, Rollback.LongestRollback);
        MatchEnded?.Invoke(this);
        if (MatchIndex + 1 >= Agreement!.matches)
        {
            Finish(OnlineEnd.Finished, "The match is over");
            return;
        }
        MatchIndex++;
        StartMatch();
    }

    void OnLocalChecksum(int frame, uint sum)
    {
        localSums[frame] = sum;
        var w = new PacketWriter(buffer);
        w.Byte((byte)MessageKind.Checksum);
        w.Byte((byte)MatchIndex);
        w.Int(frame);
        w.UInt(sum);
        link.Send(w.Written, reliable: true);
        Compare(frame);
    }

    void OnRemoteChecksum(ReadOnlySpan<byte> packet)
    {
        var r = new PacketReader(packet);
        r.Byte();
        int match = r.Byte();
        int frame = r.Int(RollbackSession.FRAMES_PER_CHECKSUM, int.MaxValue, "checksum frame");
        uint sum = r.UInt();
        r.End();
        if (frame % RollbackSession.FRAMES_PER_CHECKSUM != 0) throw new BadPacketException("checksum frame out of step");
        if (match != MatchIndex) return;
        // Bounded: the other side cannot be more than a few seconds ahead of what this side has confirmed.
        if (remoteSums.Count > 64) return;
        remoteSums[frame] = sum;
        Compare(frame);
    }

    void Compare(int frame)
    {
        if (!localSums.TryGetValue(frame, out var mine) || !remoteSums.TryGetValue(frame, out var theirs)) return;
        localSums.Remove(frame);
        remoteSums.Remove(frame);
        ChecksumsCompared++;
        if (mine == theirs) return;
        DesyncFrame = frame;
        Desynced?.Invoke(this, frame, mine, theirs);
        Finish(OnlineEnd.Desync, OUT_OF_SYNC);
    }

    void Finish(OnlineEnd end, string message)
    {
        if (State == OnlineState.Ended) return;
        if (Rollback is not null && end != OnlineEnd.Finished)
        {
            Rollbacks += Rollback.Rollbacks;
            RollbackFrames += Rollback.RollbackFrames;
            LongestRollback = Math.Max(LongestRollback, Rollback.LongestRollback);
        }
        State = OnlineState.Ended;
        End = end;
        EndMessage = message;
        // After a desync the other side still needs this side's checksum to see it too: the link stays open.
        if (end is OnlineEnd.BadPackets or OnlineEnd.Refused or OnlineEnd.Left) link.Close(message);
        if (end != OnlineEnd.Finished) lingering = null;
    }

    public void Dispose()
    {
        link.Received -= OnPacket;
        link.Connected -= OnConnected;
    }
}
