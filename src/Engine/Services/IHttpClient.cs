namespace Quillbash.Engine;

/// <summary>
/// HTTP GET of small text files. A request runs in the background and is polled from the main
/// thread (a routine waits until <see cref="HttpTextRequest.isDone"/>).
/// </summary>
public interface IHttpClient
{
    /// <summary>
    /// Starts a GET of <paramref name="url"/>. The request fails when no answer comes within
    /// <paramref name="timeout"/>, when the body is longer than <paramref name="maxBytes"/>, or on
    /// any network or HTTP error. Only http and https addresses are fetched.
    /// </summary>
    HttpTextRequest GetText(string url, TimeSpan timeout, int maxBytes);
}
