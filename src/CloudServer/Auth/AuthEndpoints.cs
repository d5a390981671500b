/*
 * Serves anonymous accounts over four POST routes: sign-up, token refresh, deletion and sign-out.
 * The first two answer with an id token and a new refresh token, and pass the store only the
 * refresh token's hash. The other two identify their user through Caller, which turns an id token
 * into a user id. Handlers check the API key first, then the input, and only then touch the store;
 * refusals share the JSON shape built by Error.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brainrow.CloudServer.Data;
using Brainrow.CloudServer.Setup;

namespace Brainrow.CloudServer.Auth;

/// <summary>Anonymous sign-up and the refresh of an id token, in the hosted sign-in service's REST shape.</summary>
public static class AuthEndpoints
{
    /// <summary>
    /// Must equal the name the policy is registered under in the rate limiter, or requests to the
    /// routes that require it fail.
    /// </summary>
    public const string RefreshPolicy = "refresh";

    public static void Map(WebApplication app)
    {
        // Carries no rate policy, unlike the routes below; SignUp asks the store for its count
        // instead.
        app.MapPost("/v1/accounts:signUp", SignUp);
        app.MapPost("/v1/token", Refresh).RequireRateLimiting(RefreshPolicy);
        app.MapPost("/v1/accounts:delete", Delete).RequireRateLimiting(RefreshPolicy);
        app.MapPost("/v1/accounts:signOut", SignOut).RequireRateLimiting(RefreshPolicy);
    }

    /// <summary>The client's address as counted by the limits; its hash is what the store keeps.</summary>
    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static async Task<IResult> SignUp(HttpContext context, TokenService tokens, IDocumentStore store, ServerSettings settings, ILogger<TokenService> log)
    {
        if (!KeyAccepted(context, settings)) return Error(400, "API_KEY_INVALID");
        JsonNode? body;
        try
        {
            body = await Body.ReadJsonAsync(context).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            return Error(400, "INVALID_JSON");
        }
        // No field of the body is used: null or any object will do, while an array or a bare value
        // is refused.
        if (body is not null and not JsonObject) return Error(400, "INVALID_JSON");
        // Counted in the store, so every server process on it keeps the same count.
        if (!await store.CountSignUpAsync(TokenService.HashRefreshToken(Address(context)), settings.SignUpsPerMinute, settings.SignUpsPerMinuteTotal, context.RequestAborted).ConfigureAwait(false))
            return Error(429, "TOO_MANY_ATTEMPTS_TRY_LATER");
        var uid = TokenService.NewUserId();
        // The plain token exists only here and in the answer, so a client that loses it cannot get
        // it back from the hash.
        var refresh = TokenService.NewRefreshToken();
        // Stored before the answer is built, so a failure here sends no tokens for an account that
        // was not saved.
        await store.CreateAccountAsync(uid, TokenService.HashRefreshToken(refresh), context.RequestAborted).ConfigureAwait(false);
        log.LogInformation("Account {UserId} signed up", uid);
        // The lifetime is sent as a string of whole seconds, so one hour becomes "3600".
        return Results.Json(new JsonObject
        {
            ["kind"] = "identitytoolkit#SignupNewUserResponse",
            ["idToken"] = tokens.IssueIdToken(uid),
            ["refreshToken"] = refresh,
            ["expiresIn"] = ((int)tokens.Lifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["localId"] = uid,
        });
    }

    private static async Task<IResult> Refresh(HttpContext context, TokenService tokens, IDocumentStore store, ServerSettings settings, ILogger<TokenService> log)
    {
        if (!KeyAccepted(context, settings)) return Error(400, "API_KEY_INVALID");
        string? grant, refresh;
        // The same two fields may come as a form or as JSON; both branches leave null for a
        // missing one, so the checks below serve both.
        if (context.Request.HasFormContentType)
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            // A repeated form field is joined with commas, so grant_type sent twice becomes
            // "refresh_token,refresh_token" and is refused below.
            grant = form["grant_type"];
            refresh = form["refresh_token"];
        }
        else
        {
            JsonNode? body;
            try { body = await Body.ReadJsonAsync(context).ConfigureAwait(false); }
            catch (JsonException) { return Error(400, "INVALID_JSON"); }
            // The casts and TryGetValue turn a body that is not an object, or a field that is not
            // a string, into null instead of an exception.
            grant = (body as JsonObject)?["grant_type"] is JsonValue g && g.TryGetValue(out string? gs) ? gs : null;
            refresh = (body as JsonObject)?["refresh_token"] is JsonValue r && r.TryGetValue(out string? rs) ? rs : null;
        }
        if (grant != "refresh_token") return Error(400, "INVALID_GRANT_TYPE");
        if (string.IsNullOrEmpty(refresh)) return Error(400, "MISSING_REFRESH_TOKEN");
        // Limits the length before the token is hashed and looked up.
        if (refresh.Length > 256) return Error(400, "INVALID_REFRESH_TOKEN");
        var rotated = TokenService.NewRefreshToken();
        // Both hashes go in one call, so the store can replace the old with the new in a single
        // step. The plain new token is returned only if that succeeds.
        var (outcome, uid) = await store.RotateRefreshAsync(TokenService.HashRefreshToken(refresh), TokenService.HashRefreshToken(rotated), context.RequestAborted).ConfigureAwait(false);
        // Handled apart from the other failures because the account is known and gets logged, and
        // the client is told TOKEN_EXPIRED rather than INVALID_REFRESH_TOKEN.
        if (outcome == RefreshOutcome.Reused)
        {
            log.LogWarning("A spent refresh token of account {UserId} was presented again; its sign-in is revoked", uid);
            return Error(400, "TOKEN_EXPIRED");
        }
        if (outcome != RefreshOutcome.Rotated || uid is null) return Error(400, "INVALID_REFRESH_TOKEN");
        var seconds = ((int)tokens.Lifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var idToken = tokens.IssueIdToken(uid);
        // The names here use underscores while sign-up uses "idToken" and "expiresIn"; clients
        // read them as they are, so the two answers must not be unified. The client has to keep
        // the new refresh_token, as the one it sent is now spent.
        return Results.Json(new JsonObject
        {
            ["expires_in"] = seconds,
            ["token_type"] = "Bearer",
            ["refresh_token"] = rotated,
            ["id_token"] = idToken,
            ["user_id"] = uid,
            ["project_id"] = "brainrow",
        });
    }

    /// <summary>The id token of an account call: "idToken" in the JSON body, as the hosted service has it, or the usual places.</summary>
    private static async Task<(string? Uid, IResult? Error)> Caller(HttpContext context, TokenService tokens, ServerSettings settings)
    {
        // Exactly one half of the returned pair is set, which lets Delete and SignOut use "uid!"
        // once the error is null.
        if (!KeyAccepted(context, settings)) return (null, Error(400, "API_KEY_INVALID"));
        JsonNode? body;
        try { body = await Body.ReadJsonAsync(context).ConfigureAwait(false); }
        catch (JsonException) { return (null, Error(400, "INVALID_JSON")); }
        // A string in the body wins; if it is missing or of another type, Credentials supplies the
        // token. The body must still parse as JSON in that case, or the call has already been
        // refused.
        var token = (body as JsonObject)?["idToken"] is JsonValue t && t.TryGetValue(out string? ts) ? ts : Credentials.IdToken(context);
        var uid = await tokens.ValidateAsync(token).ConfigureAwait(false);
        return uid is null ? (null, Error(400, "INVALID_ID_TOKEN")) : (uid, null);
    }

    /// <summary>Removes the caller's own account, its record and its events; its tokens stop working.</summary>
    private static async Task<IResult> Delete(HttpContext context, TokenService tokens, IDocumentStore store, ServerSettings settings, ILogger<TokenService> log)
    {
        var (uid, error) = await Caller(context, tokens, settings).ConfigureAwait(false);
        if (error is not null) return error;
        // The store goes first: if it throws, Forget and the log line are skipped, and no deletion
        // is reported that did not happen.
        await store.DeleteAccountAsync(uid!, context.RequestAborted).ConfigureAwait(false);
        tokens.Forget(uid!);
        log.LogInformation("Account {UserId} deleted", uid);
        return Results.Json(new JsonObject { ["kind"] = "identitytoolkit#DeleteAccountResponse" });
    }

    /// <summary>Revokes the caller's refresh token: signing in again needs a new account.</summary>
    private static async Task<IResult> SignOut(HttpContext context, TokenService tokens, IDocumentStore store, ServerSettings settings, ILogger<TokenService> log)
    {
        var (uid, error) = await Caller(context, tokens, settings).ConfigureAwait(false);
        if (error is not null) return error;
        // The refresh token is found by user id, so the client proves itself with its id token and
        // need not send the refresh token.
        await store.RevokeRefreshAsync(uid!, context.RequestAborted).ConfigureAwait(false);
        log.LogInformation("Account {UserId} signed out", uid);
        return Results.Json(new JsonObject { ["kind"] = "identitytoolkit#SignOutResponse" });
    }

    /// <summary>
    /// With no key configured every request passes; otherwise the "key" query parameter must match
    /// exactly, case included, and a missing one fails.
    /// </summary>
    private static bool KeyAccepted(HttpContext context, ServerSettings settings) =>
        settings.ApiKey is null || string.Equals(context.Request.Query["key"], settings.ApiKey, StringComparison.Ordinal);

    /// <summary>
    /// The code goes out twice, in the body and as the HTTP status, and the message is repeated in
    /// the inner list, so a client may read either place.
    /// </summary>
    public static IResult Error(int code, string message) => Results.Json(new JsonObject
    {
        ["error"] = new JsonObject
        {
            ["code"] = code,
            ["message"] = message,
            ["errors"] = new JsonArray(new JsonObject { ["message"] = message, ["domain"] = "global", ["reason"] = "invalid" }),
        },
    }, statusCode: code);
}
