namespace Quillbash.Net;

/// <summary>Whether bytes are an input the game could have written.</summary>
public delegate bool InputCheck(ReadOnlySpan<byte> input);

/// <summary>
/// The input packets between this side and one other. Every packet carries every local input the
/// other side has not acknowledged yet, so a lost packet costs nothing once the next one arrives;
/// with them go the sender's frame and its lead (for time synchronisation) and the last frame of
/// the other's inputs it has (the acknowledgement).
/// </summary>
public sealed class InputExchange
{
    /// <summary>Inputs above this many bytes wait for the next packet (a packet stays below one datagram).</summary>
    public const int MAX_PACKET_BYTES = 1100;
    const int HEADER_BYTES = 1 + 4 + 2 + 4 + 4 + 1;
    const int MAX_FRAMES_PER_PACKET = 60;
    const int MAX_FRAME = 60 * 60 * 60 * 24;

    readonly RollbackSession session;
    readonly int remotePlayer;
    readonly InputCheck? isValid;
    int ackedByRemote = -1;

    /// <param name="isValid">Tells an input the game could have written from bytes that are damaged; none takes any.</param>
    public InputExchange(RollbackSession session, int remotePlayer, InputCheck? isValid = null)
    {
        this.session = session;
        this.remotePlayer = remotePlayer;
        this.isValid = isValid;
    }

    /// <summary>The latest frame the other side said it was at; -1 before its first packet.</summary>
    public int RemoteFrame { get; private set; } = -1;

    /// <summary>The last local frame the other side has acknowledged.</summary>
    public int AckedByRemote => ackedByRemote;

    /// <summary>Writes this frame's input packet; returns its length.</summary>
    public int Write(Span<byte> buffer)
    {
        var w = new PacketWriter(buffer);
        w.Byte((byte)MessageKind.Inputs);
        w.Int(session.Frame);
        w.Short((short)Math.Clamp((int)MathF.Round(session.LocalAdvantage * 16f), short.MinValue, short.MaxValue));
        w.Int(session.LastConfirmedFrame(remotePlayer));
        int last = session.LastLocalFrame;
        int first = Math.Max(ackedByRemote + 1, Math.Max(0, last - MAX_FRAMES_PER_PACKET + 1));
        w.Int(first);
        int countAt = w.Length;
        w.Byte(0);
        int count = 0;
        for (int f = first; f <= last; f++)
        {
            var input = session.LocalInput(f);
            if (w.Length + 1 + input.Length > Math.Min(MAX_PACKET_BYTES, buffer.Length)) break;
            w.Bytes(input);
            count++;
        }
        buffer[countAt] = (byte)count;
        return w.Length;
    }

    /// <summary>
    /// Takes an input packet of the other side. A packet whose fields do not add up raises
    /// <see cref="BadPacketException"/>; inputs for frames already known or too far ahead are dropped.
    /// </summary>
    public void Read(ReadOnlySpan<byte> packet)
    {
        if (packet.Length > MAX_PACKET_BYTES + HEADER_BYTES) throw new BadPacketException("input packet too long");
        var r = new PacketReader(packet);
        if (r.Byte() != (byte)MessageKind.Inputs) throw new BadPacketException("not an input packet");
        int frame = r.Int(0, MAX_FRAME, "frame");
        float advantage = r.Short() / 16f;
        int ack = r.Int(-1, MAX_FRAME, "acknowledged frame");
        int first = r.Int(0, MAX_FRAME, "first frame");
        int count = r.Byte();
        if (count > MAX_FRAMES_PER_PACKET) throw new BadPacketException("too many frames");
        for (int i = 0; i < count; i++)
        {
            var input = r.Bytes(RollbackSession.MAX_INPUT_BYTES);
            if (isValid is not null && !isValid(input)) throw new BadPacketException("damaged input");
            session.AddRemoteInput(remotePlayer, first + i, input);
        }
        r.End();
        // Packets may arrive out of order: only ever move forward.
        if (frame > RemoteFrame)
        {
            RemoteFrame = frame;
            session.SetRemoteAdvantage(advantage);
        }
        if (ack > ackedByRemote) ackedByRemote = Math.Min(ack, session.LastLocalFrame);
    }
}
