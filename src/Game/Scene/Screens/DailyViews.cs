/*
 * Builds three independent pieces of the daily challenge, each driven by a component that is
 * handed the texts and nodes it has to change. HomeCard and StatsSection return their component,
 * while CompleteLine only attaches one to an existing card. Texts that depend on the player's
 * progress or the date are created blank or with a placeholder, and marks start hidden.
 * StatsSection also lays out a calendar of fixed size, seven columns by six rows, with positions
 * computed here and not by a layout group.
 */
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;
using M = Brainrow.Game.Scene.Theme.Menus;

namespace Brainrow.Game.Scene.Screens;

/// <summary>The daily challenge's pieces on other screens: the home card, the level-complete line and the statistics section.</summary>
public static class DailyViews
{
    private static readonly Vector2 Top = new(0.5f, 0);

    /// <summary>The home card's height: a title line, then two lines of date beside the streak.</summary>
    public const float CardHeight = 200;

    /// <summary>The card on the home screen, its top edge at <paramref name="y"/>.</summary>
    public static DailyCard HomeCard(GameObject home, float y)
    {
        var o = Node(home, "DailyCard");
        var card = Card(o, Theme.Purple, 40, 10);
        card.gradientBottom = Rgba.Hex("#5E1A8C");
        card.outline = Theme.GlassLine;
        o.Rect.Place(Top, Top, V(0, y), V(900, CardHeight));
        var daily = o.AddComponent<DailyCard>();
        // The whole card is the button, so the badge, tick and streak pill turn their
        // raycastTarget off and leave the pointer to the card.
        o.AddComponent<Button>().onClick.AddPersistentListener(daily.OnPlayClicked);
        var badge = Node(o, "Badge");
        Card(badge, Theme.Accent, 44, 0).raycastTarget = false;
        badge.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(28, 0), V(88, 88));
        Label(badge, "Glyph", "☀", 52, Theme.CardText, bold: true).rectTransform.Stretch();
        // The tick is a child that fills the badge with the same radius, so once active it covers
        // the sun and needs no change to the badge itself.
        var done = Node(badge, "DoneMark", active: false);
        Card(done, Theme.Success, 44, 0).raycastTarget = false;
        done.Rect.Stretch();
        Label(done, "Tick", "✓", 52, Rgba.White, bold: true).rectTransform.Stretch();
        daily.doneMark = done;
        // The title spans the card; the date (two lines where a language needs them) leaves the streak its corner.
        LocalLabel(o, "Title", "daily.title", Theme.Body, Rgba.White, bold: true, TextAnchor.MiddleLeft).rectTransform.TopBand(16, 60, 140, 30);
        daily.dateText = Label(o, "DateText", "", Theme.Small, Rgba.White, align: TextAnchor.UpperLeft);
        daily.dateText.wrap = true;
        // The right inset of 334 clears the streak pill, which takes 24 + 294 = 318 from the right
        // edge, and leaves 16 between them. The left inset of 140 clears the badge, which ends at
        // 28 + 88 = 116.
        daily.dateText.rectTransform.TopBand(84, 96, 140, 334);
        var pill = Node(o, "Streak");
        Card(pill, new Rgba(0, 0, 0, 70), 30, 0).raycastTarget = false;
        pill.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), V(-24, -14), V(294, 104));
        daily.streakText = Label(pill, "StreakText", "", Theme.Small, Rgba.White, bold: true);
        daily.streakText.wrap = true;
        daily.streakText.rectTransform.Stretch(10, 4, 10, 4);
        return daily;
    }

    /// <summary>The line on the level-complete card that replaces <paramref name="note"/> for a daily level.</summary>
    public static void CompleteLine(GameObject card, GameObject note)
    {
        var text = Label(card, "DailyLine", "", Theme.Body - 4, Theme.CardText, bold: true);
        text.wrap = true;
        text.rectTransform.TopBand(494, 190, 50, 50);
        text.gameObject.SetActive(false);
        // The component sits on the card, not on the text, so hiding the text does not deactivate
        // the object the component lives on. It gets both the daily line and the usual note, since
        // one stands in for the other.
        var line = card.AddComponent<DailyCompleteLine>();
        line.line = text;
        line.usualNote = note;
    }

    /// <summary>The daily section of the statistics list.</summary>
    public static DailyStats StatsSection(GameObject content)
    {
        const float cell = 112, gap = 8, gridTop = 400;
        var o = Node(content, "DailyCard");
        // Six rows of 112 + 8 make 720, so the card is 400 + 720 + 30 = 1150 high. The height is
        // fixed for six rows even when a month fills fewer.
        o.Rect.sizeDelta = V(0, gridTop + 6 * (cell + gap) + 30);
        Card(o, Theme.Card, M.CardRadius, 12);
        var stats = o.AddComponent<DailyStats>();
        LocalLabel(o, "Heading", "daily.stats_section", Theme.Body, Theme.CardText, bold: true, TextAnchor.MiddleLeft).rectTransform.TopBand(30, 56, 40, 40);
        stats.currentText = Figure(o, "Current", "daily.current_streak", 0);
        stats.bestText = Figure(o, "Best", "daily.best_streak", 1);

        var previous = IconButton(o, "PreviousMonth", "‹", Theme.Secondary, stats.PreviousMonth, 64);
        previous.rectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), V(40, 280), V(64, 64));
        var next = IconButton(o, "NextMonth", "›", Theme.Secondary, stats.NextMonth, 64);
        next.rectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), V(-40, 280), V(64, 64));
        stats.monthText = Label(o, "Month", "", Theme.Body - 4, Theme.CardText, bold: true);
        stats.monthText.rectTransform.TopBand(280, 64, 120, 120);

        const float width = M.ContentWidth - 80;
        // Seven columns and the six gaps between them fill the width exactly, after a margin of 40
        // on each side. This relies on the card being M.ContentWidth wide, as the cells do not
        // adapt to its real width.
        float column = (width - 6 * gap) / 7;
        stats.weekdays = new Text[7];
        for (int d = 0; d < 7; d++)
        {
            // The headings are left blank for DailyStats. Index d is the column from the left, the
            // same column as cells where i % 7 equals d, so both must start the week on the same
            // day.
            var day = Label(o, $"Weekday{d + 1}", "", Theme.Small, Theme.CardCaption, bold: true);
            day.rectTransform.Place(Vector2.Zero, Vector2.Zero, V(40 + d * (column + gap), gridTop - 56), V(column, 48));
            stats.weekdays[d] = day;
        }
        // Six weeks are needed at worst: a month of 31 days that starts in the last column spans 6
        // + 31 = 37 cells, more than the 35 of five rows.
        stats.cells = new GameObject[42];
        for (int i = 0; i < 42; i++)
        {
            var c = Node(o, $"Day{i}");
            // Cells run row by row, and i / 7 is a whole-number division done before the
            // multiplication. Cell 10 is column 3 of row 1, so its top is at 400 + 1 * 120 = 520.
            c.Rect.Place(Vector2.Zero, Vector2.Zero, V(40 + i % 7 * (column + gap), gridTop + i / 7 * (cell + gap)), V(column, cell));
            Card(c, Theme.Track, 22, 0).raycastTarget = false;
            var played = Node(c, "Played", active: false);
            Card(played, Theme.Success, 22, 0).raycastTarget = false;
            played.Rect.Stretch();
            var today = Node(c, "Today", active: false);
            // Today is only an outline around a clear middle, so it can be shown together with
            // Played on the same day.
            var ring = Card(today, Rgba.Clear, 22, 0);
            ring.outline = Theme.Accent;
            ring.outlineWidth = 5;
            ring.raycastTarget = false;
            today.Rect.Stretch();
            Label(c, "Day", "", Theme.Small, Theme.CardText, bold: true).rectTransform.Stretch();
            // Only the cell object is handed over, so its Played, Today and Day children have to
            // be reached through it; keep their names and order in step with DailyStats.
            stats.cells[i] = c;
        }
        return stats;
    }

    /// <summary>A streak's count with its caption beneath, as the figure tiles above show theirs.</summary>
    private static Text Figure(GameObject card, string name, string captionKey, int column)
    {
        // The card's inner width is split in two: column 0 starts at 40, column 1 at 40 + width,
        // and each text stops 20 short of its half. Only the value is returned, because the
        // caption gets its text from its key.
        const float width = (M.ContentWidth - 80) / 2;
        var value = Label(card, name + "Value", "0", Theme.Title, Theme.Purple, bold: true, TextAnchor.MiddleLeft);
        value.rectTransform.Place(Vector2.Zero, Vector2.Zero, V(40 + column * width, 96), V(width - 20, 90));
        var caption = LocalLabel(card, name + "Caption", captionKey, Theme.Small, Theme.CardSubtext, bold: true, TextAnchor.MiddleLeft);
        caption.rectTransform.Place(Vector2.Zero, Vector2.Zero, V(40 + column * width, 186), V(width - 20, 56));
        return value;
    }
}
