using System.Globalization;
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;
using M = Brainrow.Game.Scene.Theme.Menus;

namespace Brainrow.Game.Scene.Screens;

/// <summary>A subcategory's levels, titled with its name, and the dialogue that unlocks a level.</summary>
public static class CategoryLevelsView
{
    public static CategoryLevelSelectionPanel Build(GameObject screens)
    {
        var screen = Chrome.Screen<CategoryLevelSelectionPanel>(screens, ScreenID.CategoryLevelSelectionScreen);
        var frame = Chrome.MenuFrame(screen, null, "catlevels.subtitle");
        screen.categoryText = frame.Title;
        GameObject picture;
        (screen.showProgress, picture) = GameLevelsView.ProgressCard(frame.Body, "catlevels.progress");
        screen.showPicture = () =>
        {
            var levels = GameplayManager.Instance;
            levels.subCategories.TryGetValue(levels.category, out var category);
            CategoryArt.Fill(picture, levels.settings?.GetCategorySprite(category), GameLevelsView.PictureSize);
        };
        var grid = Node(frame.Body, "Levels");
        grid.Rect.Stretch(0, GameLevelsView.ProgressHeight + 30, 0, 0);
        (screen.parentTrans, screen.shapeGrid) = LevelButtons.Grid(grid);
        screen.levelTemplates = LevelButtons.Templates();
        screen.largeLevelTemplates = LevelButtons.Templates(M.LevelCellLarge);
        BuildDialogue(screen);
        return screen;
    }

    private static void BuildDialogue(CategoryLevelSelectionPanel screen)
    {
        var (layer, card) = Chrome.Dialogue(screen.gameObject, "UnlockDialogue", 900, 1000);
        screen.unlockLevelDialogue = layer;

        var badge = Node(card, "Badge");
        var disc = Card(badge, Theme.Locked, 80, 8);
        disc.gradientBottom = Theme.Locked.Lerp(Rgba.Black, 0.2f);
        disc.outline = new Rgba(255, 255, 255, 200);
        disc.outlineWidth = 6;
        badge.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 50), V(160, 160));
        var number = Label(badge, "Number", "", 72, Rgba.White, bold: true);
        number.rectTransform.Stretch();

        LocalLabel(card, "Title", "unlock.title", Theme.Heading, Theme.CardText, bold: true).rectTransform.TopBand(240, 80, 50, 50);
        int level = 0, coins = 0;
        var body = LocalLabel(card, "Message", "unlock.body", Theme.Body - 4, Theme.CardSubtext, args: () => [level]);
        body.wrap = true;
        body.rectTransform.TopBand(326, 146, 40, 40);
        var balance = LocalLabel(card, "Balance", "unlock.balance", Theme.Small, Theme.CardCaption, bold: true, count: () => coins);
        balance.rectTransform.TopBand(474, 50, 60, 60);

        var coinButton = LocalPill(card, "CoinButton", "unlock.coins", Theme.Accent, Theme.CardText, screen.UnlockLevelWithCoin, Theme.Body + 4, Theme.AccentDark);
        coinButton.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 550), V(700, 130));
        var coinLabel = coinButton.gameObject.Find("Label")!;
        coinLabel.Rect.Stretch(40, 0, 120, 0);
        var coin = Coin(coinButton.gameObject, "Coin");
        coin.color = Rgba.White;
        coin.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), V(-50, 0), V(60, 60));

        var adButton = LocalPill(card, "AdButton", "unlock.ad", Theme.Secondary, Rgba.White, screen.UnlockLevelWithAD, Theme.Body, Theme.SecondaryDark, "▶  ");
        adButton.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 705), V(700, 116));
        var offer = card.AddComponent<RewardedOffer>();
        offer.button = adButton;
        offer.label = adButton.GetComponentInChildren<LocalizedText>();
        offer.offerKey = "unlock.ad";
        offer.offerPrefix = "▶  ";

        var close = LocalPill(card, "CloseButton", "unlock.close", Rgba.Clear, Theme.CardCaption, screen.CloseUnlockLevelDialogue, Theme.Body - 4);
        close.GetComponent<Image>()!.shadow = 0;
        close.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 850), V(500, 100));

        screen.showDialogue = id =>
        {
            level = id;
            coins = CoinManager.Instance.GetCoinValue();
            number.text = id.ToString(CultureInfo.InvariantCulture);
            // With no videos to offer, the message speaks of coins alone.
            var message = body.GetComponent<LocalizedText>()!;
            message.key = Ads.ApplovinAds.Rewarded == Ads.RewardedState.Off ? "unlock.body_coins" : "unlock.body";
            message.Refresh();
            balance.GetComponent<LocalizedText>()!.Refresh();
        };
    }
}
