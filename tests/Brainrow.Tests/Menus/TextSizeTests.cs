using System.Globalization;
using System.Text;
using Brainrow.Engine.Raylib;
using Brainrow.Engine.Ui;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;
using Brainrow.Game.Scene;

namespace Brainrow.Tests.Menus;

/// <summary>
/// The smallest window shows the 1080-wide canvas at a third of its size, so a text drawn under
/// <see cref="Theme.Smallest"/> canvas units falls under 14 px there. Every label of every screen,
/// in every language, is drawn at that size or larger once it has shrunk to fit its box.
/// </summary>
public sealed class TextSizeTests
{
    [Theory]
    [MemberData(nameof(TextFitTests.Languages), MemberType = typeof(TextFitTests))]
    public void Every_text_is_drawn_at_least_at_the_smallest_size(string code)
    {
        var problems = ScreenTour.ProblemsInWindowFont(code, (game, name, show) => TooSmall(game, name, code, show));
        Assert.True(problems.Count == 0, problems.Count + " labels too small:\n" + string.Join("\n", problems.DistinctBy(p => p[..p.LastIndexOf('(')])));
    }

    private static IEnumerable<string> TooSmall(MenuGame game, string name, string code, Action show)
    {
        show();
        game.Ui.Frames(2);
        foreach (var label in game.Game.Host.Scene.FindObjectsOfType<Text>())
        {
            if (label.text.Length == 0 || !label.gameObject.ActiveInHierarchy || label.color.A == 0) continue;
            // A lone symbol is an icon sized to its badge (a chevron, a tick), not words to read.
            if (label.text.EnumerateRunes().Count() == 1 && !Rune.IsLetterOrDigit(label.text.EnumerateRunes().First())) continue;
            // A name of twenty capital Ws, unbroken, is the fit check's worst case: it may shrink, real names may not.
            if (label.text == ScreenTour.WidestName) continue;
            var rect = label.rectTransform.rect;
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            float size = label.Fit(rect).Size;
            if (size < Theme.Smallest - 0.01f)
                yield return string.Create(CultureInfo.InvariantCulture, $"[{code}] {label.gameObject.Path}: \"{label.text}\" is drawn at {size:0.#} ({name})");
        }
    }
}
