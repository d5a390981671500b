using System.Net;
using Brainrow.Game.SQL;
using Brainrow.QuestionBank;
using static Brainrow.Tests.Bank.BankSources;

namespace Brainrow.Tests.Bank;

/// <summary>The reviewer's <c>reports</c> command: reports grouped by question, most-reported first, with the file and line of each.</summary>
public sealed class ReportsCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("brainrow-reports-").FullName;
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string ContentDir => Path.Combine(root, "content");

    private static string Line(string question, string reason, string note = "", string time = "2026-12-25T12:00:00Z") =>
        $"{{\"id\":\"{Guid.NewGuid():N}\",\"userId\":\"u\",\"key\":\"{QuestionKey.Of(question)}\",\"bank\":\"v\",\"language\":\"de\",\"reason\":\"{reason}\",\"note\":\"{note}\",\"time\":\"{time}\"}}";

    private string Reports()
    {
        WriteTo(ContentDir, new()
        {
            ["games/g1.txt"] = GameText(1, Level(1, "g1")),
            ["categories/art.txt"] = CategoryText("Art", "Painters", Level(1, "art")),
        });
        return string.Join('\n',
            Line(Question("art", 1, 3), "typo", "\\u001b[2Jgone"),
            Line(Question("g1", 1, 0), "wrong-answer", "It is Paris", "2026-12-24T08:00:00Z"),
            "not json",
            Line(Question("g1", 1, 0), "wrong-answer"),
            Line("A question no longer in the bank?", "other"),
            Line(Question("g1", 1, 0), "typo")) + "\n";
    }

    [Fact]
    public void A_file_of_reports_is_listed_by_question_with_its_place_in_the_content()
    {
        var file = Path.Combine(root, "reports.jsonl");
        File.WriteAllText(file, Reports());
        Assert.Equal(0, QuestionBankCommand.Run(["reports", file, "--content", ContentDir], output, error));
        var text = output.ToString().ReplaceLineEndings("\n");
        var g1 = Path.Combine(ContentDir, "games", "g1.txt");
        var art = Path.Combine(ContentDir, "categories", "art.txt");
        Assert.StartsWith("5 report(s) of 3 question(s)\n\n"
            + $"3× {QuestionKey.Of(Question("g1", 1, 0))}  {g1}:5  {Question("g1", 1, 0)} | {Answer("g1", 1, 0)}\n"
            + "   wrong-answer 2, typo 1\n"
            + "   2026-12-24T08:00:00Z de wrong-answer: It is Paris\n\n"
            + $"1× ", text);
        Assert.Contains($"{art}:7  {Question("art", 1, 3)} | {Answer("art", 1, 3)}\n   typo 1\n   2026-12-25T12:00:00Z de typo: ?[2Jgone\n", text);
        Assert.Contains($"1× {QuestionKey.Of("A question no longer in the bank?")}  not in {ContentDir}/ (changed or removed since)", text);
        Assert.Equal($"{file}:3: not a report; skipped", error.ToString().Trim());
    }

    private sealed class Server(HttpStatusCode status, string body) : HttpMessageHandler
    {
        public string? Authorization;

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Authorization = request.Headers.Authorization?.ToString();
            return new HttpResponseMessage(status) { Content = new StringContent(body) };
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(Send(request, cancellationToken));
    }

    [Fact]
    public void A_server_is_asked_with_the_review_key_and_a_refusal_or_a_missing_key_is_said_plainly()
    {
        var server = new Server(HttpStatusCode.OK, Reports());
        string? Key(string name) => name == ReportsCommand.ReviewKeyVariable ? "the-review-key-0123" : null;
        Assert.Equal(0, ReportsCommand.Run(["https://cloud.example/v1/reports", "--content", ContentDir], output, error, Key, server));
        Assert.Equal("Bearer the-review-key-0123", server.Authorization);
        Assert.StartsWith("5 report(s) of 3 question(s)", output.ToString());

        Assert.Equal(1, ReportsCommand.Run(["https://cloud.example/v1/reports"], output, error, _ => null, server));
        Assert.Contains("set BRAINROW_REVIEW_KEY", error.ToString());
        var refusing = new Server(HttpStatusCode.Unauthorized, "{\"error\":\"Permission denied\"}");
        Assert.Equal(1, ReportsCommand.Run(["https://cloud.example/v1/reports"], output, error, Key, refusing));
        Assert.Contains("the server answered 401: {\"error\":\"Permission denied\"}", error.ToString());
        Assert.Equal(2, ReportsCommand.Run([], output, error));
    }
}
