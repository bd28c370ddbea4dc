namespace Quillbash.Engine;

/// <summary>
/// The HTTP client the game uses. Offline until the desktop layer installs a real one, so tests
/// and headless runs never reach the network.
/// </summary>
public static class Http
{
    static IHttpClient client = new OfflineHttpClient();

    public static IHttpClient Client
    {
        get => client;
        set => client = value ?? new OfflineHttpClient();
    }

    public static void Reset() => client = new OfflineHttpClient();

    /// <summary>Fails every request at once with a network error.</summary>
    public sealed class OfflineHttpClient : IHttpClient
    {
        public HttpTextRequest GetText(string url, TimeSpan timeout, int maxBytes)
        {
            var r = new HttpTextRequest(url);
            r.Fail(HttpTextRequest.NETWORK_ERROR);
            return r;
        }
    }
}
