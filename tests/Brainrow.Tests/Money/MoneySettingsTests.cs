/*
 * Starts the built app as a child process with one bad setting and checks its exit code and
 * output. Cases for the settings file go through AppWith, which copies the app with an edited
 * appsettings.json; cases for the environment run the built app itself with one variable added.
 * Run passes --help in both, and the tests still expect exit code 2, so asking for help must not
 * hide a bad setting.
 */
using System.Text.Json.Nodes;
using Brainrow.Tests.Support;
using Brainrow.Tests.Window;

namespace Brainrow.Tests.Money;

/// <summary>The ad, pack, attribution and key settings as the executable reads them: a bad value gives one message and exit code 2.</summary>
public class MoneySettingsTests
{
    /// <summary>
    /// The settings beside the built app are the starting point, so the one value a test changes is
    /// the only difference from what ships.
    /// </summary>
    private static string BuiltSettings() => File.ReadAllText(Path.Combine(Path.GetDirectoryName(WindowSmokeTests.AppDll())!, "appsettings.json"));

    /// <summary>A copy of the app whose settings are the shipped ones with one value changed.</summary>
    private static string AppWith(Action<JsonObject> change)
    {
        // The callback changes the parsed tree in place, and the text written to the copy is made
        // from it afterwards.
        var settings = JsonNode.Parse(BuiltSettings())!.AsObject();
        change(settings);
        return AppRun.CopyWithSettings(settings.ToJsonString());
    }

    /// <summary>
    /// The variables in env are added to those inherited from the test process; null adds none.
    /// Both output streams are redirected so that the message can be read.
    /// </summary>
    private static async Task<(int Code, string Output)> Run(string dll, IDictionary<string, string>? env = null)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--help");
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) start.Environment[k] = v;
        return await AppRun.Finish(start);
    }

    /// <summary>
    /// The third column is JSON text, so a case chooses the type as well as the value. A wrong
    /// type, such as 7 for an ad unit id or 2.5 for a whole number, is reported as "is not valid",
    /// while a value of the right type that breaks a rule gets the rule's own message. The currency
    /// with a trailing line feed is there because a .NET pattern ending in $ would accept it.
    /// </summary>
    [Theory]
    [InlineData("Ads", "BannerIdAndroid", "\"12345\"", "Ads:BannerIdAndroid must be an ad unit id of 16 lower-case hexadecimal digits, not '12345'")]
    [InlineData("Ads", "SdkKey", "\"short\"", "Ads:SdkKey must be 86 letters, digits or underscores")]
    [InlineData("Ads", "FillRate", "1.5", "Ads:FillRate must be a share from 0 to 1, not 1.5")]
    [InlineData("Ads", "LoadLatencySeconds", "-1", "Ads:LoadLatencySeconds must be from 0 to 60 seconds")]
    [InlineData("Ads", "InterstitialFreeLevels", "-1", "Ads:InterstitialFreeLevels must be a whole number of levels from 0 to 1000, not -1")]
    [InlineData("Ads", "InterstitialFreeLevels", "2.5", "is not valid")]
    [InlineData("Ads", "InterstitialEverySeconds", "5000", "Ads:InterstitialEverySeconds must be from 0 to 3600 seconds, not 5000")]
    [InlineData("Attribution", "AndroidKey", "\"lowercase-key\"", "Attribution:AndroidKey must be 32 upper-case letters or digits")]
    [InlineData("SecPref", "KeyPrefix", "\"abc\"", "SecPref:KeyPrefix must be 4 lower-case letters")]
    [InlineData("Purchases", "Currency", "\"dollars\"", "Purchases:Currency must be a three-letter currency code")]
    [InlineData("Purchases", "Currency", "\"USD\\n\"", "Purchases:Currency must be a three-letter currency code")]
    [InlineData("Ads", "RewardIdAndroid", "7", "is not valid")]
    public async Task A_bad_value_in_the_settings_file_gives_one_message(string section, string key, string json, string message)
    {
        // The assignment replaces the key or adds it when the shipped settings lack it, but the
        // section itself has to exist.
        var (code, output) = await Run(AppWith(s => s[section]![key] = JsonNode.Parse(json)));
        Assert.Equal(2, code);
        Assert.Contains(message, output);
        // Lines of a .NET stack trace begin this way, so finding none shows a plain message and
        // not a crash.
        Assert.DoesNotContain("   at ", output);
    }

    /// <summary>
    /// The first column is the pack's place in the shipped list: 0 is the 20-coin pack and 4 the
    /// 500-coin pack. Case 3 gives the 250-coin pack the id that the 20-coin pack already has. Case
    /// 4 turns 500 coins into 1000, which leaves the required set without its 500. The price 1e30
    /// is beyond the decimal range of about 7.9e28, so it fails as a value before the price rule is
    /// reached.
    /// </summary>
    [Theory]
    [InlineData(0, "Price", "0", "the price of the 20-coin pack must be above 0")]
    [InlineData(1, "Price", "1.999", "the price of the 50-coin pack must be above 0 and at most 1000 with at most two decimals, not 1.999")]
    [InlineData(2, "ProductId", "\"Coins 100!\"", "the product id of the 100-coin pack must be lower-case letters")]
    [InlineData(3, "ProductId", "\"brainrow.coins.20\"", "the product id 'brainrow.coins.20' is given to more than one pack")]
    [InlineData(0, "Price", "1e30", "is not valid")]
    [InlineData(4, "Coins", "1000", "Purchases:Packs must hold one pack each of 20, 50, 100, 250, 500 coins")]
    public async Task A_bad_coin_pack_gives_one_message(int pack, string key, string json, string message)
    {
        var (code, output) = await Run(AppWith(s => s["Purchases"]!["Packs"]![pack]![key] = JsonNode.Parse(json)));
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    /// <summary>
    /// The message names the variable when its text cannot be turned into a number or price, and
    /// the setting or pack when the value is read but breaks a rule. So "-3" is a readable price
    /// that is too low, while 1e30 does not fit a decimal and 1e400 not even a double.
    /// </summary>
    [Theory]
    [InlineData("BRAINROW_ADS_FILL_RATE", "lots", "BRAINROW_ADS_FILL_RATE must be a number, not 'lots'")]
    [InlineData("BRAINROW_ADS_INTERSTITIAL_ID", "XYZ", "Ads:InterstitialIdAndroid must be an ad unit id")]
    [InlineData("BRAINROW_PACK_20_PRICE", "-3", "the price of the 20-coin pack must be above 0")]
    [InlineData("BRAINROW_PACK_20_PRICE", "1e30", "BRAINROW_PACK_20_PRICE must be a price, not '1e30'")]
    [InlineData("BRAINROW_PACK_50_PRICE", "1e400", "BRAINROW_PACK_50_PRICE must be a price, not '1e400'")]
    public async Task A_bad_value_in_the_environment_gives_one_message(string variable, string value, string message)
    {
        var (code, output) = await Run(WindowSmokeTests.AppDll(), new Dictionary<string, string> { [variable] = value });
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    [Fact]
    public async Task A_key_in_a_bad_setting_is_named_but_never_shown()
    {
        // The value has 80 characters, all of a permitted kind, so only its length is wrong. Its
        // recognisable beginning would also give away a message that showed just the first part.
        var key = "SECRETKEY_" + new string('x', 70);
        var (code, output) = await Run(WindowSmokeTests.AppDll(), new Dictionary<string, string> { ["BRAINROW_ADS_SDK_KEY"] = key });
        Assert.Equal(2, code);
        Assert.Contains("Ads:SdkKey", output);
        Assert.DoesNotContain("SECRETKEY_", output);
    }
}
