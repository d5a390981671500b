using System.Text.Json;
using System.Text.Json.Serialization;
using Brainrow.Engine.Storage;

namespace Brainrow.Platform.Cloud.Rest;

/// <summary>
/// The stored credentials of a cloud account: the user id and the refresh token, a secret. Replaces names the
/// account this one took over from when the server revoked that one's sign-in: the game still knows the player by it.
/// </summary>
public sealed record CloudAccount(
    [property: JsonPropertyName("server")] string Server,
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("refreshToken")] string RefreshToken,
    [property: JsonPropertyName("replaces"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Replaces = null);

/// <summary>
/// Keeps the account in one file that only the user can read (mode 600), written through a temporary
/// file and a rename so a crash never leaves half of it.
/// </summary>
public static class AccountFile
{
    public const string Name = "cloud-account.json";

    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    public static CloudAccount? Read(string path)
    {
        if (!File.Exists(path)) return null;
        CloudAccount? account;
        try
        {
            account = JsonSerializer.Deserialize<CloudAccount>(DataFile.ReadAllText(path));
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"the account file '{path}' is not valid JSON ({ex.Message})", ex);
        }
        if (account is null || string.IsNullOrEmpty(account.UserId) || string.IsNullOrEmpty(account.RefreshToken))
            throw new InvalidDataException($"the account file '{path}' lacks the user id or the refresh token");
        return account;
    }

    public static void Write(string path, CloudAccount account) =>
        WritePrivate(path, JsonSerializer.Serialize(account, indented) + "\n");

    /// <summary>Writes a file readable and writable by its owner alone, replacing any older one atomically.</summary>
    public static void WritePrivate(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            // A temporary file left by an earlier crash keeps its mode; set it again.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
        DataFile.SyncFolder(full);
    }
}
