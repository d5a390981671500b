using System.Globalization;
using Brainrow.Engine;
using Brainrow.Engine.Raylib;
using Brainrow.Engine.Ui;
using Brainrow.Game;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using static Brainrow.Tests.Menus.MenuGame;

namespace Brainrow.Tests.Menus;

/// <summary>
/// Every screen in every language, measured with the window's own font metrics: a label fails
/// when its text cannot fit its box even at the smallest size, when a text of the tables or a
/// subcategory name must shrink below three fifths of its size to fit, when its text reaches a
/// neighbour drawn beside it (a price chip, another label), or when labels read as one set are
/// drawn at different sizes. The canvas is laid out at one size and scaled to the window, so
/// what fits here fits at every window size.
/// </summary>
public sealed class TextFitTests
{
    private const float ShrinkFloor = 0.6f;

    public static TheoryData<string> Languages() => new(Strings.Codes);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_of_every_screen_fits_its_box(string code)
    {
        var problems = ScreenTour.ProblemsInWindowFont(code, (game, name, show) =>
            Check(game, name, code, show).ToList().Concat(GroupSizes(game, name, code)));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The streak on the home card keeps its count with its word: "Streak: 0 / days" reads as two things.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_home_cards_streak_keeps_its_count_with_its_word(string code)
    {
        var problems = ScreenTour.ProblemsInWindowFont(code, (game, name, show) =>
        {
            if (name != "Home") return [];
            show();
            game.Ui.Frames(2);
            var streak = game.Game.Host.Scene.FindObjectsOfType<DailyCard>().Single().streakText!;
            var found = new List<string>();
            foreach (int days in new[] { 0, 1, 365, 1000 })
            {
                streak.text = Strings.Count("daily.streak", days);
                var (lines, _) = streak.Fit(streak.rectTransform.rect);
                if (lines.Any(l => l.Length > 0 && char.IsDigit(l[^1])))
                    found.Add($"[{code}] \"{streak.text}\" is drawn as \"{string.Join(" / ", lines)}\"");
            }
            return found;
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The statistics' two streaks read as a pair: each caption on one line at its own size, not "Current / streak" beside "Best streak".</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_streak_captions_on_the_statistics_keep_to_one_line(string code)
    {
        var problems = ScreenTour.ProblemsInWindowFont(code, (game, name, show) =>
        {
            if (name != "Achievements") return [];
            show();
            game.Ui.Frames(2);
            var stats = game.Game.Host.Scene.FindObjectsOfType<DailyStats>().Single();
            var found = new List<string>();
            foreach (var caption in new[] { "CurrentCaption", "BestCaption" })
            {
                var label = stats.gameObject.Find(caption)!.GetComponent<Text>()!;
                var (lines, size) = label.Fit(label.rectTransform.rect);
                if (lines.Count != 1 || size < label.fontSize)
                    found.Add(string.Create(CultureInfo.InvariantCulture, $"[{code}] \"{label.text}\" is drawn as \"{string.Join(" / ", lines)}\" at size {size:0} of {label.fontSize:0}"));
            }
            return found;
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The help's eight steps read as one list: the same space between each step and the next, and room to tell them apart.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_help_steps_are_evenly_spaced(string code)
    {
        var problems = ScreenTour.ProblemsInWindowFont(code, (game, name, show) =>
        {
            if (name != "Help") return [];
            show();
            game.Ui.Frames(2);
            var inks = Enumerable.Range(1, 8).Select(i => InkOf(game.Ui.Require($"HowToPlayHelpPopUp/Card/Step{i}").GetComponent<Text>()!)).ToList();
            var gaps = inks.Zip(inks.Skip(1), (a, b) => b.Y - a.Bottom).ToList();
            if (gaps.Min() < 24 || gaps.Max() - gaps.Min() > 2)
                return [string.Create(CultureInfo.InvariantCulture, $"[{code}] the gaps between the steps are {string.Join(", ", gaps.Select(g => g.ToString("0", CultureInfo.InvariantCulture)))}")];
            return [];
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>A wrapped label keeps its arrow or icon with a word: "Niveau suivant / ▶" leaves the arrow alone on a line.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void No_wrapped_label_leaves_a_symbol_alone_on_a_line(string code)
    {
        var problems = ScreenTour.ProblemsInWindowFont(code, (game, name, show) =>
        {
            show();
            game.Ui.Frames(2);
            var found = new List<string>();
            foreach (var label in game.Game.Host.Scene.FindObjectsOfType<Text>())
            {
                if (!label.gameObject.ActiveInHierarchy || label.text.Length == 0) continue;
                var (lines, _) = label.Fit(label.rectTransform.rect);
                if (lines.Count < 2) continue;
                if (lines.Any(l => l.Trim().Length > 0 && !l.Any(char.IsLetterOrDigit)))
                    found.Add($"{name} [{code}] {label.gameObject.Path}: \"{label.text}\" is drawn as \"{string.Join(" / ", lines)}\"");
            }
            return found;
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The report dialogue's answer line, two lines in some languages, keeps clear of the first reason below it.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_report_dialogues_answer_line_keeps_clear_of_the_reasons(string code)
    {
        var problems = ScreenTour.ProblemsInWindowFont(code, (game, name, show) =>
        {
            // Each view builds on the ones before it (the daily board holds the level reported on).
            show();
            if (name is not ("ReportHidden" or "ReportAnswer")) return [];
            game.Ui.Frames(2);
            var answer = InkOf(game.Ui.Require("ReportDialog/Card/ReportAnswer").GetComponent<Text>()!);
            var reason = game.Ui.Require("ReportDialog/Card/Form/Reason1").Rect.rect;
            return reason.Y - answer.Bottom < 16
                ? [string.Create(CultureInfo.InvariantCulture, $"{name} [{code}] the answer line ends at {answer.Bottom:0}, the first reason starts at {reason.Y:0}")]
                : [];
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static IEnumerable<string> Check(MenuGame game, string screen, string code, Action show)
    {
        show();
        game.Ui.Frames(2);
        foreach (var label in game.Game.Host.Scene.FindObjectsOfType<Text>())
        {
            if (label.text.Length == 0 || !label.gameObject.ActiveInHierarchy) continue;
            var rect = label.rectTransform.rect;
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            var (lines, size) = label.Fit(rect);
            float width = lines.Count == 0 ? 0 : lines.Max(l => Text.Measurer.Measure(l, size, label.bold).X);
            float height = lines.Count * size * label.lineSpacing - size * (label.lineSpacing - 1);
            var localized = label.GetComponent<LocalizedText>();
            string what = localized is { key.Length: > 0 } ? localized.key : label.gameObject.Path;
            string box = string.Create(CultureInfo.InvariantCulture, $"{rect.Width:0}x{rect.Height:0}");
            // Labels in a size group start from the group's size, which the group lowers for all of them.
            float natural = GroupOf(label)?.size ?? label.fontSize;
            bool written = localized is { key.Length: > 0 } or { compose: not null } || label.gameObject.Name == "Name";
            if (width > rect.Width + 0.5f || height > rect.Height + 0.5f)
                yield return string.Create(CultureInfo.InvariantCulture, $"{screen} [{code}] {what}: \"{label.text}\" needs {width:0}x{height:0} at size {size:0}, its box is {box}");
            else if (written && size < natural * ShrinkFloor)
                yield return string.Create(CultureInfo.InvariantCulture, $"{screen} [{code}] {what}: \"{label.text}\" fits its box {box} only at size {size:0} of {natural:0}");
            // An icon glyph may be drawn over on purpose (the sound-off slash); words may not.
            if (label.text.EnumerateRunes().Count() == 1) continue;
            var ink = Ink(label, rect, width, height);
            foreach (var sibling in Siblings(label, rect))
            {
                var other = sibling.GetComponent<Text>() is { } words ? InkOf(words) : sibling.Rect.rect;
                if (ink.X < other.Right && other.X < ink.Right && ink.Y < other.Bottom && other.Y < ink.Bottom)
                    yield return string.Create(CultureInfo.InvariantCulture, $"{screen} [{code}] {what}: \"{label.text}\" reaches into {sibling.Name} ({ink.X:0}..{ink.Right:0} against {other.X:0}..{other.Right:0})");
            }
        }
    }

    /// <summary>Labels read as one set are drawn at one size.</summary>
    private static IEnumerable<string> GroupSizes(MenuGame game, string screen, string code)
    {
        foreach (var group in game.Game.Host.Scene.FindObjectsOfType<TextSizeGroup>())
        {
            var sizes = group.labels.Where(l => l.gameObject.ActiveInHierarchy).Select(l => l.Fit(l.rectTransform.rect).Size).Distinct().ToList();
            if (sizes.Count > 1)
                yield return string.Create(CultureInfo.InvariantCulture, $"{screen} [{code}] {group.gameObject.Path}: its labels are drawn at sizes {string.Join(", ", sizes.Select(s => s.ToString("0", CultureInfo.InvariantCulture)))}");
        }
    }

    private static TextSizeGroup? GroupOf(Text label)
    {
        for (var o = label.gameObject.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<TextSizeGroup>() is { } group && group.labels.Contains(label)) return group;
        return null;
    }

    private static RectF InkOf(Text label)
    {
        var rect = label.rectTransform.rect;
        var (lines, size) = label.Fit(rect);
        float width = lines.Count == 0 ? 0 : lines.Max(l => Text.Measurer.Measure(l, size, label.bold).X);
        float height = lines.Count * size * label.lineSpacing - size * (label.lineSpacing - 1);
        return Ink(label, rect, width, height);
    }

    /// <summary>Where the text is drawn inside its box, by its alignment.</summary>
    private static RectF Ink(Text label, RectF rect, float width, float height)
    {
        int col = (int)label.alignment % 3, row = (int)label.alignment / 3;
        float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - width) / 2, _ => rect.Right - width };
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - height) / 2, _ => rect.Bottom - height };
        return new RectF(x, y, width, height);
    }

    /// <summary>The drawn neighbours of a label under the same parent (a price chip, an icon); a backdrop the label sits on is not one.</summary>
    private static IEnumerable<GameObject> Siblings(Text label, RectF rect)
    {
        if (label.gameObject.Parent is not { } parent) yield break;
        foreach (var sibling in parent.Children)
        {
            if (sibling == label.gameObject || !sibling.ActiveInHierarchy || sibling.GetComponent<Graphic>() is not { } drawn) continue;
            if (drawn is Text { text.Length: 0 }) continue;
            var other = sibling.Rect.rect;
            if (other.X <= rect.X && other.Y <= rect.Y && other.Right >= rect.Right && other.Bottom >= rect.Bottom) continue;
            yield return sibling;
        }
    }
}
