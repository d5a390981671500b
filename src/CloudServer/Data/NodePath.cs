using System.Text;

namespace Brainrow.CloudServer.Data;

/// <summary>A database path taken from the raw request target, so encoded slashes and dot segments are seen, not normalised away.</summary>
public static class NodePath
{
    public const int MaxDepth = 32;
    public const int MaxKeyBytes = 768;

    /// <summary>The segments of "/a/b.json"; null with a reason when the target is not a valid database path.</summary>
    public static string[]? Parse(string rawTarget, out string? error)
    {
        error = null;
        var path = rawTarget;
        int q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        if (!path.EndsWith(".json", StringComparison.Ordinal))
        {
            error = "Database paths end in .json";
            return null;
        }
        path = path[..^".json".Length].Trim('/');
        if (path.Length == 0) return [];
        var raw = path.Split('/');
        if (raw.Length > MaxDepth)
        {
            error = $"Path is deeper than {MaxDepth} levels";
            return null;
        }
        var segments = new string[raw.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            string key;
            try { key = Uri.UnescapeDataString(raw[i]); }
            catch (UriFormatException) { key = raw[i]; }
            if (InvalidKey(key) is { } why)
            {
                error = $"Invalid path: {why}";
                return null;
            }
            segments[i] = key;
        }
        return segments;
    }

    /// <summary>Why a key may not name a node, or null when it may.</summary>
    public static string? InvalidKey(string key)
    {
        if (key.Length == 0) return "a key is empty";
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return $"a key is longer than {MaxKeyBytes} bytes";
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c)) return Forbidden;
        }
        return null;
    }

    private const string Forbidden = "keys must not contain '.', '$', '#', '[', ']', '/' or control characters";

    /// <summary>As InvalidKey of the text, for a key in valid UTF-8, without making a string of it.</summary>
    public static string? InvalidKey(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length == 0) return "a key is empty";
        if (utf8.Length > MaxKeyBytes) return $"a key is longer than {MaxKeyBytes} bytes";
        for (int i = 0; i < utf8.Length; i++)
        {
            byte b = utf8[i];
            // Control characters are U+0000-U+001F, U+007F and U+0080-U+009F (0xC2 0x80-0x9F).
            if (b is (byte)'.' or (byte)'$' or (byte)'#' or (byte)'[' or (byte)']' or (byte)'/' or < 0x20 or 0x7F
                || (b == 0xC2 && i + 1 < utf8.Length && utf8[i + 1] <= 0x9F)) return Forbidden;
        }
        return null;
    }
}
