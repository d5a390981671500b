using Brainrow.Game.Localization;
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using Brainrow.Platform.Purchases;
using static Brainrow.Game.Scene.UiFactory;

namespace Brainrow.Game.Scene.Screens;

/// <summary>
/// Builds the store: two layouts (with the top bar and footer, and plain with a back button), each
/// with the watch-ad offer and the five coin packs, and the purchase confirmation over both.
/// </summary>
public static class StoreView
{
    private static readonly Vector2 Top = new(0.5f, 0);
    private const float CardWidth = 960;
    private const float FreeHeight = 230;
    private const float PackHeight = 150;
    private const float PackGap = 22;

    /// <summary>The screens over which the store opens plain, so back uncovers them.</summary>
    public static readonly ScreenID[] PlainOver =
    [
        ScreenID.GameSelectScreen, ScreenID.GameLevelSelectionScreen, ScreenID.CategorySelectionScreen,
        ScreenID.CategoryLevelSelectionScreen, ScreenID.AchievementScreen, ScreenID.GamePlayScreen,
        ScreenID.GameResumeScreen, ScreenID.LevelComplete, ScreenID.SettingScreen,
    ];

    public static StoreScreen Build(GameObject screens, PurchasesConfig config, IPurchasePlatform? platform, Action<GameObject> topBar, Action<GameObject> footer)
    {
        var o = new GameObject(nameof(ScreenID.StoreScreen), screens, active: false);
        var store = o.AddComponent<StoreScreen>();
        store.screenId = ScreenID.StoreScreen;
        store.forNormalPanels = PlainOver.ToList();
        store.largeSize = V(420, 110);
        store.smallSize = V(340, 96);
        Fill(o, "Background", Theme.BackdropTop, Theme.BackdropBottom).Rect.Stretch();

        var nav = Node(o, "PanelWithNavBar");
        nav.Rect.Stretch();
        topBar(nav);
        var navBack = IconButton(nav, "BackButton", "←", Theme.BarLine, store.OnBackPress, 100);
        navBack.rectTransform.Place(Vector2.Zero, Vector2.Zero, V(40, Theme.TopBarHeight + 20), V(100, 100));
        var first = Content(nav, Theme.TopBarHeight + 20, store, config, platform);
        footer(nav);
        store.panelWithNavBar = nav;
        (store.timerBtn, store.playText, store.timerText, store.watchAdImage) = first;

        var plain = Node(o, "Panel", active: false);
        plain.Rect.Stretch();
        var back = IconButton(plain, "BackButton", "←", Theme.BarLine, store.OnBackPress, 100);
        back.rectTransform.Place(Vector2.Zero, Vector2.Zero, V(40, 30), V(100, 100));
        var second = Content(plain, 30, store, config, platform);
        store.panel = plain;
        (store.timerBtn2, store.playText2, store.timerText2, store.watchAdImage2) = second;

        var dialog = BuildDialog(o, config);
        if (platform is not null) platform.Confirmation = dialog;
        return store;
    }

