using System.Text.Json;
using Brainrow.Engine.Storage;
using Brainrow.Platform.Cloud.Rest;

namespace Brainrow.Hosting;

/// <summary>
/// Moves a cloud account between data folders (and so between machines): the exported file holds the
/// user id and the refresh token; importing it signs the other folder in as the same player.
/// </summary>
public static class AccountTransfer
{
    public static string AccountPath(string dataDir) => Path.Combine(dataDir, AccountFile.Name);

    /// <summary>
    /// Moves the data folder's account to a file only the user can read; returns the user id. The folder's own copy
    /// is set aside: refresh tokens change with each use and a spent one presented again ends the account's sign-in,
    /// so only one folder may sign in with an account at a time.
    /// </summary>
    public static string Export(string dataDir, string file)
    {
        var source = AccountPath(dataDir);
        var account = AccountFile.Read(source)
            ?? throw new InvalidOperationException($"the data folder '{dataDir}' has no cloud account to export (it has not signed up on a cloud server)");
        AccountFile.Write(file, account);
        File.Move(source, $"{source}.exported-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture)}", overwrite: true);
        return account.UserId;
    }

    /// <summary>
    /// Signs the data folder in with an exported account. Credentials and unsent changes of another
    /// account there are kept aside, not deleted. Returns the user id.
    /// </summary>
    public static string Import(string file, string dataDir)
    {
        if (!File.Exists(file)) throw new InvalidOperationException($"the account file '{file}' does not exist");
        var account = AccountFile.Read(file)!;
        Directory.CreateDirectory(dataDir);
        if (EmbeddedProgress(dataDir) is { } held && held != account.UserId)
        {
            throw new InvalidOperationException(
                $"the data folder '{dataDir}' keeps the progress of account {held} in its embedded store (cloud.json), which the imported account would leave unused; " +
                "take that progress to the cloud server first (--cloud-url URL --move-to-cloud), or import into another data folder");
        }
        var target = AccountPath(dataDir);
        if (AccountFile.Read(target) is { } old && old.UserId != account.UserId) DataFile.SetAside(target, "replaced", move: true);
        var pending = Path.Combine(dataDir, "pending-sync.json");
        if (PendingUser(pending) is { } other && other != account.UserId) DataFile.SetAside(pending, "replaced", move: true);
        AccountFile.Write(target, account);
        var prefs = new PreferenceStore(Path.Combine(dataDir, "prefs.json"));
        prefs.SetString("userId", account.UserId);
        prefs.SetInt("isSignUpIn", 1);
        prefs.Save();
        return account.UserId;
    }

    /// <summary>The folder's signed-in user id when the embedded store holds its record, else null.</summary>
    private static string? EmbeddedProgress(string dataDir)
    {
        var store = Path.Combine(dataDir, "cloud.json");
        var prefs = Path.Combine(dataDir, "prefs.json");
        if (!File.Exists(store) || !File.Exists(prefs)) return null;
        var uid = new PreferenceStore(prefs).GetString("userId");
        if (uid.Length == 0) return null;
        try
        {
            using var doc = JsonDocument.Parse(DataFile.ReadAllText(store));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("users", out var users)
                && users.ValueKind == JsonValueKind.Object && users.TryGetProperty(uid, out _) ? uid : null;
        }
        catch (JsonException)
        {
            // A store that cannot be read may hold the record all the same.
            return uid;
        }
    }

    private static string? PendingUser(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(DataFile.ReadAllText(path));
            return doc.RootElement.TryGetProperty("userId", out var u) ? u.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
