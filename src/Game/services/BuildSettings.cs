using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// Settings fixed when the game is built: product name and version, the advertising game
/// identifier, the project's web site and the support address. The web address can be pointed
/// elsewhere for a test server with ZONKA_WEB_URL (an absolute http or https address).
/// </summary>
public static class BuildSettings
{
    public const string PRODUCT_NAME = "Zonka fury";
    public const string VERSION = "0.1.0";
    /// <summary>The advertising service's 7-digit game identifier.</summary>
    public const string AD_GAME_ID = "1000001";
    public const string DEFAULT_WEB_URL = "https://zonka.example/";
    public const string SUPPORT_EMAIL = "support@zonka.example";
    public const string WebUrlVariable = "ZONKA_WEB_URL";

    static string? webUrl;

    /// <summary>Base address of the project's static web site, ending with a slash.</summary>
    public static string WEB_URL
    {
        get => webUrl ??= ReadWebUrl(Environment.GetEnvironmentVariable(WebUrlVariable));
        set => webUrl = value is null ? null : ReadWebUrl(value);
    }

    /// <summary>Forgets the address so the next use reads the environment again.</summary>
    public static void ResetForTests() => webUrl = null;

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
