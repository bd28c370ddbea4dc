namespace Quillbash.Engine;

/// <summary>
/// Opening addresses: the current opener (none until the desktop layer installs one, so tests and
/// headless runs open nothing) and the check every opener applies first — only absolute http,
/// https and mailto addresses, no control characters or spaces, bounded length.
/// </summary>
public static class UrlOpener
{
    public const int MaxUrlLength = 4096;

    static IUrlOpener opener = new NoUrlOpener();

    public static IUrlOpener Current
    {
        get => opener;
        set => opener = value ?? new NoUrlOpener();
    }

    public static void Reset() => opener = new NoUrlOpener();

    /// <summary>Opens <paramref name="url"/> with the current opener after checking it.</summary>
    public static bool Open(string url)
    {
        if (!IsAllowed(url, out var why))
        {
            Log.Warning($"Refused to open address '{Shorten(url)}': {why}.");
            return false;
        }
        return opener.Open(url);
    }

    public static bool IsAllowed(string? url) => IsAllowed(url, out _);

    public static bool IsAllowed(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(url)) { reason = "empty"; return false; }
        if (url.Length > MaxUrlLength) { reason = "too long"; return false; }
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "it contains spaces or control characters"; return false; }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        var scheme = uri.Scheme;
        if (scheme == Uri.UriSchemeHttp || scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
            // The address as written must start with the scheme, so a program never takes it for an option.
            if (!url.StartsWith(scheme + "://", StringComparison.OrdinalIgnoreCase)) { reason = "malformed"; return false; }
            return true;
        }
        if (scheme == Uri.UriSchemeMailto)
        {
            if (!url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) { reason = "malformed"; return false; }
            return true;
        }
        reason = $"scheme '{scheme}' is not allowed";
        return false;
    }

    static string Shorten(string? s) => s is null ? "" : s.Length <= 120 ? s : s[..120] + "…";

    /// <summary>Opens nothing; logs what would have been opened.</summary>
    public sealed class NoUrlOpener : IUrlOpener
    {
        public bool Open(string url)
        {
            Log.Info($"No URL handler here; not opening {Shorten(url)}");
            return false;
        }
    }
}
