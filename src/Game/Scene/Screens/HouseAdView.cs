/*
 * Builds the two places where a house ad can appear, with one HouseAdScreen driving both. Build
 * creates the screen on its own canvas and gives it the network and creatives, then BuildBanner
 * and BuildFullScreen add the nodes; the screen has to exist first, since they bind presses to its
 * methods and store in its fields the parts it fills in. The banner hangs under the band passed
 * in, not under the AdCanvas, so switching the canvas off does not hide it. Both ads start
 * inactive, with empty headlines.
 */
using Brainrow.Game.Localization;
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.UI;
using Brainrow.Platform.Ads;
using static Brainrow.Game.Scene.UiFactory;

namespace Brainrow.Game.Scene.Screens;

/// <summary>
/// The house ads as the player sees them: a banner card in the top band, and a full-screen card
/// over everything (a canvas of its own, drawn last) promoting one of the game's categories.
/// </summary>
public static class HouseAdView
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 0);

    public static HouseAdScreen Build(GameObject bannerBand, HouseAdNetwork network)
    {
        var root = new GameObject("AdCanvas");
        root.AddComponent<Canvas>();
        var screen = root.AddComponent<HouseAdScreen>();
        screen.network = network;
        screen.creatives = CategoryArt.Categories();
        BuildBanner(bannerBand, screen);
        BuildFullScreen(root, screen);
        return screen;
    }

    private static void BuildBanner(GameObject band, HouseAdScreen screen)
    {
        var banner = Fill(band, "HouseBanner", Rgba.Black, active: false);
        banner.Rect.Stretch();
        screen.banner = banner;
        screen.bannerBackground = banner.GetComponent<Image>();
        var card = Node(banner, "Card");
        Card(card, Theme.BarLine, 28, 0).gradientBottom = Theme.Bar;
        card.GetComponent<Image>()!.outline = new Rgba(255, 255, 255, 40);
        card.Rect.Stretch(16, 12, 16, 12);
        // The whole card is the button; the Cta inside it is only drawn and has no listener of its
        // own.
        card.AddComponent<Button>().onClick.AddPersistentListener(screen.OnBannerPressed);
        var badge = Node(card, "Badge");
        // The headline starts at 146, so 24 + BadgeSize has to stay below that, or the badge runs
        // into the text.
        badge.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(24, 0), V(HouseAdScreen.BadgeSize, HouseAdScreen.BadgeSize));
        screen.bannerBadge = badge;
        screen.bannerHeadline = Label(card, "Headline", "", Theme.Body, Rgba.White, bold: true, TextAnchor.MiddleLeft);
        // Two lines where a language needs them, rather than a headline shrunk to a whisper.
        screen.bannerHeadline.wrap = true;
        // The right margin is the button's width with 20 on both sides, 20 + 210 + 20 = 250, and
        // so follows CtaWidth; the narrower tag fits in it too.
        screen.bannerHeadline.rectTransform.Stretch(146, 0, 20 + CtaWidth + 20, 0);
        var cta = Node(card, "Cta");
        Card(cta, Theme.Accent, 32, 0).gradientBottom = Theme.AccentDark;
        // The tag above the button leaves the headline the width for two lines in every language;
        // outlined, not filled, so tag and button do not read as one yellow shape.
        cta.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), V(-20, -3), V(CtaWidth, 54));
        LocalLabel(cta, "Label", "ads.banner.cta", Theme.Small, Theme.CardText, bold: true).rectTransform.Stretch();
        // The offset of 25 centres the tag over the button: the button spans 20 to 230 from the
        // right edge and the tag 25 to 225, so both have their middle at 125. In height they take
        // 3 + 46 + 54 + 3 = 106, so with the card's margins of 12 a band lower than 130 makes them
        // overlap.
        Tag(card, new Vector2(1, 0), V(-25, 3), new Vector2(1, 0), outlined: true);
    }

    private static void BuildFullScreen(GameObject root, HouseAdScreen screen)
    {
        var full = Fill(root, "FullScreenAd", Theme.BackdropTop, Theme.BackdropBottom, active: false);
        full.Rect.Stretch();
        screen.fullScreen = full;
        var card = Node(full, "Card");
        Card(card, Theme.Card, 56, 16);
        card.Rect.Place(Center, Center, V(0, -20), V(940, 1300));
        card.AddComponent<Button>().onClick.AddPersistentListener(screen.OnAdPressed);
        // Without a pivot the tag is placed by its middle, so half its width is added to bring its
        // left edge to 40, in line with nothing narrower than TagWidth.
        Tag(card, new Vector2(0, 0), V(40 + TagWidth / 2, 50));

        var badge = Node(card, "Badge");
        badge.Rect.Place(Top, Top, V(0, 140), V(HouseAdScreen.FullBadgeSize, HouseAdScreen.FullBadgeSize));
        screen.fullBadge = badge;
        screen.fullHeadline = Label(card, "Headline", "", Theme.Title, Theme.CardText, bold: true);
        screen.fullHeadline.wrap = true;
        screen.fullHeadline.rectTransform.TopBand(490, 200, 60, 60);
        var body = LocalLabel(card, "Body", "ads.body", Theme.Body, Rgba.Hex("#5C6399"));
        body.wrap = true;
        body.rectTransform.TopBand(710, 130, 80, 80);
        var play = Node(card, "Cta");
        Card(play, Theme.Accent, 56, 8).gradientBottom = Theme.AccentDark;
        play.Rect.Place(Top, Top, V(0, 880), V(600, 130));
        LocalLabel(play, "Label", "ads.banner.cta", Theme.Heading, Theme.CardText, bold: true).rectTransform.Stretch();

        var progress = Node(card, "Progress");
        Card(progress, Rgba.Hex("#E8EAF6"), 14, 0);
        progress.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, -150), V(760, 28));
        var fill = Node(progress, "Fill");
        Card(fill, Theme.Success, 14, 0);
        // The bar starts full; its length is the screen's to change through progressFill.
        fill.Rect.Stretch();
        screen.progress = progress;
        screen.progressFill = fill.Rect;
        screen.rewardText = Label(card, "RewardText", "", Theme.Body - 4, Theme.CardText, bold: true);
        screen.rewardText.wrap = true;
        screen.rewardText.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, -40), V(840, 100));

        screen.countdownText = Label(full, "Countdown", "", Theme.Small, Rgba.White, bold: true, TextAnchor.MiddleRight);
        // The countdown and the close button lie in the same top right corner, so showing both at
        // once puts the × over the end of the text.
        screen.countdownText.rectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), V(-50, 40), V(400, 90));
        // A child of the full-screen layer and not of the card, because the card's whole surface
        // is bound to OnAdPressed.
        var close = IconButton(full, "CloseAdButton", "×", new Rgba(0, 0, 0, 120), screen.OnClose, 90);
        close.rectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), V(-40, 40), V(90, 90));
        screen.closeButton = close.gameObject;
        // Once it shows, closing is what a keyboard or controller player wants.
        close.gameObject.AddComponent<DefaultFocus>();
    }

    /// <summary>Wide enough for the label in every language ("Annuncio", "Anzeige").</summary>
    private const float TagWidth = 200;
    private const float TagHeight = 46;
    private const float CtaWidth = 210;

    /// <summary>
    /// The pivot decides what position means: the banner passes the corner it anchors to, so
    /// position is the gap to that corner, while a null pivot makes it the tag's middle. An
    /// outlined tag has a clear fill, so its label takes the accent colour as well.
    /// </summary>
    private static void Tag(GameObject parent, Vector2 anchor, Vector2 position, Vector2? pivot = null, bool outlined = false)
    {
        var tag = Node(parent, "AdTag");
        var look = Card(tag, outlined ? Rgba.Clear : Theme.Accent, 12, 0);
        // Leaves presses on the tag to the card's button beneath it.
        look.raycastTarget = false;
        if (outlined)
        {
            look.outline = Theme.Accent;
            look.outlineWidth = 3;
        }
        tag.Rect.Place(anchor, pivot ?? new Vector2(0.5f, 0.5f), position, V(TagWidth, TagHeight));
        LocalLabel(tag, "Label", "ads.tag", Theme.Small, outlined ? Theme.Accent : Theme.CardText, bold: true).rectTransform.Stretch();
    }
}
