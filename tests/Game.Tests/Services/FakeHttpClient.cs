using Quillbash.Engine;

namespace Quillbash.Game.Tests.Services;

/// <summary>Answers GETs from a table (or leaves them pending), recording what was asked.</summary>
public sealed class FakeHttpClient : IHttpClient
{
    public readonly Dictionary<string, string> answers = new(StringComparer.Ordinal);
    public readonly List<(string url, int maxBytes)> requests = new();
    public bool holdRequests;
    public readonly List<HttpTextRequest> pending = new();

    public HttpTextRequest GetText(string url, TimeSpan timeout, int maxBytes)
    {
        requests.Add((url, maxBytes));
        var r = new HttpTextRequest(url);
        if (holdRequests) { pending.Add(r); return r; }
        if (!answers.TryGetValue(url, out var body)) r.Fail(HttpTextRequest.NETWORK_ERROR, 404);
        // A real client refuses bodies over the cap; so does this one.
        else if (System.Text.Encoding.UTF8.GetByteCount(body) > maxBytes) r.Fail("too large");
        else r.Succeed(body);
        return r;
    }
}
