using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brainrow.CloudServer.Data;

/// <summary>Reading and changing a JSON tree by path segments; texts are written compact, as the client wrote them.</summary>
public static class JsonTree
{
    public static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = false };

    public static string Text(JsonNode? node) => node is null ? "null" : node.ToJsonString(Compact);

    public static JsonNode? Parse(string? text) => string.IsNullOrEmpty(text) ? null : JsonNode.Parse(text);

    /// <summary>
    /// A tag of a node's value for conditional writes, from one canonical form of it (keys in ordinal order,
    /// numbers by value), so a store that reorders keys or rewrites numbers (jsonb) gives the same tag.
    /// </summary>
    public static string ETag(string text)
    {
        var buffer = new ArrayBufferWriter<byte>(text.Length + 16);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            Canonical(writer, Parse(text));
        }
        return '"' + Convert.ToBase64String(SHA256.HashData(buffer.WrittenSpan), 0, 18) + '"';
    }

    private static void Canonical(Utf8JsonWriter writer, JsonNode? node)
    {
        switch (node)
        {
            case null:
                writer.WriteNullValue();
                break;
            case JsonObject obj:
                writer.WriteStartObject();
                foreach (var (key, child) in obj.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    writer.WritePropertyName(key);
                    Canonical(writer, child);
                }
                writer.WriteEndObject();
                break;
            case JsonArray arr:
                writer.WriteStartArray();
                foreach (var child in arr) Canonical(writer, child);
                writer.WriteEndArray();
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                writer.WriteRawValue(CanonicalNumber(v.ToJsonString()), skipInputValidation: true);
                break;
            default:
                node.WriteTo(writer);
                break;
        }
    }

    /// <summary>1.50, 1.5 and 15e-1 alike: a decimal without trailing zeros where it fits one, else the shortest double.</summary>
    private static string CanonicalNumber(string raw)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (decimal.TryParse(raw, System.Globalization.NumberStyles.Float, culture, out var d))
            return (d / 1.0000000000000000000000000000m).ToString(culture);
        return double.Parse(raw, System.Globalization.NumberStyles.Float, culture).ToString("R", culture);
    }

    /// <summary>
    /// The document's text with the value at an existing object path replaced by the given text, written into the
    /// text as it stands instead of through a tree; null when the path does not lead to a value through objects.
    /// </summary>
    public static string? Replaced(string? document, ReadOnlySpan<string> path, string value)
    {
        if (string.IsNullOrEmpty(document) || path.Length == 0) return null;
        // The reader wants UTF-8: a borrowed buffer, and the new text made from the document's own characters.
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(document.Length));
        try
        {
            var utf8 = bytes.AsSpan(0, Encoding.UTF8.GetBytes(document, bytes));
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read()) return null;
            foreach (var key in path)
            {
                if (reader.TokenType != JsonTokenType.StartObject) return null;
                bool found = false;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    bool match = reader.ValueTextEquals(key);
                    reader.Read();
                    if (match)
                    {
                        found = true;
                        break;
                    }
                    reader.Skip();
                }
                if (!found) return null;
            }
            int start = (int)reader.TokenStartIndex;
            reader.Skip();
            int end = (int)reader.BytesConsumed;
            // Stored texts are valid Unicode, so byte offsets map to character offsets one way only.
            int from = Encoding.UTF8.GetCharCount(utf8[..start]);
            int to = from + Encoding.UTF8.GetCharCount(utf8[start..end]);
            return string.Concat(document.AsSpan(0, from), value, document.AsSpan(to));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    public static JsonNode? Get(JsonNode? node, ReadOnlySpan<string> path)
    {
        foreach (var key in path)
        {
            node = node switch
            {
                JsonObject obj => obj.TryGetPropertyValue(key, out var child) ? child : null,
                JsonArray arr when Index(key, arr.Count) is { } i => arr[i],
                _ => null,
            };
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>The tree with the node at the path replaced (null removes it, and parents it leaves empty go too).</summary>
    public static JsonNode? Set(JsonNode? root, ReadOnlySpan<string> path, JsonNode? value)
    {
        if (path.Length == 0) return value;
        if (root is not (JsonObject or JsonArray))
        {
            if (value is null) return root;
            root = new JsonObject();
        }
        var parents = new List<(JsonNode Node, string Key)>();
        JsonNode current = root;
        for (int i = 0; i < path.Length - 1; i++)
        {
            var key = path[i];
            var next = Child(current, key);
            if (next is not (JsonObject or JsonArray))
            {
                if (value is null) return root;
                next = new JsonObject();
                Put(current, key, next);
            }
            parents.Add((current, key));
            current = next;
        }
        if (value is null)
        {
            Remove(current, path[^1]);
            // A delete that empties an object takes it away, as a removed last child does in the hosted database.
            for (int i = parents.Count - 1; i >= 0 && current is JsonObject { Count: 0 }; i--)
            {
                Remove(parents[i].Node, parents[i].Key);
                current = parents[i].Node;
            }
            return root is JsonObject { Count: 0 } ? null : root;
        }
        Put(current, path[^1], value);
        return root;
    }

    /// <summary>Why a written value may not be stored (bad key or too deep), or null when it may.</summary>
    public static string? Invalid(JsonNode? value, int depth)
    {
        if (depth > NodePath.MaxDepth) return $"Data is nested deeper than {NodePath.MaxDepth} levels";
        switch (value)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj)
                {
                    if (NodePath.InvalidKey(key) is { } why) return $"Invalid data: {why}";
                    if (Invalid(child, depth + 1) is { } inner) return inner;
                }
                break;
            case JsonArray arr:
                foreach (var child in arr)
                {
                    if (Invalid(child, depth + 1) is { } inner) return inner;
                }
                break;
        }
        return null;
    }

    private static int? Index(string key, int count) =>
        int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) && i < count ? i : null;

    private static JsonNode? Child(JsonNode node, string key) => node switch
    {
        JsonObject obj => obj.TryGetPropertyValue(key, out var c) ? c : null,
        JsonArray arr when Index(key, arr.Count) is { } i => arr[i],
        _ => null,
    };

    private static void Put(JsonNode parent, string key, JsonNode? value)
    {
        switch (parent)
        {
            case JsonObject obj:
                obj[key] = value;
                break;
            case JsonArray arr when Index(key, arr.Count) is { } i:
                arr[i] = value;
                break;
            case JsonArray arr when key == arr.Count.ToString(System.Globalization.CultureInfo.InvariantCulture):
                arr.Add(value);
                break;
            default:
                throw new InvalidOperationException($"'{key}' is not an element of this array");
        }
    }

    private static void Remove(JsonNode parent, string key)
    {
        if (parent is JsonObject obj) obj.Remove(key);
        else if (parent is JsonArray arr && Index(key, arr.Count) is { } i) arr[i] = null;
    }
}
