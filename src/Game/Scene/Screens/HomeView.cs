/*
 * Assembles the home screen and hands back the MainMenu that runs it. Build lays the parts out
 * from top to bottom, with y growing downwards from the screen's top edge, and stores in the menu
 * what changes later: the league and skill labels, left empty here, the gift's button and the
 * giftShown action. The games and categories buttons call the menu's handlers, while help calls
 * the sound and screen managers itself.
 */
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;

namespace Brainrow.Game.Scene.Screens;

/// <summary>The home screen: the logo, the player's league card, the two ways in, the daily gift and the help.</summary>
public static class HomeView
{
    private static readonly Vector2 Top = new(0.5f, 0);

    public static MainMenu Build(GameObject screens)
    {
        var menu = Chrome.Screen<MainMenu>(screens, ScreenID.HomeScreen);
        var o = menu.gameObject;
        Chrome.Backdrop(o);
        Chrome.TopBar(o);

        var logo = Node(o, "Logo");
        logo.Rect.Place(Top, Top, V(0, 190), V(960, 130));
        LogoTiles(logo, "BRAINROW", 108);
        var tagline = LocalLabel(o, "Tagline", "app.tagline", Theme.Small + 4, Theme.Muted);
        tagline.rectTransform.Place(Top, Top, V(0, 340), V(900, 50));

        var card = Node(o, "LeagueCard");
        Card(card, Theme.Card, 40, 12);
        card.Rect.Place(Top, Top, V(0, 440), V(900, 330));
        var caption = LocalLabel(card, "Caption", "home.league_caption", Theme.Small, Theme.CardCaption, bold: true);
        caption.rectTransform.TopBand(40, 40, 40, 40);
        var trophy = Node(card, "Trophy");
        Card(trophy, Theme.Accent, 60, 0);
        trophy.Rect.Place(new Vector2(0, 0), new Vector2(0, 0), V(60, 105), V(120, 120));
        Label(trophy, "Glyph", "♛", 64, Theme.CardText, bold: true).rectTransform.Stretch();
        // The league and skill texts both start 210 from the card's left because the trophy ends
        // at 60 + 120 = 180; a wider trophy needs both margins raised.
        menu.leagueText = Label(card, "LeagueText", "", Theme.Heading, Theme.CardText, bold: true, TextAnchor.MiddleLeft);
        menu.leagueText.rectTransform.TopBand(100, 80, 210, 40);
        menu.skillText = Label(card, "SkillText", "", Theme.Body, Theme.CardSubtext, align: TextAnchor.MiddleLeft);
        menu.skillText.rectTransform.TopBand(180, 56, 210, 40);
        var hint = LocalLabel(card, "Hint", "home.hint", Theme.Small - 2, Theme.CardFaint);
        hint.rectTransform.TopBand(260, 44, 40, 40);

        var play = LocalPill(o, "GamesButton", "home.play_games", Theme.Accent, Theme.CardText, menu.OnGamesButtonClicked, Theme.Heading, Theme.AccentDark, "▶  ");
        play.rectTransform.Place(Top, Top, V(0, 830), V(900, 150));
        play.gameObject.AddComponent<DefaultFocus>();
        var cats = LocalPill(o, "CategoriesButton", "home.categories", Theme.Secondary, Rgba.White, menu.OnCategoryButtonClicked, Theme.Heading, Theme.SecondaryDark, "☰  ");
        cats.rectTransform.Place(Top, Top, V(0, 1010), V(900, 150));

        var gift = LocalPill(o, "CollectCoinsButton", "home.daily_gift", Theme.Success, Rgba.White, () => { }, Theme.Body, Theme.SuccessDark, prefix: "★  ");
        gift.rectTransform.Place(Top, Top, V(0, 1200), V(760, 110));
        gift.gameObject.SetActive(false);
        menu.collectCoinsBtn = gift.gameObject;

        var help = LocalPill(o, "HowToPlayButton", "home.how_to_play", new Rgba(255, 255, 255, 30), Rgba.White, () =>
        {
            // Instance is read at the press, not while the screen is built, so the managers need
            // not exist yet when Build runs.
            SoundManager.Instance.PlaySoundClip(SoundManager.Instance.btnClick);
            ScreenManager.Instance.ShowHowToPlayHelpPopUp(true);
        }, Theme.Body, prefix: "ℹ  ");
        help.GetComponent<Image>()!.shadow = 0;
        help.GetComponent<Image>()!.outline = Theme.GlassLine;
        // This is the help's place below a shown gift, though the gift starts hidden. giftShown
        // only moves the help and does not switch the gift on or off, so a caller has to do both.
        help.rectTransform.Place(Top, Top, V(0, 1350), V(560, 104));
        // Without the gift, the help moves up into its place.
        menu.giftShown = shown => help.rectTransform.Place(Top, Top, V(0, shown ? 1350 : 1200), V(560, 104));

        // 1474 is 20 below the help in its lower place (1350 + 104 = 1454); this card stays put
        // when the help moves up.
        DailyViews.HomeCard(o, 1474);
        Chrome.Footer(o);
        return menu;
    }
}
