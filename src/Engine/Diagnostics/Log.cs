using Brainrow.Engine.Storage;

namespace Brainrow.Engine;

public enum LogLevel
{
    /// <summary>Developers' tracing of normal play.</summary>
    Debug,
    Info,
    /// <summary>Something the player can act on (no sound device, a missing font).</summary>
    Warning,
    Error,
}

/// <summary>How much of the log the console shows.</summary>
public enum ConsoleDetail
{
    Everything,
    /// <summary>Warnings and real failures only; the game's diagnostic error lines stay in the file.</summary>
    ActionableOnly,
}

/// <summary>The engine's log: debug, info, warning and error lines, to the console, a file and any attached listener.</summary>
public static class Log
{
    /// <summary>The file is rotated at this size; the last <see cref="KeepFiles"/> rotated files are kept beside it.</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;
    public const int KeepFiles = 3;

    private static readonly object gate = new();
    // Unbuffered: a line that cannot be written (a full disk) is dropped at once, never held for a later flush.
    private static FileStream? file;
    private static string? path;
    private static long dropped;

    /// <summary>Raised for every line; tests attach here to see what was logged.</summary>
    public static event Action<LogLevel, string>? Written;

    public static bool ToConsole { get; set; } = true;

    public static ConsoleDetail ConsoleDetail { get; set; } = ConsoleDetail.Everything;

    /// <summary>The full path of the open log file, or null.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Opens (appending) the log file; earlier lines stay, up to the size at which the file is rotated.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            RotatingFile.MakeRoom(path, 1, MaxFileBytes, KeepFiles);
            file = Open(path);
            Log.path = path;
            dropped = 0;
            FilePath = System.IO.Path.GetFullPath(path);
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            path = null;
            FilePath = null;
        }
    }

    private static FileStream Open(string path) => new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    /// <summary>Tracing of normal play, for developers.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message, actionable: false);

    public static void Info(string message) => Write(LogLevel.Info, message, actionable: false);

    public static void Warning(string message) => Write(LogLevel.Warning, message, actionable: true);

    /// <summary>A failure the game works around: in the file, on a quiet console only with --verbose.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message, actionable: false);

    /// <summary>A real failure (the game cannot go on as meant): an error line that every console shows.</summary>
    public static void Failure(string message) => Write(LogLevel.Error, message, actionable: true);

    public static void Exception(Exception ex, string where) => Failure($"Unhandled {ex.GetType().Name} in {where}: {ex.Message}\n{ex.StackTrace}");

    private static void Write(LogLevel level, string message, bool actionable)
    {
        var name = level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            _ => "error",
        };
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{name}] {message}";
        lock (gate)
        {
            if (ToConsole && (actionable || ConsoleDetail == ConsoleDetail.Everything))
            {
                if (level is LogLevel.Warning or LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            ToFile(line);
        }
        Written?.Invoke(level, message);
    }

    // The log never stops the game: a line that cannot be written is counted and the count written when lines go in again.
    private static void ToFile(string line)
    {
        if (path is null) return;
        try
        {
            if (dropped > 0) line = $"{DateTime.Now:HH:mm:ss.fff} [error] {dropped} log line(s) could not be written (is the disk full?)\n" + line;
            var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
            file ??= Open(path);
            if (file.Length + bytes.Length > MaxFileBytes && RotatingFile.MakeRoom(path, bytes.Length, MaxFileBytes, KeepFiles))
            {
                file.Dispose();
                file = null;
                file = Open(path);
            }
            file.Write(bytes);
            dropped = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            dropped++;
        }
    }
}
