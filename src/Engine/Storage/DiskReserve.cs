namespace Brainrow.Engine.Storage;

/// <summary>
/// A little space held back in the data folder: when the disk fills up, giving it back lets the
/// few small writes that keep a player's progress (a level's end, its note) still go in.
/// </summary>
public static class DiskReserve
{
    public const string FileName = "brainrow.reserve";
    public const int Bytes = 128 * 1024;

    private static string? path;

    /// <summary>Where the reserve lives; <see cref="Refill"/> makes it.</summary>
    public static void Open(string dataDir) => path = Path.Combine(dataDir, FileName);

    public static void Close() => path = null;

    /// <summary>Makes the reserve again if it was given back and there is room now.</summary>
    public static void Refill()
    {
        // A reserve cut short (a stop while it was made) is made again.
        if (path is null || (File.Exists(path) && new FileInfo(path).Length >= Bytes)) return;
        try
        {
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            // Written, not only sized: a sparse file would hold back nothing.
            stream.Write(new byte[Bytes]);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(path); } catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Gives the reserve back to the disk; false when there was none to give.</summary>
    public static bool Release()
    {
        if (path is null || !File.Exists(path)) return false;
        try
        {
            File.Delete(path);
            Log.Info("The disk is full: the space held back in the data folder is given back so progress can still be saved.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
