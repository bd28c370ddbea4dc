namespace Quillbash.Engine;

/// <summary>
/// A text download in progress. Completed once, from any thread; read from the main thread.
/// The text is what the server sent, decoded as UTF-8: treat it as untrusted input.
/// </summary>
public sealed class HttpTextRequest
{
    /// <summary>The error text of a network or HTTP failure.</summary>
    public const string NETWORK_ERROR = "Network or HTTP error (could not reach the URL).";

    readonly object gate = new();
    volatile bool done;
    string? text;
    string? error;
    int statusCode;

    public HttpTextRequest(string url) => this.url = url ?? "";

    public string url { get; }
    public bool isDone => done;

    /// <summary>True when finished without text: network, HTTP, size or time-out failure.</summary>
    public bool isError { get { lock (gate) return done && error is not null; } }

    /// <summary>Why it failed, or none.</summary>
    public string? errorMessage { get { lock (gate) return error; } }

    /// <summary>The body, once done without error; none otherwise.</summary>
    public string? downloadedText { get { lock (gate) return done && error is null ? text : null; } }

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int responseCode { get { lock (gate) return statusCode; } }

    /// <summary>Completes with a body; later completions are ignored.</summary>
    public void Succeed(string body, int status = 200)
    {
        lock (gate)
        {
            if (done) return;
            text = body ?? "";
            statusCode = status;
            done = true;
        }
    }

    /// <summary>Completes with an error; later completions are ignored.</summary>
    public void Fail(string message, int status = 0)
    {
        lock (gate)
        {
            if (done) return;
            error = string.IsNullOrEmpty(message) ? NETWORK_ERROR : message;
            statusCode = status;
            done = true;
        }
    }
}
