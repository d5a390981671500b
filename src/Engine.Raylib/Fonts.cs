using System.Numerics;
using System.Text;
using Brainrow.Engine.Ui;
using Raylib_cs;

namespace Brainrow.Engine.Raylib;

/// <summary>
/// One face baked at several pixel sizes. Layout uses the face's advances at one reference size
/// (read from the file, see <see cref="FontMetrics"/>); drawing places glyphs at those same
/// advances but takes their images from the bake nearest the on-screen size, so small text stays
/// crisp instead of being shrunk from a large atlas, and only the sizes on screen are baked.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>Pixel sizes baked on demand; each step is about a third larger than the last.</summary>
    private static readonly int[] Ladder = [14, 18, 24, 32, 42, 56, 74, 96, 128];
    public const int ReferenceSize = 96;

    /// <summary>
    /// A solid glyph; its middle is the white patch the shapes draw with, so they share the text's
    /// texture. The black square rather than the full block, which is taller than a row and so dropped.
    /// </summary>
    public const string SolidGlyph = "\u25A0";

    /// <summary>raylib's default gap between lines of one string, in canvas units.</summary>
    public const float LineGap = 2;

    private readonly string? path;
    private readonly Dictionary<int, Bake> bakes = new();
    private readonly List<Bake> retired = new();
    private readonly HashSet<int> tooTall = new();
    private readonly FontMetrics? metrics;
    private readonly Bake? builtIn;
    private int[] codepoints;
    private bool widened;
    private bool wantWide;
    private readonly Dictionary<int, Bake> wideBakes = new();
    private Bake? failed;

    private FontFace(string path, FontMetrics metrics)
    {
        this.path = path;
        this.metrics = metrics;
        // Most screens show ASCII and the icons only; the accented letters join the bakes the
        // first time one is drawn, which keeps the atlases of an English screen a third the size.
        codepoints = metrics.Codepoints.Where(FontSet.IsBasic).ToArray();
    }

    private FontFace(Bake builtIn)
    {
        this.builtIn = builtIn;
        codepoints = [];
    }

    /// <summary>The built-in pixel font has no side bearings; raylib spaces it by a tenth of the size.</summary>
    private float Spacing(float size) => builtIn is not null ? size / 10 : 0;

    /// <summary>A face of a font file whose tables were read; its bakes are made when first drawn.</summary>
    public static FontFace Load(string path, FontMetrics metrics) => new(path, metrics);

    /// <summary>raylib's built-in font: ASCII only, but always there.</summary>
    public static FontFace Default() => new(Bake.Wrap(Raylib_cs.Raylib.GetFontDefault(), owned: false));

    public bool Has(int codepoint) => metrics?.Has(codepoint) ?? builtIn!.IndexOf(codepoint) >= 0;

    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        int breaks = text.AsSpan().Count('\n');
        float width;
        if (metrics is null)
        {
            var font = builtIn!.Font;
            width = WithUtf8(text, s => Raylib_cs.Raylib.MeasureTextEx(font, (sbyte*)s, size, Spacing(size)).X);
        }
        else
        {
            // The arithmetic of MeasureTextEx: summed advances times size / base size.
            width = metrics.Width(text) * (size / metrics.Size);
        }
        return new Vector2(width, size + breaks * (size + LineGap));
    }

    public void Draw(string text, Vector2 topLeft, float size, float pixelsPerUnit, Color color)
    {
        if (!widened && metrics is not null) WidenFor(text);
        var bake = BakeFor(size * pixelsPerUnit);
        float advanceScale = size / (metrics?.Size ?? builtIn!.Font.BaseSize);
        float imageScale = size / bake.Font.BaseSize;
        float pad = bake.Font.GlyphPadding;
        float x = topLeft.X, y = topLeft.Y;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n')
            {
                x = topLeft.X;
                y += size + LineGap;
                continue;
            }
            // Spaces, the no-break ones included, have no image to draw, only their advance.
            if (!Rune.IsWhiteSpace(rune))
            {
                int i = bake.IndexOrFallback(cp);
                var rec = bake.Recs[i];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(
                    x + (bake.OffsetX[i] - pad) * imageScale,
                    y + (bake.OffsetY[i] - pad) * imageScale,
                    src.Width * imageScale,
                    src.Height * imageScale);
                Raylib_cs.Raylib.DrawTexturePro(bake.Font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            float advance = metrics?.Advance(cp) ?? builtIn!.Advance[builtIn.IndexOrFallback(cp)];
            x += advance * advanceScale + Spacing(size);
        }
        bake.ShareWithShapes();
    }

    /// <summary>
    /// Marks the face to take its whole set when the texts need a letter beyond the basic one.
    /// The wide bakes are made ahead in frames with nothing to draw and swapped in once every size
    /// in use has one, so the first frames bake the small set (a quicker start) and no bake is
    /// redone later, in the middle of a level, when such a letter first shows.
    /// </summary>
    public void Prepare(string texts)
    {
        if (widened || wantWide || metrics is null) return;
        foreach (var rune in texts.EnumerateRunes())
        {
            if (FontSet.IsBasic(rune.Value) || !metrics.Has(rune.Value)) continue;
            wantWide = true;
            return;
        }
    }

    /// <summary>Bakes one size ahead of need, up to the given pixel size (the wide set first, when marked); false when all are there.</summary>
    public bool BakeAhead(float maxPixels)
    {
        if (builtIn is not null) return false;
        if (wantWide && !widened)
        {
            foreach (var step in bakes.Keys)
            {
                if (wideBakes.ContainsKey(step)) continue;
                var wide = WideCodepoints();
                var baked = Bake.Load(path!, step, ref wide);
                tooTall.UnionWith(WideCodepoints().Except(wide));
                if (baked is null)
                {
                    // Left to the drawing, which widens when such a letter shows.
                    wantWide = false;
                    return false;
                }
                wideBakes[step] = baked;
                return true;
            }
            Widen();
            return true;
        }
        foreach (var step in Ladder)
        {
            if (bakes.ContainsKey(step)) continue;
            if (step > maxPixels && step != FirstStepAtLeast(maxPixels)) return false;
            BakeFor(step);
            return true;
        }
        return false;
    }

    private int[] WideCodepoints() => metrics!.Codepoints.Where(c => !tooTall.Contains(c)).ToArray();

    /// <summary>From now on every bake has all of the face's letters; the wide bakes made ahead take the place of the narrow ones.</summary>
    private void Widen()
    {
        widened = true;
        codepoints = WideCodepoints();
        // The atlases may still be in this frame's draw batch; they go once it is drawn.
        retired.AddRange(bakes.Values.Distinct());
        bakes.Clear();
        foreach (var (step, bake) in wideBakes) bakes[step] = bake;
        wideBakes.Clear();
        failed = null;
    }

    private static int FirstStepAtLeast(float pixels)
    {
        foreach (var step in Ladder)
        {
            if (step >= pixels) return step;
        }
        return Ladder[^1];
    }

    /// <summary>A letter beyond the basic set is drawn for the first time: every size bakes again with all of the face's letters.</summary>
    private void WidenFor(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (FontSet.IsBasic(rune.Value) || !metrics!.Has(rune.Value)) continue;
            Widen();
            return;
        }
    }

    /// <summary>Whether bakes wait to be released; the caller first points the shapes away from their atlases.</summary>
    public bool HasRetired => retired.Count > 0;

    /// <summary>Releases the bakes replaced by wider ones; call between frames.</summary>
    public void ReleaseRetired()
    {
        foreach (var bake in retired) bake.Dispose();
        retired.Clear();
    }

    /// <summary>The smallest bake at least as large as the on-screen size, baking it the first time.</summary>
    private Bake BakeFor(float pixels)
    {
        if (builtIn is not null) return builtIn;
        int want = Ladder[^1];
        foreach (var step in Ladder)
        {
            if (step >= pixels)
            {
                want = step;
                break;
            }
        }
        if (bakes.TryGetValue(want, out var bake)) return bake;
        var asked = codepoints;
        var baked = Bake.Load(path!, want, ref codepoints);
        // Glyphs too tall for a row stay out of later bakes too, the wider ones included.
        tooTall.UnionWith(asked.Except(codepoints));
        if (baked is null)
        {
            // A size that cannot be baked borrows another rather than retrying every frame.
            if (failed is null) Log.Error($"Font: could not bake {path} at {want} px; text at that size is drawn from another size.");
            failed ??= bakes.Values.FirstOrDefault() ?? Bake.Wrap(Raylib_cs.Raylib.GetFontDefault(), owned: false);
            baked = failed;
        }
        bakes[want] = baked;
        return baked;
    }

    private static T WithUtf8<T>(string text, Func<nint, T> use)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (max <= 2048)
        {
            byte* buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, max - 1));
            buffer[n] = 0;
            return use((nint)buffer);
        }
        var heap = new byte[max];
        int count = Encoding.UTF8.GetBytes(text, heap);
        heap[count] = 0;
        fixed (byte* p = heap) return use((nint)p);
    }

    public void Dispose()
    {
        foreach (var bake in bakes.Values.Concat(wideBakes.Values).Distinct()) bake.Dispose();
        bakes.Clear();
        wideBakes.Clear();
        ReleaseRetired();
        builtIn?.Dispose();
    }

    /// <summary>A font baked at one size, with its glyph tables copied out for quick lookup.</summary>
    private sealed class Bake : IDisposable
    {
        private readonly Dictionary<int, int> index = new();
        private readonly int fallback;
        private readonly bool owned;

        public Font Font { get; }
        public Rectangle[] Recs { get; }
        public int[] OffsetX { get; }
        public int[] OffsetY { get; }
        public float[] Advance { get; }

        private Bake(Font font, bool owned)
        {
            Font = font;
            this.owned = owned;
            int n = font.GlyphCount;
            Recs = new Rectangle[n];
            OffsetX = new int[n];
            OffsetY = new int[n];
            Advance = new float[n];
            for (int i = 0; i < n; i++)
            {
                var g = font.Glyphs[i];
                Recs[i] = font.Recs[i];
                OffsetX[i] = g.OffsetX;
                OffsetY[i] = g.OffsetY;
                // MeasureTextEx and DrawTextEx use the rectangle's width where a glyph has no advance.
                Advance[i] = g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
                index.TryAdd(g.Value, i);
            }
            fallback = index.TryGetValue('?', out var q) ? q : 0;
            if (index.TryGetValue(SolidGlyph[0], out var block) && Recs[block].Width >= 6 && Recs[block].Height >= 6)
            {
                var b = Recs[block];
                White = new Rectangle(b.X + b.Width / 2 - 1, b.Y + b.Height / 2 - 1, 2, 2);
            }
        }

        /// <summary>An opaque white patch of the atlas, or null when the font has no solid glyph.</summary>
        public Rectangle? White { get; }

        /// <summary>Points raylib's shapes at this atlas, so the shapes after this text join its batch.</summary>
        public void ShareWithShapes()
        {
            if (White is not { } white || Raylib_cs.Raylib.GetShapesTexture().Id == Font.Texture.Id) return;
            Raylib_cs.Raylib.SetShapesTexture(Font.Texture, white);
        }

        /// <summary>
        /// Bakes the codepoints at a size. raylib packs rows one font size high, so a glyph taller
        /// than that (Ĵ in DejaVu) would spill into the row below; such glyphs are dropped and the
        /// face bakes again without them.
        /// </summary>
        public static Bake? Load(string path, int size, ref int[] codepoints)
        {
            var piece = FrameWork.Begin("font bake");
            try
            {
                return LoadNow(path, size, ref codepoints);
            }
            finally
            {
                FrameWork.End(piece);
            }
        }

        private static Bake? LoadNow(string path, int size, ref int[] codepoints)
        {
            long began = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int attempt = 0; attempt < 2; attempt++)
            {
                var wanted = codepoints;
                Font font = default;
                var messages = RaylibLog.Capture(() => font = AlphaAtlas.Load(path, size, wanted));
                if (!Raylib_cs.Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == 0)
                {
                    if (font.Glyphs != null || font.Texture.Id != 0) Raylib_cs.Raylib.UnloadFont(font);
                    foreach (var m in messages) Log.Info("raylib: " + m);
                    return null;
                }
                var tall = messages.Select(TallGlyph).Where(c => c >= 0).ToHashSet();
                if (tall.Count == 0 || attempt == 1)
                {
                    foreach (var m in messages.Where(m => TallGlyph(m) < 0)) Log.Info("raylib: " + m);
                    Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    Log.Debug($"Font: baked {Path.GetFileName(path)} at {size} px, {font.GlyphCount} letters, {font.Texture.Width}x{font.Texture.Height}, in {System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds:0.0} ms.");
                    return new Bake(font, owned: true);
                }
                Raylib_cs.Raylib.UnloadFont(font);
                codepoints = codepoints.Where(c => !tall.Contains(c)).ToArray();
            }
            return null;
        }

        private static int TallGlyph(string message)
        {
            const string Marker = "FONT: Character [0x";
            int at = message.IndexOf(Marker, StringComparison.Ordinal);
            if (at < 0 || !message.Contains("bigger than expected", StringComparison.Ordinal)) return -1;
            int end = message.IndexOf(']', at);
            return end > 0 && int.TryParse(message.AsSpan(at + Marker.Length, end - at - Marker.Length), System.Globalization.NumberStyles.HexNumber, null, out var cp) ? cp : -1;
        }

        public static Bake Wrap(Font font, bool owned) => new(font, owned);

        public int IndexOf(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : -1;

        public int IndexOrFallback(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : fallback;

        public void Dispose()
        {
            if (owned) Raylib_cs.Raylib.UnloadFont(Font);
        }
    }
}

