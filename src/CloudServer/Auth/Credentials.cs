namespace Brainrow.CloudServer.Auth;

/// <summary>Where a request carries its id token: "?auth=" as the hosted protocol has it, or a bearer header.</summary>
public static class Credentials
{
    public static string? IdToken(HttpContext context)
    {
        if (Setup.QueryValue.Single(context, "auth") is { Length: > 0 } token) return token;
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }
}
