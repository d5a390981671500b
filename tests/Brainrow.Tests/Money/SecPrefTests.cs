/*
 * Checks how SecPref enciphers values into PlayerPrefs and reads them back, using a real
 * preferences file in a folder of its own. The preference store, the SecPref keys and the log
 * event are static and outlive a test, so the constructor sets them up anew and Dispose detaches
 * from the log. Restart plays the part of closing and reopening the game: it saves, opens the file
 * again and initialises the keys.
 */
using System.Security.Cryptography;
using Brainrow.Engine;
using Brainrow.Engine.Storage;
using Brainrow.Game.Utils;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Money;

/// <summary>The enciphered preferences: round trips, damaged values, the stored key part, and migration of plain values.</summary>
public class SecPrefTests : IDisposable
{
    private readonly string dir = TestGame.NewDataDir();
    private readonly List<(LogLevel, string)> lines = new();
    /// <summary>
    /// The delegate is kept so that Dispose removes the same one that was added; a new lambda would
    /// not match it.
    /// </summary>
    private readonly Action<LogLevel, string> capture;

    public SecPrefTests()
    {
        capture = (l, m) => lines.Add((l, m));
        // Restart first saves the store an earlier test left behind, whose folder may be gone by now:
        // what that save logs is none of these tests' business.
        Restart();
        Log.Written += capture;
    }

    /// <summary>
    /// The event is static, so a handler left on it would keep this object alive and go on
    /// collecting the lines of later tests.
    /// </summary>
    public void Dispose() => Log.Written -= capture;

    private void Restart()
    {
        // Saving comes before the store is replaced, or values not yet written would be lost with
        // the old one. Configure comes before Init because it leaves SecPref unready until Init
        // has run.
        PlayerPrefs.Save();
        PlayerPrefs.Store = new PreferenceStore(Path.Combine(dir, "prefs.json"));
        SecPref.Configure("abcd", "e", "fgh", "randkeyx");
        SecPref.Init();
    }

    [Fact]
    public void Values_of_every_type_come_back_as_stored_also_after_a_restart()
    {
        SecPref.SetInt("i", 5);
        SecPref.SetInt("neg", -42);
        SecPref.SetFloat("f", 2.5f);
        SecPref.SetBool("b", false);
        SecPref.SetString("s", "Zürich — ☕ café");
        Restart();
        // The default differs from the stored value, here and for the float and the bool, so a
        // read that fails and falls back is noticed.
        Assert.Equal(5, SecPref.GetInt("i", 7));
        Assert.Equal(-42, SecPref.GetInt("neg"));
        Assert.Equal(2.5f, SecPref.GetFloat("f", 1));
        Assert.False(SecPref.GetBool("b", true));
        Assert.Equal("Zürich — ☕ café", SecPref.GetString("s"));
        // Stored enciphered: Base64 text, not the value.
        Assert.NotEqual("5", PlayerPrefs.GetString("i"));
        // DES works in blocks of 8 bytes, and the one character "5" is padded to a single block.
        Assert.Equal(8, Convert.FromBase64String(PlayerPrefs.GetString("i")).Length);
    }

    [Fact]
    public void Absent_keys_read_as_their_defaults()
    {
        Assert.Equal(7, SecPref.GetInt("none", 7));
        Assert.Equal(1.5f, SecPref.GetFloat("none", 1.5f));
        Assert.True(SecPref.GetBool("none", true));
        Assert.Equal("d", SecPref.GetString("none", "d"));
    }

