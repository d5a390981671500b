/*
 * Puts together the coin store and hands its live parts to StoreScreen. Build calls Content twice,
 * once between the top bar and the footer and once for the plain panel, so each layout has its own
 * offer, packs and texts, and the screen stores them in two sets of fields. Content places the
 * free offer and calls Pack for each configured pack; a press on a pack's price goes to the
 * purchase platform. The confirmation dialogue and the failure notice exist once and serve both
 * layouts. The platform may be null: the store is still built, but its price buttons then start no
 * purchase.
 */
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
    /// <summary>
    /// Serves as both anchor and pivot, so a y offset runs from the layout's top edge down to the
    /// card's top edge.
    /// </summary>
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
        // Starts inactive and is not activated here, so the store stays hidden until it is opened.
        var o = new GameObject(nameof(ScreenID.StoreScreen), screens, active: false);
        var store = o.AddComponent<StoreScreen>();
        store.screenId = ScreenID.StoreScreen;
        // A copy, so changes to the screen's list leave the shared array alone.
        store.forNormalPanels = PlainOver.ToList();
        store.largeSize = V(420, 110);
        store.smallSize = V(340, 96);
        Chrome.Backdrop(o);

        var nav = Node(o, "PanelWithNavBar");
        nav.Rect.Stretch();
        topBar(nav);
        var first = Content(nav, Theme.TopBarHeight, store, config, platform);
        footer(nav);
        store.panelWithNavBar = nav;
        (store.timerBtn, store.playText, store.timerText, store.watchAdImage) = first;

        // Hidden at first while the other layout is active; both fill the screen, so only one
        // should show at a time.
        var plain = Node(o, "Panel", active: false);
        plain.Rect.Stretch();
        var second = Content(plain, 0, store, config, platform);
        store.panel = plain;
        (store.timerBtn2, store.playText2, store.timerText2, store.watchAdImage2) = second;

        // Without a platform this counts as taking no payment, which selects the wording for a
        // free confirmation.
        var dialog = BuildDialog(o, config, platform?.TakesPayment ?? false);
        // Set while building, before any price button can be pressed, so the platform has its
        // dialogue by the first purchase.
        if (platform is not null) platform.Confirmation = dialog;
        BuildFailedNotice(store);
        return store;
    }

    /// <summary>One layout's header and contents, the header's top at <paramref name="headerTop"/>.</summary>
    private static (Button, Text, Text, RectTransform) Content(GameObject layout, float headerTop, StoreScreen store, PurchasesConfig config, IPurchasePlatform? platform)
    {
        var header = Node(layout, "Header");
        header.Rect.TopBand(headerTop, Theme.Menus.HeaderHeight);
        Chrome.Header(header, layout, headerTop, store.OnBackPress, "store.title", "store.subtitle");
        // The free offer starts just under the header, where the other screens' bodies start.
        float top = headerTop + Theme.Menus.HeaderHeight - 120;

        var free = Node(layout, "FreeCoins");
        // The offers, not the bars, are where the focus first lands.
        free.AddComponent<DefaultFocus>().weak = true;
        Card(free, Theme.Secondary, 40, 10).gradientBottom = Theme.SecondaryDark;
        // The 120 taken off in top and the 130 added here put the offer 10 below the header's
        // bottom edge.
        free.Rect.Place(Top, Top, V(0, top + 130), V(CardWidth, FreeHeight));
        var image = Node(free, "WatchAdImage");
        // The radius of 70 is half the 140 side, which makes the card a disc.
        Card(image, Rgba.White, 70, 0);
        image.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(40, 0), V(140, 140));
        Label(image, "Glyph", "▶", 64, Theme.SecondaryDark, bold: true).rectTransform.Stretch(12, 0, 0, 0);
        LocalLabel(free, "Heading", "store.free_title", Theme.Heading, Rgba.White, bold: true, TextAnchor.MiddleLeft)
            .rectTransform.TopBand(36, 70, 210, 40);
        var body = LocalLabel(free, "Body", "store.free.body", Theme.Small, Rgba.White, align: TextAnchor.UpperLeft);
        body.wrap = true;
        // The right margin of 400 keeps the wrapped text off the pill, which reaches 34 + 340 =
        // 374 in from that edge.
        body.rectTransform.TopBand(110, 90, 210, 400);
        var watch = LocalPill(free, "WatchAdButton", "store.free.play", Theme.Accent, Theme.CardText, store.GetCoinWithAD, Theme.Body, Theme.AccentDark);
        watch.rectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), V(-34, -30), V(340, 96));
        // Fetched before the resting text is added to the same pill, so the search cannot pick
        // that one up instead.
        var play = watch.GetComponentInChildren<Text>(includeInactive: true)!;
        play.gameObject.Name = "PlayText";
        var resting = LocalLabel(watch.gameObject, "TimerText", "store.free.resting", Theme.Body - 4, Theme.CardText, bold: true);
        resting.rectTransform.Stretch(20, 0, 20, 0);
        // Shares the pill with the play text, so it stays hidden until the offer has to rest.
        resting.gameObject.SetActive(false);

        var heading = LocalLabel(layout, "PacksHeading", "store.packs.title", Theme.Heading, Rgba.White, bold: true, TextAnchor.MiddleLeft);
        var packs = new List<GameObject>();
        // The packs get no position here; Arrange gives them one. Their order in the configuration
        // sets the order on screen, the size of the coin pile and the badges.
        for (int i = 0; i < config.Packs.Count; i++) packs.Add(Pack(layout, config.Packs[i], config.Currency, i, store, platform));
        // With no videos to offer, the packs move up into the free offer's place.
        void Arrange(bool offerShown)
        {
            // With the offer shown, the heading sits at top + 130 + 260 = top + 390 and the first
            // pack at top + 480. Without it they move up by 260, to top + 130 and top + 220. Each
            // further pack is 150 + 22 = 172 lower.
            float below = top + 130 + (offerShown ? FreeHeight + 30 : 0);
            heading.rectTransform.TopBand(below, 70, 60, 60);
            for (int i = 0; i < packs.Count; i++) packs[i].Rect.Place(Top, Top, V(0, below + 90 + i * (PackHeight + PackGap)), V(CardWidth, PackHeight));
        }
        // Needed once by hand, as the heading and packs have no place until it runs; later calls
        // come through shownChanged.
        Arrange(true);
        var offer = layout.AddComponent<RewardedOffer>();
        offer.button = watch;
        offer.label = play.GetComponent<LocalizedText>();
        offer.offerKey = "store.free.play";
        offer.offer = free;
        // Asks the resting text itself at each call, so showing or hiding that text is all it
        // takes to change the answer. No second flag has to be kept in step.
        offer.resting = () => resting.gameObject.activeSelf;
        offer.shownChanged = Arrange;
        // The order must match the tuples Build unpacks. The two texts have the same type, so
        // swapping them would still compile and would mix up the play and resting texts.
        return (watch, play, resting, image.Rect);
    }

    private static GameObject Pack(GameObject layout, CoinPack pack, string currency, int index, StoreScreen store, IPurchasePlatform? platform)
    {
        var card = Node(layout, $"Pack{pack.Coins}");
        card.AddComponent<DefaultFocus>().weak = true;
        Card(card, Theme.Card, 36, 8);
        // The pile grows by one coin per pack and stops at four, so five packs show 1, 2, 3, 4 and
        // 4 coins.
        CoinStack(card, Math.Min(index + 1, 4));
        int packCoins = pack.Coins;
        var coins = Label(card, "Coins", "", Theme.Heading - 6, Theme.CardText, bold: true, TextAnchor.MiddleLeft);
        LocalizedText.Show(coins, "store.pack", count: () => packCoins);
        coins.rectTransform.Stretch(200, 0, 400, 0);
        // Badges go by position, not by product: the third pack is the popular one and the fifth
        // the best value. Reordering the configuration moves them to other packs, and a list of
        // four has no best value badge.
        if (index is 2 or 4)
        {
            var badge = LocalLabel(card, "Badge", index == 4 ? "store.best_value" : "store.popular", Theme.Small - 2, Theme.DangerInk, bold: true, TextAnchor.UpperLeft);
            badge.rectTransform.TopBand(12, 34, 202, 400);
        }
        var product = new StoreProduct(pack.ProductId, pack.Price, currency);
        var price = PillButton(card, "BuyButton", "", Theme.Success, Rgba.White, store.OnIAPButtonClicked, Theme.Body + 2);
        // A second listener beside the screen's own, which PillButton was given above. With no
        // platform it does nothing.
        price.onClick.AddPersistentListener(() => platform?.Purchase(pack.ProductId));
        // Finds the label by name, so this relies on PillButton calling its text object "Label".
        // The text is worked out from the product's price and currency by a function, not fixed
        // here.
        LocalizedText.Show(price.gameObject.Find("Label")!.GetComponent<Text>()!, () => Strings.Price(product.Price, product.Currency));
        price.GetComponent<Image>()!.gradientBottom = Theme.SuccessDark;
        price.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), V(-30, 0), V(250, 96));
        return card;
    }

    /// <summary>A small pile of coins, taller for the bigger packs.</summary>
    private static void CoinStack(GameObject card, int count)
    {
        var stack = Node(card, "CoinIcon");
        stack.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(40, 0), V(140, 120));
        for (int i = 0; i < count; i++)
        {
            // Each coin sits 18 further right and 10 higher than the one before, and the last term
            // centres the pile vertically. Four coins get y offsets of 15, 5, -5 and -15 and reach
            // 54 + 72 = 126 across, within the 140 of the stack; a single coin gets 0.
            Coin(stack, $"Coin{i}").rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(i * 18, -i * 10 + (count - 1) * 5), V(72, 72));
        }
    }

    private static void BuildFailedNotice(StoreScreen store)
    {
        // Attached to the screen and not to a layout, so the notice can show over either one.
        var (layer, card) = Chrome.Dialogue(store.gameObject, "PurchaseFailedNotice", 860, 460);
        store.failedNotice = layer;
        store.failedText = LocalLabel(card, "Message", "store.purchase_failed", Theme.Body, Theme.CardText, bold: true);
        store.failedText.wrap = true;
        store.failedText.rectTransform.TopBand(50, 190, 60, 60);
        var close = LocalPill(card, "CloseButton", "store.close", Theme.Accent, Theme.CardText, store.CloseFailedNotice, Theme.Body, Theme.AccentDark);
        close.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, -50), V(420, 120));
    }

    private static PurchaseDialog BuildDialog(GameObject store, PurchasesConfig config, bool takesPayment)
    {
        var o = Fill(store, "PurchaseDialog", Theme.Dim, active: false);
        o.Rect.Stretch();
        var dialog = o.AddComponent<PurchaseDialog>();
        // Pairs each product id with its coins, so the dialogue can tell how many coins an id
        // stands for without the full configuration.
        dialog.packs = config.Packs.Select(p => new CoinPackLabel(p.ProductId, p.Coins)).ToList();
        var card = Node(o, "Card");
        Card(card, Theme.Card, 44, 14);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), V(0, 0), V(900, 620));
        LocalLabel(card, "Title", "purchase.title", Theme.Heading, Theme.CardText, bold: true).rectTransform.TopBand(50, 80);
        dialog.bodyText = Label(card, "Body", "", Theme.Heading - 8, Theme.AccentInk, bold: true);
        dialog.bodyText.rectTransform.TopBand(160, 80, 40, 40);
        // Said plainly where no money changes hands: the price is the one a payment provider would charge.
        var note = LocalLabel(card, "Note", takesPayment ? "purchase.note" : "purchase.no_payment", Theme.Small + 2, Theme.CardSubtext, bold: !takesPayment);
        note.wrap = true;
        note.rectTransform.TopBand(260, 110, 70, 70);
        var cancel = LocalPill(card, "CancelButton", "purchase.cancel", Rgba.Hex("#E8EAF6"), Theme.CardText, dialog.OnCancel, Theme.Body);
        // Both pills are anchored at the card's bottom centre. This one is held by its right edge
        // at -20 and the confirm pill by its left edge at 20, so the gap stays 40 whatever their
        // widths.
        cancel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1, 1), V(-20, -50), V(340, 120));
        // The caption follows the same flag as the note above, so both agree on whether money is
        // taken. The flag is read once at build time, and a later change would not reach them.
        var buy = LocalPill(card, "ConfirmButton", takesPayment ? "store.buy" : "purchase.confirm_free", Theme.Success, Rgba.White, dialog.OnBuy, Theme.Body, Theme.SuccessDark);
        buy.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 1), V(20, -50), V(340, 120));
        return dialog;
    }
}
