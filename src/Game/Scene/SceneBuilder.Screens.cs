using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;

namespace Brainrow.Game.Scene;

public static partial class SceneBuilder
{
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    private static void BuildHome(GameObject screens)
    {
        var menu = Screen<MainMenu>(screens, ScreenID.HomeScreen);
        var o = menu.gameObject;
        BuildTopBar(o);

        var logo = Node(o, "Logo");
        logo.Rect.Place(Top, Top, V(0, 190), V(960, 130));
        LogoTiles(logo, "BRAINROW", 108);
        var tagline = Label(o, "Tagline", "Trivia, one letter at a time", Theme.Small + 4, Theme.Muted);
        tagline.rectTransform.Place(Top, Top, V(0, 340), V(900, 50));

        var card = Node(o, "LeagueCard");
        Card(card, Theme.Card, 40, 12);
        card.Rect.Place(Top, Top, V(0, 440), V(900, 330));
        var caption = Label(card, "Caption", "YOUR LEAGUE", Theme.Small, Rgba.Hex("#7C84B8"), bold: true);
        caption.rectTransform.TopBand(40, 40);
        var trophy = Node(card, "Trophy");
        Card(trophy, Theme.Accent, 60, 0);
        trophy.Rect.Place(new Vector2(0, 0), new Vector2(0, 0), V(60, 105), V(120, 120));
        Label(trophy, "Glyph", "♛", 64, Rgba.White, bold: true).rectTransform.Stretch();
        menu.leagueText = Label(card, "LeagueText", "", Theme.Heading, Theme.CardText, bold: true, TextAnchor.MiddleLeft);
        menu.leagueText.rectTransform.TopBand(100, 80, 210, 40);
        menu.skillText = Label(card, "SkillText", "", Theme.Body, Rgba.Hex("#5C6399"), align: TextAnchor.MiddleLeft);
        menu.skillText.rectTransform.TopBand(180, 56, 210, 40);
        var hint = Label(card, "Hint", "Finish every level of a game to move up.", Theme.Small - 2, Rgba.Hex("#9AA0C8"));
        hint.rectTransform.TopBand(260, 44, 40, 40);

        var play = PillButton(o, "GamesButton", "▶  Play Games", Theme.Accent, Theme.CardText, menu.OnGamesButtonClicked, Theme.Heading, Theme.AccentDark);
        play.rectTransform.Place(Top, Top, V(0, 830), V(900, 150));
        var cats = PillButton(o, "CategoriesButton", "☰  Categories", Theme.Secondary, Rgba.White, menu.OnCategoryButtonClicked, Theme.Heading, Theme.SecondaryDark);
        cats.rectTransform.Place(Top, Top, V(0, 1010), V(900, 150));

        var gift = PillButton(o, "CollectCoinsButton", "★  Daily gift: collect coins", Theme.Success, Rgba.White, () => { }, Theme.Body);
        gift.rectTransform.Place(Top, Top, V(0, 1200), V(760, 110));
        gift.gameObject.SetActive(false);
        menu.collectCoinsBtn = gift.gameObject;

        var help = PillButton(o, "HowToPlayButton", "ℹ  How to play", new Rgba(255, 255, 255, 30), Rgba.White, () =>
        {
            SoundManager.Instance.PlaySoundClip(SoundManager.Instance.btnClick);
            ScreenManager.Instance.ShowHowToPlayHelpPopUp(true);
        }, Theme.Body);
        help.GetComponent<Image>()!.shadow = 0;
        help.GetComponent<Image>()!.outline = new Rgba(255, 255, 255, 90);
        help.rectTransform.Place(Top, Top, V(0, 1350), V(560, 104));

        BuildFooter(o);
    }

