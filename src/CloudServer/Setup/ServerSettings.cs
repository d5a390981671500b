using System.Globalization;
using System.Text;

namespace Brainrow.CloudServer.Setup;

/// <summary>The server's settings, from appsettings.json, environment variables (Cloud__…) and the command line.</summary>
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
    public int MaxDocumentBytes { get; init; } = 4 << 20;
    public int SignUpsPerMinute { get; init; } = 20;

    public const int MinKeyBytes = 32;
    public const string DevKeyFile = "dev-signing-key";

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
        };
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
            try { text = File.ReadAllText(file).Trim(); }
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
