using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brainrow.Platform.Cloud.Rest;

/// <summary>
/// The HTTP connection and the account's tokens: signs up, keeps the refresh token in the account file,
/// and fetches a fresh id token before the current one expires. Safe to call from any thread.
/// </summary>
public sealed class RestSession : IDisposable
{
    private readonly RestCloudOptions options;
    private readonly HttpClient http;
    private readonly SemaphoreSlim gate = new(1, 1);
    private CloudAccount? account;
    private bool accountLoaded;
    private string? idToken;
    private DateTimeOffset refreshAt;
    private DateTimeOffset expiresAt;

    public RestSession(RestCloudOptions options)
    {
        this.options = options;
        BaseUrl = RestCloudOptions.WithSlash(options.BaseUrl);
        http = new HttpClient(options.Handler ?? new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            // A player's record is a few kilobytes; a server sending more is not one to trust with memory.
            MaxResponseContentBufferSize = 8 << 20,
        };
    }

    public Uri BaseUrl { get; }

    /// <summary>Raised (on a background thread) once an id token is at hand, so queued work can go.</summary>
    public event Action? Ready;

    public bool HasToken => idToken is not null;

    public async Task<CloudAccount> SignUpAsync()
    {
        CloudAccount created;
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            created = await SignUpLocked(replaces: null).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
        Ready?.Invoke();
        return created;
    }

    /// <summary>Signs up a new account and keeps it; an account stored before is set aside, never overwritten.</summary>
    private async Task<CloudAccount> SignUpLocked(string? replaces)
    {
        var body = new StringContent("{\"returnSecureToken\":true}", System.Text.Encoding.UTF8, "application/json");
        var answer = await AuthCall("v1/accounts:signUp", body).ConfigureAwait(false);
        var uid = Text(answer, "localId");
        var created = new CloudAccount(BaseUrl.ToString(), uid, Text(answer, "refreshToken"), replaces);
        // An account stored here before (prefs cleared, a damaged file, a revoked sign-in) is kept aside, never overwritten.
        if (File.Exists(options.AccountPath))
            Brainrow.Engine.Storage.DataFile.SetAside(options.AccountPath, "replaced", move: true);
        AccountFile.Write(options.AccountPath, created);
        account = created;
        accountLoaded = true;
        Accept(Text(answer, "idToken"), Text(answer, "expiresIn"));
        return created;
    }

    /// <summary>
    /// The path the game names, on the account that now holds the player: after a revoked sign-in the game still
    /// names the first account's user id.
    /// </summary>
    public string Route(string path)
    {
        if (Account() is not { Replaces: { } old } current) return path;
        var prefix = "users/" + old;
        return path == prefix || path.StartsWith(prefix + "/", StringComparison.Ordinal) ? "users/" + current.UserId + path[prefix.Length..] : path;
    }

    /// <summary>An id token with time left; refreshed first when it is close to expiry (or when forced after a refusal).</summary>
    public async Task<string> IdTokenAsync(bool force = false)
    {
        await gate.WaitAsync().ConfigureAwait(false);
        bool refreshed = false;
        try
        {
            if (!force && idToken is not null && options.Clock.GetUtcNow() < refreshAt) return idToken;
            var current = Account() ?? throw new CloudRequestException(
                $"no cloud account is stored in '{options.AccountPath}' (import the account from another machine with --import-account, or take this folder's embedded progress to the server with --move-to-cloud)");
            var form = new FormUrlEncodedContent([
                new("grant_type", "refresh_token"),
                new("refresh_token", current.RefreshToken),
            ]);
            JsonObject answer;
            try
            {
                answer = await AuthCall("v1/token", form).ConfigureAwait(false);
            }
            catch (CloudRequestException ex) when (ex.Message == "TOKEN_EXPIRED")
            {
                // The server saw this sign-in's refresh token used twice and ended it: a copy is in other hands, or
                // the account was moved elsewhere. The player signs up anew and keeps the progress.
                await TakeOverLocked(current).ConfigureAwait(false);
                refreshed = true;
                return idToken!;
            }
            catch (CloudRequestException ex) when (ex.Message == "INVALID_REFRESH_TOKEN")
            {
                throw new CloudRequestException($"the server refused the stored account {current.UserId} (INVALID_REFRESH_TOKEN); " +
                    $"it was made on {current.Server}, and this game talks to {BaseUrl}", ex.Status);
            }
            if (Text(answer, "user_id") != current.UserId) throw new CloudRequestException("the server answered the refresh for another user");
            if (answer["refresh_token"] is JsonValue r && r.TryGetValue(out string? rotated) && rotated.Length > 0 && rotated != current.RefreshToken)
            {
                account = current with { RefreshToken = rotated };
                AccountFile.Write(options.AccountPath, account);
            }
            Accept(Text(answer, "id_token"), Text(answer, "expires_in"));
            refreshed = true;
            return idToken!;
        }
        finally
        {
            gate.Release();
            if (refreshed) Ready?.Invoke();
        }
    }

