using System.Net;
using System.Text;
using Quillbash.Engine;

namespace Quillbash.Desktop;

/// <summary>
/// Text downloads over HTTP(S) in the background. The body is read no further than the size cap
/// (a longer one fails the request), the whole exchange is bounded by the time-out, and the
/// bytes are decoded as UTF-8 with invalid sequences replaced: what comes back is text, never
/// anything that runs.
/// </summary>
public sealed class DesktopHttpClient : IHttpClient, IDisposable
{
    readonly HttpClient client;

    public DesktopHttpClient(HttpMessageHandler? handler = null)
    {
        // A handler passed in replaces all of these settings, the redirect limit included.
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
        };
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("ZonkaFury/1.0");
    }

    public HttpTextRequest GetText(string url, TimeSpan timeout, int maxBytes)
    {
        var request = new HttpTextRequest(url);
        if (!UrlOpener.IsAllowed(url) || !(url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
        {
            request.Fail("only http and https addresses are fetched");
            return request;
        }
        if (maxBytes <= 0) maxBytes = 1;
        // A CancellationTokenSource would cancel at once on zero and reject most negative spans,
        // so both become one second.
        if (timeout <= TimeSpan.Zero) timeout = TimeSpan.FromSeconds(1);
        _ = Task.Run(() => Fetch(request, url, timeout, maxBytes));
        return request;
    }

    async Task Fetch(HttpTextRequest request, string url, TimeSpan timeout, int maxBytes)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                request.Fail($"{HttpTextRequest.NETWORK_ERROR} HTTP {status}", status);
                return;
            }
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
            {
                request.Fail($"the answer is {declared} bytes, more than the {maxBytes} allowed", status);
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
            using var kept = new MemoryStream();
            while (true)
            {
                int n = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false);
                if (n <= 0) break;
                if (kept.Length + n > maxBytes)
                {
                    request.Fail($"the answer is longer than the {maxBytes} bytes allowed", status);
                    return;
                }
                kept.Write(buffer, 0, n);
            }
            request.Succeed(new UTF8Encoding(false, false).GetString(kept.GetBuffer(), 0, (int)kept.Length), status);
        }
        catch (OperationCanceledException)
        {
            request.Fail($"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e)
        {
            // Whatever the answer did (a redirect to an address that is no web address raises a
            // URI error), the request must end, or the page waits on it for ever.
            request.Fail(HttpTextRequest.NETWORK_ERROR + " " + e.Message);
        }
    }

    /// <summary>
    /// Also disposes the handler, even one passed to the constructor, and cancels requests still
    /// pending.
    /// </summary>
    public void Dispose() => client.Dispose();
}
