using System.Text.Json;
using System.Text.Json.Nodes;
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Platform.Cloud;
using Brainrow.Platform.Cloud.Rest;

namespace Brainrow.Hosting;

/// <summary>
/// Takes a data folder that played on the embedded store to a cloud server: a new server account gets the
/// folder's record (and its unsent changes), and the folder signs in with it. The embedded store is left as it was.
/// </summary>
public static class CloudMove
{
    public static async Task<string> MoveAsync(string dataDir, RestCloudOptions options)
    {
        var prefs = new PreferenceStore(Path.Combine(dataDir, "prefs.json"));
        var oldUid = prefs.GetString("userId");
        if (prefs.GetInt("isSignUpIn") == 0 || oldUid.Length == 0)
            throw new InvalidOperationException($"the data folder '{dataDir}' has not signed up yet: it signs up on the cloud server by itself");
        var existing = AccountFile.Read(options.AccountPath);
        if (existing is not null && existing.UserId == oldUid)
            throw new InvalidOperationException($"the data folder '{dataDir}' already plays on a cloud server (account {oldUid})");
        var record = EmbeddedRecord(dataDir, oldUid);

        using var cloud = new RestCloud(options, run => run());
        // A move cut short after the sign-up goes on with the account it made.
        var uid = existing?.UserId ?? (await cloud.Session.SignUpAsync().ConfigureAwait(false)).UserId;
        if (record is not null)
        {
            var written = new TaskCompletionSource<WriteResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            cloud.Database.SetRawJson($"users/{uid}", record, r => written.SetResult(r));
            var result = await written.Task.ConfigureAwait(false);
            if (result.Status != CloudStatus.Succeeded) throw new InvalidOperationException($"the record could not be written to the server: {result.Error}");
        }
        MovePending(Path.Combine(dataDir, "pending-sync.json"), oldUid, uid);
        prefs.SetString("userId", uid);
        prefs.Save();
        return uid;
    }

    /// <summary>The record text of the embedded store, as the game writes it; null when there is none.</summary>
    private static string? EmbeddedRecord(string dataDir, string uid)
    {
        var path = Path.Combine(dataDir, "cloud.json");
        if (!File.Exists(path)) return null;
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(DataFile.ReadAllText(path))?["users"]?[uid];
        }
        catch (JsonException ex)
        {
            throw new InvalidOperationException($"the embedded store '{path}' cannot be read ({ex.Message}); repair it first", ex);
        }
        if (node is not JsonObject) return null;
        try
        {
            return UserData.FromJson(node.ToJsonString()).ToJson();
        }
        catch (JsonException ex)
        {
            throw new InvalidOperationException($"the record of {uid} in '{path}' cannot be read ({ex.Message}); repair it first", ex);
        }
    }

    /// <summary>Unsent changes of the old account belong to the player: they go to the new one.</summary>
    private static void MovePending(string path, string oldUid, string uid)
    {
        if (!File.Exists(path)) return;
        JsonObject? state;
        try { state = JsonNode.Parse(DataFile.ReadAllText(path)) as JsonObject; }
        catch (JsonException) { return; }
        if (state is null || (string?)state["userId"] != oldUid) return;
        state["userId"] = uid;
        AtomicFile.WriteAllText(path, state.ToJsonString());
    }
}
