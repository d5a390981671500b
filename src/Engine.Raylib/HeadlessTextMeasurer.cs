using System.Numerics;
using Brainrow.Engine.Ui;
using Raylib_cs;

namespace Brainrow.Engine.Raylib;

/// <summary>
/// The window's text measurement without a window: the advances of the same font files at the
/// same reference size, read on the CPU, summed as the window's measurer sums them. Layout
/// checks (does every label fit its box?) run headless with it.
/// </summary>
public sealed unsafe class HeadlessTextMeasurer : ITextMeasurer
{
    private readonly Face regular;
    private readonly Face bold;

    private HeadlessTextMeasurer(Face regular, Face bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    /// <summary>The system faces the window draws with, or null when the machine has no loadable font.</summary>
    public static HeadlessTextMeasurer? LoadSystem()
    {
        var regularPath = SystemFont.Find();
        if (regularPath is null || Face.Load(regularPath) is not { } regular) return null;
        var boldPath = SystemFont.FindBold();
        var bold = boldPath is null || boldPath == regularPath ? null : Face.Load(boldPath);
        return new HeadlessTextMeasurer(regular, bold ?? regular);
    }

    public Vector2 Measure(string text, float size, bool bold)
    {
        var face = bold ? this.bold : regular;
        if (text.Length == 0) return new Vector2(0, size);
        int breaks = 0;
        float widest = 0, line = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                breaks++;
                widest = Math.Max(widest, line);
                line = 0;
                continue;
            }
            line += face.Advance(rune.Value);
        }
        widest = Math.Max(widest, line);
        return new Vector2(widest * (size / FontFace.ReferenceSize), size + breaks * (size + FontFace.LineGap));
    }

    /// <summary>One face's advances at the reference size; a codepoint it lacks measures as '?'.</summary>
    private sealed class Face(Dictionary<int, float> advances)
    {
        private readonly float fallback = advances.TryGetValue('?', out var q) ? q : 0;

        public float Advance(int codepoint) => advances.TryGetValue(codepoint, out var a) ? a : fallback;

        public static Face? Load(string path)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (IOException)
            {
                return null;
            }
            var codepoints = FontCoverage.Filter(path, FontSet.Codepoints);
            var advances = new Dictionary<int, float>();
            fixed (byte* file = data)
            fixed (int* wanted = codepoints)
            {
                var glyphs = Raylib_cs.Raylib.LoadFontData(file, data.Length, FontFace.ReferenceSize, wanted, codepoints.Length, FontType.Default);
                if (glyphs is null) return null;
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    // As the window's measurer: the image's width where a glyph has no advance.
                    advances[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
                }
                Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
            return new Face(advances);
        }
    }
}
