using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brainrow.Engine.Raylib;

/// <summary>
/// A face baked as raylib's LoadFontEx bakes it, but with its atlas kept in the GPU as one byte a
/// pixel: raylib's atlas is white in its grey channel throughout and the glyphs live in its alpha,
/// so the grey half is half the texture for nothing. The one channel is read as alpha under white,
/// which samples exactly as the two did; without the driver call that says so, the atlas is
/// uploaded as raylib makes it.
/// </summary>
internal static unsafe class AlphaAtlas
{
    /// <summary>raylib's padding around each glyph of a TrueType bake.</summary>
    private const int Padding = 4;

    public static Font Load(string path, int size, int[] codepoints)
    {
        int length = 0;
        byte* file = RL.LoadFileData(path, ref length);
        if (file == null) return default;
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = Padding };
        fixed (int* wanted = codepoints) font.Glyphs = RL.LoadFontData(file, length, size, wanted, codepoints.Length, FontType.Default);
        RL.UnloadFileData(file);
        if (font.Glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, Padding, 0);
        font.Recs = recs;
        // Text is drawn from the atlas alone; the glyphs' own images are not needed past the packing.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            RL.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        font.Texture = Upload(atlas);
        RL.UnloadImage(atlas);
        return font;
    }

    /// <summary>
    /// A small all-white texture of the atlases' own format and filter, for shapes to sample while
    /// no atlas is drawn yet: software GL compiles its pixel code anew for every texture format and
    /// filter it meets, so shapes on raylib's own two-channel, unfiltered texture cost a start two
    /// more of those compilations.
    /// </summary>
    public static Texture2D WhitePatch(out Rectangle white)
    {
        var image = RL.GenImageColor(4, 4, Color.White);
        RL.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var texture = Upload(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        // The middle, so that filtering reads white texels only.
        white = new Rectangle(1, 1, 2, 2);
        return texture;
    }

    private static Texture2D Upload(Image atlas)
    {
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha || !Swizzle.Available) return RL.LoadTextureFromImage(atlas);
        int pixels = atlas.Width * atlas.Height;
        var alpha = (byte*)RL.MemAlloc((uint)pixels);
        var source = (byte*)atlas.Data;
        for (int i = 0; i < pixels; i++) alpha[i] = source[2 * i + 1];
        var single = new Image { Data = alpha, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var texture = RL.LoadTextureFromImage(single);
        RL.UnloadImage(single);
        if (texture.Id != 0) Swizzle.WhiteWithAlpha(texture.Id);
        return texture;
    }

    /// <summary>The GL call that maps the one channel to alpha.</summary>
    private static class Swizzle
    {
        private const int Texture2D = 0x0DE1, TextureSwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

        private static readonly delegate* unmanaged<int, int, int*, void> texParameteriv =
            (delegate* unmanaged<int, int, int*, void>)GlExports.Find("glTexParameteriv");

        public static bool Available => texParameteriv != null;

        public static void WhiteWithAlpha(uint texture)
        {
            int* mask = stackalloc int[] { One, One, One, Red };
            Rlgl.EnableTexture(texture);
            texParameteriv(Texture2D, TextureSwizzleRgba, mask);
            Rlgl.DisableTexture();
        }
    }
}
