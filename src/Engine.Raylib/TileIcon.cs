using Brainrow.Engine.Ui;
using Image = Raylib_cs.Image;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brainrow.Engine.Raylib;

/// <summary>
/// An app icon drawn in code: one rounded letter tile on a clear ground, with a soft shadow and
/// a light rim. Pixels are computed on the CPU, so it needs no window (the release script
/// writes the packaged PNG with it).
/// </summary>
public sealed record TileIcon(char Letter, Rgba Tile, Rgba Ink)
{
    /// <summary>Corner radius as a share of the tile's side, as the logo's tiles have it.</summary>
    private const float Roundness = 0.22f;

    /// <summary>The icon as an RGBA image of size × size; the caller unloads it.</summary>
    public unsafe Image Render(int size)
    {
        RaylibLog.Install();
        var image = RL.GenImageColor(size, size, new Color(0, 0, 0, 0));
        var pixels = (byte*)image.Data;
        float margin = size * 0.06f, shadow = size * 0.035f;
        float left = margin, top = margin, side = size - 2 * margin - shadow;
        float radius = side * Roundness;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var color = new Rgba(0, 0, 0, 0);
                float under = Coverage(px, py - shadow, left, top, side, radius);
                if (under > 0) color = new Rgba(10, 12, 40, (byte)(under * 150));
                float cover = Coverage(px, py, left, top, side, radius);
                if (cover > 0)
                {
                    float depth = (py - top) / side;
                    var face = Tile.Lerp(Darker(Tile), Math.Clamp(depth, 0, 1) * 0.6f);
                    // A rim a few pixels wide inside the edge, as the logo tiles' outline.
                    float rim = Coverage(px, py, left + size * 0.02f, top + size * 0.02f, side - size * 0.04f, radius - size * 0.02f);
                    face = face.Lerp(new Rgba(255, 255, 255, 255), (1 - rim) * 0.45f);
                    color = Over(face with { A = (byte)(cover * 255) }, color);
                }
                Put(pixels, (y * size + x) * 4, color);
            }
        }
        DrawLetter(pixels, size, left, top, side);
        return image;
    }

    /// <summary>Writes the icon as a PNG, or as a Windows .ico (PNG images inside) when the name ends so.</summary>
    public void Save(string path, int size)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (path.EndsWith(".ico", StringComparison.OrdinalIgnoreCase))
        {
            int[] sizes = [16, 32, 48, Math.Min(size, 256)];
            var file = IcoFile.Build(sizes.Distinct().Select(s => (s, Png(s))).ToList());
            File.WriteAllBytes(path, file);
            return;
        }
        File.WriteAllBytes(path, Png(size));
    }

    /// <summary>The icon at one size as PNG bytes.</summary>
    public unsafe byte[] Png(int size)
    {
        var image = Render(size);
        try
        {
            int length = 0;
            byte* type = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
            var data = RL.ExportImageToMemory(image, (sbyte*)type, &length);
            if (data == null) throw new IOException("the icon could not be encoded as PNG");
            var bytes = new ReadOnlySpan<byte>(data, length).ToArray();
            RL.MemFree(data);
            return bytes;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>The letter from the bold face's outline at the tile's scale, blended in by its coverage.</summary>
    private unsafe void DrawLetter(byte* pixels, int size, float left, float top, float side)
    {
        var path = SystemFont.FindBold() ?? SystemFont.Find();
        if (path is null) return;
        // Read outside the managed heap, where a whole font file would stay until a collection.
        int length = 0;
        byte* file = RL.LoadFileData(path, ref length);
        if (file == null) return;
        int fontSize = (int)(side * 0.78f);
        int codepoint = Letter;
        GlyphInfo* glyphs = RL.LoadFontData(file, length, fontSize, &codepoint, 1, FontType.Default);
        RL.UnloadFileData(file);
        if (glyphs == null) return;
        try
        {
            var glyph = glyphs[0].Image;
            if (glyph.Data == null || glyph.Format != PixelFormat.UncompressedGrayscale) return;
            var coverage = (byte*)glyph.Data;
            int gx = (int)MathF.Round(left + (side - glyph.Width) / 2);
            int gy = (int)MathF.Round(top + (side - glyph.Height) / 2);
            for (int y = 0; y < glyph.Height; y++)
            {
                for (int x = 0; x < glyph.Width; x++)
                {
                    int tx = gx + x, ty = gy + y;
                    byte a = coverage[y * glyph.Width + x];
                    if (a == 0 || tx < 0 || ty < 0 || tx >= size || ty >= size) continue;
                    int at = (ty * size + tx) * 4;
                    var under = new Rgba(pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]);
                    Put(pixels, at, Over(Ink with { A = (byte)(a * Ink.A / 255) }, under));
                }
            }
        }
        finally
        {
            RL.UnloadFontData(glyphs, 1);
        }
    }

    /// <summary>How much of the pixel at (x, y) a rounded square covers, antialiased over about one pixel.</summary>
    private static float Coverage(float x, float y, float left, float top, float side, float radius)
    {
        float half = side / 2;
        float dx = MathF.Abs(x - (left + half)) - (half - radius);
        float dy = MathF.Abs(y - (top + half)) - (half - radius);
        float outside = MathF.Sqrt(MathF.Max(dx, 0) * MathF.Max(dx, 0) + MathF.Max(dy, 0) * MathF.Max(dy, 0)) + MathF.Min(MathF.Max(dx, dy), 0) - radius;
        return Math.Clamp(0.5f - outside, 0, 1);
    }

    private static Rgba Darker(Rgba c) => new((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f), c.A);

    /// <summary>Source over destination, straight alpha.</summary>
    private static Rgba Over(Rgba src, Rgba dst)
    {
        float sa = src.A / 255f, da = dst.A / 255f;
        float a = sa + da * (1 - sa);
        if (a <= 0) return new Rgba(0, 0, 0, 0);
        byte Mix(byte s, byte d) => (byte)Math.Clamp(MathF.Round((s * sa + d * da * (1 - sa)) / a), 0, 255);
        return new Rgba(Mix(src.R, dst.R), Mix(src.G, dst.G), Mix(src.B, dst.B), (byte)MathF.Round(a * 255));
    }

    private static unsafe void Put(byte* pixels, int at, Rgba c)
    {
        pixels[at] = c.R;
        pixels[at + 1] = c.G;
        pixels[at + 2] = c.B;
        pixels[at + 3] = c.A;
    }
}
