/*
 * Runs the whole game on a data directory and checks how the player's progress travels between
 * memory, the file of unsent changes and the cloud store. A test starts a game, steps frames until
 * sign-in ends, changes progress through the managers, steps more frames so that writes go out,
 * then reads cloud.json. A second start on the same directory plays the part of a restart, so the
 * first game is disposed before its files are edited or reused. ScriptedCloud holds, fails or
 * records the traffic, and ScriptedCloud.Last has to be fetched again after a restart.
 */
using System.Text.Json.Nodes;
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Progress;

public class CloudSyncTests
{
    /// <summary>
    /// Compared as raw text, so property order and spacing count as much as the values. The 25
    /// coins are the base of the sums below, such as 25 + 10 = 35.
    /// </summary>
    private const string DefaultText = "{\"user\":{\"userId\":\"New User\",\"coins\":25},\"lastGameID\":1,\"gameLevelData\":[],\"catLevelData\":[]}";

    /// <summary>
    /// Parses the file afresh on every call, so a caller sees what is on disk now and not what the
    /// game holds in memory. A missing file, or a root that is not an object, throws and fails the
    /// test.
    /// </summary>
    private static JsonObject Store(string dir) => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "cloud.json")))!;

    /// <summary>
    /// Gives null when there is no entry for the id. ToJsonString drops the file's own whitespace,
    /// which lets the result be compared with compact text, but it also escapes apostrophes and
    /// non-ASCII letters, so a test about those has to read the raw file.
    /// </summary>
    private static string? StoredRecord(string dir, string uid) => Store(dir)["users"]?[uid]?.ToJsonString();

    /// <summary>
    /// Rewrites the file behind the game's back. Callers use it only between games, when no running
    /// game can write over the edit or keep an older copy.
    /// </summary>
    private static void EditStore(string dir, Action<JsonObject> edit)
    {
        var root = Store(dir);
        edit(root);
        File.WriteAllText(Path.Combine(dir, "cloud.json"), root.ToJsonString());
    }

    private static bool SigninShown => ScreenManager.Instance.GetScreen(ScreenID.SigninScreen)!.IsActive();

    /// <summary>
    /// The using declaration disposes the game as the method returns, so the caller gets a
    /// directory with an id and a record in it and no game running on it.
    /// </summary>
    private static string SignedUpDevice()
    {
        var dir = TestGame.NewDataDir();
        using var game = TestGame.Start(dir);
        game.UntilSignedIn();
        return dir;
    }

    /// <summary>A fresh device signed in, with game 1's level record opened: where the level-end writes start from.</summary>
    private static TestGame SignedInAtGameOne(out string dir, out string uid)
    {
        dir = TestGame.NewDataDir();
        var game = TestGame.Start(dir);
        // The caller owns and disposes the returned game. If a step here throws, the caller never
        // receives it, so it is disposed here before the exception goes on.
        try
        {
            game.UntilSignedIn();
            uid = PlayerPrefs.GetString("userId");
            // Called for its effect, not its result: the level-end calls in the tests expect the
            // entry for game 1 to be there already.
            FirebaseManager.Instance.UsrData!.GetGameLevelData(1, out _);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    [Fact]
    public void A_first_start_signs_up_stores_the_id_and_writes_the_default_record()
    {
        var dir = TestGame.NewDataDir();
        using var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir));
        // Three frames are enough for the sign-up and both writes, while the cover, which goes by
        // time, is still up.
        game.Ui.Frames(3);
        var uid = PlayerPrefs.GetString("userId");
        Assert.Equal(28, uid.Length);
        Assert.Equal(1, PlayerPrefs.GetInt("isSignUpIn"));
        var writes = ScriptedCloud.Last!.Writes;
        // Two writes go to the same path in this order: first the bare id as a JSON string, then
        // the full record, which replaces it. The other way round, the store would end up holding
        // only the id.
        Assert.Equal(($"users/{uid}", $"\"{uid}\""), writes[0]);
        Assert.Equal(($"users/{uid}", DefaultText), writes[1]);
        Assert.Equal(DefaultText, StoredRecord(dir, uid));
        Assert.Contains("\"event\":\"sign_up\"", File.ReadAllText(Path.Combine(dir, "analytics.jsonl")));
        Assert.True(game.Logged("Creating user"));
        Assert.True(game.Logged("Data is null"));

        // 0.8 s and then 0.3 s more bracket the one-second delay: at 0.8 s the cover must still be
        // there, at 1.1 s it must be gone.
        game.Ui.Wait(0.8f);
        Assert.True(SigninShown, "the cover stays until a second after the record is in place");
        game.Ui.Wait(0.3f);
        Assert.False(SigninShown);
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.HomeScreen)!.IsActive());
    }

    [Fact]
    public void A_second_start_loads_the_stored_record_without_signing_in()
    {
        var dir = SignedUpDevice();
        // A start that is closed at once, without waiting for sign-in, must leave the id and the
        // record usable for the next one.
        using (var game = TestGame.Start(dir)) { }
        var uid = new PreferenceStore(Path.Combine(dir, "prefs.json")).GetString("userId");
        // 77 differs from the default 25, so the coin checks below can pass only if the stored
        // record was loaded.
        EditStore(dir, root => root["users"]![uid]!["user"]!["coins"] = 77);

        using var again = TestGame.Start(dir);
        again.UntilSignedIn();
        Assert.True(again.Logged("Already sign in"));
        Assert.False(again.Logged("Creating user"));
        Assert.True(again.Logged("Setting userData from realtimeData"));
        Assert.Equal(77, CoinManager.Instance.GetCoinValue());
        Assert.Equal("77", again.Ui.TextOf("HomeScreen/TopBar/Coins/CoinText"));
        Assert.Equal(uid, PlayerPrefs.GetString("userId"));
    }

    [Fact]
    public void A_signed_up_device_whose_record_is_gone_gets_a_new_default_record()
    {
        var dir = SignedUpDevice();
        var uid = new PreferenceStore(Path.Combine(dir, "prefs.json")).GetString("userId");
        // The id stays in prefs.json while its record goes, so the start finds a known player with
        // nothing stored. The default record must then appear under the same id, not under a new
        // one.
        EditStore(dir, root => root["users"]!.AsObject().Remove(uid));
        using var game = TestGame.Start(dir);
        game.UntilSignedIn();
        Assert.Equal(DefaultText, StoredRecord(dir, uid));
    }

    [Fact]
    public void Completing_levels_and_games_updates_the_record_and_writes_it()
    {
        using var game = SignedInAtGameOne(out var dir, out var uid);
        var firebase = FirebaseManager.Instance;
        firebase.SetGameLevelComplete(1, 2);
        // The repeat is deliberate: a level finished twice must be listed once, as [2] and not
        // [2,2].
        firebase.SetGameLevelComplete(1, 2);
        game.Ui.Frames(1);
        Assert.Contains("\"gameLevelData\":[{\"gameId\":1,\"completedLevels\":[2]}]", StoredRecord(dir, uid));

        // As with games, the category's entry is opened before a level in it is marked complete.
        firebase.UsrData!.GetCategoryData("Capitals", out _);
        firebase.SetCatLevelComplete("Capitals", 1);
        game.Ui.Frames(1);
        Assert.Contains("{\"category\":\"Capitals\",\"completedLevels\":[1],\"unlockedLevels\":[]}", StoredRecord(dir, uid));

        int n = GameplayManager.Instance.GetGames().Count;
        // Completing a game moves lastGameID on to the next one, so n - 1 gives n. Completing game
        // n has no next game to move to, and the value must stay at n instead of becoming n + 1.
        firebase.SetGameComplete(n - 1);
        game.Ui.Frames(1);
        Assert.Equal(n, firebase.UsrData.lastGameID);
        firebase.SetGameComplete(n);
        game.Ui.Frames(1);
        Assert.Equal(n, firebase.UsrData.lastGameID);
        Assert.Contains($"\"lastGameID\":{n}", StoredRecord(dir, uid));
    }

    [Fact]
    public void Two_level_ends_in_one_frame_both_reach_the_store_while_the_first_write_is_in_flight()
    {
        using var game = SignedInAtGameOne(out var dir, out var uid);
        var firebase = FirebaseManager.Instance;
        // No frame runs between the two calls, so the second change arrives before the first write
        // can have been acknowledged. The three frames after them leave time for the first answer
        // and for sending what came later; an empty outbox shows that nothing is left waiting.
        firebase.SetGameLevelComplete(1, 1);
        firebase.SetGameLevelComplete(1, 2);
        game.Ui.Frames(3);
        Assert.Contains("\"completedLevels\":[1,2]", StoredRecord(dir, uid));
        Assert.True(firebase.Outbox.IsEmpty);
    }

    [Fact]
    public void Names_with_letters_beyond_ascii_and_apostrophes_are_written_and_read_back_as_they_are()
    {
        var dir = TestGame.NewDataDir();
        string uid;
        // Letters and apostrophes stand unescaped here, since the written text has to match
        // character for character. The categories come in the order in which they are opened
        // below.
        var expected = "{\"user\":{\"userId\":\"Åse\",\"coins\":25},\"lastGameID\":1,\"gameLevelData\":[],"
            + "\"catLevelData\":[{\"category\":\"Rock 'n' Roll\",\"completedLevels\":[1],\"unlockedLevels\":[]},"
            + "{\"category\":\"Åse\",\"completedLevels\":[2],\"unlockedLevels\":[]}]}";
        using (var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir)))
        {
            game.UntilSignedIn();
            uid = PlayerPrefs.GetString("userId");
            var firebase = FirebaseManager.Instance;
            // This is the userId field inside the record, which is separate from the id in
            // PlayerPrefs that forms the path; changing it does not move the record.
            firebase.UsrData!.user.userId = "Åse";
            firebase.UsrData.GetCategoryData("Rock 'n' Roll", out _);
            firebase.SetCatLevelComplete("Rock 'n' Roll", 1);
            firebase.UsrData.GetCategoryData("Åse", out _);
            firebase.SetCatLevelComplete("Åse", 2);
            game.Ui.Frames(2);
            // Every change may cause a write of its own, so only the last one is sure to hold both
            // categories.
            Assert.Equal(($"users/{uid}", expected), ScriptedCloud.Last!.Writes[^1]);
        }
        // Searches the raw file because StoredRecord would serialize the text again and escape the
        // very characters under test.
        var file = File.ReadAllText(Path.Combine(dir, "cloud.json"));
        Assert.Contains("\"Rock 'n' Roll\"", file);
        Assert.Contains("\"Åse\"", file);

        using var again = TestGame.Start(dir);
        again.UntilSignedIn();
        // The log shows the text as it arrived from the store, and ToJson shows it after parsing
        // and serializing, so a loss on either leg is caught.
        Assert.True(again.Logged("Get Task completed and data is " + expected));
        Assert.Equal(expected, FirebaseManager.Instance.UsrData!.ToJson());
    }

    [Fact]
    public void Leaving_home_before_start_up_ends_keeps_the_other_screen_and_shows_home_again()
    {
        using var game = TestGame.Start();
        // One frame lets the game show its home screen but is too short for start-up to end, so
        // the switch of screens below happens while sign-in is still under way.
        game.Ui.Frames(1);
        ScreenManager.Instance.DeActivate(ScreenID.HomeScreen);
        ScreenManager.Instance.Activate(ScreenID.GameSelectScreen);
        game.UntilSignedIn();
        // Both screens end up active: the end of start-up activates home without deactivating the
        // screen the player went to.
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.HomeScreen)!.IsActive());
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.GameSelectScreen)!.IsActive());
    }

    [Fact]
    public void Writes_under_the_temporary_record_are_held_back_and_never_replace_the_stored_record()
    {
        var dir = SignedUpDevice();
        var uid = new PreferenceStore(Path.Combine(dir, "prefs.json")).GetString("userId");
        // 40 is unlike the default 25, so the balance after the read can only come from this
        // record.
        EditStore(dir, root => root["users"]![uid]!["user"]!["coins"] = 40);
        var before = StoredRecord(dir, uid);

        // With its read held, the game has to run on the temporary record for as long as the test
        // wants.
        using var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir, c => c.HoldReads = true));
        game.Ui.Frames(3);
        var firebase = FirebaseManager.Instance;
        // 23 marks the temporary record; the stored one still has lastGameID 1.
        Assert.Equal(23, firebase.UsrData!.lastGameID);
        // Spending succeeds in memory even here, which makes the empty list of writes below
        // meaningful: there was a change to send, and it was held back.
        Assert.True(CoinManager.Instance.UseCoins(5));
        firebase.WriteUserData();
        game.Ui.Frames(2);
        Assert.Empty(ScriptedCloud.Last!.Writes);
        Assert.Equal(before, StoredRecord(dir, uid));

        // Under the cover the labels are the stand-in's (game 23); they must not outlive it.
        Assert.Equal("Champion League", game.Ui.TextOf("HomeScreen/LeagueCard/LeagueText"));
        ScriptedCloud.Last.ReleaseReads();
        game.UntilSignedIn();
        // 40 and not 35: the 5 coins spent under the cover came off the temporary record and went
        // away with it.
        Assert.Equal(40, CoinManager.Instance.GetCoinValue());
        // The home screen filled under the cover from the stand-in shows the real record once it is in place.
        Assert.Equal("40", game.Ui.TextOf("HomeScreen/TopBar/Coins/CoinText"));
        Assert.Equal("Bronze League", game.Ui.TextOf("HomeScreen/LeagueCard/LeagueText"));
        // Once the real record is in place, writes flow again, and the same spending now gives 40
        // - 5 = 35 in the store.
        Assert.True(CoinManager.Instance.UseCoins(5));
        game.Ui.Frames(1);
        Assert.Equal(35, (int)Store(dir)["users"]![uid]!["user"]!["coins"]!);
    }

    [Fact]
    public void With_no_stored_user_id_a_write_touches_nothing()
    {
        var dir = TestGame.NewDataDir();
        using var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir));
        game.UntilSignedIn();
        // Sign-up has already written, so the test compares with this count and not with zero.
        var writes = ScriptedCloud.Last!.Writes.Count;
        // The id is what names the path, so without it neither the record nor the balance has
        // anywhere to go. Both calls must log that and return without throwing.
        PlayerPrefs.DeleteKey("userId");
        FirebaseManager.Instance.WriteUserData();
        FirebaseManager.Instance.SetCoinsToFirebase();
        game.Ui.Frames(2);
        Assert.Equal(writes, ScriptedCloud.Last.Writes.Count);
        Assert.True(game.Logged("WriteUserData: no user id is stored yet, so nothing is written."));
        Assert.True(game.Logged("User Not Found"));
    }

    [Fact]
    public void A_stored_record_that_cannot_be_read_is_kept_and_the_cover_stays_and_names_it()
    {
        var dir = SignedUpDevice();
        var uid = new PreferenceStore(Path.Combine(dir, "prefs.json")).GetString("userId");
        // Still valid JSON, but with a string where the user object belongs and text where a
        // number belongs. The store file therefore parses and only this one record is unreadable.
        EditStore(dir, root => root["users"]![uid] = new JsonObject { ["user"] = "broken", ["lastGameID"] = "x" });
        var before = StoredRecord(dir, uid);

        using var game = TestGame.Start(dir);
        game.Ui.Wait(2);
        Assert.True(game.LoggedContaining("The player's record could not be read"));
        Assert.True(game.LoggedContaining("To recover, repair the record"));
        // Play on a stand-in would drop all the player earns; the cover stays and says why.
        Assert.True(SigninShown);
        Assert.Equal("Your saved progress is damaged", game.Ui.TextOf("SigninScreen/Status"));
        Assert.Contains($"users/{uid}", game.Ui.TextOf("SigninScreen/Hint"));
        // Tries both ways of writing, the balance alone and the whole record, since either could
        // destroy a record that might still be repaired by hand.
        Assert.True(CoinManager.Instance.UseCoins(1));
        FirebaseManager.Instance.WriteUserData();
        game.Ui.Frames(2);
        Assert.Equal(before, StoredRecord(dir, uid));
    }

    [Fact]
    public void A_damaged_store_file_is_logged_kept_aside_and_never_overwritten()
    {
        var dir = SignedUpDevice();
        var path = Path.Combine(dir, "cloud.json");
        // The backup goes too, so that the cut-off file is all the start has to read. File.Delete
        // does nothing if there is no such file.
        File.Delete(path + ".bak");
        // Ends in the middle of an object, so here the whole file fails to parse and not just one
        // player's record.
        File.WriteAllText(path, "{\"users\": {\"abc\": ");
        using (var game = TestGame.Start(dir))
        {
            game.Ui.Wait(2);
            // A failed read leaves the record unloaded and the cover up, as with an unreachable backend.
            Assert.True(SigninShown);
            Assert.True(game.LoggedContaining("Embedded cloud: the cloud store"));
            Assert.True(game.LoggedContaining("Task fault detected,"));
            CoinManager.Instance.AddCoins(3);
            FirebaseManager.Instance.WriteUserData();
            game.Ui.Frames(2);
        }
        // Checked after the game is disposed, so a write on closing would show as well. The copy
        // must also be the only one, however often the store was read during the run.
        Assert.Equal("{\"users\": {\"abc\": ", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir, "cloud.json.damaged-*"));
    }

    [Fact]
    public void A_write_that_fails_is_retried_until_the_backend_takes_it()
    {
        var dir = TestGame.NewDataDir();
        using var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir));
        game.UntilSignedIn();
        var cloud = ScriptedCloud.Last!;
        var uid = PlayerPrefs.GetString("userId");
        // The next three writes fail and the fourth goes through.
        cloud.FailWrites = 3;
        CoinManager.Instance.AddCoins(10);
        game.Ui.Frames(1);
        Assert.Equal(25, (int)Store(dir)["users"]![uid]!["user"]!["coins"]!);
        // The outbox holds the resulting balance, 25 + 10 = 35, and not the difference, so sending
        // it more than once does no harm.
        Assert.Equal(35, FirebaseManager.Instance.Outbox.Coins);

        // The first try fails at once, and the retries come about 1, 3 and 7 s later. The one at 7
        // s is the fourth try and succeeds; the half second is slack.
        game.Ui.Wait(1 + 2 + 4 + 0.5f);
        Assert.Equal(35, (int)Store(dir)["users"]![uid]!["user"]!["coins"]!);
        Assert.True(FirebaseManager.Instance.Outbox.IsEmpty);
        // The file of unsent changes must go once everything is sent, or the next start would have
        // old changes to deal with.
        Assert.False(File.Exists(Path.Combine(dir, "pending-sync.json")));
    }

    [Fact]
    public void Unsent_changes_survive_a_restart_and_are_sent_before_the_record_is_read()
    {
        var dir = TestGame.NewDataDir();
        string uid;
        using (var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir)))
        {
            game.UntilSignedIn();
            uid = PlayerPrefs.GetString("userId");
            // No write succeeds for the rest of this run, so what the player does next can survive
            // only in pending-sync.json.
            ScriptedCloud.Last!.FailWrites = int.MaxValue;
            var record = FirebaseManager.Instance.UsrData!;
            record.GetGameLevelData(1, out _);
            FirebaseManager.Instance.SetGameLevelComplete(1, 1);
            CoinManager.Instance.UseCoins(4);
            game.Ui.Frames(2);
        }
        Assert.True(File.Exists(Path.Combine(dir, "pending-sync.json")));
        Assert.Equal(DefaultText, StoredRecord(dir, uid));

        using var again = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir));
        again.UntilSignedIn();
        var writes = ScriptedCloud.Last!.Writes;
        // The first write of the new run is the whole record, since a finished level is sent as
        // part of it. Had the game read the store first, it would have loaded 25 coins and no
        // completed level.
        Assert.Equal($"users/{uid}", writes[0].Path);
        // 25 - 4 = 21, the balance reached before the restart.
        Assert.Equal(21, CoinManager.Instance.GetCoinValue());
        Assert.Equal([1], FirebaseManager.Instance.UsrData!.gameLevelData[0].completedLevels);
        var stored = Store(dir)["users"]![uid]!;
        Assert.Equal(21, (int)stored["user"]!["coins"]!);
        Assert.Equal(1, (int)stored["gameLevelData"]![0]!["completedLevels"]![0]!);
    }

    [Fact]
    public void While_the_backend_is_unreachable_at_start_the_unsent_record_is_played_on()
    {
        var dir = TestGame.NewDataDir();
        using (var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir)))
        {
            game.UntilSignedIn();
            ScriptedCloud.Last!.FailWrites = int.MaxValue;
            CoinManager.Instance.AddCoins(100);
            // AddCoins alone sends only the balance. This call puts the whole record among the
            // unsent changes, which gives the next start something complete to play on.
            FirebaseManager.Instance.WriteUserData();
            game.Ui.Frames(2);
        }
        // Reads and writes both fail, so the 125 coins below can come only from the file the first
        // run left.
        using var offline = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir, c => { c.FailReads = true; c.FailWrites = int.MaxValue; }));
        offline.UntilSignedIn();
        Assert.Equal(125, CoinManager.Instance.GetCoinValue());
        // The unsent record counts as the player's real one, unlike the temporary record, under
        // which writes are held back.
        Assert.False(FirebaseManager.Instance.WritesHeldBack);
    }

    [Fact]
    public void A_start_that_resends_a_record_and_a_balance_keeps_the_balance_when_its_read_is_overtaken()
    {
        var dir = TestGame.NewDataDir();
        using (var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir)))
        {
            game.UntilSignedIn();
            ScriptedCloud.Last!.FailWrites = int.MaxValue;
            // Leaves two separate changes unsent, a record with level 1 done and a balance of 25 +
            // 100 = 125, so the next start has both to resend.
            FirebaseManager.Instance.UsrData!.GetGameLevelData(1, out _);
            FirebaseManager.Instance.SetGameLevelComplete(1, 1);
            CoinManager.Instance.AddCoins(100);
            game.Ui.Frames(2);
        }
        using var again = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir, c => { c.HoldReadAnswers = true; c.LagWrites = true; }));
        var cloud = ScriptedCloud.Last!;
        // Both resends are acknowledged before the read's answer, which may have seen the store before the balance.
        again.Ui.Frames(6);
        Assert.Equal(2, cloud.Writes.Count);
        cloud.ReleaseReads();
        again.UntilSignedIn();
        // The late answer may still carry the old 25 coins. The balance that was resent must win
        // over it, without losing the level that came with the record.
        Assert.Equal(125, CoinManager.Instance.GetCoinValue());
        Assert.Equal([1], FirebaseManager.Instance.UsrData!.gameLevelData[0].completedLevels);
        // A further change must start from the kept balance and reach the store: 125 - 1 = 124.
        CoinManager.Instance.UseCoins(1);
        again.Ui.Frames(2);
        Assert.Equal(124, (int)Store(dir)["users"]![PlayerPrefs.GetString("userId")]!["user"]!["coins"]!);
    }

    [Fact]
    public void A_start_whose_read_failed_reads_again_with_a_back_off_and_the_cover_goes_when_it_succeeds()
    {
        var dir = SignedUpDevice();
        using var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir, c => c.FailReads = true));
        var cloud = ScriptedCloud.Last!;
        game.Ui.Wait(2);
        Assert.True(SigninShown);
        Assert.Equal("Your progress cannot be loaded", game.Ui.TextOf("SigninScreen/Status"));
        int early = cloud.Reads;
        // With delays of 1 and 2 s the reads fall at about 0, 1 and 3 s, so two have been made by
        // now; the range allows one more for timing.
        Assert.InRange(early, 2, 3);
        game.Ui.Wait(20);
        // 1, 2, 4, 8 s apart: a handful of reads, not one a frame.
        Assert.InRange(cloud.Reads, early + 2, early + 4);
        cloud.FailReads = false;
        // Continuing the doubling, reads fall at about 7, 15 and 31 s. Some 22 s have passed, so
        // the next may be 9 s away, and the limit has to be longer than that.
        game.UntilSignedIn(maxSeconds: 40);
        Assert.Equal(25, CoinManager.Instance.GetCoinValue());
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.HomeScreen)!.IsActive());
        CoinManager.Instance.AddCoins(5);
        game.Ui.Frames(2);
        Assert.Equal(30, (int)Store(dir)["users"]![PlayerPrefs.GetString("userId")]!["user"]!["coins"]!);
    }

    [Fact]
    public void An_outbox_left_behind_after_its_changes_were_sent_is_not_replayed_over_newer_progress()
    {
        var dir = TestGame.NewDataDir();
        var outboxFile = Path.Combine(dir, "pending-sync.json");
        var stale = Path.Combine(dir, "stale-outbox");
        string uid;
        using (var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir)))
        {
            game.UntilSignedIn();
            uid = PlayerPrefs.GetString("userId");
            // One failure is enough to make the game write its outbox file, which can then be
            // copied before the retry at about 1 s empties it.
            ScriptedCloud.Last!.FailWrites = 1;
            FirebaseManager.Instance.UsrData!.GetGameLevelData(1, out _);
            FirebaseManager.Instance.SetGameLevelComplete(1, 1);
            game.Ui.Frames(2);
            File.Copy(outboxFile, stale);
            game.Ui.Wait(1.5f);
            Assert.True(FirebaseManager.Instance.Outbox.IsEmpty);
            // Progress made after the copy: the copy knows only level 1, while the store goes on
            // to levels 1 and 2 and 30 coins.
            FirebaseManager.Instance.SetGameLevelComplete(1, 2);
            CoinManager.Instance.AddCoins(5);
            game.Ui.Frames(3);
        }
        // As a file that could not be removed leaves it: the first level's record, sent long ago.
        File.Move(stale, outboxFile);
        // The old outbox is back in place by now. File.Move throws if the target exists, so
        // getting here also shows that the first run removed its own file.
        using var again = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir));
        again.UntilSignedIn();
        Assert.Equal([1, 2], FirebaseManager.Instance.UsrData!.gameLevelData[0].completedLevels);
        Assert.Equal(30, CoinManager.Instance.GetCoinValue());
        // Looks at the record path itself, since a replay would have cut the completed levels back
        // to [1] in the store, even if memory looked right.
        Assert.DoesNotContain(ScriptedCloud.Last!.Writes, w => w.Path == $"users/{uid}");
        Assert.Contains("\"completedLevels\":[1,2]", StoredRecord(dir, uid));
    }

    [Fact]
    public void An_outbox_with_a_key_twice_is_refused_as_damaged_and_kept_aside()
    {
        var dir = SignedUpDevice();
        var uid = DataFolder.SavedUserId(dir);
        // Doubled braces give single ones in an interpolated string. The two coins values, 26 and
        // 900, both differ from the stored 25, so the balance below shows whether either was
        // taken.
        var text = $"{{\"userId\":\"{uid}\",\"record\":null,\"coins\":26,\"coins\":900,\"recordVersion\":0,\"coinsVersion\":1}}";
        File.WriteAllText(Path.Combine(dir, "pending-sync.json"), text);
        using var game = TestGame.Start(dir, cloud: ScriptedCloud.Over(dir));
        game.UntilSignedIn();
        Assert.Equal(25, CoinManager.Instance.GetCoinValue());
        Assert.Empty(ScriptedCloud.Last!.Writes);
        Assert.True(game.LoggedContaining("Sync: the file of unsent changes"));
        // Assert.Single returns the one file it finds, whose text must be exactly what was
        // refused, so that nothing is lost for a repair.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "pending-sync.json.damaged-*"))));
    }
}
