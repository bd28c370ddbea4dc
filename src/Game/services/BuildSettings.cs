using System.Reflection;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// Settings fixed when the game is built: product name and version, the advertising game
/// identifier, the project's web site and the support address. The web address can be pointed
/// elsewhere for a test server with ZONKA_WEB_URL (an absolute http or https address). The
/// settings page's administrator password comes from ZONKA_ADMIN_PASSWORD only, so no build
/// carries it in its code; without it the privileged actions stay closed.
/// </summary>
public static class BuildSettings
{
    public const string PRODUCT_NAME = "Zonka fury";
    /// <summary>The application version, set once in the project file (Directory.Build.props).</summary>
    public static readonly string version = ReadVersion();
    /// <summary>Same as <see cref="version"/>.</summary>
    public static string VERSION => version;
    /// <summary>The advertising service's 7-digit game identifier.</summary>
    public const string AD_GAME_ID = "1000001";
    public const string DEFAULT_WEB_URL = "https://zonka.example/";
    public const string SUPPORT_EMAIL = "support@zonka.example";
    public const string WebUrlVariable = "ZONKA_WEB_URL";
    public const string AdminPasswordVariable = "ZONKA_ADMIN_PASSWORD";
    public const int ADMIN_PASSWORD_LENGTH = 4;

    static string? webUrl;
    static string? adminPassword;
    static bool adminPasswordRead;

    /// <summary>
    /// The administrator password, or none (privileged actions closed) when the variable is unset
    /// or empty. Settable for tests and tools; never logged or shown.
    /// </summary>
    public static string? ADMIN_PASSWORD
    {
        get
        {
            if (!adminPasswordRead) { adminPassword = ReadAdminPassword(Environment.GetEnvironmentVariable(AdminPasswordVariable)); adminPasswordRead = true; }
            return adminPassword;
        }
        set { adminPassword = string.IsNullOrEmpty(value) ? null : value; adminPasswordRead = true; }
    }

    /// <summary>The password given, or none when it is empty. A length other than 4 is used but warned about (without the value).</summary>
    public static string? ReadAdminPassword(string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (value.Length != ADMIN_PASSWORD_LENGTH)
            Log.Warning($"{AdminPasswordVariable} is not {ADMIN_PASSWORD_LENGTH} characters long; it is used as given.");
        return value;
    }

    /// <summary>Whether <paramref name="typed"/> is the administrator password, in time independent of where they differ.</summary>
    public static bool IsAdminPassword(string? typed)
    {
        var expected = ADMIN_PASSWORD;
        if (expected is null || typed is null) return false;
        // Hashing first gives both sides the same length, so the comparison leaks nothing about it either.
        var a = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(typed));
        var b = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(expected));
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>Base address of the project's static web site, ending with a slash.</summary>
    public static string WEB_URL
    {
        get => webUrl ??= ReadWebUrl(Environment.GetEnvironmentVariable(WebUrlVariable));
        set => webUrl = value is null ? null : ReadWebUrl(value);
    }

    static string ReadVersion()
    {
        var asm = typeof(BuildSettings).Assembly;
        var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? asm.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>Forgets the address and the password so the next use reads the environment again.</summary>
    public static void ResetClassState()
    {
        webUrl = null;
        adminPassword = null;
        adminPasswordRead = false;
    }

    /// <summary>The address given, made to end with a slash, or the default when it is empty or not a plain http(s) address.</summary>
    public static string ReadWebUrl(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return DEFAULT_WEB_URL;
        var v = value.Trim();
        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host) || uri.Query.Length > 0 || uri.Fragment.Length > 0
            || !UrlOpener.IsAllowed(v))
        {
            Log.Warning($"{WebUrlVariable} '{v}' is not an http or https address without query; using {DEFAULT_WEB_URL}.");
            return DEFAULT_WEB_URL;
        }
        return v.EndsWith('/') ? v : v + "/";
    }
}
