namespace Brainrow.CloudServer.Setup;

/// <summary>
/// One parameter of the query, read from its text without building the query collection (which copies every name
/// and value, the id token among them, on each request). Names are matched as the collection matches them; a name
/// written encoded is left to the collection itself.
/// </summary>
public static class QueryValue
{
    /// <summary>The parameter's value, decoded; null when it is absent or given more than once, as a single-valued read of Request.Query.</summary>
    public static string? Single(HttpContext context, string name)
    {
        var query = context.Request.QueryString.Value;
        if (string.IsNullOrEmpty(query)) return null;
        var rest = query.AsSpan(1);
        ReadOnlySpan<char> found = default;
        int count = 0;
        while (!rest.IsEmpty)
        {
            int amp = rest.IndexOf('&');
            var pair = amp < 0 ? rest : rest[..amp];
            rest = amp < 0 ? default : rest[(amp + 1)..];
            pair = pair.TrimStart();
            int eq = pair.IndexOf('=');
            var key = eq < 0 ? pair : pair[..eq];
            if (key.ContainsAny('%', '+')) return Collected(context, name);
            if (!key.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            if (++count > 1) return null;
            found = eq < 0 ? [] : pair[(eq + 1)..];
        }
        if (count == 0) return null;
        return found.ContainsAny('%', '+') ? Uri.UnescapeDataString(found.ToString().Replace('+', ' ')) : found.ToString();
    }

    private static string? Collected(HttpContext context, string name) => context.Request.Query[name] is { Count: 1 } values ? values[0] : null;
}
