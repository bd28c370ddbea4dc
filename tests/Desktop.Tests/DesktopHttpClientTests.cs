/*
 * Checks how DesktopHttpClient reports each outcome of a text fetch through an HttpTextRequest:
 * decoded text, a body over the cap, an HTTP error, a timeout, a bad redirect and a refused
 * scheme. Most tests pass in a Handler whose answer delegate builds the reply in memory, then poll
 * the request with Wait until isDone before reading its result fields. The redirect test builds
 * the client without a handler and talks to a one-shot loopback listener, so a real 302 response
 * passes through the default transport.
 */
using System.Net;
using System.Text;
using Quillbash.Desktop;
using Quillbash.Engine;

namespace Quillbash.Desktop.Tests;

/// <summary>The client driven through a stand-in message handler: nothing leaves the machine.</summary>
public sealed class DesktopHttpClientTests
{
    sealed class Handler : HttpMessageHandler
    {
        public Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer = (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
        /// <summary>
        /// Counted before the answer runs, so a request whose answer throws or hangs still counts;
        /// zero means the client sent nothing.
        /// </summary>
        public int calls;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            calls++;
            return answer(request, cancellationToken);
        }
    }

    /// <summary>A body of unknown length, so only reading can find it too long.</summary>
    sealed class EndlessContent : HttpContent
    {
        /// <summary>
        /// Writes 1024 chunks of 4096 bytes, 4 MiB in all. Against a cap of 10,000 the third chunk
        /// (12,288 bytes) already crosses it, and the finite total lets a client that ignores the
        /// cap finish and fail the assertion instead of hanging.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var chunk = new byte[4096];
            Array.Fill(chunk, (byte)'a');
            for (int i = 0; i < 1024; i++) await stream.WriteAsync(chunk);
        }

        /// <summary>
        /// Returning false leaves the response without a Content-Length, so the cap cannot be
        /// checked from the headers.
        /// </summary>
        protected override bool TryComputeLength(out long length) { length = 0; return false; }
    }

    static HttpTextRequest Wait(HttpTextRequest r)
    {
        // Ten seconds outlasts the longest timeout given to GetText here (5 s), so a client that
        // keeps its own limit is done before this loop gives up.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!r.isDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(r.isDone);
        return r;
    }

    [Fact]
    public void A_small_text_comes_back_decoded_with_bad_bytes_replaced()
    {
        // The byte 0xFF can never occur in valid UTF-8, so it decodes to U+FFFD while the bytes
        // around it survive.
        var h = new Handler { answer = (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([(byte)'1', (byte)'.', 0xFF, (byte)'2']) }) };
        using var c = new DesktopHttpClient(h);
        var r = Wait(c.GetText("https://zonka.example/version-linux-dev.txt", TimeSpan.FromSeconds(5), 64));
        Assert.False(r.isError);
        Assert.Equal("1.\uFFFD2", r.downloadedText);
        Assert.Equal(200, r.responseCode);
    }

    [Fact]
    public void A_body_over_the_cap_fails_whether_declared_or_not()
    {
        // StringContent knows its size, so this reply declares 100 bytes against a cap of 50.
        var declared = new Handler { answer = (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(new string('a', 100), Encoding.UTF8) }) };
        using (var c = new DesktopHttpClient(declared))
        {
            var r = Wait(c.GetText("https://zonka.example/CHANGELOG", TimeSpan.FromSeconds(5), 50));
            Assert.True(r.isError);
            // No partial text may be left behind for a caller that forgets to look at isError.
            Assert.Null(r.downloadedText);
        }
        var endless = new Handler { answer = (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new EndlessContent() }) };
        using (var c = new DesktopHttpClient(endless))
        {
            var r = Wait(c.GetText("https://zonka.example/CHANGELOG", TimeSpan.FromSeconds(5), 10_000));
            Assert.True(r.isError);
            Assert.Contains("longer than", r.errorMessage);
        }
    }

    [Fact]
    public void An_http_error_and_a_silent_server_both_fail()
    {
        var notFound = new Handler { answer = (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound)) };
        using (var c = new DesktopHttpClient(notFound))
        {
            var r = Wait(c.GetText("https://zonka.example/x", TimeSpan.FromSeconds(5), 100));
            Assert.True(r.isError);
            // The status code stays readable on a failed request, beside the general network error
            // prefix.
            Assert.Equal(404, r.responseCode);
            Assert.StartsWith(HttpTextRequest.NETWORK_ERROR, r.errorMessage);
        }
        // The delay has no end of its own and stops only through the token, so the 100 ms limit
        // has to end this request.
        var silent = new Handler { answer = async (_, token) => { await Task.Delay(Timeout.Infinite, token); return new HttpResponseMessage(); } };
        using (var c = new DesktopHttpClient(silent))
        {
            var r = Wait(c.GetText("https://zonka.example/x", TimeSpan.FromMilliseconds(100), 100));
            Assert.True(r.isError);
            Assert.Contains("no answer within", r.errorMessage);
        }
    }

    [Fact]
    public async Task A_redirect_to_a_file_address_ends_the_request_with_an_error()
    {
        // Port 0 lets the system pick a free port, which is known only after Start.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            // Waits for the first bytes of the request before answering; a connection closed early
            // does not throw here.
            await stream.ReadAtLeastAsync(buffer, 1, throwOnEndOfStream: false);
            await stream.WriteAsync("HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
        });
        using var c = new DesktopHttpClient();
        var r = Wait(c.GetText($"http://127.0.0.1:{port}/CHANGELOG", TimeSpan.FromSeconds(5), 100));
        Assert.True(r.isError);
        Assert.StartsWith(HttpTextRequest.NETWORK_ERROR, r.errorMessage);
        // Awaiting the server brings out any exception it hit, and the limit keeps a client that
        // never connected from hanging the test.
        await server.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:a@b.example")]
    [InlineData("ftp://zonka.example/x")]
    public void Only_web_addresses_are_fetched(string url)
    {
        var h = new Handler();
        using var c = new DesktopHttpClient(h);
        var r = c.GetText(url, TimeSpan.FromSeconds(1), 100);
        // There is no Wait here: the refusal must be complete when GetText returns.
        Assert.True(r.isDone && r.isError);
        Assert.Equal(0, h.calls);
    }
}
