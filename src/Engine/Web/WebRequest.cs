namespace Brainrow.Engine.Web;

public enum WebResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>One web request running in the background; its state is polled from the main thread.</summary>
public sealed class WebRequest
{
    private volatile bool done;
    private volatile WebResult outcome = WebResult.InProgress;

    public WebRequest(string url) => Url = url;

    public string Url { get; }

    public bool isDone => done;

    public WebResult result => outcome;

    public string? error { get; private set; }

    public long responseCode { get; private set; }

    public void Complete(WebResult value, long status = 0, string? message = null)
    {
        if (done) return;
        error = message;
        responseCode = status;
        outcome = value;
        done = true;
    }
}

/// <summary>Starts web requests; the host picks the implementation.</summary>
public interface IWebRequests
{
    /// <summary>Starts a GET of <paramref name="url"/>, discarding the body, failing after <paramref name="timeout"/> when given.</summary>
    WebRequest Get(string url, TimeSpan? timeout);
}

public static class WebRequests
{
    public static IWebRequests Current { get; set; } = new OfflineWebRequests();
}

/// <summary>Every request fails at once with a connection error.</summary>
public sealed class OfflineWebRequests : IWebRequests
{
    public WebRequest Get(string url, TimeSpan? timeout)
    {
        var request = new WebRequest(url);
        request.Complete(WebResult.ConnectionError, 0, "offline");
        return request;
    }
}
