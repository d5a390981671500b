/*
 * Builds the daily gift's three pop-ups under one full-size node and hands their layers, texts and
 * buttons to the DailyGiftManager on that node. The manager is added first because the buttons
 * bind to its methods as they are made. Every pop-up starts inactive and nothing here shows one.
 * The only way in from here is the home screen's collect button, whose click is bound to
 * GetRewards at the end.
 */
using Brainrow.Game.Localization;
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.DailyGift;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;

namespace Brainrow.Game.Scene.Screens;

/// <summary>The daily gift's three pop-ups over the screens, and the home screen's collect-coins button bound to the gift.</summary>
public static class DailyGiftView
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 0);

    public static DailyGiftManager Build(GameObject canvas, MainMenu? home)
    {
        var root = Node(canvas, "DailyGift");
        root.Rect.Stretch();
        var gift = root.AddComponent<DailyGiftManager>();
        gift.extraCoin = 2;

        var loading = Popup(root, "RewardLoadingPopUp", 520, out var loadingCard);
        CoinMedal(loadingCard);
        gift.dailyRewardLoadingText = Label(loadingCard, "LoadingText", "", Theme.Heading - 6, Theme.CardText, bold: true);
        gift.dailyRewardLoadingText.rectTransform.TopBand(240, 150, 40, 40);
        var dots = Node(loadingCard, "Progress");
        dots.Rect.Place(Top, Top, V(0, 410), V(220, 40));
        dots.AddComponent<LoadingDots>();
        gift.rewardLoadingPopUp = loading;

        // The card is filled from the top: medal to 220, title 230 to 380, coin pill 390 to 450,
        // message 460 to 590. The buttons occupy 630 to 750, so a taller message needs a taller
        // card.
        var more = Popup(root, "RewardPopUpForMore", 800, out var moreCard);
        CoinMedal(moreCard);
        gift.dailyReward1Text = Label(moreCard, "TitleText", "", Theme.Heading, Theme.CardText, bold: true);
        gift.dailyReward1Text.rectTransform.TopBand(230, 150, 40, 40);
        Added(moreCard, 390);
        gift.dailyRewardMsgText = Label(moreCard, "MessageText", "", Theme.Body - 2, Rgba.Hex("#5C6399"));
        gift.dailyRewardMsgText.wrap = true;
        gift.dailyRewardMsgText.rectTransform.TopBand(460, 130, 60, 60);
        var no = LocalPill(moreCard, "NoButton", "gift.no", Rgba.Hex("#E8EAF6"), Theme.CardText, gift.NoBtnClicked, Theme.Body);
        // The pivots are opposite bottom corners: No ends 20 left of the centre line and Yes
        // starts 20 right of it, a gap of 40.
        no.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1, 1), V(-20, -50), V(340, 120));
        var yes = LocalPill(moreCard, "YesButton", "gift.yes", Theme.Accent, Theme.CardText, gift.YesBtnClicked, Theme.Body, Theme.AccentDark);
        yes.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 1), V(20, -50), V(340, 120));
        // Focus is meant to land on Yes, not No, when this pop-up is up.
        yes.gameObject.AddComponent<DefaultFocus>();
        gift.yesButton = yes.gameObject;
        gift.rewardPopUpForMore = more;

        var final = Popup(root, "RewardCollectedFinal", 680, out var finalCard);
        CoinMedal(finalCard);
        gift.dailyReward2Text = Label(finalCard, "TitleText", "", Theme.Heading, Theme.CardText, bold: true);
        gift.dailyReward2Text.rectTransform.TopBand(230, 150, 40, 40);
        Added(finalCard, 390);
        var ok = LocalPill(finalCard, "CloseButton", "gift.great", Theme.Accent, Theme.CardText, gift.CloseFinalRewardCollectPopUp, Theme.Heading, Theme.AccentDark);
        ok.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, -50), V(520, 130));
        gift.rewardCollectedFinal = final;

        // Both the home screen and its button may be absent; the gift is then still built and
        // returned, with no click bound to it.
        if (home?.collectCoinsBtn?.GetComponent<Button>() is { } collect) collect.onClick.AddPersistentListener(gift.GetRewards);
        return gift;
    }

    /// <summary>
    /// Returns the dimmed layer, not the card, so switching the result on or off takes the card
    /// with it. The card comes back separately for the caller to fill; only its height varies.
    /// </summary>
    private static GameObject Popup(GameObject root, string name, float height, out GameObject card)
    {
        var popup = Fill(root, name, Theme.Dim, active: false);
        popup.Rect.Stretch();
        card = Node(popup, "Card");
        Card(card, Theme.Card, 44, 14);
        card.Rect.Place(Center, Center, V(0, 0), V(900, height));
        return popup;
    }

    private static void CoinMedal(GameObject card)
    {
        var medal = Node(card, "Medal");
        // The radius of 85 is half the medal's 170, which turns the square into a circle; change
        // the two together.
        var disc = Card(medal, Theme.Accent, 85, 8);
        disc.gradientBottom = Theme.AccentDark;
        disc.outline = new Rgba(255, 255, 255, 220);
        disc.outlineWidth = 8;
        medal.Rect.Place(Top, Top, V(0, 50), V(170, 170));
        DrawnIcon(medal, "Glyph", IconKind.Star, Rgba.White, Theme.AccentDark).rectTransform.Stretch(32, 30, 32, 34);
    }

    /// <summary>
    /// The pill's top edge is y below the card's top; both callers pass 390, just under a title
    /// that ends at 380.
    /// </summary>
    private static void Added(GameObject card, float y)
    {
        var pill = Node(card, "Added");
        Card(pill, Rgba.Hex("#FFF3D6"), 30, 0);
        pill.Rect.Place(Top, Top, V(0, y), V(260, 60));
        LocalLabel(pill, "Text", "gift.coins", Theme.Small + 2, Theme.AccentInk, bold: true).rectTransform.Stretch();
    }
}
