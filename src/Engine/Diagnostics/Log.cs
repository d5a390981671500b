namespace Brainrow.Engine;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>The engine's log: two levels, to the console, a file and any attached listener.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;

    /// <summary>Raised for every line; tests attach here to see what was logged.</summary>
    public static event Action<LogLevel, string>? Written;

    public static bool ToConsole { get; set; } = true;

    /// <summary>Opens (appending) the log file; earlier lines stay.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string where) => Write(LogLevel.Error, $"Unhandled {ex.GetType().Name} in {where}: {ex.Message}\n{ex.StackTrace}");

    private static void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{(level == LogLevel.Info ? "info" : "error")}] {message}";
        lock (gate)
        {
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            file?.WriteLine(line);
        }
        Written?.Invoke(level, message);
    }
}
