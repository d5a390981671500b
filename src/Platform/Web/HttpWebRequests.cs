/*
 * Starts each GET in the background and hands its WebRequest back at once, so a caller watches
 * that object instead of awaiting a task. Get launches Run, Run awaits Fetch, and Fetch turns the
 * outcome into a result, a status code and, on failure, a message. Run catches what Fetch lets
 * through. The one HttpClient serves all requests until Dispose.
 */
using Brainrow.Engine.Web;

namespace Brainrow.Platform.Web;

/// <summary>Real GET requests with HttpClient, run in the background; a time-out counts as a connection error.</summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    private readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = true })
    {
        // The client's own limit is off because Fetch sets a limit per request; otherwise the
        // default would also cut off requests made with no timeout.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public WebRequest Get(string url, TimeSpan? timeout)
    {
        var request = new WebRequest(url);
        _ = Run(request, timeout);
        return request;
    }

    private async Task Run(WebRequest request, TimeSpan? timeout)
    {
        // Whatever goes wrong, the request completes: a caller waiting on it must never wait for ever.
        try
        {
            await Fetch(request, timeout).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (!request.isDone) request.Complete(WebResult.ConnectionError, 0, ex.Message);
        }
    }

    private async Task Fetch(WebRequest request, TimeSpan? timeout)
    {
        // A null timeout gives a token that never fires; zero or less completes below without
        // sending anything.
        using var cts = timeout is { } t && t > TimeSpan.Zero ? new CancellationTokenSource(t) : new CancellationTokenSource();
        if (timeout is { } bad && bad <= TimeSpan.Zero)
        {
            request.Complete(WebResult.ConnectionError, 0, "timed out");
            return;
        }
        try
        {
            // Returning at the headers lets an error status be reported without downloading its
            // body.
            using var response = await client.GetAsync(request.Url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                request.Complete(WebResult.ProtocolError, (long)response.StatusCode, $"HTTP {(int)response.StatusCode}");
                return;
            }
            try
            {
                // The body is read and thrown away under the same token, so Success means it
                // arrived in full and in time.
                await response.Content.CopyToAsync(Stream.Null, cts.Token).ConfigureAwait(false);
            }
            catch (IOException ex)
            {
                request.Complete(WebResult.DataProcessingError, (long)response.StatusCode, ex.Message);
                return;
            }
            request.Complete(WebResult.Success, (long)response.StatusCode);
        }
        catch (OperationCanceledException)
        {
            request.Complete(WebResult.ConnectionError, 0, "timed out");
        }
        catch (Exception ex) when (ex is HttpRequestException or InvalidOperationException or UriFormatException or IOException)
        {
            request.Complete(WebResult.ConnectionError, 0, ex.Message);
        }
    }

    public void Dispose() => client.Dispose();
}
