using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Brainrow.Engine;
using Brainrow.Engine.Storage;

namespace Brainrow.Game.Utils;

/// <summary>
/// Preferences stored enciphered: the value's text, DES (ECB, PKCS#7), Base64, under the caller's
/// key. The key parts come from the settings; the middle of the working key is drawn once per
/// installation and kept, itself enciphered, under <see cref="RAND_KEY"/>.
/// </summary>
public static class SecPref
{
    public static string PRIVATE_KEY_PREFIX { get; private set; } = "";
    public static string PRIVATE_KEY_RAND { get; private set; } = "";
    public static string PRIVATE_KEY_SUFFIX { get; private set; } = "";
    public static string RAND_KEY { get; private set; } = "";
    private static string? privateKey;
    private static bool isInit;
    private static bool logErrorsEnabled;

    // One encoding on both sides, so any text comes back as it went in.
    private static readonly Encoding TextEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Sets the key parts from the settings; the next <see cref="Init"/> builds the key from them.</summary>
    public static void Configure(string prefix, string rand, string suffix, string randKey)
    {
        PRIVATE_KEY_PREFIX = prefix;
        PRIVATE_KEY_RAND = rand;
        PRIVATE_KEY_SUFFIX = suffix;
        RAND_KEY = randKey;
        privateKey = null;
        isInit = false;
        logErrorsEnabled = false;
    }

    public static void Init()
    {
        privateKey = PRIVATE_KEY_PREFIX + PRIVATE_KEY_RAND + PRIVATE_KEY_SUFFIX;
        if (PlayerPrefs.HasKey(RAND_KEY))
        {
            privateKey = PRIVATE_KEY_PREFIX + GetString(RAND_KEY) + PRIVATE_KEY_SUFFIX;
        }
        else
        {
            int r = Random.Shared.Next(100, 1000);
            SetInt(RAND_KEY, r);
            privateKey = PRIVATE_KEY_PREFIX + r.ToString(CultureInfo.InvariantCulture) + PRIVATE_KEY_SUFFIX;
        }
        isInit = true;
    }

    public static bool isInitialized() => isInit;

    public static void setLogErrorsEnabled(bool state) => logErrorsEnabled = state;

    public static void SetString(string key, string val) => PlayerPrefs.SetString(key, Encrypt(val));
    public static void SetInt(string key, int val) => SetString(key, val.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float val) => SetString(key, val.ToString(CultureInfo.InvariantCulture));
    public static void SetBool(string key, bool val) => SetInt(key, val ? 1 : 0);

    public static string GetString(string key) => GetString(key, "");

    public static string GetString(string key, string defaultValue)
    {
        var stored = PlayerPrefs.GetString(key, defaultValue);
        if (stored == defaultValue || stored.Length == 0) return defaultValue;
        try
        {
            return Decrypt(stored);
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            LogFailure(ex);
            return defaultValue;
        }
    }

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) =>
        Read(key, defaultValue, s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public static float GetFloat(string key) => GetFloat(key, 0);

    public static float GetFloat(string key, float defaultValue) =>
        Read(key, defaultValue, s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));

    public static bool GetBool(string key) => GetBool(key, false);

    public static bool GetBool(string key, bool defaultValue)
    {
        const int absent = int.MinValue;
        int v = GetInt(key, absent);
        return v == absent ? defaultValue : v == 1;
    }

    private static T Read<T>(string key, T defaultValue, Func<string, T> parse)
    {
        var stored = PlayerPrefs.GetString(key, "");
        if (stored.Length == 0) return defaultValue;
        try
        {
            return parse(Decrypt(stored));
        }
        catch (Exception ex) when (IsReadFailure(ex) || ex is OverflowException)
        {
            LogFailure(ex);
            return defaultValue;
        }
    }

    private static bool IsReadFailure(Exception ex) =>
        ex is FormatException or CryptographicException or ArgumentException or InvalidOperationException;

    private static void LogFailure(Exception ex)
    {
        if (logErrorsEnabled) Log.Info(ex.ToString());
    }

    public static bool HasKey(string key) => PlayerPrefs.HasKey(key);
    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(key);
    public static void DeleteAll() => PlayerPrefs.DeleteAll();
    public static void Save() => PlayerPrefs.Save();

    /// <summary>Moves plain values into enciphered ones: per row the plain key, the new key and the type tag ("int", "float", or any other for text).</summary>
    public static void securePlayerPrefs(string[,] keynames, bool deleteOldKeys)
    {
        for (int i = 0; i < keynames.GetLength(0); i++)
        {
            string plain = keynames[i, 0], secure = keynames[i, 1], tag = keynames[i, 2];
            switch (tag)
            {
                case "int":
                    {
                        int v = PlayerPrefs.GetInt(plain, 0);
                        if (deleteOldKeys) PlayerPrefs.DeleteKey(plain);
                        SetInt(secure, v);
                        break;
                    }
                case "float":
                    {
                        float v = PlayerPrefs.GetFloat(plain, 0);
                        if (deleteOldKeys) PlayerPrefs.DeleteKey(plain);
                        SetFloat(secure, v);
                        break;
                    }
                default:
                    {
                        var v = PlayerPrefs.GetString(plain, "");
                        if (deleteOldKeys) PlayerPrefs.DeleteKey(plain);
                        SetString(secure, v);
                        break;
                    }
            }
        }
        PlayerPrefs.Save();
    }

    public static string Encrypt(string plainText)
    {
        using var des = Cipher();
        return Convert.ToBase64String(des.EncryptEcb(TextEncoding.GetBytes(plainText), PaddingMode.PKCS7));
    }

    public static string Decrypt(string encryptedString)
    {
        using var des = Cipher();
        return TextEncoding.GetString(des.DecryptEcb(Convert.FromBase64String(encryptedString), PaddingMode.PKCS7));
    }

    private static DES Cipher()
    {
        var key = privateKey ?? throw new InvalidOperationException("SecPref has no key: call Init first.");
        var des = DES.Create();
        des.Key = KeyBytes(key);
        return des;
    }

    /// <summary>
    /// DES takes 8 bytes. A key of 8 ASCII characters (the default key) is used as it is; any other
    /// (the 10-character working key) is folded to the first 8 bytes of its SHA-256.
    /// </summary>
    public static byte[] KeyBytes(string key)
    {
        if (key.Length == 0) throw new InvalidOperationException("SecPref has an empty key.");
        var ascii = Encoding.ASCII.GetBytes(key);
        return ascii.Length == 8 && key.All(char.IsAscii) ? ascii : SHA256.HashData(Encoding.UTF8.GetBytes(key))[..8];
    }
}
