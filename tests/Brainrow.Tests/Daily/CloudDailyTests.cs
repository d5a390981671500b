/*
 * Plays one daily level on a real server and follows two separate deliveries: the day played,
 * which travels in the player's record, and a question report, which goes to the server's table.
 * xUnit makes a new instance for each test, so the server started in InitializeAsync holds no
 * reports but the test's own. The record is read back with the player's account, the table with
 * the key given to the server at its start.
 */
using System.Net.Http.Headers;
using Brainrow.CloudHarness;
using Brainrow.Engine.Storage;
using Brainrow.Tests.Cloud;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Daily;

/// <summary>On the cloud server: the daily results travel in the record, and a report reaches the server's table once.</summary>
public sealed class CloudDailyTests : IAsyncLifetime
{
    private const string ReviewKey = "review-key-for-the-game-tests-0123";
    private ServerProcess server = null!;

    public async Task InitializeAsync() =>
        server = await ServerProcess.StartAsync(new ServerOptions { Settings = new Dictionary<string, string> { ["ReviewKey"] = ReviewKey } });

    public Task DisposeAsync()
    {
        server.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Fetches the table as text, one report to a line, with the same key the server was started
    /// with as bearer token.
    /// </summary>
    private async Task<string> Reports()
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUrl, "v1/reports"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ReviewKey);
        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task The_days_played_reach_the_server_in_the_record_and_a_report_reaches_its_table()
    {
        var dir = TestGame.NewDataDir();
        string key;
        using (var game = DailyGame.Over(RestGame.Start(dir, server.BaseUrl)))
        {
            game.Game.UntilStarted();
            // The report is sent before any row is answered, so it concerns the first question.
            key = game.Open()[0];
            game.Game.Ui.Click("GamePlayScreen/Board/QuestionCard/ReportButton");
            game.Game.Ui.Frames(2);
            game.Game.Ui.Click("GamePlayScreen/ReportDialog/Card/Form/Reason5");
            game.Game.Ui.Type("Two answers fit");
            game.Game.Ui.Click("GamePlayScreen/ReportDialog/Card/SendButton");
            game.Game.Ui.Click("GamePlayScreen/ReportDialog/Card/CloseButton");
            game.PlayToTheEnd();
            var today = Brainrow.Game.Daily.DailyResults.Text(Brainrow.Game.Daily.DailyChallenge.Today);
            // The two files signal differently: the record's is gone once the write is through,
            // while the reports' stays, with an empty pending list.
            game.Game.Until(() => !File.Exists(Path.Combine(dir, "pending-sync.json")), "the record's write");
            game.Game.Until(() => File.ReadAllText(Path.Combine(dir, "pending-reports.json")).Contains("\"pending\":[]", StringComparison.Ordinal), "the report's delivery");
            var account = await RestGame.AccountOf(dir, server.BaseUrl);
            using var client = new CloudClient(server.BaseUrl);
            // The daily part comes last in the record, so the two closing braces end it and the
            // record itself.
            Assert.EndsWith($",\"daily\":{{\"days\":[\"{today}\"]}}}}", await client.ReadAsync(account));
        }
        var lines = (await Reports()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains($"\"key\":\"{key}\"", line);
        Assert.Contains("\"reason\":\"other\",\"note\":\"Two answers fit\"", line);
    }
}