    private static T BuildPlaceholder<T>(GameObject screens, ScreenID id, string title, bool withBars) where T : UIScreen, new()
    {
        var screen = Screen<T>(screens, id);
        var o = screen.gameObject;
        if (!withBars)
        {
            // Over another screen: a backdrop of its own hides what is beneath.
            var bg = Fill(o, "Background", Theme.BackdropTop, Theme.BackdropBottom);
            bg.Rect.Stretch();
        }
        float top = withBars ? Theme.TopBarHeight + 20 : 30;
        if (withBars) BuildTopBar(o);
        var back = IconButton(o, "BackButton", "←", Theme.BarLine, screen.OnBackPress, 100);
        back.rectTransform.Place(Vector2.Zero, Vector2.Zero, V(40, top), V(100, 100));
        var heading = Label(o, "Title", title, Theme.Title, Rgba.White, bold: true);
        heading.rectTransform.TopBand(top, 100, 160, 160);
        var card = Node(o, "Card");
        Card(card, new Rgba(255, 255, 255, 28), 40, 0);
        card.Rect.Place(Top, Top, V(0, top + 160), V(900, 420));
        var note = Label(card, "Note", "This screen is being built.", Theme.Body, Theme.Muted);
        note.rectTransform.Stretch(40, 40, 40, 40);
        if (withBars) BuildFooter(o);
        return screen;
    }

    private static void BuildTopBar(GameObject screen)
    {
        var bar = Node(screen, "TopBar");
        bar.Rect.TopBand(0, Theme.TopBarHeight);
        var bg = bar.AddComponent<Image>();
        bg.color = Theme.Bar;
        var topBar = bar.AddComponent<TopBar>();
        var settings = IconButton(bar, "SettingsButton", "⚙", Theme.BarLine, topBar.OnSettingsButtonClicked, 92);
        settings.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(30, 0), V(92, 92));

