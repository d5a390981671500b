using Raylib_cs;

namespace Brainrow.Engine.Raylib;

/// <summary>
/// A texture to draw into, of colour alone: raylib's own render texture adds a depth buffer of the
/// same size, which flat drawing never tests against and software GL keeps in memory all the same.
/// </summary>
internal static class LayerTexture
{
    /// <summary>The render target, or one with id 0 when the driver cannot make it.</summary>
    public static unsafe RenderTexture2D Load(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        var format = PixelFormat.UncompressedR8G8B8A8;
        uint colour = Rlgl.LoadTexture(null, width, height, format, 1);
        if (colour != 0) Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = colour != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            if (colour != 0) Rlgl.UnloadTexture(colour);
            Rlgl.UnloadFramebuffer(fbo);
            return default;
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = format },
        };
    }
}
