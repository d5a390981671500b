using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brainrow.CloudServer.Data;

/// <summary>Reads a request body as one JSON literal; the size limit is the server's.</summary>
public static class Body
{
    private static readonly JsonDocumentOptions parse = new() { MaxDepth = 64, AllowDuplicateProperties = false };

    /// <summary>The body's JSON value (null for the literal null or an empty body); throws JsonException when unparsable.</summary>
    public static async Task<JsonNode?> ReadJsonAsync(HttpContext context) => (await ReadAsync(context).ConfigureAwait(false)).Value;

    public static async Task<(bool Empty, JsonNode? Value)> ReadAsync(HttpContext context)
    {
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
        if (buffer.Length == 0) return (true, null);
        try
        {
            var node = JsonNode.Parse(new ReadOnlySpan<byte>(buffer.GetBuffer(), 0, (int)buffer.Length), documentOptions: parse);
            Decodable(node);
            return (false, node);
        }
        catch (InvalidOperationException ex)
        {
            throw new JsonException("the text is not valid Unicode", ex);
        }
        catch (ArgumentException ex)
        {
            throw new JsonException(ex.Message, ex);
        }
    }

    /// <summary>
    /// Every key and string must be text every store can keep as it is: valid UTF-16 (no lone surrogate
    /// escapes) and no NUL, which PostgreSQL's jsonb refuses. Throws JsonException otherwise.
    /// </summary>
    private static void Decodable(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj)
                {
                    Text(key);
                    Decodable(child);
                }
                break;
            case JsonArray arr:
                foreach (var child in arr) Decodable(child);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                Text(v.GetValue<string>());
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                Number(v.TryGetValue(out JsonElement e) ? e.GetRawText() : v.ToJsonString());
                break;
        }
    }

    /// <summary>
    /// A number must be one the game can read back (a finite double, not one that rounds to zero), which also
    /// keeps out those no store can hold (1e131072 is past PostgreSQL's numeric). Throws JsonException otherwise.
    /// </summary>
    private static void Number(string raw)
    {
        var d = double.Parse(raw, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
        if (!double.IsFinite(d)) throw new JsonException("a number is too large");
        if (d == 0)
        {
            int e = raw.IndexOfAny(['e', 'E']);
            if ((e < 0 ? raw : raw[..e]).AsSpan().IndexOfAnyInRange('1', '9') >= 0) throw new JsonException("a number is too small");
        }
    }

    private static void Text(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (c == '\0' || char.IsSurrogate(c)) throw new JsonException("strings must be valid Unicode without NUL characters");
        }
    }
}
