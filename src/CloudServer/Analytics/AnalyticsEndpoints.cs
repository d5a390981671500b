/*
 * Takes a signed-in user's batch of analytics events over HTTP and hands it to the document store
 * in one call. Post works in a fixed order: sign-in, the shape of the batch, the per-minute quota,
 * then the store, and the first step that refuses decides the answer. Check does the shape work
 * without I/O and accepts or refuses a batch as a whole. Because it runs before the quota, a
 * malformed batch uses up none of the user's allowance.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brainrow.CloudServer.Auth;
using Brainrow.CloudServer.Data;
using Brainrow.CloudServer.Setup;

namespace Brainrow.CloudServer.Analytics;

/// <summary>POST /analytics/events: a batch of named events with parameters, checked against the measurement-protocol limits.</summary>
public static partial class AnalyticsEndpoints
{
    public const int MaxEvents = 25;
    public const int MaxParams = 25;
    public const int MaxNameLength = 40;
    /// <summary>
    /// Applies to string values only, counted in UTF-16 units; numbers and booleans have no length
    /// check.
    /// </summary>
    public const int MaxValueLength = 100;

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*$")]
    private static partial Regex NamePattern();

    public static void Map(WebApplication app) => app.MapPost("/analytics/events", Post);

    private static async Task<IResult> Post(HttpContext context, TokenService tokens, IDocumentStore store, AnalyticsQuota quota, ServerSettings settings)
    {
        var (uid, body, refusal) = await DatabaseEndpoints.SignedInJsonAsync(context, tokens).ConfigureAwait(false);
        if (refusal is not null) return refusal;
        // A null reason means both out values are set, which is what the "!" marks below rely on.
        if (Check(body, out var instance, out var events) is { } why) return DatabaseEndpoints.Error(400, why);
        // Charged by event, not by request: a batch of 25 takes 25 permits. They stay spent if the
        // store then refuses the batch.
        if (!quota.TryTake(uid, events!.Count)) return DatabaseEndpoints.Error(429, $"Too many events: at most {settings.EventsPerMinute} a minute.");
        if (!await store.AddEventsAsync(uid, instance!, events, settings.MaxStoredEvents, context.RequestAborted).ConfigureAwait(false))
            return DatabaseEndpoints.Error(429, $"Too many events stored for this user: at most {settings.MaxStoredEvents} are kept for {settings.EventRetentionDays} days.");
        return Results.NoContent();
    }

    /// <summary>Why a batch is refused, or null with its parts when it is accepted.</summary>
    public static string? Check(JsonNode? body, out string? instance, out List<(string Name, string Params)>? events)
    {
        // After a refusal the out values may be partly filled, for example with the events before
        // the bad one, so callers may use them only when the result is null.
        instance = null;
        events = null;
        if (body is not JsonObject obj) return "The body must be a JSON object.";
        // A missing property and a value that is not a string both fail here, before Length is
        // read.
        if (obj["app_instance_id"] is not JsonValue id || !id.TryGetValue(out instance) || instance.Length is 0 or > 100)
            return "app_instance_id must be a string of 1 to 100 characters.";
        if (obj["events"] is not JsonArray list || list.Count is 0 or > MaxEvents)
            return $"events must be an array of 1 to {MaxEvents} events.";
        events = new List<(string, string)>(list.Count);
        foreach (var item in list)
        {
            if (item is not JsonObject e || e["name"] is not JsonValue n || !n.TryGetValue(out string? name) || !ValidName(name))
                return $"An event name must be 1 to {MaxNameLength} letters, digits or underscores, starting with a letter.";
            // Missing or null params count as an empty object; null is the marker for any other
            // kind, such as an array, and is refused next.
            var parameters = e["params"] switch
            {
                null => new JsonObject(),
                JsonObject p => p,
                _ => null,
            };
            if (parameters is null) return $"The params of event '{name}' must be an object.";
            if (parameters.Count > MaxParams) return $"Event '{name}' has more than {MaxParams} parameters.";
            foreach (var (key, value) in parameters)
            {
                if (!ValidName(key)) return $"Parameter '{key}' of event '{name}' is not a valid name.";
                // A JSON null arrives as a null node and fails the type pattern, so it is refused
                // along with nested objects and arrays.
                if (value is not JsonValue v || v.GetValueKind() is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                    return $"Parameter '{key}' of event '{name}' must be a string, a number or a boolean.";
                if (v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Length > MaxValueLength)
                    return $"Parameter '{key}' of event '{name}' is longer than {MaxValueLength} characters.";
            }
            // The parameters are kept as JSON text, so the store receives plain strings rather
            // than nodes of the request body.
            events.Add((name, JsonTree.Text(parameters)));
        }
        return null;
    }

    /// <summary>
    /// The length test comes first, so null and empty names never reach the pattern, which sets no
    /// length itself.
    /// </summary>
    private static bool ValidName(string? name) => name is { Length: > 0 and <= MaxNameLength } && NamePattern().IsMatch(name);
}
