using System.Text.Json.Nodes;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;

namespace Brainrow.Tests.Support;

/// <summary>Reads a data folder as the next start would find it on disk.</summary>
public static class DataFolder
{
    public const string DefaultRecord = "{\"user\":{\"userId\":\"New User\",\"coins\":25},\"lastGameID\":1,\"gameLevelData\":[],\"catLevelData\":[]}";

    public static JsonObject CloudStore(string dir) => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "cloud.json")))!;

    public static JsonObject Users(string dir) => CloudStore(dir)["users"]!.AsObject();

    public static string? StoredRecord(string dir, string uid) =>
        File.Exists(Path.Combine(dir, "cloud.json")) ? CloudStore(dir)["users"]?[uid]?.ToJsonString() : null;

    /// <summary>The preferences as saved, without disturbing the folder's files.</summary>
    public static PreferenceStore SavedPrefs(string dir)
    {
        var copy = Path.Combine(TestGame.NewDataDir(), "prefs.json");
        var path = Path.Combine(dir, "prefs.json");
        if (File.Exists(path)) File.Copy(path, copy);
        return new PreferenceStore(copy);
    }

    public static string SavedUserId(string dir) => SavedPrefs(dir).GetString("userId");

    /// <summary>A fresh folder whose game signed up, earned <paramref name="added"/> coins and closed: its account and coins as saved.</summary>
    public static string SignedUpWithCoins(int added, out string uid, out int coins)
    {
        var dir = TestGame.NewDataDir();
        using (var game = TestGame.Start(dir))
        {
            game.UntilSignedIn();
            CoinManager.Instance.AddCoins(added);
            game.Ui.Frames(2);
            coins = CoinManager.Instance.GetCoinValue();
        }
        uid = SavedUserId(dir);
        return dir;
    }

    /// <summary>What a kill at this moment leaves behind: the files as they are on disk now.</summary>
    public static void CopyTo(string dir, string target)
    {
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(dir))
        {
            using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var copy = File.Create(Path.Combine(target, Path.GetFileName(file)));
            source.CopyTo(copy);
        }
    }

    /// <summary>Every file's name and bytes (the lock file, held by the test, by name only), to show that nothing was touched.</summary>
    public static Dictionary<string, string> Contents(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f),
            f => Path.GetFileName(f) == Hosting.DataFolderLock.FileName ? "" : Convert.ToBase64String(File.ReadAllBytes(f)));
}
