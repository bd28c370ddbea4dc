using System.Security.Cryptography;

namespace Quillbash.Net;

/// <summary>
/// The short code a relay gives a hosted room: 8 characters of an alphabet without look-alikes
/// (no I, L, O, U), drawn from the system's cryptographic generator: 40 bits, and the relay
/// answers only a few wrong codes a minute from one address, so guessing a room is hopeless.
/// </summary>
public static class RoomCode
{
    public const string ALPHABET = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    public const int LENGTH = 8;

    public static string New()
    {
        Span<byte> bytes = stackalloc byte[LENGTH];
        RandomNumberGenerator.Fill(bytes);
        Span<char> chars = stackalloc char[LENGTH];
        for (int i = 0; i < LENGTH; i++) chars[i] = ALPHABET[bytes[i] & 31];
        return new string(chars);
    }

    /// <summary>The code as typed by a player (case, spaces and dashes ignored), or none when it cannot be one.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null) return null;
        var s = typed.Replace(" ", "").Replace("-", "").ToUpperInvariant();
        if (s.Length != LENGTH) return null;
        foreach (char c in s)
            if (ALPHABET.IndexOf(c) < 0) return null;
        return s;
    }
}
