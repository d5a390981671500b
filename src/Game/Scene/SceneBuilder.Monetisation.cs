using Brainrow.Engine;
using Brainrow.Game.Ads;
using Brainrow.Game.Attribution;
using Brainrow.Game.Managers;
using Brainrow.Game.Scene.Screens;
using Brainrow.Game.UI;
using Brainrow.Game.Utils;
using Brainrow.Platform.Ads;

namespace Brainrow.Game.Scene;

public static partial class SceneBuilder
{
    /// <summary>The ad, purchase and attribution services with their settings, the daily gift, and the house ads' drawing.</summary>
    private static void BuildMonetisation(GameObject canvas, GameObject bannerBand, GameConfig config)
    {
        var services = new GameObject("Monetisation");
        var ads = new GameObject("ApplovinAds", services).AddComponent<ApplovinAds>();
        var a = config.Ads;
        ads.SDK_Key = a.SdkKey;
        ads.InterstitialId_Android = a.InterstitialIdAndroid;
        ads.RewardId_Android = a.RewardIdAndroid;
        ads.BannerId_Android = a.BannerIdAndroid;
        ads.InterstitialId_Ios = a.InterstitialIdIos;
        ads.RewardId_Ios = a.RewardIdIos;
        ads.BannerId_Ios = a.BannerIdIos;
        ads.interstitialFreeLevels = a.InterstitialFreeLevels;
        ads.interstitialEverySeconds = a.InterstitialEverySeconds;
        var tenjin = new GameObject("TenjinManager", services).AddComponent<TenjinManager>();
        tenjin.android_Key = config.Attribution.AndroidKey;
        tenjin.ios_Key = config.Attribution.IosKey;
        new GameObject("InAppManager", services).AddComponent<InAppManager>().packs = config.Purchases.Packs.ToList();
        var s = config.SecPref;
        SecPref.Configure(s.KeyPrefix, s.KeyRand, s.KeySuffix, s.RandKey);

        DailyGiftView.Build(canvas, Objects.FindObjectOfType<MainMenu>(includeInactive: true));
        if (ApplovinAds.Mediation is HouseAdNetwork network) HouseAdView.Build(bannerBand, network);
    }
}
