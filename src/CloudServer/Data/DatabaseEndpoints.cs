using System.Text.Json;
using System.Text.Json.Nodes;
using Brainrow.CloudServer.Auth;
using Brainrow.CloudServer.Setup;
using Microsoft.AspNetCore.Http.Features;

namespace Brainrow.CloudServer.Data;

/// <summary>
/// GET, PUT, PATCH and DELETE of "&lt;path&gt;.json" nodes. A token reaches users/&lt;its uid&gt; and below, nothing else.
/// </summary>
public static class DatabaseEndpoints
{
    public static void Map(WebApplication app) =>
        app.MapMethods("/{**path}", ["GET", "PUT", "PATCH", "DELETE"], Handle);

    private static async Task<IResult> Handle(HttpContext context, TokenService tokens, IDocumentStore store, ServerSettings settings, WriteGate gate)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        var segments = NodePath.Parse(raw, out var pathError);
        if (segments is null) return Error(400, pathError!);
        var uid = await tokens.ValidateAsync(Credentials.IdToken(context)).ConfigureAwait(false);
        if (uid is null || segments.Length < 2 || segments[0] != "users" || segments[1] != uid) return Error(401, "Permission denied");
        var below = segments[2..];
        var ct = context.RequestAborted;

        if (HttpMethods.IsGet(context.Request.Method))
        {
            var stored = await store.ReadAsync(uid, ct).ConfigureAwait(false);
            // A whole node needs no tree: the text as stored, or made compact where the store rewrites it (jsonb).
            var text = below.Length > 0 ? JsonTree.Text(JsonTree.Get(JsonTree.Parse(stored), below))
                : string.IsNullOrEmpty(stored) ? "null"
                : store.KeepsText ? stored : Body.Compact(stored);
            if (context.Request.Headers["X-ETag"] == "true") context.Response.Headers.ETag = JsonTree.ETag(text);
            return Json(200, text);
        }

        using var turn = await gate.EnterAsync(uid, ct).ConfigureAwait(false);
        if (!turn.IsAcquired) return Error(429, "Too many writes at once for this user.");

        bool patching = HttpMethods.IsPatch(context.Request.Method);
        // The body checked and made compact in one pass; a tree is built only where a change needs one.
        string echo = "null";
        if (!HttpMethods.IsDelete(context.Request.Method))
        {
            bool empty;
            string? invalid, text;
            try
            {
                (empty, text, invalid) = await Body.ReadCompactAsync(context, patching ? null : segments.Length).ConfigureAwait(false);
            }
            catch (JsonException)
            {
                return Error(400, "Invalid data; couldn't parse JSON object, array, or value.");
            }
            if (empty) return Error(400, "No data supplied.");
            if (invalid is not null) return Error(400, invalid);
            echo = text!;
        }

        Func<JsonNode?, JsonNode?> apply;
        if (patching)
        {
            if (JsonNode.Parse(echo) is not JsonObject patch) return Error(400, "Invalid data; couldn't parse JSON object.");
            var updates = new List<(string[] Path, JsonNode? Value)>();
            foreach (var (key, value) in patch)
            {
                var relative = key.Split('/', StringSplitOptions.RemoveEmptyEntries);
                if (relative.Length == 0 || relative.Any(k => NodePath.InvalidKey(k) is not null))
                    return Error(400, $"Invalid key in update: {NodePath.InvalidKey(relative.FirstOrDefault(k => NodePath.InvalidKey(k) is not null) ?? "")}");
                if (JsonTree.Invalid(value, segments.Length + relative.Length) is { } why) return Error(400, why);
                updates.Add(([.. below, .. relative], value));
            }
            // {"a":1,"a/b":2} would set a and then write into it, or lose one of the two: refused, not guessed at.
            for (int i = 0; i < updates.Count; i++)
            {
                for (int j = 0; j < updates.Count; j++)
                {
                    if (i != j && updates[i].Path.Length <= updates[j].Path.Length && updates[j].Path.AsSpan(0, updates[i].Path.Length).SequenceEqual(updates[i].Path))
                        return Error(400, "Invalid data: the paths of an update overlap");
                }
            }
            foreach (var key in patch.Select(p => p.Key).ToList()) patch.Remove(key);
            apply = doc =>
            {
                foreach (var (path, value) in updates) doc = JsonTree.Set(doc, path, value?.DeepClone());
                return doc;
            };
        }
        else
        {
            var value = echo;
            // A fresh tree each run: a node joins one tree only, and the change may run more than once.
            apply = doc => JsonTree.Set(doc, below, JsonTree.Parse(value == "null" ? null : value));
        }