    /// <summary>
    /// A new account in place of a revoked one, with the record carried over: read with the revoked account's id
    /// token while it lasts, written to the new account before any other call goes there.
    /// </summary>
    private async Task TakeOverLocked(CloudAccount revoked)
    {
        string? record = null;
        if (idToken is { } held && options.Clock.GetUtcNow() < expiresAt)
        {
            using var read = new HttpRequestMessage(HttpMethod.Get, new Uri(BaseUrl, $"users/{Uri.EscapeDataString(revoked.UserId)}.json?auth={Uri.EscapeDataString(held)}"));
            var (status, text) = await SendAsync(read).ConfigureAwait(false);
            if (status == HttpStatusCode.OK && text.Trim() != "null") record = text;
        }
        var created = await SignUpLocked(revoked.Replaces ?? revoked.UserId).ConfigureAwait(false);
        if (record is null) return;
        using var write = new HttpRequestMessage(HttpMethod.Put, new Uri(BaseUrl, $"users/{Uri.EscapeDataString(created.UserId)}.json?auth={Uri.EscapeDataString(idToken!)}&print=silent"))
        {
            Content = new StringContent(record, new System.Text.UTF8Encoding(false), "application/json"),
        };
        var (written, _) = await SendAsync(write).ConfigureAwait(false);
        if (written is not (HttpStatusCode.OK or HttpStatusCode.NoContent))
            throw new CloudRequestException($"the record could not be carried to the new account (HTTP {(int)written})", (int)written);
    }

    private CloudAccount? Account()
    {
        if (!accountLoaded)
        {
            account = AccountFile.Read(options.AccountPath);
            accountLoaded = true;
        }
        return account;
    }

    private void Accept(string token, string expiresIn)
    {
        var seconds = int.TryParse(expiresIn, NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 3600;
        // Refresh ahead of expiry: five minutes early, or half way through a shorter life.
        var margin = Math.Min(300, seconds / 2.0);
        idToken = token;
        refreshAt = options.Clock.GetUtcNow().AddSeconds(seconds - margin);
        expiresAt = options.Clock.GetUtcNow().AddSeconds(seconds);
    }

    private async Task<JsonObject> AuthCall(string path, HttpContent content)
    {
        var uri = new Uri(BaseUrl, path + (options.ApiKey.Length > 0 ? "?key=" + Uri.EscapeDataString(options.ApiKey) : ""));
        using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        var (status, text) = await SendAsync(request).ConfigureAwait(false);
        JsonObject? answer = null;
        try { answer = JsonNode.Parse(text) as JsonObject; } catch (JsonException) { }
        if (status != HttpStatusCode.OK || answer is null)
        {
            var message = answer?["error"]?["message"] is JsonValue m && m.TryGetValue(out string? msg) ? msg : $"HTTP {(int)status}";
            throw new CloudRequestException(message, (int)status);
        }
        return answer;
    }

    private static string Text(JsonObject answer, string name) =>
        answer[name] is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0
            ? s
            : throw new CloudRequestException($"the server's answer lacks '{name}'");

    /// <summary>Sends one request within the time-out; connection faults and time-outs come back as CloudRequestException.</summary>
    public async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpRequestMessage request)
    {
        using var timeout = new CancellationTokenSource(options.RequestTimeout);
        try
        {
            using var response = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            return (response.StatusCode, body);
        }
        catch (OperationCanceledException)
        {
            throw new CloudRequestException($"no answer within {options.RequestTimeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException ex)
        {
            throw new CloudRequestException($"the cloud server cannot be reached ({ex.HttpRequestError})");
        }
        catch (IOException)
        {
            throw new CloudRequestException("the connection to the cloud server broke off");
        }
    }

    public void Dispose()
    {
        http.Dispose();
        gate.Dispose();
    }
}
