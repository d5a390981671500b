/*
 * Turns a JSON-lines list of player reports into a text summary for a reviewer. Run checks the
 * arguments, loads the whole text from disk or through Fetch, and hands it line by line to Parse,
 * which gives null for a line it can't use. Only then does Places index the content folder, so
 * that each group of reports can be joined to a question by key. The summary goes to the output
 * writer and complaints go to the error writer. No state is kept between runs.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Brainrow.Game.SQL;

namespace Brainrow.QuestionBank;

/// <summary>
/// <c>reports FILE-OR-URL [--content DIR]</c>: the players' question reports, grouped by question,
/// most-reported first, each with the file and line of the question in the content folder. A URL
/// is the cloud server's <c>/v1/reports</c>, read with the review key in BRAINROW_REVIEW_KEY.
/// </summary>
public static class ReportsCommand
{
    public const string Usage = "usage: QuestionBank reports <reports.jsonl | https://server/v1/reports> [--content DIR]";
    public const string ReviewKeyVariable = "BRAINROW_REVIEW_KEY";

    private sealed record Report(string Key, string Reason, string Language, string Note, string Time, string Bank);

    /// <summary>A question of the content folder: where it is written.</summary>
    private sealed record Place(string File, int Line, string Question, string Answer);

    /// <summary>
    /// Returns 2 for bad arguments, 1 when the source can't be read, and 0 otherwise, even if some
    /// lines were skipped. The optional env and http parameters let a caller replace the
    /// environment lookup and the network transport.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<string, string?>? env = null, HttpMessageHandler? http = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string content = "content";
        // The option is accepted only after the source: "r.jsonl --content q" passes, while
        // "--content q r.jsonl" has three arguments but fails because args[1] is "q".
        if (args.Length is not (1 or 3) || (args.Length == 3 && args[1] != "--content"))
        {
            error.WriteLine(Usage);
            return 2;
        }
        if (args.Length == 3) content = args[2];
        string text;
        try
        {
            // The scheme test is needed because a rooted file path can also parse as an absolute
            // URI, with the scheme "file"; such a path must go to File.ReadAllText.
            text = Uri.TryCreate(args[0], UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
                ? Fetch(uri, env(ReviewKeyVariable), http)
                : File.ReadAllText(args[0]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or HttpRequestException or InvalidOperationException or TaskCanceledException)
        {
            error.WriteLine($"QuestionBank: the reports cannot be read from {args[0]}: {ex.Message}");
            return 1;
        }

        var reports = new List<Report>();
        int lineNumber = 0;
        foreach (var line in text.Split('\n'))
        {
            // Counted before the blank-line test, so the number in a complaint matches the line in
            // the source, starting at 1.
            lineNumber++;
            if (line.Trim().Length == 0) continue;
            if (Parse(line) is { } report) reports.Add(report);
            else error.WriteLine($"{args[0]}:{lineNumber}: not a report; skipped");
        }
        var places = Places(content);
        // Ties on the count are broken by ordinal key order, which keeps the listing the same for
        // the same input: b with 3, a with 3 and c with 5 come out as c, a, b.
        var groups = reports.GroupBy(r => r.Key, StringComparer.Ordinal)
            .OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).ToList();
        output.WriteLine($"{reports.Count} report(s) of {groups.Count} question(s)");
        foreach (var group in groups)
        {
            output.WriteLine();
            output.Write(string.Create(CultureInfo.InvariantCulture, $"{group.Count()}× {Printable(group.Key)}  "));
            // The lookup uses the raw key; Printable is applied only to what is shown.
            output.WriteLine(places.TryGetValue(group.Key, out var place)
                ? $"{place.File}:{place.Line}  {place.Question} | {place.Answer}"
                : $"not in {content}/ (changed or removed since)");
            var reasons = group.GroupBy(r => r.Reason, StringComparer.Ordinal).OrderByDescending(r => r.Count()).ThenBy(r => r.Key, StringComparer.Ordinal);
            output.WriteLine("   " + string.Join(", ", reasons.Select(r => string.Create(CultureInfo.InvariantCulture, $"{Printable(r.Key)} {r.Count()}"))));
            // Reports without a note count in the totals above but get no line here. Times are
            // compared as text, so the order is chronological only if they share a sortable
            // format.
            foreach (var r in group.Where(r => r.Note.Length > 0).OrderBy(r => r.Time, StringComparer.Ordinal))
                output.WriteLine($"   {Printable(r.Time)} {Printable(r.Language)} {Printable(r.Reason)}: {Printable(r.Note)}");
        }
        return 0;
    }

    // A hand-edited file could carry terminal control sequences; the reviewer sees them as '?'.
    private static string Printable(string text) => string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));

    private static string Fetch(Uri uri, string? key, HttpMessageHandler? handler)
    {
        if (string.IsNullOrEmpty(key)) throw new InvalidOperationException($"set {ReviewKeyVariable} to the server's review key (Cloud:ReviewKey)");
        // A handler passed in stays the caller's to dispose, hence disposeHandler: false.
        using var client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // Running out of time surfaces as TaskCanceledException, which Run catches and turns into
        // exit code 1.
        client.Timeout = TimeSpan.FromSeconds(30);
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        using var response = client.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        // Read before the status is checked, so that a refusal can quote the server's own
        // explanation.
        var body = reader.ReadToEnd();
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the server answered {(int)response.StatusCode}: {body.Trim()}");
        return body;
    }

    private static Report? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            // Gives null for a missing or non-string property. The object check comes first
            // because TryGetProperty throws InvalidOperationException on other kinds, such as an
            // array, and the catch below takes only JsonException.
            string? Get(string name) => o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // The key must be non-empty, but an empty reason is accepted; the other properties
            // fall back to "".
            if (Get("key") is not { Length: > 0 } key || Get("reason") is not { } reason) return null;
            return new Report(key, reason, Get("language") ?? "", Get("note") ?? "", Get("time") ?? "", Get("bank") ?? "");
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Every question of the content folder by its stable key, as the builder computes it.</summary>
    private static Dictionary<string, Place> Places(string content)
    {
        var issues = new List<BankIssue>();
        var bank = QuestionSource.Read(content, issues);
        var places = new Dictionary<string, Place>(StringComparer.Ordinal);
        var questions = bank.Games.SelectMany(g => g.Levels.SelectMany(l => l.Questions.Select(q => (g.File, q))))
            .Concat(bank.Categories.SelectMany(c => c.Subcats.SelectMany(s => s.Levels.SelectMany(l => l.Questions.Select(q => (c.File, q))))));
        // TryAdd keeps the first place when two questions share a key, and games are walked before
        // categories, so a game's entry wins.
        foreach (var (file, q) in questions) places.TryAdd(QuestionKey.Of(q.Question), new Place(file, q.Line, q.Question, q.Answer));
        return places;
    }
}
