using System.Text.Json;
using System.Text.Json.Nodes;
using Brainrow.CloudServer.Data;
using Brainrow.CloudServer.Setup;

namespace Brainrow.CloudServer.Auth;

/// <summary>Anonymous sign-up and the refresh of an id token, in the hosted sign-in service's REST shape.</summary>
public static class AuthEndpoints
{
    public const string SignUpPolicy = "signup";

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/accounts:signUp", SignUp).RequireRateLimiting(SignUpPolicy);
        app.MapPost("/v1/token", Refresh);
    }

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
        if (body is not null and not JsonObject) return Error(400, "INVALID_JSON");
        var uid = TokenService.NewUserId();
        var refresh = TokenService.NewRefreshToken();
        await store.CreateAccountAsync(uid, TokenService.HashRefreshToken(refresh), context.RequestAborted).ConfigureAwait(false);
        log.LogInformation("Account {UserId} signed up", uid);
        return Results.Json(new JsonObject
        {
            ["kind"] = "identitytoolkit#SignupNewUserResponse",
            ["idToken"] = tokens.IssueIdToken(uid),
            ["refreshToken"] = refresh,
            ["expiresIn"] = ((int)tokens.Lifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["localId"] = uid,
        });
    }

    private static async Task<IResult> Refresh(HttpContext context, TokenService tokens, IDocumentStore store, ServerSettings settings)
    {
        if (!KeyAccepted(context, settings)) return Error(400, "API_KEY_INVALID");
        string? grant, refresh;
        if (context.Request.HasFormContentType)
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            grant = form["grant_type"];
            refresh = form["refresh_token"];
        }
        else
        {
            JsonNode? body;
            try { body = await Body.ReadJsonAsync(context).ConfigureAwait(false); }
            catch (JsonException) { return Error(400, "INVALID_JSON"); }
            grant = (body as JsonObject)?["grant_type"] is JsonValue g && g.TryGetValue(out string? gs) ? gs : null;
            refresh = (body as JsonObject)?["refresh_token"] is JsonValue r && r.TryGetValue(out string? rs) ? rs : null;
        }
        if (grant != "refresh_token") return Error(400, "INVALID_GRANT_TYPE");
        if (string.IsNullOrEmpty(refresh)) return Error(400, "MISSING_REFRESH_TOKEN");
        if (refresh.Length > 256) return Error(400, "INVALID_REFRESH_TOKEN");
        var uid = await store.FindAccountAsync(TokenService.HashRefreshToken(refresh), context.RequestAborted).ConfigureAwait(false);
        if (uid is null) return Error(400, "INVALID_REFRESH_TOKEN");
        var seconds = ((int)tokens.Lifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var idToken = tokens.IssueIdToken(uid);
        return Results.Json(new JsonObject
        {
            ["expires_in"] = seconds,
            ["token_type"] = "Bearer",
            ["refresh_token"] = refresh,
            ["id_token"] = idToken,
            ["user_id"] = uid,
            ["project_id"] = "brainrow",
        });
    }

    private static bool KeyAccepted(HttpContext context, ServerSettings settings) =>
        settings.ApiKey is null || string.Equals(context.Request.Query["key"], settings.ApiKey, StringComparison.Ordinal);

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
