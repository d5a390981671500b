using System.Globalization;
using System.Text;

namespace Brainrow.CloudServer.Setup;

/// <summary>The server's settings, from appsettings.json, environment variables (Cloud__…) and the command line.</summary>
public enum RequestLogMode
{
    Off,
    Sampled,
    All,
}

public sealed record ServerSettings
{
    public const string Section = "Cloud";

    public required string DataDir { get; init; }
    public required byte[] SigningKey { get; init; }
    /// <summary>When set, sign-up and refresh must name this key; it identifies the app and is no secret.</summary>
    public string? ApiKey { get; init; }
    public string? PostgresConnection { get; init; }
    public int TokenLifetimeSeconds { get; init; } = 3600;
    public long MaxRequestBytes { get; init; } = 1 << 20;
    /// <summary>A progress record is a few kilobytes; a larger document only makes every change to it slow.</summary>
    public int MaxDocumentBytes { get; init; } = 256 << 10;
    public int SignUpsPerMinute { get; init; } = 20;
    /// <summary>Sign-ups a minute from all addresses together.</summary>
    public int SignUpsPerMinuteTotal { get; init; } = 600;
    /// <summary>Refreshes (and wrong guesses of a refresh token) a minute per address.</summary>
    public int TokenRefreshesPerMinute { get; init; } = 60;
    /// <summary>Open connections at most; past it a new connection is closed at once. Derived from the descriptor limit when not set.</summary>
    public int MaxConnections { get; init; } = 1000;
    public int KeepAliveSeconds { get; init; } = 120;
    /// <summary>A client must send its request headers within this time, or the connection is closed.</summary>
    public int HeaderTimeoutSeconds { get; init; } = 10;
    public int EventsPerMinute { get; init; } = 300;
    public int MaxStoredEvents { get; init; } = 5000;
    public int EventRetentionDays { get; init; } = 30;
    /// <summary>The SQLite store's size limit in megabytes (0: the disk's); writes beyond it are refused like on a full disk.</summary>
    public int MaxStoreMegabytes { get; init; }
    public RequestLogMode RequestLog { get; init; } = RequestLogMode.Sampled;
    /// <summary>In sampled mode, one request in this many is logged (and every failure of the server).</summary>
    public int RequestLogSampleEvery { get; init; } = 100;

    public const int MinKeyBytes = 32;
    public const string DevKeyFile = "dev-signing-key";
    /// <summary>What a key's own letter frequencies say it holds at least: 32 random hex digits hold about 110.</summary>
    public const int MinKeyBits = 96;

    /// <summary>Bits the key's text carries by its byte frequencies: a repeated or short-alphabet text scores low.</summary>
    public static double EstimatedBits(byte[] key)
    {
        var counts = new int[256];
        foreach (var b in key) counts[b]++;
        double bits = 0;
        foreach (var c in counts)
        {
            if (c == 0) continue;
            double p = (double)c / key.Length;
            bits -= c * Math.Log2(p);
        }
        return bits;
    }

