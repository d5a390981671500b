using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Localization;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;

namespace Brainrow.Game.Scene.Screens;

/// <summary>The level-complete screen: a card over the dimmed board with the level and the way on.</summary>
public static class LevelCompleteView
{
    public static LevelCompleteScreen Build(GameObject screens)
    {
        var o = new GameObject(ScreenID.LevelComplete.ToString(), screens, active: false);
        var screen = o.AddComponent<LevelCompleteScreen>();
        screen.screenId = ScreenID.LevelComplete;
        Fill(o, "Dim", Theme.Dim).Rect.Stretch();

        var card = Node(o, "Card");
        Card(card, Theme.Card, 48, 16);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), V(0, -60), V(900, 860));

        var medal = Node(card, "Medal");
        var disc = Card(medal, Theme.Accent, 110, 10);
        disc.gradientBottom = Theme.AccentDark;
        disc.outline = new Rgba(255, 255, 255, 200);
        disc.outlineWidth = 8;
        medal.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 60), V(220, 220));
        Label(medal, "Star", "★", 130, Rgba.White, bold: true).rectTransform.Stretch();
        var burst = Node(medal, "Confetti");
        burst.Rect.Stretch();
        screen.confetti = burst.AddComponent<ParticleBurst>();
        screen.confetti.lifetime = 1.6f;

        LocalLabel(card, "Title", "complete.title", Theme.Title, Theme.CardText, bold: true).rectTransform.TopBand(320, 100, 40, 40);
        screen.levelText = Label(card, "LevelText", "", Theme.Body, Theme.CardSubtext, bold: true);
        screen.levelText.rectTransform.TopBand(430, 60, 40, 40);
        var note = LocalLabel(card, "Note", "complete.note", Theme.Body - 6, Theme.CardCaption);
        note.wrap = true;
        note.rectTransform.TopBand(510, 110, 70, 70);
        DailyViews.CompleteLine(card, note.gameObject);

        var next = LocalPill(card, "NextButton", "complete.next", Theme.Accent, Theme.CardText, screen.OnNextButtonClicked, Theme.Heading, Theme.AccentDark);
        next.GetComponentInChildren<LocalizedText>(includeInactive: true)!.suffix = "  →";
        next.GetComponentInChildren<LocalizedText>(includeInactive: true)!.Refresh();
        next.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, -60), V(600, 140));
        return screen;
    }
}
