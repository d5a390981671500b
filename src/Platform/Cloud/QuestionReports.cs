using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brainrow.Platform.Cloud;

/// <summary>
/// A player's report of a question: the question's stable key, the bank's fingerprint, the
/// interface language, one of <see cref="Reasons"/>, an optional line, the UTC time. The id is
/// made once on the player's machine, so a resend is recognised and kept once.
/// </summary>
public sealed record QuestionReport(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("bank")] string Bank,
    [property: JsonPropertyName("language")] string Language,
    [property: JsonPropertyName("reason")] string Reason,
    [property: JsonPropertyName("note")] string Note,
    [property: JsonPropertyName("time")] string Time)
{
    public static readonly string[] Reasons = ["wrong-answer", "another-answer", "typo", "offensive", "other"];

    public const int MaxNote = 200;

    private static readonly JsonSerializerOptions options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string ToJson() => JsonSerializer.Serialize(this, options);

    public static QuestionReport? FromJson(string json) => JsonSerializer.Deserialize<QuestionReport>(json, options);
}

/// <summary>Where reports go: a file of the data folder, or the cloud server. The completion runs on the main thread.</summary>
public interface IQuestionReports
{
    void Send(QuestionReport report, Action<WriteResult> completion);
}