        topBar.coinText = CoinPill(bar, topBar.OnStoreButtonClicked);
    }

    private static void BuildFooter(GameObject screen)
    {
        var bar = Node(screen, "Footer");
        bar.Rect.BottomBand(0, Theme.FooterHeight);
        var bg = bar.AddComponent<Image>();
        bg.color = Theme.Bar;
        var footer = bar.AddComponent<MainFooter>();
        (string Name, string Glyph, string Label, Action Press)[] items =
        [
            ("HomeButton", "⌂", "Home", footer.OnHomeButtonClicked),
            ("GamesButton", "▶", "Games", footer.OnGameButtonClicked),
            ("CategoriesButton", "☰", "Categories", footer.OnCategoryButtonClicked),
            ("AchievementsButton", "★", "Stats", footer.OnAchievementButtonClicked),
            ("StoreButton", "●", "Store", footer.OnStoreButtonClicked),
        ];
        float width = UiSystem.ReferenceWidth / items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            var item = Node(bar, items[i].Name);
            var hit = item.AddComponent<Image>();
            hit.color = Rgba.Clear;
            item.AddComponent<Button>().onClick.AddPersistentListener(items[i].Press);
            item.Rect.Place(Vector2.Zero, Vector2.Zero, V(i * width, 0), V(width, Theme.FooterHeight));
            var glyph = Label(item, "Icon", items[i].Glyph, 56, Theme.Accent, bold: true);
            glyph.rectTransform.TopBand(22, 70);
            var caption = Label(item, "Label", items[i].Label, Theme.Small - 4, Theme.Muted);
            caption.rectTransform.TopBand(100, 44);
        }
    }

    private static void LogoTiles(GameObject parent, string word, float tile)
    {
        float gap = tile * 0.1f;
        float total = word.Length * tile + (word.Length - 1) * gap;
        for (int i = 0; i < word.Length; i++)
        {
            var t = Node(parent, $"Tile{i}");
            var img = Card(t, Theme.LogoTiles[i % Theme.LogoTiles.Length], tile * 0.22f, 8);
            img.outline = new Rgba(255, 255, 255, 120);
            t.Rect.Place(new Vector2(0.5f, 0.5f), Center, V(-total / 2 + tile / 2 + i * (tile + gap), 0), V(tile, tile));
            Label(t, "Letter", word[i].ToString(), tile * 0.62f, Rgba.White, bold: true).rectTransform.Stretch();
        }
    }

    /// <summary>A full-screen screen on the backdrop with the logo, active when the scene loads.</summary>
    private static GameObject Cover<T>(GameObject canvas, ScreenID id, float logoY) where T : UIScreen, new()
    {
        var o = Screen<T>(canvas, id, active: true).gameObject;
        Fill(o, "Background", Theme.BackdropTop, Theme.BackdropBottom).Rect.Stretch();
        var logo = Node(o, "Logo");
        logo.Rect.Place(Center, Center, V(0, logoY), V(960, 130));
        LogoTiles(logo, "BRAINROW", 108);
        return o;
    }

    private static void BuildSignin(GameObject canvas)
    {
        var o = Cover<SigninController>(canvas, ScreenID.SigninScreen, logoY: -220);
        var status = Label(o, "Status", "Signing in…", Theme.Heading, Rgba.White, bold: true);
        status.rectTransform.Place(Center, Center, V(0, 0), V(900, 80));
        var dots = Node(o, "Progress");
        dots.Rect.Place(Center, Center, V(0, 110), V(220, 40));
        dots.AddComponent<LoadingDots>();
        // Room for a few lines: when start-up cannot finish, the hint says why and what to do.
        var hint = Label(o, "Hint", "Getting your progress ready", Theme.Small, Theme.Muted, align: TextAnchor.UpperCenter);
        hint.wrap = true;
        hint.rectTransform.Place(Center, Center, V(0, 330), V(900, 330));
    }

    private static void BuildSplash(GameObject canvas)
    {
        var o = Cover<SplashScreen>(canvas, ScreenID.SplashScreen, logoY: -60);
        var tagline = Label(o, "Tagline", "Trivia, one letter at a time", Theme.Body, Theme.Muted);
        tagline.rectTransform.Place(Center, Center, V(0, 80), V(900, 60));
    }

    private static GameObject BuildHelp(GameObject canvas)
    {
        var popup = Fill(canvas, "HowToPlayHelpPopUp", Theme.Dim, active: false);
        popup.Rect.Stretch();
        var card = Node(popup, "Card");
        Card(card, Theme.Card, 44, 14);
        card.Rect.Place(Center, Center, V(0, 0), V(940, 1240));
        Label(card, "Title", "How to play", Theme.Title, Theme.CardText, bold: true).rectTransform.TopBand(50, 100);
        string[] steps =
        [
            "1.  Read the question on the card.",
            "2.  Type the answer letter by letter into its row of cells.",
            "3.  A full row is checked at once: green is right, red means try again.",
            "4.  Stuck? Reveal a letter, a few letters or the whole row for coins.",
            "5.  Answer every row to finish the level and move on.",
            "6.  Your keyboard plays too: letters type, Backspace deletes, Delete clears, the arrow keys and Tab move between rows.",
        ];
        for (int i = 0; i < steps.Length; i++)
        {
            var step = Label(card, $"Step{i + 1}", steps[i], Theme.Body - 4, Rgba.Hex("#3A4170"), align: TextAnchor.MiddleLeft);
            step.wrap = true;
            step.rectTransform.TopBand(175 + i * 135, 120, 60, 60);
        }
        var close = PillButton(card, "CloseButton", "Got it", Theme.Accent, Theme.CardText, () => ScreenManager.Instance.HideHowToPlayHelpPopUp(), Theme.Heading, Theme.AccentDark);
        close.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, -50), V(560, 130));
        return popup;
    }

    private static void BuildNoInternet(GameObject canvas, GameConfig config)
    {
        var screen = Screen<NoInternet>(canvas, ScreenID.NoInternetScreen, active: true);
        screen.checkDelay = config.ProbeIntervalSeconds;
        screen.probeUrl = config.ProbeUrl;
        screen.requestTimeout = config.ProbeTimeoutSeconds;
        var dialogue = Fill(screen.gameObject, "Dialogue", Theme.Dim);
        dialogue.Rect.Stretch();
        screen.dialogue = dialogue;
        var card = Node(dialogue, "Card");
        Card(card, Theme.Card, 44, 14);
        card.Rect.Place(Center, Center, V(0, 0), V(900, 560));
        var icon = Node(card, "Icon");
        Card(icon, Theme.Danger, 60, 0);
        icon.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 50), V(120, 120));
        Label(icon, "Glyph", "!", 80, Rgba.White, bold: true).rectTransform.Stretch();
        Label(card, "Title", "No connection", Theme.Heading, Theme.CardText, bold: true).rectTransform.TopBand(200, 80);
        var body = Label(card, "Message", "Check your internet connection. The game carries on as soon as it is back.", Theme.Body - 4, Rgba.Hex("#5C6399"));
        body.wrap = true;
        body.rectTransform.TopBand(300, 200, 70, 70);
    }
}
