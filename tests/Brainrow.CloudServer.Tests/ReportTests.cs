/*
 * Posts player reports to a server and reads them back through the reviewer's list, checking who
 * may send, what is refused and how many are kept. xUnit makes a new instance for each test and
 * calls InitializeAsync before it and DisposeAsync after it, so a test has a server of its own and
 * can count the stored reports exactly. NewStoreAsync is the one step a subclass changes, and the
 * class at the end uses it to run the same tests on another store.
 */
using System.Net;
using System.Net.Http.Headers;
using Brainrow.CloudHarness;

namespace Brainrow.CloudServer.Tests;

/// <summary>POST /v1/reports: a player's own reports only, stored once, a few an hour; GET lists them for the reviewer's key alone.</summary>
public class ReportTests : IAsyncLifetime
{
    private const string ReviewKey = "review-key-for-the-tests-0123456789";
    /// <summary>
    /// Set in InitializeAsync, not in a constructor, because starting the server is asynchronous;
    /// neither field may be used before that.
    /// </summary>
    private ServerProcess server = null!;
    private CloudClient client = null!;

    /// <summary>
    /// Settings put into these options are lost, because InitializeAsync replaces them; other
    /// values, such as Postgres, are kept.
    /// </summary>
    protected virtual Task<ServerOptions> NewStoreAsync() => Task.FromResult(new ServerOptions());

    public async Task InitializeAsync()
    {
        server = await ServerProcess.StartAsync((await NewStoreAsync()) with
        {
            Settings = new Dictionary<string, string> { ["SignUpsPerMinute"] = "1000", ["ReportsPerHour"] = "3", ["ReviewKey"] = ReviewKey },
        });
        client = new CloudClient(server.BaseUrl);
    }

