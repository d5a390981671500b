using System.Globalization;
using System.Text;

namespace Brainrow.Engine.Storage;

/// <summary>Thrown for a file too large to be one of the game's own (a link to <c>/dev/zero</c>, a runaway write).</summary>
public sealed class DataFileTooLargeException(string path, long limit)
    : IOException($"'{Path.GetFileName(path)}' is larger than {limit / (1024 * 1024)} MiB, far more than the game ever writes")
{
}

/// <summary>
/// What every file of the data folder and the settings is read, set aside and replaced through:
/// reads are bounded, copies of damaged files never overwrite each other, and a rename that
/// replaces a file is made durable with its folder.
/// </summary>
public static class DataFile
{
    /// <summary>Far above any file the game writes (a record of every level is a few hundred KiB).</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    /// <summary>The clock that stamps the names of files set aside; a test may freeze it.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The file's text (UTF-8), read no further than <paramref name="limit"/> bytes.</summary>
    /// <exception cref="DataFileTooLargeException">the file holds more</exception>
    public static string ReadAllText(string path, long limit = MaxBytes) => Encoding.UTF8.GetString(ReadAllBytes(path, limit));

    public static byte[] ReadAllBytes(string path, long limit = MaxBytes)
    {
        using var stream = OpenForRead(path);
        if (!stream.CanSeek) throw new IOException($"'{Path.GetFileName(path)}' is not a regular file");
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > limit) throw new DataFileTooLargeException(path, limit);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    // A named pipe in place of a file would block an ordinary open until something writes to it.
    private static FileStream OpenForRead(string path)
    {
        if (!OperatingSystem.IsWindows() && !Directory.Exists(path))
        {
            int fd = Native.Open(path, Native.ReadOnly | Native.NonBlocking | Native.CloseOnExec);
            if (fd >= 0) return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 1);
        }
        // Missing, refused, a folder: the ordinary open says which.
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
    }

    /// <summary>Whether the path is something other than a file, a folder or a link: a pipe, a socket, a device that cannot seek.</summary>
    private static bool IsSpecial(string path)
    {
        if (OperatingSystem.IsWindows() || Directory.Exists(path) || !File.Exists(path)) return false;
        try
        {
            using var stream = OpenForRead(path);
            return !stream.CanSeek;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Keeps the file as it is under <c>&lt;file&gt;.&lt;kind&gt;-&lt;time&gt;</c> (with <c>-2</c>, <c>-3</c>… when that
    /// name is taken, so no earlier copy is ever replaced) and returns the name. Moving takes the file
    /// out of the way; copying leaves it in place. A symbolic link is kept as the link, never followed,
    /// so a link to an endless device costs nothing; a pipe or a socket holds nothing to copy, and
    /// only a note saying so is returned unless it is moved.
    /// </summary>
    public static string SetAside(string path, string kind = "damaged", bool move = false)
    {
        var link = new FileInfo(path).LinkTarget;
        if (!move && link is null && IsSpecial(path)) return $"(nowhere: '{Path.GetFileName(path)}' is not a regular file and holds nothing to keep)";
        for (int n = 1; ; n++)
        {
            var aside = FreeName(path, kind, n);
            try
            {
                if (move) File.Move(path, aside, overwrite: false);
                else if (link is not null) File.CreateSymbolicLink(aside, link);
                else File.Copy(path, aside, overwrite: false);
                if (move) SyncFolder(path);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && n < 1000)
            {
                // Taken between the check and the copy: try the next name.
            }
        }
    }

    /// <summary>
    /// <see cref="SetAside"/> for a log line: the name the file was kept under, or, when no copy could be
    /// made, the file's own name with the reason, so a failed keep never hides the failure being logged.
    /// </summary>
    public static string KeepAside(string path, bool move)
    {
        try
        {
            return SetAside(path, move: move);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{path} (no copy could be made: {ex.Message})";
        }
    }

    /// <summary>The first name <c>&lt;file&gt;.&lt;kind&gt;-&lt;time&gt;[-n]</c>, from the n-th on, that nothing in the folder has.</summary>
    public static string FreeName(string path, string kind, int from = 1)
    {
        var stem = $"{path}.{kind}-{UtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
        for (int n = from; ; n++)
        {
            var name = n == 1 ? stem : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}";
            if (!File.Exists(name) && !Directory.Exists(name) && new FileInfo(name).LinkTarget is null) return name;
        }
    }

    /// <summary>
    /// Makes the renames and new names in the folder of <paramref name="file"/> durable. On Windows
    /// the file system journals a rename with the file, and there is nothing to do.
    /// </summary>
    public static void SyncFolder(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        int fd = Native.Open(folder, Native.ReadOnly | Native.CloseOnExec);
        if (fd < 0) return;
        try
        {
            // A failure here leaves the rename as durable as it was before this was added; nothing to report to the player.
            Native.FSync(fd);
        }
        finally
        {
            Native.Close(fd);
        }
    }

}
