using System.Text;

namespace Brainrow.Hosting;

/// <summary>Reads a script file, refusing one too large to be a script before reading it whole.</summary>
public static class ScriptFile
{
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <exception cref="IOException">The file cannot be read or is larger than <see cref="MaxBytes"/>.</exception>
    public static string[] Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.CanSeek && stream.Length > MaxBytes) throw TooLarge();
        // Pipes have no length: read at most one byte past the limit to tell.
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxBytes) throw TooLarge();
        }
        var text = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length).ReplaceLineEndings("\n");
        if (text.StartsWith('\uFEFF')) text = text[1..];
        if (text.EndsWith('\n')) text = text[..^1];
        return text.Length == 0 ? [] : text.Split('\n');
    }

    private static IOException TooLarge() => new($"it is larger than {MaxBytes / (1024 * 1024)} MB");
}
