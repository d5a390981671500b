using Brainrow.Game.Localization;
using System.Globalization;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Scene;
using Brainrow.Game.Utils;
using Brainrow.Platform.Ads;

namespace Brainrow.Game.UI;

/// <summary>
/// Draws what the house-ad network shows: the banner in the top band, and the interstitial or
/// rewarded ad over everything, with its countdown and close button. Each frame it follows the network.
/// </summary>
public sealed class HouseAdScreen : Behaviour
{
    public HouseAdNetwork? network;
    public List<Category> creatives = new();

    public GameObject? banner;
    public Image? bannerBackground;
    public GameObject? bannerBadge;
    public Text? bannerHeadline;

    public GameObject? fullScreen;
    public GameObject? fullBadge;
    public Text? fullHeadline;
    public Text? countdownText;
    public GameObject? closeButton;
    public GameObject? progress;
    public RectTransform? progressFill;
    public Text? rewardText;

    public const float BadgeSize = 96;
    public const float FullBadgeSize = 300;
    // The band's own banner, shown before the network's first; creatives of the network count from 0.
    private const int HouseCreative = -1;
    private int bannerCreative = -2;
    private int fullCreative = -1;

    protected override void Update() => Follow();

    /// <summary>Brings the drawn ads in line with the network; also run by tests between frames.</summary>
    public void Follow()
    {
        if (network is null) return;
        var shown = network.ShownBanner;
        // Until the network's first banner is in, the band shows one of the game's own at once
        // (no impression, nothing to click) rather than an empty dark strip.
        bool adsOn = Ads.ApplovinAds.Instance?.IsAdsEnabled ?? true;
        banner?.SetActive(shown is not null || adsOn);
        if (bannerBackground is not null) bannerBackground.color = shown is { } b ? ToRgba(b.Background) : Rgba.Black;
        int creative = shown?.Creative ?? HouseCreative;
        if (creative != bannerCreative)
        {
            bannerCreative = creative;
            Show(bannerBadge, bannerHeadline, Math.Max(creative, 0), BadgeSize);
        }
        var ad = network.FullScreen;
        fullScreen?.SetActive(ad is not null);
        if (ad is null) return;
        if (ad.Creative != fullCreative)
        {
            fullCreative = ad.Creative;
            Show(fullBadge, fullHeadline, ad.Creative, FullBadgeSize);
        }
        bool rewarded = ad.Kind == FullScreenKind.Rewarded;
        closeButton?.SetActive(ad.CanClose);
        int left = (int)Math.Ceiling(ad.SecondsLeft - 1e-3);
        if (countdownText is not null)
        {
            countdownText.gameObject.SetActive(!rewarded && !ad.CanClose);
            countdownText.text = Strings.Format("ads.close.in", left);
        }
        progress?.SetActive(rewarded);
        if (rewarded && progressFill is not null)
        {
            float share = ad.Duration <= 0 ? 1 : Math.Clamp(ad.Elapsed / ad.Duration, 0, 1);
            progressFill.anchorMax = new System.Numerics.Vector2(share, 1);
        }
        if (rewardText is not null)
        {
            rewardText.gameObject.SetActive(rewarded);
            rewardText.text = ad.RewardEarned ? Strings.Get("ads.reward.earned") : Strings.Format("ads.reward.in", left.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void OnClose()
    {
        network?.CloseFullScreen();
        Follow();
    }

    public void OnAdPressed() => network?.ClickFullScreen();

    public void OnBannerPressed() => network?.ClickBanner();

    private void Show(GameObject? badge, Text? headline, int creative, float size)
    {
        if (creatives.Count == 0) return;
        var category = creatives[creative % creatives.Count];
        if (badge is not null) CategoryArt.Fill(badge, category.sprite, size);
        if (headline is not null) LocalizedText.Show(headline, () => Strings.Headline(category.cat));
    }

    private static Rgba ToRgba(AdColor c) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));
}
