using System.Buffers;
using System.IO.Pipelines;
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
    /// The body as compact JSON text, checked in one pass without building a tree: it accepts what ReadAsync
    /// accepts and writes what JsonTree.Text would write of it ("null" for the literal null). With a depth (where
    /// the value goes), also why it may not be stored there, as JsonTree.Invalid says. Throws JsonException when unparsable.
    /// </summary>
    public static async Task<(bool Empty, string? Text, string? Invalid)> ReadCompactAsync(HttpContext context, int? depth)
    {
        var pipe = context.Request.BodyReader;
        ReadResult read;
        while (true)
        {
            read = await pipe.ReadAsync(context.RequestAborted).ConfigureAwait(false);
            if (read.IsCompleted || read.IsCanceled) break;
            pipe.AdvanceTo(read.Buffer.Start, read.Buffer.End);
        }
        try
        {
            if (read.Buffer.IsEmpty) return (true, null, null);
            var (text, invalid) = Compact(read.Buffer, depth);
            return (false, text, invalid);
        }
        catch (InvalidOperationException ex)
        {
            throw new JsonException("the text is not valid Unicode", ex);
        }
        catch (ArgumentException ex)
        {
            throw new JsonException(ex.Message, ex);
        }
        finally
        {
            pipe.AdvanceTo(read.Buffer.End);
        }
    }

    /// <summary>A stored text written compact, as JsonTree.Text writes its tree, without building one.</summary>
    public static string Compact(string json) => Compact(new ReadOnlySequence<byte>(System.Text.Encoding.UTF8.GetBytes(json)), null).Text;

    private static readonly JsonWriterOptions compactWriter = new() { Encoder = JsonTree.Compact.Encoder, SkipValidation = true };

    private static (string Text, string? Invalid) Compact(in ReadOnlySequence<byte> utf8, int? depth)
    {
        if (utf8.IsSingleSegment) return Compact(utf8.First, depth);
        // A body in several pieces is read from one borrowed copy, so its keys can be kept as places in it.
        var whole = ArrayPool<byte>.Shared.Rent((int)utf8.Length);
        try
        {
            utf8.CopyTo(whole);
            return Compact(whole.AsMemory(0, (int)utf8.Length), depth);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(whole);
        }
    }

    private static (string Text, string? Invalid) Compact(ReadOnlyMemory<byte> utf8, int? depth)
    {
        var reader = new Utf8JsonReader(utf8.Span, new JsonReaderOptions { MaxDepth = parse.MaxDepth });
        // The writer asks its buffer for room in steps of kilobytes: a buffer of the thread's own, kept between
        // bodies of usual size, spares growing a new one several times for each body.
        var output = compactOutput ??= new ArrayBufferWriter<byte>(ReusedOutput);
        output.ResetWrittenCount();
        var writer = compactWriterOf ??= new Utf8JsonWriter(output, compactWriter);
        writer.Reset(output);
        string? invalid = null;
        // The keys of each open object, for refusing a duplicate: a short list scanned, a set for large objects.
        var keys = openKeys ??= [];
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token is not (JsonTokenType.EndObject or JsonTokenType.EndArray or JsonTokenType.PropertyName)
                    && invalid is null && depth + reader.CurrentDepth > NodePath.MaxDepth)
                    invalid = $"Data is nested deeper than {NodePath.MaxDepth} levels";
                switch (token)
                {
                    case JsonTokenType.StartObject:
                        while (keys.Count <= reader.CurrentDepth) keys.Add(new Keys());
                        keys[reader.CurrentDepth].Clear();
                        writer.WriteStartObject();
                        break;
                    case JsonTokenType.EndObject:
                        writer.WriteEndObject();
                        break;
                    case JsonTokenType.StartArray:
                        writer.WriteStartArray();
                        break;
                    case JsonTokenType.EndArray:
                        writer.WriteEndArray();
                        break;
                    case JsonTokenType.PropertyName:
                        // A key as it stands in the body (the usual case: no escapes) is compared and written as
                        // those bytes; only an escaped one is decoded.
                        ReadOnlyMemory<byte> key;
                        if (reader.ValueIsEscaped)
                        {
                            var decoded = reader.GetString()!;
                            Text(decoded);
                            key = System.Text.Encoding.UTF8.GetBytes(decoded);
                        }
                        else
                        {
                            if (!System.Text.Unicode.Utf8.IsValid(reader.ValueSpan)) throw new JsonException("the text is not valid Unicode");
                            key = utf8.Slice((int)reader.TokenStartIndex + 1, reader.ValueSpan.Length);
                        }
                        // The object's depth is one less than its keys'.
                        if (!keys[reader.CurrentDepth - 1].Add(key)) throw new JsonException("a key appears twice in one object");
                        if (depth is not null && invalid is null && NodePath.InvalidKey(key.Span) is { } why) invalid = $"Invalid data: {why}";
                        writer.WritePropertyName(key.Span);
                        break;
                    case JsonTokenType.String:
                        if (reader.ValueIsEscaped)
                        {
                            var text = reader.GetString()!;
                            Text(text);
                            writer.WriteStringValue(text);
                        }
                        else
                        {
                            var raw = Raw(ref reader);
                            if (!System.Text.Unicode.Utf8.IsValid(raw)) throw new JsonException("the text is not valid Unicode");
                            writer.WriteStringValue(raw);
                        }
                        break;
                    case JsonTokenType.Number:
                        var number = Raw(ref reader);
                        Number(number);
                        writer.WriteRawValue(number, skipInputValidation: true);
                        break;
                    case JsonTokenType.True:
                        writer.WriteBooleanValue(true);
                        break;
                    case JsonTokenType.False:
                        writer.WriteBooleanValue(false);
                        break;
                    case JsonTokenType.Null:
                        writer.WriteNullValue();
                        break;
                }
            }
            writer.Flush();
            return (System.Text.Encoding.UTF8.GetString(output.WrittenSpan), invalid);
        }
        finally
        {
            // A buffer grown by a rare large body goes, so no thread keeps one.
            if (output.Capacity > ReusedOutput) (compactOutput, compactWriterOf) = (null, null);
        }
    }

    private const int ReusedOutput = 64 * 1024;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? compactOutput;

    [ThreadStatic]
    private static Utf8JsonWriter? compactWriterOf;

    [ThreadStatic]
    private static List<Keys>? openKeys;

    private sealed class Keys
    {
        private const int Scanned = 16;
        private readonly List<ReadOnlyMemory<byte>> few = new(Scanned);
        private HashSet<ReadOnlyMemory<byte>>? many;

        public void Clear()
        {
            few.Clear();
            many = null;
        }

        public bool Add(ReadOnlyMemory<byte> key)
        {
            if (many is not null) return many.Add(key);
            foreach (var k in few)
            {
                if (k.Span.SequenceEqual(key.Span)) return false;
            }
            few.Add(key);
            if (few.Count == Scanned) many = new HashSet<ReadOnlyMemory<byte>>(few, SameBytes.Instance);
            return true;
        }
    }

    private sealed class SameBytes : IEqualityComparer<ReadOnlyMemory<byte>>
    {
        public static readonly SameBytes Instance = new();

        public bool Equals(ReadOnlyMemory<byte> x, ReadOnlyMemory<byte> y) => x.Span.SequenceEqual(y.Span);

        public int GetHashCode(ReadOnlyMemory<byte> key)
        {
            var hash = new HashCode();
            hash.AddBytes(key.Span);
            return hash.ToHashCode();
        }
    }

    private static ReadOnlySpan<byte> Raw(ref Utf8JsonReader reader) => reader.ValueSpan;

    private static void Number(ReadOnlySpan<byte> raw)
    {
        var d = double.Parse(raw, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
        if (!double.IsFinite(d)) throw new JsonException("a number is too large");
        if (d == 0)
        {
            int e = raw.IndexOfAny((byte)'e', (byte)'E');
            if ((e < 0 ? raw : raw[..e]).IndexOfAnyInRange((byte)'1', (byte)'9') >= 0) throw new JsonException("a number is too small");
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
