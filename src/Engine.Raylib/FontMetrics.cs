using System.Text;

namespace Brainrow.Engine.Raylib;

/// <summary>
/// A face's advances at one pixel size, read from its hhea and hmtx tables and scaled the way
/// raylib's loader scales them (whole pixels, truncated). Layout measures with these, so no
/// large atlas has to be baked before the first frame.
/// </summary>
internal sealed class FontMetrics
{
    private readonly Dictionary<int, int> advances;
    private readonly int fallback;

    private FontMetrics(int size, Dictionary<int, int> advances)
    {
        Size = size;
        this.advances = advances;
        fallback = advances.TryGetValue('?', out var q) ? q : 0;
        space = advances.TryGetValue(' ', out var s) ? s : fallback;
    }

    private readonly int space;

    public int Size { get; }

    /// <summary>The codepoints the face has, among those asked for.</summary>
    public IReadOnlyCollection<int> Codepoints => advances.Keys;

    public bool Has(int codepoint) => advances.ContainsKey(codepoint);

    /// <summary>
    /// Whole pixels at <see cref="Size"/>; a codepoint the face lacks advances like '?', which stands
    /// in for it, except a space the face lacks (a narrow no-break space), which is as wide as a space.
    /// </summary>
    public int Advance(int codepoint) => advances.TryGetValue(codepoint, out var a) ? a
        : Rune.IsValid(codepoint) && Rune.IsWhiteSpace(new Rune(codepoint)) ? space : fallback;

    /// <summary>The widest line's summed advances at <see cref="Size"/>.</summary>
    public float Width(string text)
    {
        int widest = 0, line = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0;
                continue;
            }
            line += Advance(rune.Value);
        }
        return Math.Max(widest, line);
    }

    /// <summary>The metrics of the wanted codepoints the face maps, or null when its tables cannot be read.</summary>
    public static FontMetrics? Read(FontTables tables, int size, IReadOnlyList<int> wanted)
    {
        try
        {
            var glyphOf = tables.GlyphLookup();
            byte[] hhea = tables.Hhea, hmtx = tables.Hmtx;
            if (glyphOf is null) return null;
            int ascent = FontTables.S16(hhea, 4), descent = FontTables.S16(hhea, 6);
            int longMetrics = FontTables.U16(hhea, 34);
            if (ascent - descent <= 0 || longMetrics == 0) return null;
            // stb_truetype's scale for a pixel height, as raylib asks for it.
            float scale = size / (float)(ascent - descent);
            var advances = new Dictionary<int, int>();
            foreach (var cp in wanted)
            {
                int glyph = glyphOf(cp);
                if (glyph == 0) continue;
                int advance = FontTables.U16(hmtx, 4 * Math.Min(glyph, longMetrics - 1));
                advances[cp] = (int)(advance * scale);
            }
            return advances.Count == 0 ? null : new FontMetrics(size, advances);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
