/*
 * Posts a player's question report with the session's id token, and once more with a newly fetched
 * token if the first answer is 401. Run, Refused and SendDisposing, shared with the database
 * calls, supply the background task, the error text and the clean-up.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Brainrow.Platform.Cloud.Rest;

/// <summary>Reports to the cloud server's POST /v1/reports, the id token in the header rather than the address.</summary>
public sealed partial class RestCloud : IQuestionReports
{
    public void Send(QuestionReport report, Action<WriteResult> completion) => Run(async () =>
    {
        var token = await session.IdTokenAsync().ConfigureAwait(false);
        var (status, body) = await PostReport(report, token).ConfigureAwait(false);
        if (status == HttpStatusCode.Unauthorized)
        {
            token = await session.IdTokenAsync(force: true).ConfigureAwait(false);
            (status, body) = await PostReport(report, token).ConfigureAwait(false);
        }
        // A second 401 ends here too, and Run turns the exception into a Failed result.
        if (status != HttpStatusCode.OK) throw Refused(status, body);
        return new WriteResult(CloudStatus.Succeeded);
    }, error => new WriteResult(CloudStatus.Failed, error), completion);

    private Task<(HttpStatusCode Status, string Body)> PostReport(QuestionReport report, string token)
    {
        // Built anew for each attempt, because HttpClient refuses to send the same request message
        // twice.
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(session.BaseUrl, "v1/reports"))
        {
            Content = new StringContent(report.ToJson(), new UTF8Encoding(false), "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return SendDisposing(request);
    }
}