    /// <summary>
    /// The same damaged text is read as several types, and each read must give the caller's default
    /// without throwing.
    /// </summary>
    [Theory]
    [InlineData("not base64 !")]
    [InlineData("AAAAAAAAAAA=")]
    [InlineData("QUJD")]
    public void A_damaged_value_reads_as_the_default_and_is_logged_only_when_asked(string stored)
    {
        PlayerPrefs.SetString("bad", stored);
        Assert.Equal(7, SecPref.GetInt("bad", 7));
        Assert.Equal("d", SecPref.GetString("bad", "d"));
        Assert.True(SecPref.GetBool("bad", true));
        Assert.Empty(lines);
        SecPref.setLogErrorsEnabled(true);
        Assert.Equal(7, SecPref.GetInt("bad", 7));
        // Once logging is switched on, the failed read leaves a stack trace, and it does so at
        // Info level.
        Assert.Contains(lines, l => l.Item1 == LogLevel.Info && l.Item2.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_random_key_part_is_drawn_once_kept_enciphered_and_its_loss_makes_old_values_unreadable()
    {
        // The constructor's Init has already drawn and stored this part, so it is there before
        // anything is written.
        var randomPart = PlayerPrefs.GetString("randkeyx");
        Assert.NotEmpty(randomPart);
        SecPref.SetInt("i", 5);
        Restart();
        Assert.Equal(randomPart, PlayerPrefs.GetString("randkeyx"));
        Assert.Equal(5, SecPref.GetInt("i", 7));

        // Deleting everything makes the next start draw a new part, under which the old value cannot be
        // read. One draw in 900 repeats the old part, so draw again until it differs: a start that
        // kept or fixed the part never gets there.
        var stored = PlayerPrefs.GetString("i");
        // The set holds distinct parts only, so a count of 2 means that a draw differed from the
        // first. With 20 tries, missing that by chance is practically impossible.
        var drawn = new HashSet<int> { StoredRandomPart() };
        for (int i = 0; i < 20 && drawn.Count < 2; i++)
        {
            // DeleteAll removes the key part together with the values. The old enciphered value is
            // put back before Init, so that it meets the newly drawn key.
            SecPref.DeleteAll();
            PlayerPrefs.SetString("i", stored);
            SecPref.Init();
            drawn.Add(StoredRandomPart());
        }
        Assert.Equal(2, drawn.Count);
        Assert.All(drawn, r => Assert.InRange(r, 100, 999));
        Assert.NotEqual(randomPart, PlayerPrefs.GetString("randkeyx"));
        Assert.Equal(7, SecPref.GetInt("i", 7));
    }

    /// <summary>The stored random part, deciphered with the default key as the next start would.</summary>
    private static int StoredRandomPart()
    {
        // The part cannot be enciphered with a key that contains it, so it uses the default key:
        // "abcd", "e" and "fgh" joined give exactly the 8 bytes that DES needs.
        using var des = DES.Create();
        des.Key = "abcdefgh"u8.ToArray();
        var plain = des.DecryptEcb(Convert.FromBase64String(PlayerPrefs.GetString("randkeyx")), PaddingMode.PKCS7);
        return int.Parse(System.Text.Encoding.ASCII.GetString(plain), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Both_keys_are_eight_bytes_so_the_cipher_takes_them()
    {
        Assert.Equal("abcdefgh"u8.ToArray(), SecPref.KeyBytes("abcdefgh"));
        // With a three-digit part in the middle the text has 4 + 3 + 3 = 10 characters, which must
        // come down to 8 bytes. The next check shows that the digits still count: 123 and 124 give
        // different keys.
        Assert.Equal(8, SecPref.KeyBytes("abcd123fgh").Length);
        Assert.NotEqual(SecPref.KeyBytes("abcd123fgh"), SecPref.KeyBytes("abcd124fgh"));
        using var des = DES.Create();
        // The setter throws on a key of the wrong length or one that DES holds to be weak, so
        // getting past this line is the check.
        des.Key = SecPref.KeyBytes("abcd123fgh");
    }

    [Fact]
    public void Writing_before_init_fails_to_the_caller_and_stores_nothing()
    {
        // The constructor already ran Init; configuring again takes SecPref back to the state
        // before it. Writing then throws, while reading only falls back to the default.
        SecPref.Configure("abcd", "e", "fgh", "randkeyx");
        Assert.Throws<InvalidOperationException>(() => SecPref.SetInt("i", 5));
        Assert.False(PlayerPrefs.HasKey("i"));
        Assert.Equal(7, SecPref.GetInt("i", 7));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    [InlineData("anything")]
    public void Migration_moves_a_plain_value_into_an_enciphered_one(string tag)
    {
        // The tag "anything" stands for an unknown type, which is migrated as a string.
        switch (tag)
        {
            case "int": PlayerPrefs.SetInt("plain", 12); break;
            case "float": PlayerPrefs.SetFloat("plain", 0.25f); break;
            default: PlayerPrefs.SetString("plain", "hello"); break;
        }
        PlayerPrefs.SetInt("kept", 3);
        // Each row gives the old key, the new key and the type. The second row shows that the work
        // goes on after the first.
        SecPref.securePlayerPrefs(new[,] { { "plain", "secure", tag }, { "kept", "kept2", "int" } }, deleteOldKeys: true);
        Assert.False(PlayerPrefs.HasKey("plain"));
        switch (tag)
        {
            case "int": Assert.Equal(12, SecPref.GetInt("secure")); break;
            case "float": Assert.Equal(0.25f, SecPref.GetFloat("secure")); break;
            default: Assert.Equal("hello", SecPref.GetString("secure")); break;
        }
        Assert.Equal(3, SecPref.GetInt("kept2"));
        // Saved: the migrated values are on disk.
        Assert.True(new PreferenceStore(Path.Combine(dir, "prefs.json")).HasKey("secure"));

        // Without deletion the plain value stays readable beside its enciphered copy.
        PlayerPrefs.SetInt("other", 4);
        SecPref.securePlayerPrefs(new[,] { { "other", "other2", "int" } }, deleteOldKeys: false);
        Assert.True(PlayerPrefs.HasKey("other"));
        Assert.Equal(4, SecPref.GetInt("other2"));
    }
}
