/*
 * Replaces one store file of a played device with a directory of the same name and checks how the
 * game starts. PlayedDevice builds the progress, PutFolderInPlaceOf parks the real file under a
 * .moved name, and PutFileBack restores it. For the cloud store and the question database the game
 * must stop on the sign-in cover, and a second start after the repair must find the progress. For
 * the preferences it must play on at once with the folder still in place.
 */
using Brainrow.Engine.Storage;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Storage;

/// <summary>A folder where a store file belongs (a slip in a file manager, a bad restore) is not a missing file.</summary>
public class FolderInPlaceTests
{
    // A player who has earned something: coins above the start and a question played.
    private static (string Dir, string Uid) PlayedDevice()
    {
        var dir = TestGame.NewDataDir();
        using var game = TestGame.Start(dir);
        game.UntilSignedIn();
        // A new account starts with 25 coins, so the tests expect 25 + 7 = 32.
        CoinManager.Instance.AddCoins(7);
        var bank = GameplayManager.Instance.GetDataService()!;
        // One answered question makes the total of 1 that later starts must still report.
        bank.SetQuestionAnswerdGameLevel(bank.GetAllQuestions(1)[0].id);
        // These frames let the coin change be saved before the game is disposed.
        game.Ui.Frames(2);
        // The id is read before the using declaration disposes the game, while PlayerPrefs still
        // belongs to it.
        return (dir, PlayerPrefs.GetString("userId"));
    }

    private static void PutFolderInPlaceOf(string path)
    {
        File.Move(path, path + ".moved");
        // Creates both levels. The inner folder keeps the outer one from being empty, so a plain,
        // non-recursive delete cannot remove it.
        Directory.CreateDirectory(Path.Combine(path, "inside"));
    }

    private static void PutFileBack(string path)
    {
        // The folder must go first, because a file cannot be moved onto a directory, and the
        // delete is recursive because of the inner folder.
        Directory.Delete(path, recursive: true);
        File.Move(path + ".moved", path);
    }

    [Fact]
    public void A_folder_in_place_of_the_cloud_store_stops_start_up_on_the_cover_and_the_record_survives_its_repair()
    {
        var (dir, uid) = PlayedDevice();
        var store = Path.Combine(dir, "cloud.json");
        PutFolderInPlaceOf(store);
        using (var game = TestGame.Start(dir))
        {
            // A fixed wait is used because sign-in is not expected to finish here.
            game.Ui.Wait(3);
            Assert.True(ScreenManager.Instance.GetScreen(ScreenID.SigninScreen)!.IsActive());
            Assert.Equal("Your progress cannot be loaded", game.Ui.TextOf("SigninScreen/Status"));
            Assert.Contains("cloud.json", game.Ui.TextOf("SigninScreen/Hint"));
            // Nothing may be queued for sending, or the next start could write it over the real
            // record once the file is back.
            Assert.True(FirebaseManager.Instance.Outbox.IsEmpty);
        }

        PutFileBack(store);
        using var repaired = TestGame.Start(dir);
        repaired.UntilSignedIn();
        repaired.Ui.Wait(2);
        Assert.Equal(32, CoinManager.Instance.GetCoinValue());
        // Reads the file as well as the running game, so coins that are right only in memory do
        // not pass.
        Assert.Equal(32, (int)DataFolder.CloudStore(dir)["users"]![uid]!["user"]!["coins"]!);
    }

    [Fact]
    public void A_folder_in_place_of_the_preferences_plays_on_with_the_last_good_save()
    {
        var (dir, uid) = PlayedDevice();
        PutFolderInPlaceOf(Path.Combine(dir, "prefs.json"));
        // The folder is not cleared away first: the id has to come from the copy saved beside it.
        using var game = TestGame.Start(dir);
        game.UntilSignedIn();
        Assert.True(game.Logged("Already sign in"));
        Assert.Equal(uid, PlayerPrefs.GetString("userId"));
        Assert.Equal(32, CoinManager.Instance.GetCoinValue());
        Assert.Equal(1, GameplayManager.Instance.GetDataService()!.GetTotalQuestionAnsweredForGameLevels());
        Assert.Single(DataFolder.Users(dir));
    }

    [Fact]
    public void A_folder_in_place_of_the_question_database_stops_start_up_on_the_cover_and_nothing_is_lost()
    {
        var (dir, _) = PlayedDevice();
        var bank = Path.Combine(dir, "levels.sqlite");
        PutFolderInPlaceOf(bank);
        using (var game = TestGame.Start(dir))
        {
            game.Ui.Wait(3);
            Assert.True(ScreenManager.Instance.GetScreen(ScreenID.SigninScreen)!.IsActive());
            Assert.Equal("The questions cannot be opened", game.Ui.TextOf("SigninScreen/Status"));
            Assert.Contains("levels.sqlite", game.Ui.TextOf("SigninScreen/Hint"));
            // The home screen under the cover asks nothing of the missing questions.
            Assert.False(game.LoggedContaining("Unhandled"));
        }
        // The inner folder is still there, so the failed start neither deleted nor replaced what
        // it found.
        Assert.True(Directory.Exists(Path.Combine(bank, "inside")));

        PutFileBack(bank);
        using var repaired = TestGame.Start(dir);
        repaired.UntilSignedIn();
        Assert.Equal(32, CoinManager.Instance.GetCoinValue());
        Assert.Equal(1, GameplayManager.Instance.GetDataService()!.GetTotalQuestionAnsweredForGameLevels());
    }
}
