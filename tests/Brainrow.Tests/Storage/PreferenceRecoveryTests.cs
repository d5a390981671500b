using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Storage;

/// <summary>Damaged preference files: bad entries are dropped or taken from the last good save, and the account stays.</summary>
public class PreferenceRecoveryTests
{
    private static string SavedGeneration()
    {
        var path = Path.Combine(TestGame.NewDataDir(), "prefs.json");
        var store = new PreferenceStore(path);
        store.SetString("userId", "U1");
        store.SetInt("isSignUpIn", 1);
        store.SetInt("isMusicOn", 0);
        store.SetFloat("volume", 0.5f);
        store.Save();
        return path;
    }

    private static (PreferenceStore Store, List<string> Errors) Load(string path)
    {
        var errors = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.Written += sink;
        try
        {
            return (new PreferenceStore(path), errors);
        }
        finally { Log.Written -= sink; }
    }

    private const string Good = "\"userId\":{\"type\":\"string\",\"value\":\"U1\"},\"isSignUpIn\":{\"type\":\"int\",\"value\":1}";

    [Theory]
    [InlineData("{\"type\":\"int\",\"value\":\"1\"}")]
    [InlineData("{\"type\":\"int\"}")]
    [InlineData("{\"type\":\"int\",\"value\":null}")]
    [InlineData("{\"type\":\"int\",\"value\":1.5}")]
    [InlineData("{\"type\":\"int\",\"value\":3000000000}")]
    [InlineData("{\"type\":\"float\",\"value\":1e39}")]
    [InlineData("{\"type\":\"string\",\"value\":5}")]
    [InlineData("{\"type\":\"string\",\"value\":\"half a pair \\ud800\"}")]
    [InlineData("{\"type\":\"blob\",\"value\":1}")]
    [InlineData("{\"value\":1}")]
    [InlineData("7")]
    [InlineData("{\"type\":\"int\",\"value\":1},\"isMusicOn\":{\"type\":\"int\",\"value\":2}")]
    public void A_bad_entry_is_logged_and_taken_from_the_last_good_save_or_dropped_and_the_rest_is_kept(string badEntry)
    {
        foreach (var withBackup in new[] { true, false })
        {
            var path = SavedGeneration();
            if (!withBackup) File.Delete(path + ".bak");
            var content = "{" + Good + ",\"isMusicOn\":" + badEntry + "}";
            File.WriteAllText(path, content);

            var (store, errors) = Load(path);

            Assert.Equal("U1", store.GetString("userId"));
            Assert.Equal(1, store.GetInt("isSignUpIn"));
            Assert.Equal(withBackup ? 0 : -1, store.GetInt("isMusicOn", -1));
            var error = Assert.Single(errors);
            Assert.Contains("'isMusicOn'", error);
            var copy = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json.damaged-*"));
            Assert.Equal(content, File.ReadAllText(copy));

            // The repaired store saves and reads back cleanly.
            store.SetInt("later", 3);
            store.Save();
            var (again, laterErrors) = Load(path);
            Assert.Empty(laterErrors);
            Assert.Equal(3, again.GetInt("later"));
            Assert.Equal("U1", again.GetString("userId"));
        }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("\0\0garbage")]
    [InlineData("{\"\\udc00\":{\"type\":\"int\",\"value\":1}}")]
    public void A_file_that_cannot_be_parsed_falls_back_to_the_last_good_save_whole(string content)
    {
        var path = SavedGeneration();
        File.WriteAllText(path, content);
        var (store, errors) = Load(path);
        Assert.Equal("U1", store.GetString("userId"));
        Assert.Equal(0, store.GetInt("isMusicOn", -1));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.Contains("prefs.json.bak", Assert.Single(errors));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json.damaged-*"))));
    }

    [Fact]
    public void A_float_the_file_format_cannot_hold_is_refused_where_it_is_set_so_saving_goes_on()
    {
        var path = SavedGeneration();
        var store = new PreferenceStore(path);
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("volume", float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("volume", float.NaN));
        store.SetString("userId", "U2");
        store.Save();
        Assert.Equal("U2", new PreferenceStore(path).GetString("userId"));
        Assert.Equal(0.5f, new PreferenceStore(path).GetFloat("volume"));
    }

    [Theory]
    [InlineData("wrong type")]
    [InlineData("unparsable")]
    public void A_damaged_preference_file_keeps_the_account_and_the_played_questions(string damage)
    {
        var dir = TestGame.NewDataDir();
        string uid;
        using (var game = TestGame.Start(dir))
        {
            game.UntilSignedIn();
            uid = PlayerPrefs.GetString("userId");
            var bank = GameplayManager.Instance.GetDataService()!;
            bank.SetQuestionAnswerdGameLevel(bank.GetAllQuestions(1)[0].id);
        }
        var prefs = Path.Combine(dir, "prefs.json");
        var damaged = damage == "wrong type"
            ? File.ReadAllText(prefs).Replace("\"value\": 1\n", "\"value\": \"1\"\n", StringComparison.Ordinal)
            : "{\"userId\": {\"type\": \"string\", \"va";
        Assert.NotEqual(File.ReadAllText(prefs), damaged);
        File.WriteAllText(prefs, damaged);

        using var again = TestGame.Start(dir);
        again.UntilSignedIn();
        Assert.True(again.Logged("Already sign in"));
        Assert.Equal(uid, PlayerPrefs.GetString("userId"));
        Assert.Equal(1, GameplayManager.Instance.GetDataService()!.GetTotalQuestionAnsweredForGameLevels());
        Assert.Single(DataFolder.Users(dir));
    }
}
