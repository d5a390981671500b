using System.Globalization;
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using Brainrow.Game.Utils;
using static Brainrow.Game.Scene.UiFactory;
using M = Brainrow.Game.Scene.Theme.Menus;
using Progress = Brainrow.Game.UI.AchevementScreen.Progress;

namespace Brainrow.Game.Scene.Screens;

/// <summary>
/// The statistics: the league badge, the player's name and skill, two figures, then the progress
/// of every game as columns and of every category as bars, so what is left shows at a glance.
/// </summary>
public static class AchievementView
{
    private const float ChartHeight = 260;
    private const float CategoryRow = 72;

    public static AchevementScreen Build(GameObject screens)
    {
        var screen = Chrome.Screen<AchevementScreen>(screens, ScreenID.AchievementScreen);
        var frame = Chrome.MenuFrame(screen, "stats.title", "stats.subtitle");
        var (_, content) = Chrome.ScrollList(frame.Body, "StatsList", new Padding(M.Margin, 0, M.Margin, 40), 28);

        Profile(screen, content);
        Figures(screen, content);
        DailyViews.StatsSection(content);
        var games = Section(content, "GamesCard", "stats.games_section");
        var categories = Section(content, "CategoriesCard", "stats.categories_section");
        screen.showProgress = (g, c) =>
        {
            FillGames(games, g);
            FillCategories(categories, c);
        };
        return screen;
    }

    private static void Profile(AchevementScreen screen, GameObject content)
    {
        var card = Node(content, "ProfileCard");
        card.Rect.sizeDelta = V(0, 300);
        Card(card, Theme.Card, M.CardRadius, 12);
        var league = Node(card, "League");
        var disc = Card(league, Theme.Accent, 110, 8);
        disc.gradientBottom = Theme.AccentDark;
        disc.outline = new Rgba(255, 255, 255, 220);
        disc.outlineWidth = 6;
        league.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(40, 0), V(220, 220));
        screen.levelText = Label(league, "LeagueText", "", Theme.Heading - 8, Theme.CardText, bold: true);
        screen.levelText.lineSpacing = 1.05f;
        screen.levelText.rectTransform.Stretch(14, 30, 14, 30);

