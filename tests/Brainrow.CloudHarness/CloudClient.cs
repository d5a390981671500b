/*
 * Talks to a cloud server over HTTP for tests, which sign up an account and then read and write
 * JSON nodes with its token. Node builds the address, and GetAsync and PutAsync pass it to
 * SendAsync, which returns the status with the body whatever the status is. SignUpAsync and
 * ReadAsync instead throw on anything but 200, with the server's answer in the message.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Brainrow.CloudHarness;

/// <summary>A signed-up account as the tests and the load benchmark see it.</summary>
public sealed record Account(string UserId, string IdToken, string RefreshToken);

/// <summary>Plain HTTP calls to a cloud server, the way any client of the protocol makes them.</summary>
public sealed class CloudClient(Uri baseUrl, HttpClient? http = null) : IDisposable
{
    /// <summary>
    /// A client passed in becomes this object's own: Dispose disposes it too, so it must not be
    /// shared beyond that.
    /// </summary>
    private readonly HttpClient http = http ?? new HttpClient();

    public Uri BaseUrl { get; } = baseUrl;

    public async Task<Account> SignUpAsync()
    {
        using var response = await http.PostAsync(new Uri(BaseUrl, "v1/accounts:signUp?key=test"),
            new StringContent("{\"returnSecureToken\":true}", Encoding.UTF8, "application/json")).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK) throw new HttpRequestException($"sign-up answered {(int)response.StatusCode}: {text}");
        var json = JsonNode.Parse(text)!;
        return new Account((string)json["localId"]!, (string)json["idToken"]!, (string)json["refreshToken"]!);
    }

    /// <summary>
    /// The token is escaped but the query is appended as given, so callers escape it themselves.
    /// Path "users/u1" with token "a+b" and query "x=1" ends in users/u1.json?auth=a%2Bb&amp;x=1;
    /// without a token it ends in users/u1.json?x=1.
    /// </summary>
    public Uri Node(string path, string? token, string query = "") =>
        new(BaseUrl, path + ".json" + (token is null ? "" : "?auth=" + Uri.EscapeDataString(token)) + (query.Length == 0 ? "" : (token is null ? "?" : "&") + query));

    public async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpMethod method, Uri uri, string? body = null, Action<HttpRequestMessage>? setup = null)
    {
        using var request = new HttpRequestMessage(method, uri);
        if (body is not null) request.Content = new StringContent(body, new UTF8Encoding(false), "application/json");
        // Runs last, so the callback can change headers or replace the content set above.
        setup?.Invoke(request);
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        return (response.StatusCode, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
    }

    public Task<(HttpStatusCode Status, string Body)> GetAsync(string path, string? token) => SendAsync(HttpMethod.Get, Node(path, token));

    public Task<(HttpStatusCode Status, string Body)> PutAsync(string path, string? token, string body, string query = "") =>
        SendAsync(HttpMethod.Put, Node(path, token, query), body);

    /// <summary>The stored text of a user's node, read with that user's token.</summary>
    public async Task<string> ReadAsync(Account account, string below = "")
    {
        // The suffix is joined directly, so it needs its own leading slash: "/score" reads
        // users/ID/score.json.
        var (status, body) = await GetAsync($"users/{account.UserId}{below}", account.IdToken).ConfigureAwait(false);
        if (status != HttpStatusCode.OK) throw new HttpRequestException($"read answered {(int)status}: {body}");
        return body;
    }

    public void Dispose() => http.Dispose();
}
