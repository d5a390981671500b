using Brainrow.Engine.Raylib;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;

namespace Brainrow.Tests.Board;

public sealed class KeyGlyphTests
{
    /// <summary>
    /// Every key of every language's keyboard, and every letter a solved row shows in its real
    /// spelling, has a glyph of its own in the bold face the keys and cells are drawn in: a missing
    /// one would be measured, and drawn, as the fallback '?'.
    /// </summary>
    [Fact]
    public void The_bold_face_draws_every_key_and_every_letter_a_solved_row_shows()
    {
        var metrics = HeadlessTextMeasurer.LoadSystem();
        Assert.True(metrics is not null, "no system font to measure with (install fonts-dejavu-core)");
        var letters = LanguageManager.Codes.SelectMany(KeyboardLayouts.Rows).SelectMany(r => r)
            .Concat("ÄÖÜßÆØÅÑŒÉÈÊÀÇÏ").Distinct();
        float missing = metrics!.Measure("?", 48, bold: true).X;
        Assert.All(letters, c =>
        {
            float width = metrics.Measure(c.ToString(), 48, bold: true).X;
            Assert.True(width > 0 && Math.Abs(width - missing) > 0.5f, $"'{c}' is measured as the missing glyph ({width} against {missing})");
        });
    }
}
