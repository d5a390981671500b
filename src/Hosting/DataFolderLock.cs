using Brainrow.Engine.Storage;

namespace Brainrow.Hosting;

/// <summary>
/// Holds the data folder for one running copy of the game: two copies would each write their
/// whole in-memory state over the other's. The lock is on the folder itself, so deleting
/// <c>brainrow.lock</c> or turning the runtime's file locking off does not free it; the lock file
/// is still held too, for earlier versions that look only there. The system releases both when
/// the process ends, also when it is killed, so a stale lock file never blocks a start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "brainrow.lock";

    private readonly FolderLock folder;
    private readonly FileStream stream;

    private DataFolderLock(FolderLock folder, FileStream stream)
    {
        this.folder = folder;
        this.stream = stream;
    }

    /// <summary>The lock, or null when another process holds the folder. Creates the folder when missing.</summary>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        if (FolderLock.TryAcquire(dataDir) is not { } folder) return null;
        try
        {
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a share lock on Windows.
            return new DataFolderLock(folder, new FileStream(Path.Combine(dataDir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException ex) when (HeldElsewhere(ex))
        {
            folder.Dispose();
            return null;
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    /// <summary>For the executable: the lock, or null after one line on <paramref name="error"/> saying why the game cannot start.</summary>
    public static DataFolderLock? Acquire(string dataDir, TextWriter error)
    {
        try
        {
            if (TryAcquire(dataDir) is { } held)
            {
                if (CannotWrite(dataDir) is not { } why) return held;
                held.Dispose();
                error.WriteLine($"Brainrow cannot start: the data folder '{dataDir}' cannot be written ({why}); make it writable for this user, then start again.");
                return null;
            }
            error.WriteLine($"Brainrow: the game is already running with the data folder '{dataDir}'.");
        }
        catch (UnauthorizedAccessException ex)
        {
            // A folder left read-only with its files, the lock among them.
            error.WriteLine($"Brainrow cannot start: the data folder '{dataDir}' cannot be written ({ex.Message}); make it writable for this user, then start again.");
        }
        catch (IOException ex)
        {
            error.WriteLine($"Brainrow cannot start: the data folder '{dataDir}' cannot be used: {ex.Message}");
        }
        return null;
    }

    // Every save is a new file renamed into place: in a folder that takes no new files the game
    // would play on and lose everything, with only the log saying so.
    private static string? CannotWrite(string dataDir)
    {
        var probe = Path.Combine(dataDir, $".write-check.{Environment.ProcessId}.tmp");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    // EWOULDBLOCK from flock on Linux; sharing and lock violations on Windows.
    private static bool HeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException) && (ex.HResult is 11 or 35 || (ex.HResult & 0xFFFF) is 32 or 33);

    public void Dispose()
    {
        stream.Dispose();
        folder.Dispose();
    }
}
