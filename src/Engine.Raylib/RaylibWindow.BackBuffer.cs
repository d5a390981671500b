using System.Numerics;
using System.Runtime.InteropServices;
using Brainrow.Engine.Ui;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brainrow.Engine.Raylib;

/// <summary>Where the window keeps its last picture while it draws on demand.</summary>
public enum KeptPicture
{
    /// <summary>In the back buffer where software GL can show parts of it without a swap, else in a texture.</summary>
    Auto,

    /// <summary>In a texture copied to the window every frame.</summary>
    Texture,
}

public sealed partial class RaylibWindow
{
    // With software GL every painted pixel is the CPU's work. GLX_MESA_copy_sub_buffer shows a part of
    // the back buffer without swapping it, so the back buffer is never given up and keeps the last
    // picture: a frame paints only where it changed, straight into it, and shows only those parts.
    // Nothing is copied whole, and a frame that changes most of the canvas costs no more than before.
    private GlxSurface? backBuffer;
    private (int Width, int Height) paintedSize;

    /// <summary>Whether the window keeps its picture in the back buffer (else in a texture, or not at all).</summary>
    public bool KeepsBackBuffer => backBuffer is not null;

    private bool PresentInBackBuffer(DrawList frame, CanvasFit fit, bool whole, long began)
    {
        var surface = backBuffer!;
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        if (width <= 0 || height <= 0)
        {
            paintedSize = default;
            return false;
        }
        if (paintedSize != (width, height) || surface.Failed)
        {
            // Mesa's software GL takes the window's new size at a swap only: this frame is swapped as
            // before, and the next, in new buffers whose contents are undefined, is painted whole.
            paintedSize = (width, height);
            surface.Failed = false;
            mustDraw = true;
            return false;
        }
        var areas = whole ? null : frame.ChangedAreas(ChangedAreaMargin);
        if (inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame.");
        if (fonts.HasRetired)
        {
            // The last frame is drawn; the shapes may still point at a retired atlas.
            RL.SetShapesTexture(defaultShapesTexture, defaultShapesRect);
            fonts.ReleaseRetired();
        }
        RL.BeginDrawing();
        PaintAreas(frame, fit, areas);
        Rlgl.DrawRenderBatchActive();
        LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        surface.BeginShowing();
        // Nothing changed (a refresh, a screenshot): the kept picture is shown whole again, unpainted.
        if (areas is null || areas.Count == 0)
        {
            surface.Show(0, 0, width, height);
        }
        else
        {
            for (int i = 0; i < areas.Count; i++)
            {
                var (x, y, w, h) = renderer.WindowArea(areas[i]);
                // GL counts rows from the bottom.
                if (w > 0 && h > 0) surface.Show(x, height - y - h, w, h);
            }
        }
        surface.EndShowing();
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            // What the window shows: the parts shown over the last picture, not the back buffer behind them.
            if (!surface.CaptureShown(width, height, path)) Capture(path);
        }
        // In place of raylib's end of frame, which would swap: the rest of the sixtieth, then the devices' events.
        Pace();
        return true;
    }

    /// <summary>Picks where the picture is kept, once the window and its GL context are open.</summary>
    private void ChooseKeeping(KeptPicture keep)
    {
        if (!drawOnDemand || keep != KeptPicture.Auto) return;
        backBuffer = GlxSurface.Open();
        // The back buffer takes the window's size at its first use; a later size comes with a swap.
        paintedSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
        if (backBuffer is not null) Log.Info("Window: software GL; the last picture is kept in the back buffer and only changed parts are shown.");
    }
}

/// <summary>The current GLX drawable of a software rasteriser that can show parts of its back buffer.</summary>
internal sealed unsafe partial class GlxSurface
{
    private const string Gl = "libGL.so.1";
    private const int GlxScreen = 0x800C;
    private const int GlRenderer = 0x1F01;

    private readonly nint display;
    private readonly nint drawable;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer;

    private GlxSurface(nint display, nint drawable, nint copySubBuffer)
    {
        this.display = display;
        this.drawable = drawable;
        this.copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copySubBuffer;
    }

    private nint previousHandler;

