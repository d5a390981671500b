/*
 * Checks how PreferenceStore keeps typed values in a file, and how PlayerPrefs, DataStorage and
 * LanguageManager behave on top of it. The usual way to prove a save is to write through one store
 * and open a second on the same path, which knows only what reached the disk. Some tests use a
 * bare store, some replace the static PlayerPrefs.Store, and those that need the language manager,
 * start-up or passing frames run a TestGame.
 */
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Game.SQL;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Frame;

public class PreferenceTests
{
    [Fact]
    public void Values_survive_a_save_and_reload_with_their_types()
    {
        var path = Path.Combine(TestGame.NewDataDir(), "prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("i", 7);
        store.SetFloat("f", 1.5f);
        // Letters outside ASCII and embedded quotes put both the encoding and the escaping to the
        // test.
        store.SetString("s", "Æblegrød \"quoted\"");
        store.Save();

        var again = new PreferenceStore(path);
        Assert.Equal(7, again.GetInt("i"));
        Assert.Equal(1.5f, again.GetFloat("f"));
        Assert.Equal("Æblegrød \"quoted\"", again.GetString("s"));
        // A key read as another type gives the default, as the engine's store does.
        Assert.Equal(3, again.GetInt("s", 3));
        // A finished save must leave no temporary file beside the real one.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    /// <summary>
    /// The cases break at different depths: text that is not JSON, JSON whose root is an array, a
    /// value that does not fit its declared type, and a type that is not known. The last two are
    /// well-formed JSON, yet the file is still set aside.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\":{\"type\":\"int\",\"value\":\"seven\"}}")]
    [InlineData("{\"k\":{\"type\":\"blob\",\"value\":1}}")]
    public void A_damaged_file_is_logged_and_set_aside_and_the_store_starts_empty(string content)
    {
        var dir = TestGame.NewDataDir();
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, content);
        var errors = new List<string>();
        // Keeps errors only, because exactly one is expected below. Log.Written is static, so the
        // handler must come off again even when the test fails, or it would go on collecting from
        // later tests.
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.Written += sink;
        try
        {
            var store = new PreferenceStore(path);
            Assert.False(store.HasKey("k"));
        }
        finally { Log.Written -= sink; }
        Assert.Single(errors);
        // The wildcard allows for a varying suffix, while the content must match in full: setting
        // the file aside loses none of it.
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Setting_a_value_it_already_holds_leaves_the_store_with_nothing_to_save()
    {
        var store = new PreferenceStore(Path.Combine(TestGame.NewDataDir(), "prefs.json"));
        store.SetInt("i", 7);
        store.SetString("s", "x");
        store.Save();

        // The save has cleared the dirty flag, so only these two writes could raise it again. Same
        // key, same type and same value must not.
        store.SetInt("i", 7);
        store.SetString("s", "x");
        Assert.False(store.IsDirty);
        // The same number as another type is a change.
        store.SetFloat("i", 7f);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void A_damaged_store_does_not_stop_the_game_from_starting()
    {
        var dir = TestGame.NewDataDir();
        // Written before the game starts, so that start-up itself is what meets the damaged file.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "\0\0garbage");
        using var game = TestGame.Start(dir);
        game.UntilSignedIn();
        Assert.True(game.LoggedContaining("could not be read"));
    }

    [Fact]
    public void The_sound_switch_reads_exactly_one_as_on_and_toggles_to_the_opposite()
    {
        // This store is built without a path and holds no keys, so the first check below reads the
        // default: with nothing stored, music counts as on.
        PlayerPrefs.Store = new PreferenceStore();
        Assert.True(DataStorage.isMusicOn());
        DataStorage.ToggleMusic();
        // The default of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("isMusicOn", -1));
        Assert.False(DataStorage.isMusicOn());
        DataStorage.ToggleMusic();
        Assert.True(DataStorage.isMusicOn());

        // A stored 2 reads as off because only 1 means on. Toggling goes by that reading, so 2
        // becomes 1 and not 0.
        PlayerPrefs.SetInt("isMusicOn", 2);
        Assert.False(DataStorage.isMusicOn());
        DataStorage.ToggleMusic();
        Assert.Equal(1, PlayerPrefs.GetInt("isMusicOn"));

        PlayerPrefs.SetInt("isSoundOn", 2);
        Assert.False(DataStorage.isSoundOn());
        DataStorage.ToggleSound();
        Assert.True(DataStorage.isSoundOn());
    }

    [Fact]
    public void The_saving_accessors_reach_the_file_at_once()
    {
        var path = Path.Combine(TestGame.NewDataDir(), "prefs.json");
        PlayerPrefs.Store = new PreferenceStore(path);
        DataStorage.StoreFirstRun(1);
        DataStorage.SetIsLogin(1);
        DataStorage.SetUserData("payload");
        // Unlike the three setters above, this write does not save. It has to come last, since a
        // saving setter after it would carry the key into the file and the check that it is absent
        // would fail.
        PlayerPrefs.SetString("GameDataLevel", "saved");
        var reread = new PreferenceStore(path);
        Assert.Equal(1, reread.GetInt("FRN"));
        Assert.Equal(1, reread.GetInt("IsLogin"));
        Assert.Equal("payload", reread.GetString("PlayerData"));
        Assert.False(reread.HasKey("GameDataLevel"));
        // RetrieveGameData puts GameData before the name it is given, so Level finds
        // GameDataLevel. It reads the value from memory, as the file does not have it yet.
        Assert.Equal("saved", DataStorage.RetrieveGameData("Level"));
        Assert.True(DataStorage.GetIsLogin());
        PlayerPrefs.SetInt("IsLogin", 2);
        Assert.False(DataStorage.GetIsLogin());
    }

    /// <summary>
    /// Indexes 0 to 7 have a name and a code each. Outside that range, as with 8 and -1, both fall
    /// back to en, while CurrentLanguage still returns the stored number as it is. Reordering the
    /// languages would change the meaning of indexes already saved.
    /// </summary>
    [Theory]
    [InlineData(0, "Dansk", "da")]
    [InlineData(1, "Nederlands", "nl")]
    [InlineData(2, "English", "en")]
    [InlineData(3, "Français", "fr")]
    [InlineData(4, "Deutsch", "de")]
    [InlineData(5, "Italiano", "it")]
    [InlineData(6, "Norsk", "no")]
    [InlineData(7, "Español", "es")]
    [InlineData(8, "en", "en")]
    [InlineData(-1, "en", "en")]
    public void Language_names_and_codes_follow_the_stored_index(int stored, string name, string code)
    {
        using var game = TestGame.Start();
        PlayerPrefs.SetInt("CurrentLanguageIndex", stored);
        Assert.Equal(name, LanguageManager.Instance.LanguageName());
        Assert.Equal(code, LanguageManager.Instance.GetLangCode());
        Assert.Equal(stored, LanguageManager.Instance.CurrentLanguage);
    }

    [Fact]
    public void Changing_to_the_stored_language_stores_it_again_and_announces_it_once()
    {
        using var game = TestGame.Start();
        // Stored up front, so that the call below asks for the language already in use. It must
        // not be skipped as no change: listeners still hear of it, once.
        PlayerPrefs.SetInt("CurrentLanguageIndex", 3);
        int raised = 0;
        Action handler = () => raised++;
        LanguageManager.LanguageChange += handler;
        try
        {
            LanguageManager.Instance.ChangeLanguage(3);
        }
        finally { LanguageManager.LanguageChange -= handler; }
        Assert.Equal(1, raised);
        Assert.Equal(3, DataStorage.GetCurrentLanguage());
    }
}

public class PreferenceAutoSaveTests
{
    [Fact]
    public void A_write_without_a_save_reaches_the_file_on_its_own_shortly_after()
    {
        using var game = TestGame.Start();
        game.Ui.Frames(2);
        PlayerPrefs.SetString("probe", "kept");
        var path = Path.Combine(game.DataDir, "prefs.json");
        // The key is missing straight after the write, which shows that SetString did not save. It
        // appears after 1.1 seconds of running with no explicit save.
        Assert.False(new PreferenceStore(path).HasKey("probe"));
        game.Ui.Wait(1.1f);
        Assert.Equal("kept", new PreferenceStore(path).GetString("probe"));
    }
}
