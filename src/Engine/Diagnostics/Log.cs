namespace Brainrow.Engine;

public enum LogLevel
{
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

/// <summary>The engine's log: info, warning and error lines, to the console, a file and any attached listener.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;

    /// <summary>Raised for every line; tests attach here to see what was logged.</summary>
    public static event Action<LogLevel, string>? Written;

    public static bool ToConsole { get; set; } = true;

    public static ConsoleDetail ConsoleDetail { get; set; } = ConsoleDetail.Everything;

    /// <summary>The full path of the open log file, or null.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Opens (appending) the log file; earlier lines stay.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = System.IO.Path.GetFullPath(path);
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message, actionable: false);

    public static void Warning(string message) => Write(LogLevel.Warning, message, actionable: true);

    /// <summary>A diagnostic line at error level: in the file, on a quiet console only with --verbose.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message, actionable: false);

    /// <summary>A real failure (the game cannot go on as meant): an error line that every console shows.</summary>
    public static void Failure(string message) => Write(LogLevel.Error, message, actionable: true);

    public static void Exception(Exception ex, string where) => Failure($"Unhandled {ex.GetType().Name} in {where}: {ex.Message}\n{ex.StackTrace}");

    private static void Write(LogLevel level, string message, bool actionable)
    {
        var name = level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            _ => "error",
        };
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{name}] {message}";
        lock (gate)
        {
            if (ToConsole && (actionable || ConsoleDetail == ConsoleDetail.Everything))
            {
                if (level != LogLevel.Info) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            file?.WriteLine(line);
        }
        Written?.Invoke(level, message);
    }
}
