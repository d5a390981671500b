using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;

namespace Brainrow.Game.Scene;

public static partial class SceneBuilder
{
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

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

    // The bars every menu screen shares, as steps for builders that take them.
    private static void BuildTopBar(GameObject screen) => Screens.Chrome.TopBar(screen);

    private static void BuildFooter(GameObject screen) => Screens.Chrome.Footer(screen);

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
        var status = LocalLabel(o, "Status", "signin.status", Theme.Heading, Rgba.White, bold: true);
        status.wrap = true;
        status.rectTransform.Place(Center, Center, V(0, -20), V(960, 140));
        var dots = Node(o, "Progress");
        dots.Rect.Place(Center, Center, V(0, 110), V(220, 40));
        dots.AddComponent<LoadingDots>();
        // Room for a few lines: when start-up cannot finish, the hint says why and what to do.
        var hint = LocalLabel(o, "Hint", "signin.hint", Theme.Small, Theme.Muted, align: TextAnchor.UpperCenter);
        hint.wrap = true;
        hint.rectTransform.Place(Center, Center, V(0, 340), V(960, 360));
    }

    private static void BuildSplash(GameObject canvas)
    {
        var o = Cover<SplashScreen>(canvas, ScreenID.SplashScreen, logoY: -60);
        var tagline = LocalLabel(o, "Tagline", "app.tagline", Theme.Body, Theme.Muted);
        tagline.rectTransform.Place(Center, Center, V(0, 80), V(900, 60));
    }

    private static GameObject BuildHelp(GameObject canvas)
    {
        var popup = Fill(canvas, "HowToPlayHelpPopUp", Theme.Dim, active: false);
        popup.Rect.Stretch();
        var card = Node(popup, "Card");
        Card(card, Theme.Card, 44, 14);
        card.Rect.Place(Center, Center, V(0, 0), V(960, 1860));
        LocalLabel(card, "Title", "help.title", Theme.Title, Theme.CardText, bold: true).rectTransform.TopBand(50, 100);
        // The steps run to different lengths in each language: stacked, one gap between each two.
        var steps = card.AddComponent<StackedLabels>();
        (steps.top, steps.bottom, steps.left, steps.right) = (170, 1650, 50, 50);
        steps.labels = Enumerable.Range(1, 8).Select(i =>
        {
            var step = LocalLabel(card, $"Step{i}", $"help.step{i}", Theme.Body - 4, Theme.CardBody, align: TextAnchor.UpperLeft);
            step.wrap = true;
            return step;
        }).ToArray();
        var close = LocalPill(card, "CloseButton", "help.close", Theme.Accent, Theme.CardText, () => ScreenManager.Instance.HideHowToPlayHelpPopUp(), Theme.Heading, Theme.AccentDark);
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
        LocalLabel(card, "Title", "net.title", Theme.Heading, Theme.CardText, bold: true).rectTransform.TopBand(200, 80);
        var body = LocalLabel(card, "Message", "net.body", Theme.Body - 4, Theme.CardSubtext);
        body.wrap = true;
        body.rectTransform.TopBand(300, 200, 70, 70);
    }

    private static void BuildSaveNotice(GameObject canvas)
    {
        var notice = Node(canvas, "SaveNotice");
        notice.Rect.Stretch();
        var band = Node(notice, "Band", active: false);
        var card = Card(band, Theme.Danger, 30, 8);
        card.raycastTarget = false;
        band.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, Theme.BannerBand + 24), V(1040, 190));
        var text = LocalLabel(band, "Text", SaveNotice.PendingKey, Theme.Body - 4, Rgba.White, bold: true);
        text.wrap = true;
        text.rectTransform.Stretch(24, 10, 24, 10);
        var behaviour = notice.AddComponent<SaveNotice>();
        behaviour.band = band;
        behaviour.text = text.GetComponent<LocalizedText>();
    }
}