    /// <summary>Reads and checks the settings; a missing or weak signing secret is refused.</summary>
    public static ServerSettings Load(IConfiguration config, bool dev)
    {
        var section = config.GetSection(Section);
        var dataDir = Path.GetFullPath(section["DataDir"] is { Length: > 0 } d ? d : DefaultDataDir());
        // The folder holds player records and may hold the development secret: the owner's alone.
        if (!Directory.Exists(dataDir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataDir);
            else Directory.CreateDirectory(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var key = ReadKey(section, dataDir, dev);
        return new ServerSettings
        {
            DataDir = dataDir,
            SigningKey = key,
            ApiKey = section["ApiKey"] is { Length: > 0 } api ? api : null,
            PostgresConnection = config.GetConnectionString("Postgres") is { Length: > 0 } pg ? pg : null,
            TokenLifetimeSeconds = Int(section, "TokenLifetimeSeconds", 3600, 1, 86_400),
            MaxRequestBytes = Int(section, "MaxRequestBytes", 1 << 20, 1024, 64 << 20),
            MaxDocumentBytes = Int(section, "MaxDocumentBytes", 4 << 20, 1024, 256 << 20),
            SignUpsPerMinute = Int(section, "SignUpsPerMinute", 20, 1, 1_000_000),
            SignUpsPerMinuteTotal = Int(section, "SignUpsPerMinuteTotal", 600, 1, 1_000_000),
            TokenRefreshesPerMinute = Int(section, "TokenRefreshesPerMinute", 60, 1, 1_000_000),
            MaxConnections = Int(section, "MaxConnections", DefaultMaxConnections(), 1, 1_000_000),
            KeepAliveSeconds = Int(section, "KeepAliveSeconds", 120, 1, 3600),
            HeaderTimeoutSeconds = Int(section, "HeaderTimeoutSeconds", 10, 1, 300),
            EventsPerMinute = Int(section, "EventsPerMinute", 300, 1, 1_000_000),
            MaxStoredEvents = Int(section, "MaxStoredEvents", 5000, 1, 100_000_000),
            EventRetentionDays = Int(section, "EventRetentionDays", 30, 1, 3650),
            MaxStoreMegabytes = Int(section, "MaxStoreMegabytes", 0, 0, 1_000_000),
            RequestLog = section["RequestLog"] is { Length: > 0 } mode
                ? Enum.TryParse<RequestLogMode>(mode, ignoreCase: true, out var m) && Enum.IsDefined(m) && !int.TryParse(mode, out _)
                    ? m
                    : throw new InvalidOperationException($"{Section}:RequestLog must be off, sampled or all, not '{mode}'.")
                : RequestLogMode.Sampled,
            RequestLogSampleEvery = Int(section, "RequestLogSampleEvery", 100, 1, 1_000_000),
        };
    }

    /// <summary>
    /// Connections the process can hold and still open its store, logs and database connections: of the descriptors
    /// not yet in use at start (the runtime goes on to keep about two hundred files open), half, and at least 192 left over.
    /// </summary>
    public static int DefaultMaxConnections()
    {
        long limit = DescriptorLimit() ?? 1024;
        long open = OpenDescriptors() ?? 256;
        long free = limit - open;
        return (int)Math.Clamp(Math.Min(free / 2, free - 192), 16, 100_000);
    }

    private static long? OpenDescriptors()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The process's soft limit of open files, where the system tells it.</summary>
    private static long? DescriptorLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(baseDir, "Brainrow", "CloudServer");
    }

    private static byte[] ReadKey(IConfigurationSection section, string dataDir, bool dev)
    {
        string? text = section["SigningKey"];
        string source = "Cloud:SigningKey";
        if (string.IsNullOrEmpty(text) && section["SigningKeyFile"] is { Length: > 0 } file)
        {
            source = $"the key file '{file}'";
            try
            {
                if (!OperatingSystem.IsWindows() && File.Exists(file)
                    && (File.GetUnixFileMode(file) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
                {
                    throw new InvalidOperationException(
                        $"{source} can be read or changed by other users; make it the owner's alone (chmod 600 '{file}').");
                }
                text = File.ReadAllText(file).Trim();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"cannot read {source}: {ex.Message}");
            }
        }
        if (string.IsNullOrEmpty(text) && dev)
        {
            source = "the development key";
            text = DevKey(Path.Combine(dataDir, DevKeyFile));
        }
        if (string.IsNullOrEmpty(text))
        {
            throw new InvalidOperationException(
                "no signing secret is configured. Set Cloud:SigningKey (environment Cloud__SigningKey) or Cloud:SigningKeyFile " +
                $"to at least {MinKeyBytes} random bytes, or start with --dev to generate one into the data folder.");
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length < MinKeyBytes)
            throw new InvalidOperationException($"the signing secret from {source} is too short: it needs at least {MinKeyBytes} bytes.");
        if (EstimatedBits(bytes) < MinKeyBits)
        {
            throw new InvalidOperationException(
                $"the signing secret from {source} is too predictable (a repeated or patterned text); use at least {MinKeyBytes} random bytes, e.g. from 'openssl rand -base64 48'.");
        }
        return bytes;
    }

    /// <summary>A random key kept in the data folder, readable by the owner alone; made on the first --dev start.</summary>
    private static string DevKey(string path)
    {
        if (File.Exists(path)) return File.ReadAllText(path).Trim();
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(48));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream)) writer.Write(key);
        return key;
    }

    private static int Int(IConfigurationSection section, string name, int fallback, int min, int max)
    {
        var text = section[name];
        if (string.IsNullOrEmpty(text)) return fallback;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v
            : throw new InvalidOperationException($"{Section}:{name} must be a whole number from {min} to {max}, not '{text}'.");
    }
}
