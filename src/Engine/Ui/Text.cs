/*
 * Finds the lines and the font size that fit the label's rectangle, then draws each line where the
 * alignment puts it. Draw calls Fit, which returns the last layout while its key is unchanged and
 * otherwise runs Layout; Layout steps the size down, breaking the text again with Wrap at each
 * size when wrapping is on. Fit also fills the line widths that Draw reads by index, so Draw must
 * call Fit first.
 */
using System.Numerics;

namespace Brainrow.Engine.Ui;

/// <summary>A text label: wraps at word boundaries when asked and shrinks to fit rather than clipping.</summary>
public sealed class Text : Graphic
{
    /// <summary>
    /// A label takes no pointer hits unless this is switched back on, so a press on it reaches the
    /// hit-taking graphic beneath.
    /// </summary>
    public Text() => raycastTarget = false;

    public string text { get; set; } = "";
    public float fontSize { get; set; } = 40;
    public bool bold { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool wrap { get; set; }
    /// <summary>The smallest size the label may shrink to so the text fits its rectangle.</summary>
    public float minFontSize { get; set; } = 18;
    public float lineSpacing { get; set; } = 1.15f;

    public static ITextMeasurer Measurer { get; set; } = new ApproximateTextMeasurer();

    // The last layout, kept while nothing it depends on changes: labels are drawn every frame.
    private List<string>? fitLines;
    private readonly List<float> fitWidths = new();
    private float fitSize;
    /// <summary>
    /// Holds what Layout and the widths depend on. A new property that changes either must join
    /// this tuple, or the old layout stays in use.
    /// </summary>
    private (string Text, float W, float H, float FontSize, float Min, float Spacing, bool Bold, bool Wrap, ITextMeasurer Measurer) fitKey;

    /// <summary>The lines and size the label draws with in a rectangle.</summary>
    public (List<string> Lines, float Size) Fit(RectF rect)
    {
        // The rectangle's position is left out, so a label that only moves keeps its layout.
        var key = (text, rect.Width, rect.Height, fontSize, minFontSize, lineSpacing, bold, wrap, Measurer);
        // The caller gets the cached list itself, so changing it would put it out of step with
        // fitWidths.
        if (fitLines is not null && key == fitKey) return (fitLines, fitSize);
        (fitLines, fitSize) = Layout(rect);
        fitKey = key;
        fitWidths.Clear();
        foreach (var line in fitLines) fitWidths.Add(Measurer.Measure(line, fitSize, bold).X);
        return (fitLines, fitSize);
    }

    private (List<string> Lines, float Size) Layout(RectF rect)
    {
        float size = fontSize;
        while (true)
        {
            var lines = wrap ? Wrap(text, size, rect.Width) : text.Split('\n').ToList();
            // There is no spacing below the last line: three lines at size 40 and spacing 1.15
            // take 138 - 6 = 132.
            float height = lines.Count * size * lineSpacing - size * (lineSpacing - 1);
            float width = lines.Count == 0 ? 0 : lines.Max(l => Measurer.Measure(l, size, bold).X);
            // At the minimum size the lines are accepted even if they overflow, which also ends
            // the loop. A fontSize already at or below the minimum is used as it is.
            if ((width <= rect.Width + 0.5f && height <= rect.Height + 0.5f) || size <= minFontSize) return (lines, size);
            size = Math.Max(minFontSize, size - 2);
        }
    }

    private List<string> Wrap(string value, float size, float width)
    {
        var result = new List<string>();
        foreach (var paragraph in value.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A word wider than the rectangle stays whole on its own line; Layout then sees
                // the excess width and tries a smaller size.
                if (line.Length > 0 && Measurer.Measure(candidate, size, bold).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            // Runs for an empty paragraph too, so a blank line in the text keeps its height.
            result.Add(line);
        }
        return result;
    }

    public override void Draw(IRenderer renderer, RectF rect)
    {
        if (string.IsNullOrEmpty(text)) return;
        var (lines, size) = Fit(rect);
        float lineHeight = size * lineSpacing;
        float total = lines.Count * lineHeight - size * (lineSpacing - 1);
        // Relies on the anchors being numbered row by row from the top left: 5 gives column 2 and
        // row 1, the right edge at middle height.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) / 2,
            _ => rect.Bottom - total,
        };
        var c = Shade(color);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = fitWidths[i];
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) / 2,
                _ => rect.Right - w,
            };
            renderer.DrawText(line, new Vector2(x, y), size, c, bold);
            y += lineHeight;
        }
    }
}