        const float left = 300;
        LocalLabel(card, "PlayerCaption", "stats.player", Theme.Small, Theme.CardCaption, bold: true, TextAnchor.LowerLeft)
            .rectTransform.TopBand(40, 40, left, 40);
        screen.nameText = Label(card, "NameText", "", Theme.Body - 4, Theme.CardText, bold: true, TextAnchor.MiddleLeft);
        screen.nameText.rectTransform.TopBand(84, 56, left, 40);
        LocalLabel(card, "SkillCaption", "stats.skill", Theme.Small, Theme.CardCaption, bold: true, TextAnchor.LowerLeft)
            .rectTransform.TopBand(160, 40, left, 40);
        screen.skillText = Label(card, "SkillText", "", Theme.Body + 4, Theme.CardSubtext, bold: true, TextAnchor.MiddleLeft);
        screen.skillText.rectTransform.TopBand(204, 60, left, 40);
    }

    private static void Figures(AchevementScreen screen, GameObject content)
    {
        var row = Node(content, "Figures");
        row.Rect.sizeDelta = V(0, 230);
        screen.noOfQuestionsText = Tile(row, "QuestionsTile", "stats.questions", 0, Theme.Secondary);
        screen.catLevelText = Tile(row, "CategoryLevelsTile", "stats.cat_levels", 1, Theme.Purple);
    }

    private static Text Tile(GameObject row, string name, string captionKey, int column, Rgba accent)
    {
        var tile = Node(row, name);
        tile.Rect.anchorMin = new Vector2(column * 0.5f, 0);
        tile.Rect.anchorMax = new Vector2(column * 0.5f + 0.5f, 1);
        tile.Rect.offsetMin = V(column == 0 ? 0 : 14, 0);
        tile.Rect.offsetMax = V(column == 0 ? -14 : 0, 0);
        Card(tile, Theme.Card, M.CardRadius, 12);
        var mark = Node(tile, "Accent");
        Card(mark, accent, 6, 0).raycastTarget = false;
        mark.Rect.TopBand(30, 12, 40, 300);
        var value = Label(tile, "Value", "0", Theme.Title + 8, accent, bold: true, TextAnchor.MiddleLeft);
        value.rectTransform.TopBand(56, 96, 40, 30);
        var caption = LocalLabel(tile, "Caption", captionKey, Theme.Small, Theme.CardSubtext, bold: true, TextAnchor.UpperLeft);
        caption.wrap = true;
        caption.rectTransform.TopBand(156, 64, 40, 30);
        return value;
    }

    /// <summary>A white card with a heading; its "Chart" child is refilled each time the screen shows.</summary>
    private static GameObject Section(GameObject content, string name, string headingKey)
    {
        var card = Node(content, name);
        card.Rect.sizeDelta = V(0, 200);
        Card(card, Theme.Card, M.CardRadius, 12);
        LocalLabel(card, "Heading", headingKey, Theme.Body, Theme.CardText, bold: true, TextAnchor.MiddleLeft).rectTransform.TopBand(30, 56, 40, 300);
        int done = 0, total = 0;
        var summary = LocalLabel(card, "Summary", "stats.levels_left", Theme.Small, Theme.CardCaption, bold: true, TextAnchor.MiddleRight, count: () => total - done);
        summary.rectTransform.TopBand(34, 50, 300, 40);
        summary.gameObject.AddComponent<SectionSums>().set = (d, t) =>
        {
            done = d;
            total = t;
            var l = summary.GetComponent<LocalizedText>()!;
            l.key = d >= t && t > 0 ? "stats.all_done" : "stats.levels_left";
            l.Refresh();
        };
        var chart = Node(card, "Chart");
        chart.Rect.Stretch(40, 110, 40, 30);
        return card;
    }

    /// <summary>Holds the section's summary setter, so the fill steps can reach it from the card.</summary>
    private sealed class SectionSums : Component
    {
        public Action<int, int>? set;
    }

    private static void Summarise(GameObject card, IReadOnlyList<Progress> items) =>
        card.GetComponentInChildren<SectionSums>()?.set?.Invoke(items.Sum(p => p.Done), items.Sum(p => p.Total));

    private static void FillGames(GameObject card, IReadOnlyList<Progress> games)
    {
        var chart = card.Find("Chart")!.DestroyAllChild();
        card.Rect.sizeDelta = V(0, 110 + ChartHeight + 60 + 30);
        Summarise(card, games);
        if (games.Count == 0) return;
        const float width = M.ContentWidth - 80;
        float gap = Math.Min(12, width / games.Count * 0.25f);
        float column = (width - gap * (games.Count - 1)) / games.Count;
        for (int i = 0; i < games.Count; i++)
        {
            var g = games[i];
            float x = i * (column + gap);
            var track = Node(chart, "Game" + g.Name);
            Card(track, Theme.Track, Math.Min(column / 2, 14), 0).raycastTarget = false;
            track.Rect.Place(Vector2.Zero, Vector2.Zero, V(x, 0), V(column, ChartHeight));
            float fraction = g.Total == 0 ? 0 : (float)g.Done / g.Total;
            if (fraction > 0)
            {
                var fill = Node(track, "Done");
                Card(fill, fraction >= 1 ? Theme.Success : Theme.Accent, Math.Min(column / 2, 14), 0).raycastTarget = false;
                fill.Rect.anchorMin = new Vector2(0, 1 - fraction);
                fill.Rect.anchorMax = Vector2.One;
                fill.Rect.offsetMin = fill.Rect.offsetMax = Vector2.Zero;
            }
            var number = Label(chart, "Number" + g.Name, g.Name, Theme.Small - 2, Theme.CardCaption, bold: true);
            number.minFontSize = 14;
            number.rectTransform.Place(Vector2.Zero, Vector2.Zero, V(x - 6, ChartHeight + 10), V(column + 12, 36));
        }
    }

    private static void FillCategories(GameObject card, IReadOnlyList<Progress> categories)
    {
        var chart = card.Find("Chart")!.DestroyAllChild();
        card.Rect.sizeDelta = V(0, 110 + categories.Count * CategoryRow + 30);
        Summarise(card, categories);
        var pictures = GameplayManager.Instance.settings;
        for (int i = 0; i < categories.Count; i++)
        {
            var c = categories[i];
            var row = Node(chart, "Category" + i.ToString(CultureInfo.InvariantCulture));
            row.Rect.TopBand(i * CategoryRow, CategoryRow - 12);
            var picture = pictures?.GetCategorySprite(c.Name);
            var badge = CategoryArt.Badge(row, "Picture", picture, 56);
            badge.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(0, 0), V(56, 56));
            var name = Label(row, "Name", c.Name, Theme.Small, Theme.CardText, bold: true, TextAnchor.MiddleLeft);
            if (Strings.CategoryKey(c.Name) is { } key && Strings.Table(Strings.English).ContainsKey(key)) Localize(name, key);
            name.rectTransform.Stretch(72, 0, 460, 0);
            var (track, set) = GameLevelsView.ProgressBar(row, "Bar", Theme.Track, picture?.Fill ?? Theme.Accent);
            track.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), V(-120, 0), V(320, 22));
            set(c.Total == 0 ? 0 : (float)c.Done / c.Total);
            var count = Label(row, "Count", Strings.Format("stats.levels_done", c.Done, c.Total), Theme.Small - 2, Theme.CardSubtext, bold: true, TextAnchor.MiddleRight);
            count.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), V(0, 0), V(110, 50));
        }
    }
}
