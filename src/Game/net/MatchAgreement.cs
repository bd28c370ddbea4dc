namespace Quillbash.Net;

/// <summary>What one side says about itself before a match: its game, its data and its fighter.</summary>
public sealed class MatchOffer
{
    public string version = "";
    /// <summary>The fingerprint of the content folder, as replays carry it.</summary>
    public string content = "";
    public string character = "";
    public string skin = "";
}

/// <summary>
/// The match both sides play, as the host sets it: each player's fighter (the host is player 0),
/// the arena and rules, the seed, and how many matches follow each other.
/// </summary>
public sealed class MatchAgreement
{
    public string version = "";
    public string content = "";
    public string[] characters = { "", "" };
    public string[] skins = { "", "" };
    public string arena = "";
    public string mode = "";
    public int lives;
    public ulong seed;
    public int matches = 1;
}

/// <summary>Encodes and checks the handshake; every text from the network is bounded and limited to name characters.</summary>
public static class Handshake
{
    public const int MAX_NAME_BYTES = 64;
    public const int MAX_MATCHES = 1000;
    public const byte REFUSED_VERSION = 1, REFUSED_CONTENT = 2, REFUSED_BUSY = 3;

    /// <summary>Why this side refuses a match with another of that version and content; none when they agree.</summary>
    public static string? Mismatch(string localVersion, string localContent, string remoteVersion, string remoteContent, out byte code)
    {
        code = 0;
        if (remoteVersion != localVersion)
        {
            code = REFUSED_VERSION;
            return RefusalText(REFUSED_VERSION, remoteVersion);
        }
        if (remoteContent != localContent)
        {
            code = REFUSED_CONTENT;
            return RefusalText(REFUSED_CONTENT, remoteVersion);
        }
        return null;
    }

    /// <summary>The words shown to a player whose match the other side refused, or this side refused.</summary>
    public static string RefusalText(byte code, string otherVersion) => code switch
    {
        REFUSED_VERSION => $"The other player has version {otherVersion}",
        REFUSED_CONTENT => "The other player's game data differs",
        REFUSED_BUSY => "The other player is already in a match",
        _ => "The other player refused the match",
    };

    public static int WriteHello(Span<byte> buffer, MatchOffer offer)
    {
        var w = new PacketWriter(buffer);
        w.Byte((byte)MessageKind.Hello);
        w.Text(offer.version);
        w.Text(offer.content);
        w.Text(offer.character);
        w.Text(offer.skin);
        return w.Length;
    }

    public static MatchOffer ReadHello(ReadOnlySpan<byte> packet)
    {
        var r = new PacketReader(packet);
        if (r.Byte() != (byte)MessageKind.Hello) throw new BadPacketException("not a hello");
        var offer = new MatchOffer { version = Name(ref r), content = Name(ref r), character = Name(ref r), skin = Name(ref r) };
        r.End();
        return offer;
    }

    public static int WriteWelcome(Span<byte> buffer, MatchAgreement a)
    {
        var w = new PacketWriter(buffer);
        w.Byte((byte)MessageKind.Welcome);
        w.Text(a.version);
        w.Text(a.content);
        for (int p = 0; p < 2; p++)
        {
            w.Text(a.characters[p]);
            w.Text(a.skins[p]);
        }
        w.Text(a.arena);
        w.Text(a.mode);
        w.Int(a.lives);
        w.ULong(a.seed);
        w.Int(a.matches);
        return w.Length;
    }

    public static MatchAgreement ReadWelcome(ReadOnlySpan<byte> packet)
    {
        var r = new PacketReader(packet);
        if (r.Byte() != (byte)MessageKind.Welcome) throw new BadPacketException("not a welcome");
        var a = new MatchAgreement { version = Name(ref r), content = Name(ref r) };
        for (int p = 0; p < 2; p++)
        {
            a.characters[p] = Name(ref r);
            a.skins[p] = Name(ref r);
        }
        a.arena = Name(ref r);
        a.mode = Name(ref r);
        a.lives = r.Int(1, 99, "lives");
        a.seed = r.ULong();
        a.matches = r.Int(1, MAX_MATCHES, "matches");
        r.End();
        return a;
    }

    public static int WriteRefused(Span<byte> buffer, byte code, string version)
    {
        var w = new PacketWriter(buffer);
        w.Byte((byte)MessageKind.Refused);
        w.Byte(code);
        w.Text(version);
        return w.Length;
    }

    public static (byte code, string version) ReadRefused(ReadOnlySpan<byte> packet)
    {
        var r = new PacketReader(packet);
        if (r.Byte() != (byte)MessageKind.Refused) throw new BadPacketException("not a refusal");
        byte code = r.Byte();
        var version = Name(ref r);
        r.End();
        return (code, version);
    }

    /// <summary>A name from the network: short, and only letters, digits and . _ - + : (never a path or a command).</summary>
    static string Name(ref PacketReader r)
    {
        var s = r.Text(MAX_NAME_BYTES);
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' or '+' or ':'))
                throw new BadPacketException("unexpected character in a name");
        return s;
    }
}
