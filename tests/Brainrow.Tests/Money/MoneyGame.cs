/*
 * Gives the money tests one fixed configuration, a way to start a game with it, and short handles
 * on the running ads, store and balance. Start must come first, because the handles read static
 * instances that a started game sets up. Buy100 then drives the screens as a player would, while
 * Count, Events and Prefs work from the outside, on the log lines and the files of the data
 * folder.
 */
using System.Text.Json.Nodes;
using Brainrow.Engine.Storage;
using Brainrow.Game.Ads;
using Brainrow.Game.Managers;
using Brainrow.Game.Scene;
using Brainrow.Platform.Ads;
using Brainrow.Platform.Purchases;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Money;

/// <summary>A started game with ads, packs and keys configured, and the handles the money tests steer.</summary>
public static class MoneyGame
{
    public const string Interstitial = "0123456789abcdef";
    public const string Rewarded = "fedcba9876543210";
    public const string Banner = "00112233445566aa";

    /// <summary>
    /// Only the fill rate and the loading time vary between tests. Tests find a pack's button by
    /// its price text, so the prices must stay different from one another.
    /// </summary>
    public static GameConfig Config(double fill = 1, float latency = 0.5f) => new()
    {
        Ads = new AdsConfig
        {
            SdkKey = new string('k', 86),
            InterstitialIdAndroid = Interstitial,
            RewardIdAndroid = Rewarded,
            BannerIdAndroid = Banner,
            InterstitialIdIos = "aaaaaaaaaaaaaaa1",
            RewardIdIos = "aaaaaaaaaaaaaaa2",
            BannerIdIos = "aaaaaaaaaaaaaaa3",
            House = new HouseAdSettings { FillRate = fill, LoadLatencySeconds = latency, Seed = 1, InterstitialCloseAfterSeconds = 5, RewardedWatchSeconds = 15 },
        },
        Purchases = new PurchasesConfig
        {
            Currency = "USD",
            Packs =
            [
                new CoinPack(20, "test.coins.20", 0.99m), new CoinPack(50, "test.coins.50", 1.99m), new CoinPack(100, "test.coins.100", 3.49m),
                new CoinPack(250, "test.coins.250", 7.99m), new CoinPack(500, "test.coins.500", 14.99m),
            ],
        },
        Attribution = new AttributionConfig { AndroidKey = new string('A', 32), IosKey = new string('I', 32) },
        SecPref = new SecPrefConfig { KeyPrefix = "abcd", KeyRand = "e", KeySuffix = "fgh", RandKey = "randkeyx" },
    };

    /// <summary>Starts (or restarts, given the folder) a game and runs it until start-up has finished.</summary>
    public static TestGame Start(string? dataDir = null, double fill = 1, float latency = 0.5f, Func<DateTime>? now = null,
        Action<string>? beforeStart = null, Action<DesktopStore>? store = null)
    {
        // When no store callback is given the purchases option stays null, and the game is left to
        // set up its own store.
        var game = TestGame.Start(dataDir, config: Config(fill, latency), beforeStart: beforeStart, options: o => o with
        {
            LocalNow = now,
            Purchases = store is null ? null : () =>
            {
                // The callback gets the store before the game does, so a checkpoint set there
                // already sees purchases taken up during start-up.
                var s = new DesktopStore(o.DataDir, Config().Purchases.Packs.Select(p => new StoreProduct(p.ProductId, p.Price, "USD")));
                store(s);
                return s;
            },
        });
        // Balance and screens are read right after Start returns, so it must not return before
        // sign-in is done.
        game.UntilSignedIn();
        return game;
    }

    /// <summary>
    /// The cast holds only while the game runs on the house network; any other mediation fails
    /// here.
    /// </summary>
    public static HouseAdNetwork Network => (HouseAdNetwork)ApplovinAds.Mediation!;

    public static ApplovinAds Ads => ApplovinAds.Instance!;

    public static DesktopStore Store => (DesktopStore)InAppManager.Store!;

    public static int Coins => CoinManager.Instance.GetCoinValue();

    /// <summary>Buys the 100-coin pack from home, as a player does: the store, its price, the confirmation.</summary>
    public static void Buy100(TestGame game)
    {
        // This needs the home screen in front and leaves the store open, so a further purchase can
        // begin directly with a click on a price.
        game.Ui.Click("HomeScreen/Footer/StoreButton");
        game.Ui.Click("\"$3.49\"");
        game.Ui.Click("PurchaseDialog/Card/ConfirmButton");
    }

    public static int Count(this TestGame game, string message)
    {
        // Lines may be added while they are counted, so the list is locked. The whole message has
        // to match, not a part of it.
        lock (game.LogLines) return game.LogLines.Count(l => l.Message == message);
    }

    /// <summary>The analytics events recorded in the data folder, each with its parameters in order.</summary>
    public static List<(string Event, List<KeyValuePair<string, JsonNode?>> Params)> Events(string dataDir)
    {
        var path = Path.Combine(dataDir, "analytics.jsonl");
        // A missing file means that no event was recorded, which gives an empty list instead of an
        // error.
        if (!File.Exists(path)) return new();
        // Each line is a JSON object of its own. The parameters become a list, not a dictionary,
        // so tests can check their order too.
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l =>
        {
            var o = JsonNode.Parse(l)!.AsObject();
            return (o["event"]!.GetValue<string>(), o["params"]!.AsObject().ToList());
        }).ToList();
    }

    /// <summary>
    /// The edit is made on a separate store and reaches prefs.json only with Save, so it belongs
    /// between two runs, before Start opens the folder.
    /// </summary>
    public static void Prefs(string dataDir, Action<PreferenceStore> edit)
    {
        var store = new PreferenceStore(Path.Combine(dataDir, "prefs.json"));
        edit(store);
        store.Save();
    }
}