    /// <summary>
    /// Starts showing parts: until <see cref="EndShowing"/>, the display's refusal (a size that changed
    /// under it) is noted in <see cref="Failed"/> rather than ending the process, as Xlib's own handler would.
    /// </summary>
    public void BeginShowing()
    {
        refused = false;
        previousHandler = X11Image.XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&Refused);
    }

    /// <summary>Copies a part of the back buffer to the window, rows counted from the bottom; the back buffer stays as it is.</summary>
    public void Show(int x, int y, int width, int height) => copySubBuffer(display, drawable, x, y, width, height);

    public void EndShowing()
    {
        // The display's answer to every part, before its handler goes.
        X11Image.XSync(display, 0);
        X11Image.XSetErrorHandler(previousHandler);
        if (!refused) return;
        Failed = true;
        Log.Info("Window: the display refused a part of the picture; the next frame is drawn whole.");
    }

    /// <summary>Set when the display refused to show a part: the next frame is swapped and painted whole.</summary>
    public bool Failed { get; set; }

    [ThreadStatic]
    private static bool refused;

    [UnmanagedCallersOnly]
    private static int Refused(nint display, nint error)
    {
        refused = true;
        return 0;
    }

    /// <summary>The surface when GL runs through GLX on a software rasteriser with GLX_MESA_copy_sub_buffer; otherwise null.</summary>
    public static GlxSurface? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            nint display = GetCurrentDisplay(), context = GetCurrentContext(), drawable = GetCurrentDrawable();
            if (display == 0 || context == 0 || drawable == 0) return null;
            if (QueryContext(display, context, GlxScreen, out int screen) != 0) return null;
            var extensions = Marshal.PtrToStringUTF8(QueryExtensionsString(display, screen)) ?? "";
            var renderer = Marshal.PtrToStringUTF8(GetString(GlRenderer)) ?? "";
            // A GPU driver draws the whole picture for next to nothing, and its swap keeps to the display's pace.
            if (!IsSoftware(renderer) || !HasExtension(extensions, "GLX_MESA_copy_sub_buffer")) return null;
            nint copy = GetProcAddress("glXCopySubBufferMESA"u8);
            return copy == 0 ? null : new GlxSurface(display, drawable, copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not GLX (Wayland through EGL, another system): the texture keeps the picture.
            return null;
        }
    }

    internal static bool IsSoftware(string renderer) =>
        renderer.StartsWith("llvmpipe", StringComparison.Ordinal) || renderer.StartsWith("softpipe", StringComparison.Ordinal)
        || renderer.Contains("swrast", StringComparison.Ordinal);

    internal static bool HasExtension(string extensions, string name)
    {
        foreach (var part in extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == name) return true;
        }
        return false;
    }

    private static nint GetProcAddress(ReadOnlySpan<byte> name)
    {
        Span<byte> terminated = stackalloc byte[name.Length + 1];
        name.CopyTo(terminated);
        terminated[^1] = 0;
        fixed (byte* p = terminated) return GetProcAddressArb(p);
    }

    /// <summary>Writes a PNG of what the window shows, read back from the display; false when the display cannot give it.</summary>
    public bool CaptureShown(int width, int height, string path)
    {
        // raylib names no X window, only GLFW's; the screen where the window lies shows the same.
        var at = RL.GetWindowPosition();
        int left = (int)at.X, top = (int)at.Y, screen = X11Image.XDefaultScreen(display);
        // Xlib ends the process over a request outside the screen.
        if (left < 0 || top < 0 || left + width > X11Image.XDisplayWidth(display, screen) || top + height > X11Image.XDisplayHeight(display, screen)) return false;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // All planes, whole pixels.
        var image = (XImage*)X11Image.XGetImage(display, X11Image.XRootWindow(display, screen), left, top, (uint)width, (uint)height, ~0UL, 2);
        if (image == null) return false;
        try
        {
            if (image->BitsPerPixel != 32 || image->Width != width || image->Height != height) return false;
            var rgba = (byte*)NativeMemory.Alloc((nuint)(width * height * 4));
            try
            {
                int red = Shift(image->RedMask), green = Shift(image->GreenMask), blue = Shift(image->BlueMask);
                for (int y = 0; y < height; y++)
                {
                    var row = (uint*)(image->Data + (long)y * image->BytesPerLine);
                    var to = rgba + (long)y * width * 4;
                    for (int x = 0; x < width; x++)
                    {
                        uint p = image->ByteOrder == 0 ? row[x] : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(row[x]);
                        to[4 * x] = (byte)((p & image->RedMask) >> red);
                        to[4 * x + 1] = (byte)((p & image->GreenMask) >> green);
                        to[4 * x + 2] = (byte)((p & image->BlueMask) >> blue);
                        to[4 * x + 3] = 255;
                    }
                }
                var picture = new Raylib_cs.Image { Data = rgba, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (!RL.ExportImage(picture, path)) Log.Failure($"Screenshot: could not write {path}.");
                return true;
            }
            finally
            {
                NativeMemory.Free(rgba);
            }
        }
        finally
        {
            X11Image.XDestroyImage((nint)image);
        }
    }

    private static int Shift(ulong mask) => mask == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(mask);

    /// <summary>The start of Xlib's XImage, as far as reading its pixels needs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public ulong RedMask, GreenMask, BlueMask;
    }

    [LibraryImport(Gl, EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport(Gl, EntryPoint = "glXGetCurrentContext")]
    private static partial nint GetCurrentContext();

    [LibraryImport(Gl, EntryPoint = "glXGetCurrentDrawable")]
    private static partial nint GetCurrentDrawable();

    [LibraryImport(Gl, EntryPoint = "glXQueryContext")]
    private static partial int QueryContext(nint display, nint context, int attribute, out int value);

    [LibraryImport(Gl, EntryPoint = "glXQueryExtensionsString")]
    private static partial nint QueryExtensionsString(nint display, int screen);

    [LibraryImport(Gl, EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddressArb(byte* name);

    [LibraryImport(Gl, EntryPoint = "glGetString")]
    private static partial nint GetString(int name);
}

internal static partial class X11Image
{
    [LibraryImport("libX11.so.6")]
    internal static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    internal static partial int XDestroyImage(nint image);

    [LibraryImport("libX11.so.6")]
    internal static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    internal static partial nint XSetErrorHandler(nint handler);

    [LibraryImport("libX11.so.6")]
    internal static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    internal static partial nint XRootWindow(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    internal static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    internal static partial int XDisplayHeight(nint display, int screen);
}