    public Task DisposeAsync()
    {
        client.Dispose();
        server.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The values are pasted into the JSON without escaping, so they must hold no quotes,
    /// backslashes or line breaks. Calls that keep the default id give the same report again.
    /// </summary>
    private static string Report(string userId, string id = "r-1", string reason = "typo", string note = "") =>
        $"{{\"id\":\"{id}\",\"userId\":\"{userId}\",\"key\":\"0123456789abcdef\",\"bank\":\"v1\",\"language\":\"de\",\"reason\":\"{reason}\",\"note\":\"{note}\",\"time\":\"2026-12-25T12:00:00Z\"}}";

    /// <summary>
    /// A null token leaves the Authorization header out altogether, which is how the missing token
    /// case is sent.
    /// </summary>
    private Task<(HttpStatusCode Status, string Body)> Post(string? token, string body) =>
        client.SendAsync(HttpMethod.Post, new Uri(server.BaseUrl, "v1/reports"), body,
            r => { if (token is not null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token); });

    /// <summary>
    /// Joins status and body, as in "401 ...", so one string can be checked for both.
    /// </summary>
    private async Task<string> List(string? key)
    {
        var (status, body) = await client.SendAsync(HttpMethod.Get, new Uri(server.BaseUrl, "v1/reports"), null,
            r => { if (key is not null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key); });
        return $"{(int)status} {body}";
    }

    [Fact]
    public async Task A_report_is_stored_once_and_only_for_the_account_of_its_token()
    {
        var alice = await client.SignUpAsync();
        var bob = await client.SignUpAsync();
        // No token gives 401; a valid token for another account than the one in the report gives
        // 403.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(null, Report(alice.UserId))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(bob.IdToken, Report(alice.UserId))).Status);
        Assert.Equal((HttpStatusCode.OK, "{\"stored\":true}"), await Post(alice.IdToken, Report(alice.UserId)));
        // The same report again (an answer lost on the way): kept once.
        Assert.Equal((HttpStatusCode.OK, "{\"stored\":false}"), await Post(alice.IdToken, Report(alice.UserId)));
        var listed = await List(ReviewKey);
        Assert.StartsWith("200 ", listed);
        // The list has one report to a line, so a single line shows that the repeat was not stored
        // again.
        Assert.Single(listed.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"\"userId\":\"{alice.UserId}\",\"key\":\"0123456789abcdef\",\"bank\":\"v1\",\"language\":\"de\",\"reason\":\"typo\"", listed);
        Assert.StartsWith("401 ", await List("wrong-key-wrong-key-wrong"));
        Assert.StartsWith("401 ", await List(null));
    }

    /// <summary>
    /// The rows are: missing fields, an array, an id with a slash, an unknown reason, a key holding
    /// SQL, a note with a line break, and a time that is not a date.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"r\"}")]
    [InlineData("[1]")]
    [InlineData("{\"id\":\"a/b\",\"userId\":\"U\",\"key\":\"0123456789abcdef\",\"bank\":\"\",\"language\":\"de\",\"reason\":\"typo\",\"time\":\"2026-12-25T12:00:00Z\"}")]
    [InlineData("{\"id\":\"r\",\"userId\":\"U\",\"key\":\"0123456789abcdef\",\"bank\":\"\",\"language\":\"de\",\"reason\":\"boring\",\"time\":\"2026-12-25T12:00:00Z\"}")]
    [InlineData("{\"id\":\"r\",\"userId\":\"U\",\"key\":\"'; drop table reports;--\",\"bank\":\"\",\"language\":\"de\",\"reason\":\"typo\",\"time\":\"2026-12-25T12:00:00Z\"}")]
    [InlineData("{\"id\":\"r\",\"userId\":\"U\",\"key\":\"0123456789abcdef\",\"bank\":\"\",\"language\":\"de\",\"reason\":\"typo\",\"note\":\"two\\nlines\",\"time\":\"2026-12-25T12:00:00Z\"}")]
    [InlineData("{\"id\":\"r\",\"userId\":\"U\",\"key\":\"0123456789abcdef\",\"bank\":\"\",\"language\":\"de\",\"reason\":\"typo\",\"time\":\"yesterday\"}")]
    public async Task A_bad_report_is_refused_with_the_reason(string body)
    {
        var alice = await client.SignUpAsync();
        // The placeholder becomes the sender's own id, so a report is not turned away for
        // belonging to someone else. The first two rows have no placeholder and go out unchanged.
        var (status, answer) = await Post(alice.IdToken, body.Replace("\"U\"", $"\"{alice.UserId}\"", StringComparison.Ordinal));
        Assert.True(status == HttpStatusCode.BadRequest, $"{(int)status} {answer}");
        Assert.StartsWith("{\"error\":\"", answer);
    }

    [Fact]
    public async Task A_flood_from_one_account_is_refused_while_another_account_still_reports()
    {
        var alice = await client.SignUpAsync();
        var bob = await client.SignUpAsync();
        // Three different ids use up the hourly 3 set in InitializeAsync.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await Post(alice.IdToken, Report(alice.UserId, $"r-{i}"))).Status);
        // A new id, so this is a fourth report and not a repeat of a stored one.
        var (status, answer) = await Post(alice.IdToken, Report(alice.UserId, "r-9"));
        Assert.True(status == HttpStatusCode.TooManyRequests, $"{(int)status} {answer}");
        Assert.Equal(HttpStatusCode.OK, (await Post(bob.IdToken, Report(bob.UserId))).Status);
        // 3 from the first account and 1 from the second; the refused report left nothing behind.
        Assert.Equal(4, (await List(ReviewKey)).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}

/// <summary>The same, with the reports in PostgreSQL.</summary>
[Collection("postgres")]
public sealed class PostgresReportTests(PostgresFixture pg) : ReportTests
{
    /// <summary>
    /// Called for each test, so each gets a new database; reports left from another test would
    /// upset the exact counts.
    /// </summary>
    protected override async Task<ServerOptions> NewStoreAsync() => new() { Postgres = await pg.Cluster.NewDatabaseAsync() };
}
