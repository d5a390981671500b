/*
 * Measures short strings with a system font to check that no-break spaces are about as wide as a
 * plain space.
 */
using Brainrow.Engine.Raylib;

namespace Brainrow.Tests.Engine;

public sealed class FontSpaceTests
{
    /// <summary>French puts a no-break space before ? ! : ; and a narrow one between digit groups: both must take room.</summary>
    [Theory]
    [InlineData('\u00A0', false)]
    [InlineData('\u00A0', true)]
    [InlineData('\u202F', false)]
    [InlineData('\u202F', true)]
    public void No_break_spaces_are_measured_as_spaces_not_as_nothing_or_a_missing_glyph(char space, bool bold)
    {
        // LoadSystem gives null where it finds no font, and the test then fails instead of being
        // skipped.
        var metrics = HeadlessTextMeasurer.LoadSystem();
        Assert.True(metrics is not null, "no system font to measure with (install fonts-dejavu-core)");
        float plain = metrics!.Measure("a b", 40, bold).X;
        float joined = metrics.Measure("ab", 40, bold).X;
        float nobreak = metrics.Measure($"a{space}b", 40, bold).X;
        // Gives the width to expect of a missing glyph; the last check needs a font whose question
        // mark is wider than its space.
        float missing = metrics.Measure("a?b", 40, bold).X;
        Assert.True(nobreak > joined, $"U+{(int)space:X4} takes no room: {nobreak} against {joined} without it");
        Assert.True(nobreak <= plain + 0.5f && nobreak < missing, $"U+{(int)space:X4} is wider than a space ({nobreak} against {plain}): measured as a missing glyph");
    }
}
