/*
 * Turns callback-style sign-in and database calls into HTTP requests. Run starts the work on the
 * thread pool, turns the expected exceptions into a failed result and hands the completion to
 * post. Database work goes from Read or Put through Call, which handles tokens, to Send, which
 * builds the address. One RestSession, shared with the analytics, holds the account and its
 * tokens.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Brainrow.Engine;

namespace Brainrow.Platform.Cloud.Rest;

/// <summary>
/// The cloud backend over the network: anonymous sign-up, the JSON database and analytics of a
/// cloud server (ours or a compatible hosted one). Calls run in the background with a time-out;
/// every completion is posted to the main thread.
/// </summary>
public sealed partial class RestCloud : ICloudBackend, ICloudAuth, ICloudDatabase, IDisposable
{
    private readonly Action<Action> post;
    private readonly RestSession session;
    private readonly RestAnalytics analytics;

    public RestCloud(RestCloudOptions options, Action<Action> postToMainThread)
    {
        post = postToMainThread;
        session = new RestSession(options);
        // The full path is taken first so that a bare file name still yields a folder.
        analytics = new RestAnalytics(session, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.AccountPath))!, "analytics-instance-id"));
    }

    public ICloudAuth Auth => this;
    public ICloudDatabase Database => this;
    public IAnalytics Analytics => analytics;

    public RestSession Session => session;

    /// <summary>
    /// Makes a new account on each call; SignUpAsync sets a stored one aside rather than resuming
    /// it.
    /// </summary>
    public void SignInAnonymously(Action<SignInResult> completion) => Run(async () =>
    {
        var account = await session.SignUpAsync().ConfigureAwait(false);
        return new SignInResult(CloudStatus.Succeeded, new CloudUser(account.UserId, ""));
    }, error => new SignInResult(CloudStatus.Failed, null, error), completion);

    public void Read(string path, Action<ReadResult> completion) => Run(async () =>
    {
        var (status, body) = await Call(HttpMethod.Get, path, null).ConfigureAwait(false);
        if (status != HttpStatusCode.OK) throw Refused(status, body);
        // The literal null is how the protocol says the node holds nothing.
        return new ReadResult(CloudStatus.Succeeded, body.Trim() == "null" ? null : body);
    }, error => new ReadResult(CloudStatus.Failed, null, error), completion);

    /// <summary>
    /// Put takes JSON text, so the value is serialized first: hello goes out as "hello", quotes
    /// included.
    /// </summary>
    public void SetString(string path, string value, Action<WriteResult>? completion = null) =>
        Put(path, JsonSerializer.Serialize(value), completion);

    /// <summary>
    /// The current culture could supply a minus sign that JSON does not accept.
    /// </summary>
    public void SetInt(string path, int value, Action<WriteResult>? completion = null) =>
        Put(path, value.ToString(CultureInfo.InvariantCulture), completion);

    public void SetRawJson(string path, string json, Action<WriteResult>? completion = null)
    {
        try
        {
            using var _ = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            var failed = new WriteResult(CloudStatus.Failed, $"not valid JSON: {ex.Message}");
            // Posted rather than called directly, so the caller gets this failure by the same
            // route as a network one.
            post(() => completion?.Invoke(failed));
            return;
        }
        Put(path, json, completion);
    }

    private void Put(string path, string json, Action<WriteResult>? completion) => Run(async () =>
    {
        var (status, body) = await Call(HttpMethod.Put, path, json).ConfigureAwait(false);
        // Send asks for print=silent on writes, so a 204 without a body is a success as well.
        if (status is not (HttpStatusCode.OK or HttpStatusCode.NoContent)) throw Refused(status, body);
        return new WriteResult(CloudStatus.Succeeded);
    }, error => new WriteResult(CloudStatus.Failed, error), completion);

    /// <summary>One database call; a refused token is refreshed once and the call made again.</summary>
    private async Task<(HttpStatusCode, string)> Call(HttpMethod method, string path, string? json)
    {
        var token = await session.IdTokenAsync().ConfigureAwait(false);
        var answer = await Send(method, path, json, token).ConfigureAwait(false);
        if (answer.Item1 != HttpStatusCode.Unauthorized) return answer;
        // Without force the session would return the same cached token while its clock still calls
        // it fresh.
        token = await session.IdTokenAsync(force: true).ConfigureAwait(false);
        return await Send(method, path, json, token).ConfigureAwait(false);
    }

    private Task<(HttpStatusCode Status, string Body)> Send(HttpMethod method, string path, string? json, string token)
    {
        // Empty segments go first, because Route matches a plain "users/id" prefix: "/users//u1/"
        // becomes "users/u1". Route runs on each attempt, after the token is fetched, since that
        // fetch may have replaced the account. Escaping comes last and by segment, so the slashes
        // stay separators and "a b" becomes "a%20b".
        var escaped = string.Join('/', session.Route(string.Join('/', path.Split('/', StringSplitOptions.RemoveEmptyEntries))).Split('/').Select(Uri.EscapeDataString));
        var query = "?auth=" + Uri.EscapeDataString(token) + (method == HttpMethod.Get ? "" : "&print=silent");
        var request = new HttpRequestMessage(method, new Uri(session.BaseUrl, escaped + ".json" + query));
        if (json is not null) request.Content = new StringContent(json, new UTF8Encoding(false), "application/json");
        return SendDisposing(request);
    }

    private async Task<(HttpStatusCode, string)> SendDisposing(HttpRequestMessage request)
    {
        // The await keeps the request alive until the answer is in; returning the bare task would
        // dispose it too early.
        using (request) return await session.SendAsync(request).ConfigureAwait(false);
    }

    /// <summary>
    /// Adds the server's own words when the body is an object with a text "error": a 401 may read
    /// "HTTP 401: Permission denied". A body that is not JSON, or has no such text, leaves just
    /// "HTTP 502".
    /// </summary>
    private static CloudRequestException Refused(HttpStatusCode status, string body)
    {
        string? message = null;
        try { message = JsonDocument.Parse(body).RootElement.GetProperty("error").GetString(); }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException) { }
        return new CloudRequestException($"HTTP {(int)status}{(message is null ? "" : ": " + message)}", (int)status);
    }

    /// <summary>
    /// Returns at once. Work reports a failure by throwing one of the exception types caught below,
    /// whose message goes to failed to build the result.
    /// </summary>
    private void Run<T>(Func<Task<T>> work, Func<string, T> failed, Action<T>? completion)
    {
        _ = Task.Run(async () =>
        {
            T result;
            try
            {
                result = await work().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is CloudRequestException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                result = failed(ex.Message);
            }
            post(() => completion?.Invoke(result));
        });
    }

    public void Dispose()
    {
        // Analytics goes first, to let go of the session's Ready event before the session is
        // disposed.
        analytics.Dispose();
        session.Dispose();
    }
}