        var ifMatch = context.Request.Headers.IfMatch.ToString();
        bool wantTag = ifMatch.Length > 0 || context.Request.Headers["X-ETag"] == "true";
        // Replacing a user's whole node needs nothing of what was there: the new text is the body's.
        bool whole = below.Length == 0 && ifMatch.Length == 0 && !patching;
        string? conflictText = null, nodeText = null;
        bool tooLarge = false, badPath = false;
        if (whole)
        {
            var text = echo == "null" ? null : echo;
            if (text is not null && text.Length * 3L > settings.MaxDocumentBytes && System.Text.Encoding.UTF8.GetByteCount(text) > settings.MaxDocumentBytes)
                return Error(400, TooLargeMessage);
            await store.ReplaceAsync(uid, text, ct).ConfigureAwait(false);
            if (wantTag) context.Response.Headers.ETag = JsonTree.ETag(echo);
            if (QueryValue.Single(context, "print") == "silent") return Results.NoContent();
            return Json(200, echo);
        }
        await store.UpdateAsync(uid, current =>
        {
            // A store may run the change again (on a newer document): nothing from an earlier run may stay.
            conflictText = nodeText = null;
            tooLarge = badPath = false;
            // A value put over one already there (a balance, say) goes into the text as it stands: no tree.
            if (ifMatch.Length == 0 && !patching && echo != "null" && JsonTree.Replaced(current, below, echo) is { } replaced)
            {
                if (replaced.Length * 3L > settings.MaxDocumentBytes && System.Text.Encoding.UTF8.GetByteCount(replaced) > settings.MaxDocumentBytes)
                {
                    tooLarge = true;
                    return DocumentChange.Keep;
                }
                nodeText = echo;
                return DocumentChange.To(replaced);
            }
            var doc = JsonTree.Parse(current);
            // "*" asks only that the node exist.
            if (ifMatch.Length > 0 && JsonTree.Text(JsonTree.Get(doc, below)) is var before
                && (ifMatch == "*" ? before == "null" : ifMatch != JsonTree.ETag(before)))
            {
                conflictText = before;
                return DocumentChange.Keep;
            }
            try
            {
                doc = apply(doc);
            }
            catch (InvalidOperationException)
            {
                badPath = true;
                return DocumentChange.Keep;
            }
            var text = doc is null ? null : JsonTree.Text(doc);
            if (text is not null && text.Length * 3L > settings.MaxDocumentBytes && System.Text.Encoding.UTF8.GetByteCount(text) > settings.MaxDocumentBytes)
            {
                tooLarge = true;
                return DocumentChange.Keep;
            }
            if (wantTag) nodeText = JsonTree.Text(JsonTree.Get(JsonTree.Parse(text), below));
            return DocumentChange.To(text);
        }, ct).ConfigureAwait(false);

        if (conflictText is not null)
        {
            context.Response.Headers.ETag = JsonTree.ETag(conflictText);
            return Json(412, conflictText);
        }
        if (badPath) return Error(400, "Invalid path: an array element beyond its end");
        if (tooLarge) return Error(400, TooLargeMessage);
        if (wantTag) context.Response.Headers.ETag = JsonTree.ETag(nodeText!);
        if (QueryValue.Single(context, "print") == "silent") return Results.NoContent();
        return Json(200, HttpMethods.IsDelete(context.Request.Method) ? "null" : echo);
    }

    private const string TooLargeMessage = "Data to write exceeds the maximum size that can be stored for one user.";

    private static IResult Json(int status, string text) => Results.Text(text, "application/json; charset=utf-8", statusCode: status);

    /// <summary>
    /// The signed-in caller of a POST and its JSON body, or the answer that refuses the request:
    /// 401 without a valid token (the uid then empty), 400 when the body is not JSON.
    /// </summary>
    public static async Task<(string Uid, JsonNode? Body, IResult? Refusal)> SignedInJsonAsync(HttpContext context, TokenService tokens)
    {
        var uid = await tokens.ValidateAsync(Credentials.IdToken(context)).ConfigureAwait(false);
        if (uid is null) return ("", null, Error(401, "Permission denied"));
        try
        {
            return (uid, await Body.ReadJsonAsync(context).ConfigureAwait(false), null);
        }
        catch (JsonException)
        {
            return (uid, null, Error(400, "Invalid data; couldn't parse JSON object."));
        }
    }

    public static IResult Error(int status, string message) => Json(status, JsonTree.Text(new JsonObject { ["error"] = message }));
}
