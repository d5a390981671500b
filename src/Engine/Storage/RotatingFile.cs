namespace Brainrow.Engine.Storage;

/// <summary>
/// An append-only file kept to a size: when it would pass <c>maxBytes</c> it becomes
/// <c>name.1</c> (an older <c>name.1</c> becomes <c>name.2</c>, and so on), and the oldest beyond
/// <c>keep</c> is removed.
/// </summary>
public static class RotatingFile
{
    /// <summary>Rotates the file when adding <paramref name="adding"/> bytes would make it larger than allowed; false when it could not.</summary>
    public static bool MakeRoom(string path, long adding, long maxBytes, int keep)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0 || info.Length + adding <= maxBytes) return true;
        try
        {
            File.Delete($"{path}.{keep}");
            for (int i = keep - 1; i >= 1; i--)
            {
                if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}", overwrite: true);
            }
            File.Move(path, $"{path}.1", overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