/// <summary>The regular and bold faces the game draws and measures with.</summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    private FontSet(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    /// <summary>The no-break spaces, typographic punctuation and the icon glyphs, baked from the start with ASCII.</summary>
    private const string Extra = "\u00A0\u202F€‘’‚“”„–—…•‹›™" + "★♫⚙✓✗⌂☰✈⚛☕⚖✎☎♛☀⚔⚑❤♻↺←→▶ℹ⌨●✔✖♪⏻" + FontFace.SolidGlyph;

    private static readonly HashSet<int> extra = Extra.EnumerateRunes().Select(r => r.Value).ToHashSet();

    /// <summary>Latin letters for the game's languages, typographic punctuation and the icon glyphs.</summary>
    public static IReadOnlyList<int> Codepoints { get; } = BuildCodepoints();

    /// <summary>ASCII, the punctuation and the icons: what a face bakes until another letter is drawn.</summary>
    public static bool IsBasic(int codepoint) => codepoint is >= 0x20 and <= 0x7E || extra.Contains(codepoint);

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(extra);
        return list.Distinct().ToArray();
    }

    /// <summary>Finds the font files and reads their tables on a worker, so it overlaps opening the window.</summary>
    public static Lazy<FontFiles> Begin()
    {
        var files = new Lazy<FontFiles>(FontFiles.Read, LazyThreadSafetyMode.ExecutionAndPublication);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                _ = files.Value;
            }
            catch (Exception)
            {
                // Lazy keeps the failure; the window meets it when it asks for the fonts.
            }
        });
        return files;
    }

    public static FontSet Load(FontFiles files)
    {
        if (files.Regular is not { } regular)
        {
            Log.Warning(files.RegularPath is null
                ? "Font: no system font found (looked for \"DejaVu Sans\" through fc-match and under /usr/share/fonts); using raylib's built-in font, which lacks accented letters and icons. Install fonts-dejavu-core."
                : $"Font: could not read {files.RegularPath}; using raylib's built-in font, which lacks accented letters and icons.");
            var fallback = FontFace.Default();
            return new FontSet(fallback, fallback);
        }
        var face = FontFace.Load(files.RegularPath!, regular);
        var bold = files.Bold is { } b ? FontFace.Load(files.BoldPath!, b) : face;
        return new FontSet(face, bold);
    }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Whether a face has bakes waiting to be released (see <see cref="ReleaseRetired"/>).</summary>
    public bool HasRetired => Regular.HasRetired || Bold.HasRetired;

    public void ReleaseRetired()
    {
        Regular.ReleaseRetired();
        if (!ReferenceEquals(Bold, Regular)) Bold.ReleaseRetired();
    }

    public Vector2 Measure(string text, float size, bool bold) => Face(bold).Measure(text, size);

    /// <summary>Both faces take the letters these texts need (see <see cref="FontFace.Prepare"/>).</summary>
    public void Prepare(string texts)
    {
        Regular.Prepare(texts);
        if (!ReferenceEquals(Bold, Regular)) Bold.Prepare(texts);
    }

    private bool bakedSinceTrim;

    /// <summary>
    /// Bakes one missing size of either face up to the pixel size; false when nothing is left to
    /// bake. The first frame with nothing left after some bakes returns their scratch memory.
    /// </summary>
    public bool BakeAhead(float maxPixels)
    {
        bool baked = Regular.BakeAhead(maxPixels) || (!ReferenceEquals(Bold, Regular) && Bold.BakeAhead(maxPixels));
        if (baked)
        {
            bakedSinceTrim = true;
        }
        else if (bakedSinceTrim && !HasRetired)
        {
            bakedSinceTrim = false;
            NativeHeap.Trim();
        }
        return baked;
    }

    public void Dispose()
    {
        Regular.Dispose();
        if (!ReferenceEquals(Bold, Regular)) Bold.Dispose();
    }
}
