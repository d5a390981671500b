using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Localization;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;

namespace Brainrow.Game.Scene.Screens;

/// <summary>
/// The level-complete screen: a card over the dimmed board with three stars popping in and confetti,
/// the level, and two ways on: back to the list, or straight into the next open level. The end of a
/// whole game shows the player's new league and skill.
/// </summary>
public static class LevelCompleteView
{
    private static readonly Vector2 Top = new(0.5f, 0);

    public static LevelCompleteScreen Build(GameObject screens)
    {
        var o = new GameObject(ScreenID.LevelComplete.ToString(), screens, active: false);
        var screen = o.AddComponent<LevelCompleteScreen>();
        screen.screenId = ScreenID.LevelComplete;
        Fill(o, "Dim", Theme.Dim).Rect.Stretch();

        var card = Node(o, "Card");
        Card(card, Theme.Card, 48, 16);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), V(0, -40), V(920, 950));

        var stars = Node(card, "Stars");
        stars.Rect.TopBand(40, 230);
        (float X, float Y, float Size)[] places = [(-230, 70, 140), (0, 20, 200), (230, 70, 140)];
        for (int i = 0; i < places.Length; i++)
        {
            var (x, y, size) = places[i];
            var star = Node(stars, $"Star{i}");
            star.Rect.Place(Top, Top, V(x, y), V(size, size));
            DrawnIcon(star, "Shadow", UI.IconKind.Star, Theme.AccentDark, Theme.AccentDark).rectTransform.Stretch(0, 8, 0, -8);
            DrawnIcon(star, "Face", UI.IconKind.Star, Theme.Accent, Theme.AccentDark).rectTransform.Stretch();
            screen.stars.Add(star.Rect);
        }
        var burst = Node(card, "Confetti");
        burst.Rect.Place(Top, Top, V(0, 120), V(10, 10));
        screen.confetti = burst.AddComponent<ParticleBurst>();
        screen.confetti.lifetime = 1.8f;
        screen.confetti.spread = 1.4f;
        screen.confetti.palette = [Theme.Accent, Theme.Secondary, Theme.Success, Theme.Danger, Theme.Purple];

        screen.titleText = LocalLabel(card, "Title", "complete.title", Theme.Title, Theme.CardText, bold: true);
        screen.titleText.rectTransform.TopBand(290, 100, 40, 40);
        screen.levelText = Label(card, "LevelText", "", Theme.Body, Theme.CardSubtext, bold: true);
        // The daily level's caption takes two lines in some languages.
        screen.levelText.wrap = true;
        screen.levelText.rectTransform.TopBand(390, 100, 40, 40);
        var note = LocalLabel(card, "Note", "complete.note", Theme.Body - 4, Theme.CardCaption);
        note.wrap = true;
        note.rectTransform.TopBand(494, 120, 70, 70);
        screen.note = note.gameObject;
        DailyViews.CompleteLine(card, note.gameObject);

        // The end of a whole game: the league and skill the player has reached, on an amber band.
        var rank = Node(card, "NewRank", active: false);
        Card(rank, Rgba.Hex("#FFF3D6"), 32, 0);
        rank.Rect.TopBand(470, 190, 60, 60);
        LocalLabel(rank, "Caption", "complete.new_rank", Theme.Small, Theme.AccentInk, bold: true).rectTransform.TopBand(18, 40, 30, 30);
        screen.leagueText = Label(rank, "LeagueText", "", Theme.Heading - 4, Theme.CardText, bold: true);
        screen.leagueText.rectTransform.TopBand(62, 64, 30, 30);
        screen.skillText = Label(rank, "SkillText", "", Theme.Body - 2, Theme.CardSubtext, bold: true);
        screen.skillText.rectTransform.TopBand(128, 50, 30, 30);
        screen.newRank = rank;

        var next = LocalPill(card, "NextButton", "complete.next", Theme.Secondary, Rgba.White, screen.OnNextButtonClicked, Theme.Heading - 8, Theme.SecondaryDark);
        var nextLabel = next.GetComponentInChildren<LocalizedText>(includeInactive: true)!;
        nextLabel.suffix = "  →";
        nextLabel.Refresh();
        screen.nextButton = next;
        next.gameObject.AddComponent<DefaultFocus>();
        var play = LocalPill(card, "NextLevelButton", "complete.next_level", Theme.Accent, Theme.CardText, screen.OnNextLevelButtonClicked, Theme.Heading - 8, Theme.AccentDark);
        var playLabel = play.GetComponentInChildren<LocalizedText>(includeInactive: true)!;
        // Two lines rather than a shrunk one ("Livello successivo"), the arrow kept with the last word.
        playLabel.suffix = "\u00A0\u00A0▶";
        play.GetComponentInChildren<Text>(includeInactive: true)!.wrap = true;
        playLabel.Refresh();
        screen.nextLevelButton = play;
        // Side by side, or Next alone in the middle when no level is open to go on to.
        screen.arrange = both =>
        {
            var bottom = new Vector2(0.5f, 1);
            if (both)
            {
                next.rectTransform.Place(bottom, new Vector2(1, 1), V(-14, -110), V(370, 136));
                play.rectTransform.Place(bottom, new Vector2(0, 1), V(14, -110), V(420, 136));
            }
            else
            {
                next.rectTransform.Place(bottom, bottom, V(0, -110), V(600, 136));
            }
            var face = next.GetComponent<Image>()!;
            face.color = both ? Theme.Secondary : Theme.Accent;
            face.gradientBottom = both ? Theme.SecondaryDark : Theme.AccentDark;
            nextLabel.GetComponent<Text>()!.color = both ? Rgba.White : Theme.CardText;
        };
        BuildReports(o, card, screen);
        return screen;
    }

    /// <summary>
    /// A quiet link under the buttons to the level's questions; each opens the report dialogue with
    /// its answer, which may show now that the level is over.
    /// </summary>
    private static void BuildReports(GameObject o, GameObject card, LevelCompleteScreen screen)
    {
        var link = LocalPill(card, "ReportLink", "complete.report", Rgba.Clear, Theme.CardSubtext, screen.OpenReportList, Theme.Small, prefix: "⚑  ");
        link.GetComponent<Image>()!.shadow = 0;
        link.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, -18), V(640, 76));

        var (layer, list) = Chrome.Dialogue(o, "ReportList", 1000, 1780);
        screen.reportList = layer;
        LocalLabel(list, "Title", "complete.report_title", Theme.Heading, Theme.CardText, bold: true).rectTransform.TopBand(40, 80, 40, 40);
        screen.reportItems = new Button[BoardView.RowPool];
        for (int i = 0; i < screen.reportItems.Length; i++)
        {
            int item = i;
            var row = Node(list, $"Question{i + 1}");
            var face = row.AddComponent<Image>();
            face.color = Theme.Track;
            face.cornerRadius = 28;
            var b = row.AddComponent<Button>();
            b.onClick.AddPersistentListener(() => screen.OpenReport(item));
            // The bank's own text, in the bank's language.
            var label = Label(row, "ItemQuestion", "", Theme.Small, Theme.CardText, align: TextAnchor.MiddleLeft);
            label.wrap = true;
            label.minFontSize = Theme.Smallest;
            label.rectTransform.Stretch(28, 0, 28, 0);
            b.rectTransform.TopBand(140 + i * 140, 128, 40, 40);
            screen.reportItems[i] = b;
        }
        var close = LocalPill(list, "CloseButton", "report.close", Theme.Accent, Theme.CardText, screen.CloseReportList, Theme.Body, Theme.AccentDark);
        close.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, -40), V(500, 120));

        // Built last, so it lies over the list.
        ReportDialog.AfterLevel = screen.reportDialog = ReportView.Dialogue(o);
    }
}
