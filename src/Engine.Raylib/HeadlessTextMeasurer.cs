using System.Numerics;
using Brainrow.Engine.Ui;

namespace Brainrow.Engine.Raylib;

/// <summary>
/// The window's text measurement without a window: the advances of the same font files at the
/// same reference size, read from their tables on the CPU and summed as the window's measurer sums
/// them. Layout checks (does every label fit its box?) run headless with it.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    private readonly FontMetrics regular;
    private readonly FontMetrics bold;

    private HeadlessTextMeasurer(FontMetrics regular, FontMetrics bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    /// <summary>The system faces the window draws with, or null when the machine has no loadable font.</summary>
    public static HeadlessTextMeasurer? LoadSystem()
    {
        var files = FontFiles.Read();
        if (files.Regular is not { } regular) return null;
        return new HeadlessTextMeasurer(regular, files.Bold ?? regular);
    }

    public Vector2 Measure(string text, float size, bool bold)
    {
        if (text.Length == 0) return new Vector2(0, size);
        var face = bold ? this.bold : regular;
        int breaks = text.AsSpan().Count('\n');
        return new Vector2(face.Width(text) * (size / face.Size), size + breaks * (size + FontFace.LineGap));
    }
}
