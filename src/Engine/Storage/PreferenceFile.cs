using System.Text.Json;

namespace Brainrow.Engine.Storage;

/// <summary>Reads the preference file's text: key → <c>{"type": "int"|"float"|"string", "value": …}</c>, checking each entry on its own.</summary>
internal static class PreferenceFile
{
    /// <summary>Null and the entries in file order (duplicates included), or what keeps the text from being read at all.</summary>
    public static string? Parse(string text, out List<(string Key, JsonElement Entry)>? entries)
    {
        entries = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            entries = document.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.Clone())).ToList();
            return null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a name with half a UTF-16 surrogate pair.
            return ex.Message;
        }
    }

    /// <summary>Each key once, in file order, with its value or the reason it cannot be used; a key given twice is bad.</summary>
    public static IEnumerable<(string Key, object? Value, string? Problem)> Entries(List<(string Key, JsonElement Entry)> entries)
    {
        foreach (var group in entries.GroupBy(e => e.Key, StringComparer.Ordinal))
        {
            string? problem = "the key appears more than once";
            var value = group.Count() == 1 ? ReadEntry(group.First().Entry, out problem) : null;
            yield return (group.Key, value, problem);
        }
    }

    /// <summary>The entry's int, float or string, or null with the reason it cannot be used.</summary>
    private static object? ReadEntry(JsonElement entry, out string? problem)
    {
        problem = null;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            problem = "the entry is not an object";
            return null;
        }
        if (entry.EnumerateObject().GroupBy(p => p.Name, StringComparer.Ordinal).Any(g => g.Count() > 1))
        {
            problem = "the entry names a field twice";
            return null;
        }
        if (!entry.TryGetProperty("value", out var value) || value.ValueKind == JsonValueKind.Null)
        {
            problem = "it has no value";
            return null;
        }
        var type = entry.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        switch (type)
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                return i;
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && float.IsFinite((float)d):
                return (float)d;
            case "string" when value.ValueKind == JsonValueKind.String && ReadString(value) is { } text:
                return text;
            case "int" or "float" or "string":
                problem = $"{value.GetRawText()} is not a valid {type}";
                return null;
            default:
                problem = $"unknown type '{type}'";
                return null;
        }
    }

    // Null for text with half a UTF-16 surrogate pair, which no string can hold.
    private static string? ReadString(JsonElement value)
    {
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
