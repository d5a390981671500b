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
            return (false, JsonNode.Parse(new ReadOnlySpan<byte>(buffer.GetBuffer(), 0, (int)buffer.Length), documentOptions: parse));
        }
        catch (ArgumentException ex)
        {
            throw new JsonException(ex.Message, ex);
        }
    }
}