    private static (Button, Text, Text, RectTransform) Content(GameObject layout, float top, StoreScreen store, PurchasesConfig config, IPurchasePlatform? platform)
    {
        var title = LocalLabel(layout, "Title", "store.title", Theme.Title, Rgba.White, bold: true);
        title.rectTransform.TopBand(top, 100, 160, 160);

        var free = Node(layout, "FreeCoins");
        Card(free, Theme.Secondary, 40, 10).gradientBottom = Theme.SecondaryDark;
        free.Rect.Place(Top, Top, V(0, top + 130), V(CardWidth, FreeHeight));
        var image = Node(free, "WatchAdImage");
        Card(image, Rgba.White, 70, 0);
        image.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(40, 0), V(140, 140));
        Label(image, "Glyph", "▶", 64, Theme.SecondaryDark, bold: true).rectTransform.Stretch(12, 0, 0, 0);
        LocalLabel(free, "Heading", "store.free_title", Theme.Heading, Rgba.White, bold: true, TextAnchor.MiddleLeft)
            .rectTransform.TopBand(36, 70, 210, 40);
        var body = LocalLabel(free, "Body", "store.free.body", Theme.Small, Rgba.White, align: TextAnchor.UpperLeft);
        body.wrap = true;
        body.rectTransform.TopBand(110, 90, 210, 400);
        var watch = LocalPill(free, "WatchAdButton", "store.free.play", Theme.Accent, Theme.CardText, store.GetCoinWithAD, Theme.Body, Theme.AccentDark);
        watch.rectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), V(-34, -30), V(340, 96));
        var play = watch.GetComponentInChildren<Text>(includeInactive: true)!;
        play.gameObject.Name = "PlayText";
        var resting = LocalLabel(watch.gameObject, "TimerText", "store.free.resting", Theme.Body - 4, Theme.CardText, bold: true);
        resting.rectTransform.Stretch(20, 0, 20, 0);
        resting.gameObject.SetActive(false);

        var heading = LocalLabel(layout, "PacksHeading", "store.packs.title", Theme.Heading, Rgba.White, bold: true, TextAnchor.MiddleLeft);
        heading.rectTransform.TopBand(top + 130 + FreeHeight + 30, 70, 60, 60);
        float y = top + 130 + FreeHeight + 120;
        for (int i = 0; i < config.Packs.Count; i++)
        {
            Pack(layout, config.Packs[i], config.Currency, i, y + i * (PackHeight + PackGap), store, platform);
        }
        return (watch, play, resting, image.Rect);
    }

    private static void Pack(GameObject layout, CoinPack pack, string currency, int index, float y, StoreScreen store, IPurchasePlatform? platform)
    {
        var card = Node(layout, $"Pack{pack.Coins}");
        Card(card, Theme.Card, 36, 8);
        card.Rect.Place(Top, Top, V(0, y), V(CardWidth, PackHeight));
        CoinStack(card, Math.Min(index + 1, 4));
        int packCoins = pack.Coins;
        var coins = Label(card, "Coins", "", Theme.Heading - 6, Theme.CardText, bold: true, TextAnchor.MiddleLeft);
        LocalizedText.Show(coins, "store.pack", count: () => packCoins);
        coins.rectTransform.Stretch(200, 0, 400, 0);
        if (index is 2 or 4)
        {
            var badge = LocalLabel(card, "Badge", index == 4 ? "store.best_value" : "store.popular", Theme.Small - 6, Theme.Danger, bold: true, TextAnchor.UpperLeft);
            badge.rectTransform.TopBand(12, 34, 202, 400);
        }
        var product = new StoreProduct(pack.ProductId, pack.Price, currency);
        var price = PillButton(card, "BuyButton", "", Theme.Success, Rgba.White, store.OnIAPButtonClicked, Theme.Body + 2);
        price.onClick.AddPersistentListener(() => platform?.Purchase(pack.ProductId));
        LocalizedText.Show(price.gameObject.Find("Label")!.GetComponent<Text>()!, () => Strings.Price(product.Price, product.Currency));
        price.GetComponent<Image>()!.gradientBottom = Rgba.Hex("#2E7D32");
        price.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), V(-30, 0), V(250, 96));
    }

    /// <summary>A small pile of coins, taller for the bigger packs.</summary>
    private static void CoinStack(GameObject card, int count)
    {
        var stack = Node(card, "CoinIcon");
        stack.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(40, 0), V(140, 120));
        for (int i = 0; i < count; i++)
        {
            var coin = Node(stack, $"Coin{i}");
            var img = Card(coin, Theme.Accent, 36, 0);
            img.outline = Theme.AccentDark;
            img.outlineWidth = 5;
            coin.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(i * 18, -i * 10 + (count - 1) * 5), V(72, 72));
            Label(coin, "Glyph", "●", 30, Theme.AccentDark, bold: true).rectTransform.Stretch();
        }
    }

    private static PurchaseDialog BuildDialog(GameObject store, PurchasesConfig config)
    {
        var o = Fill(store, "PurchaseDialog", Theme.Dim, active: false);
        o.Rect.Stretch();
        var dialog = o.AddComponent<PurchaseDialog>();
        dialog.packs = config.Packs.Select(p => new CoinPackLabel(p.ProductId, p.Coins)).ToList();
        var card = Node(o, "Card");
        Card(card, Theme.Card, 44, 14);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), V(0, 0), V(900, 620));
        LocalLabel(card, "Title", "purchase.title", Theme.Heading, Theme.CardText, bold: true).rectTransform.TopBand(50, 80);
        dialog.bodyText = Label(card, "Body", "", Theme.Heading - 8, Theme.AccentDark, bold: true);
        dialog.bodyText.rectTransform.TopBand(160, 80, 40, 40);
        var note = LocalLabel(card, "Note", "purchase.note", Theme.Small, Rgba.Hex("#5C6399"));
        note.wrap = true;
        note.rectTransform.TopBand(260, 110, 70, 70);
        var cancel = LocalPill(card, "CancelButton", "purchase.cancel", Rgba.Hex("#E8EAF6"), Theme.CardText, dialog.OnCancel, Theme.Body);
        cancel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1, 1), V(-20, -50), V(340, 120));
        var buy = LocalPill(card, "ConfirmButton", "store.buy", Theme.Success, Rgba.White, dialog.OnBuy, Theme.Body);
        buy.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 1), V(20, -50), V(340, 120));
        return dialog;
    }
}
