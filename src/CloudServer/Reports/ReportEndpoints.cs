using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Threading.RateLimiting;
using Brainrow.CloudServer.Auth;
using Brainrow.CloudServer.Data;
using Brainrow.CloudServer.Setup;

namespace Brainrow.CloudServer.Reports;

/// <summary>
/// POST /v1/reports: a player's report of a question, for that player's own account only, a few
/// an hour. GET /v1/reports: every report as JSON lines, for the reviewer holding the review key
/// (Cloud:ReviewKey); without one configured the list is not served at all.
/// </summary>
public static partial class ReportEndpoints
{
    public static readonly string[] Reasons = ["wrong-answer", "another-answer", "typo", "offensive", "other"];
    public const int MaxNote = 200;

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex IdPattern();

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex KeyPattern();

    [GeneratedRegex("^[a-z]{2}$")]
    private static partial Regex LanguagePattern();

    private sealed record Options(int PerHour, byte[]? ReviewKeyHash);

    /// <summary>The store and the limits, from the same settings the rest of the server reads.</summary>
    public static void AddTo(WebApplicationBuilder builder, ServerSettings settings)
    {
        var section = builder.Configuration.GetSection(ServerSettings.Section);
        int perHour = section["ReportsPerHour"] is { Length: > 0 } text
            ? int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 100_000
                ? n : throw new InvalidOperationException($"Cloud:ReportsPerHour must be a whole number from 1 to 100000, not '{text}'")
            : 20;
        var review = section["ReviewKey"] is { Length: > 0 } key ? SHA256.HashData(Encoding.UTF8.GetBytes(key)) : null;
        if (review is not null && section["ReviewKey"]!.Length < 16) throw new InvalidOperationException("Cloud:ReviewKey must have at least 16 characters");
        IReportStore store = settings.PostgresConnection is { } pg
            ? new PostgresReportStore(pg)
            : new SqliteReportStore(Path.Combine(settings.DataDir, "cloud.sqlite"));
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new Options(perHour, review));
        builder.Services.AddSingleton(PartitionedRateLimiter.Create<string, string>(uid => RateLimitPartition.GetFixedWindowLimiter(uid,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = perHour, Window = TimeSpan.FromHours(1), QueueLimit = 0 })));
    }

    public static async Task MapAsync(WebApplication app)
    {
        await app.Services.GetRequiredService<IReportStore>().InitializeAsync(CancellationToken.None).ConfigureAwait(false);
        app.MapPost("/v1/reports", Post);
        app.MapGet("/v1/reports", List);
    }

    private static async Task<IResult> Post(HttpContext context, TokenService tokens, IReportStore store, PartitionedRateLimiter<string> limiter, TimeProvider clock)
    {
        var (uid, body, refusal) = await DatabaseEndpoints.SignedInJsonAsync(context, tokens).ConfigureAwait(false);
        if (refusal is not null) return refusal;
        if (Check(body, out var report) is { } why) return DatabaseEndpoints.Error(400, why);
        // A token speaks for its own account only.
        if (report!.Uid != uid) return DatabaseEndpoints.Error(403, "Permission denied");
        using var lease = limiter.AttemptAcquire(uid);
        if (!lease.IsAcquired) return DatabaseEndpoints.Error(429, "Too many reports; try again later.");
        var received = clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        bool added = await store.AddAsync(report with { Received = received }, context.RequestAborted).ConfigureAwait(false);
        return Results.Json(new { stored = added });
    }

    private static async Task<IResult> List(HttpContext context, IReportStore store, Options options)
    {
        if (options.ReviewKeyHash is not { } expected) return DatabaseEndpoints.Error(404, "Not found");
        var header = context.Request.Headers.Authorization.ToString();
        var given = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : "";
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), expected))
            return DatabaseEndpoints.Error(401, "Permission denied");
        var lines = new StringBuilder();
        foreach (var r in await store.ListAsync(context.RequestAborted).ConfigureAwait(false))
        {
            lines.Append(JsonTree.Text(new JsonObject
            {
                ["id"] = r.Id,
                ["userId"] = r.Uid,
                ["key"] = r.Key,
                ["bank"] = r.Bank,
                ["language"] = r.Language,
                ["reason"] = r.Reason,
                ["note"] = r.Note,
                ["time"] = r.Reported,
                ["received"] = r.Received,
            })).Append('\n');
        }
        return Results.Text(lines.ToString(), "application/x-ndjson", Encoding.UTF8);
    }

    /// <summary>Why a report is refused, or null with the report when it is accepted.</summary>
    public static string? Check(JsonNode? body, out StoredReport? report)
    {
        report = null;
        if (body is not JsonObject o) return "The body must be a JSON object.";
        string? Text(string name) => o[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        if (Text("id") is not { } id || !IdPattern().IsMatch(id)) return "id must be 1 to 64 letters, digits or hyphens.";
        if (Text("userId") is not { Length: > 0 and <= 128 } user) return "userId must be a string of 1 to 128 characters.";
        if (Text("key") is not { } key || !KeyPattern().IsMatch(key)) return "key must be a question's stable key (16 hexadecimal digits).";
        if (Text("bank") is not { Length: <= 100 } bank || bank.Any(char.IsControl)) return "bank must be a string of at most 100 characters.";
        if (Text("language") is not { } language || !LanguagePattern().IsMatch(language)) return "language must be a two-letter code.";
        if (Text("reason") is not { } reason || !Reasons.Contains(reason)) return $"reason must be one of {string.Join(", ", Reasons)}.";
        string note = o["note"] is null ? "" : Text("note") ?? "\0";
        if (note.Length > MaxNote || note.Any(char.IsControl)) return $"note must be a line of at most {MaxNote} characters.";
        if (Text("time") is not { } time || !DateTime.TryParseExact(time, "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out _))
            return "time must be a UTC time such as 2026-12-25T12:00:00Z.";
        report = new StoredReport(user, id, key, bank, language, reason, note, time, "");
        return null;
    }
}
