using System.Numerics;
using Brainrow.Engine.Ui;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brainrow.Engine.Raylib;

/// <summary>
/// How to open the window: a size from the command line wins, else the remembered placement,
/// else the first size for the monitor it opens on.
/// </summary>
public sealed record WindowOptions(string Title, int? Width = null, int? Height = null, bool Vsync = true)
{
    /// <summary>Draw a frame only when its picture differs from the last one; off: every frame is drawn.</summary>
    public bool DrawOnDemand { get; init; } = true;

    public WindowPlacement? Remembered { get; init; }

    /// <summary>Where the last picture is kept while drawing on demand.</summary>
    public KeptPicture KeptPicture { get; init; } = KeptPicture.Auto;
}

/// <summary>
/// The native window: input, the canvas transform, drawing and screenshots. raylib keeps one
/// window per process and every call must come from the thread that created it.
/// </summary>
public sealed partial class RaylibWindow : IDisposable
{
    private static bool open;

    private readonly FontSet fonts;
    private readonly RaylibRenderer renderer;
    private readonly ITextMeasurer previousMeasurer;
    private readonly Texture2D defaultShapesTexture;
    private readonly Rectangle defaultShapesRect;
    private readonly RawButtons? rawButtons;
    private readonly InputQueue queue = new();
    private readonly (int Width, int Height)? forced;
    private WindowPlacement windowed = new(0, 0, 540, 960, null, false);
    private CanvasFit lastFit;
    private string? screenshotPath;
    private bool inFrame;
    private bool disposed;
    private readonly bool drawOnDemand;
    private bool drawnFocused;
    private CanvasFit drawnFit;
    private bool mustDraw = true;
    private long restUntil;
    // Never set: waits on it are plain sleeps, without a spin first.
    private readonly ManualResetEventSlim dozing = new(false, spinCount: 0);

    public RaylibWindow(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (open) throw new InvalidOperationException("raylib supports one window per process; dispose the open one first.");
        RaylibLog.Install();
        // Held until GLFW has a connection of its own: an X server with no client left resets, and
        // one opened in that moment is refused (Xvfb between two runs of a script, say).
        var display = RequireDisplay();
        var fontFiles = FontSet.Begin();
        // Sizes are the monitor's real pixels, so drawing is crisp on a high-DPI screen; raylib's
        // high-DPI flag would draw at a logical size and scale it up. Hidden until placed. Without
        // AlwaysRun raylib stops the loop inside its event poll while minimised, before the game
        // could pause; the loop sleeps by itself then (see Doze).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Vsync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(1, options.Width ?? 540), Math.Max(1, options.Height ?? 960), options.Title);
        if (display != 0) _ = X11.XCloseDisplay(display);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException(
                $"Could not open a window (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "unset"}); run under a desktop session or xvfb-run.");
        }
        open = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(60);
        // Below this the smallest texts would be too small to read.
        RL.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        drawOnDemand = options.DrawOnDemand;
        forced = options.Width is { } w && options.Height is { } h ? (w, h) : null;
        if (forced is null && (options.Width ?? options.Height) is not null)
        {
            // One side given: the other follows the canvas's shape.
            drawOnDemand = options.DrawOnDemand;
            forced = options.Width is { } width ? (width, width * 16 / 9) : (options.Height!.Value * 9 / 16, options.Height!.Value);
        }
        var placement = WindowPlacement.Choose(options.Remembered, Monitors(), RL.GetCurrentMonitor(), forced);
        Place(placement);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        // Some window managers place a window anew when it is first shown.
        RL.SetWindowPosition(placement.X, placement.Y);
        if (options.Remembered?.FullScreen == true) ToggleFullScreen();
        // 2D only: winding order is irrelevant, and the hand-built shapes need not care about it.
        Rlgl.DisableBackfaceCulling();
        ChooseKeeping(options.KeptPicture);
        lastFit = CanvasFit.For(RL.GetScreenWidth(), RL.GetScreenHeight());
        defaultShapesTexture = AlphaAtlas.WhitePatch(out defaultShapesRect);
        if (defaultShapesTexture.Id != 0) RL.SetShapesTexture(defaultShapesTexture, defaultShapesRect);
        else (defaultShapesTexture, defaultShapesRect) = (RL.GetShapesTexture(), RL.GetShapesTextureRectangle());
        fonts = FontSet.Load(fontFiles.Value);
        renderer = new RaylibRenderer(fonts);
        previousMeasurer = Text.Measurer;
        Text.Measurer = fonts;
        rawButtons = RawButtons.Open();
    }

    /// <summary>
    /// raylib crashes the process when GLFW cannot reach a display, so look first and fail with a
    /// reason. Returns the open connection (0 where there is no X11) for the caller to close.
    /// </summary>
    private static nint RequireDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return 0;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            throw new InvalidOperationException("No display: DISPLAY is not set. Run inside a desktop session or under xvfb-run.");
        }
        nint handle;
        try
        {
            handle = X11.XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new InvalidOperationException("No display: libX11 is not installed.", e);
        }
        if (handle == 0) throw new InvalidOperationException($"No display: cannot connect to X display '{display}'.");
        return handle;
    }

    /// <summary>The close button (or the window manager) asked the window to close.</summary>
    public bool ShouldClose => RL.WindowShouldClose();

    /// <summary>Minimised or without the keyboard focus.</summary>
    public bool IsPaused => IsMinimised || !RL.IsWindowFocused();

    public bool IsMinimised => RL.IsWindowMinimized();

    /// <summary>How the canvas sits in the window now; the last real size while minimised (size 0).</summary>
    public CanvasFit Fit
    {
        get
        {
            int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            if (w > 0 && h > 0) lastFit = CanvasFit.For(w, h);
            return lastFit;
        }
    }

    public IRenderer Renderer => renderer;

    /// <summary>The bars around the canvas when the window's shape differs from it.</summary>
    public Rgba LetterboxColor { get; set; } = Rgba.Hex("#141B4D");

    /// <summary>The canvas backdrop, a vertical gradient drawn under a frame that does not cover the canvas itself.</summary>
    public Rgba BackdropTop { get; set; } = Rgba.Hex("#1E2A78");

    public Rgba BackdropBottom { get; set; } = Rgba.Hex("#3B1E78");

    /// <summary>Whether the loaded font has a glyph for the codepoint (otherwise it draws as '?').</summary>
    public bool HasGlyph(int codepoint, bool bold = false) => fonts.Face(bold).Has(codepoint);

    /// <summary>
    /// Shows a recorded frame: draws it when its picture changed (or anything else calls for a
    /// redraw), otherwise leaves the last picture on screen and rests until the next frame is due.
    /// Returns whether it drew.
    /// </summary>
    public bool Present(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var fit = Fit;
        bool focused = RL.IsWindowFocused();
        bool draw = !drawOnDemand || mustDraw || screenshotPath is not null || fonts.HasRetired || RL.IsWindowResized()
            || fit != drawnFit || focused != drawnFocused || Stale() || !frame.SameAsLast;
        if (!draw)
        {
            LastDrawMilliseconds = 0;
            // A frame with nothing to show is the time to bring the kept picture up to date, so the next
            // small change need not repaint it whole on top of its own work.
            if (++unchangedFrames == CatchUpAfter) CatchUpLayer(frame, fit);
            Rest();
            return false;
        }
        unchangedFrames = 0;
        // Anything but the commands themselves may have changed the picture: paint it all.
        bool whole = mustDraw || fonts.HasRetired || fit != drawnFit || focused != drawnFocused;
        mustDraw = false;
        drawnFit = fit;
        drawnFocused = focused;
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        // Drawing on demand off is the old way throughout: every frame painted whole, straight to the window.
        bool paced = backBuffer is not null && PresentInBackBuffer(frame, fit, whole, began);
        if (!drawOnDemand || (!paced && !PresentThroughLayer(frame, fit, whole, began)))
        {
            BeginFrame(backdrop: !frame.CoversCanvas);
            frame.Replay(renderer);
            LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
            EndFrame();
        }
        drawnAt = System.Diagnostics.Stopwatch.GetTimestamp();
        // raylib's end of frame has waited out the sixtieth already.
        if (!paced) restUntil = drawnAt + FrameTicks;
        return true;
    }

    // The last picture, kept in a texture of the window's size: a frame repaints only the part where
    // its commands changed, then shows the texture as one unblended quad. Software GL pays per pixel
    // painted, and an animation rarely changes more than a small part of the canvas.
    private RenderTexture2D layer;
    private bool layerFailed;
    // The texture does not hold the last picture: it was painted straight to the window.
    private bool layerStale = true;
    private int unchangedFrames;

    /// <summary>Frames the picture must stay the same before the kept texture catches up in the quiet.</summary>
    private const int CatchUpAfter = 1;

    /// <summary>Share of the canvas from which a frame is painted straight to the window rather than in parts.</summary>
    private const float DirectShare = 0.45f;

    /// <summary>
    /// Makes the kept texture, of the window's size, when there is none of that size yet: first
    /// needed once a frame changes little or shows nothing new, so frames painted whole keep no copy.
    /// </summary>
    private bool EnsureLayer(int width, int height)
    {
        if (layerFailed || width <= 0 || height <= 0) return false;
        if (layer.Id != 0 && layer.Texture.Width == width && layer.Texture.Height == height) return true;
        if (layer.Id != 0) RL.UnloadRenderTexture(layer);
        layer = LayerTexture.Load(width, height);
        if (layer.Id == 0)
        {
            layerFailed = true;
            Log.Info("Window: no texture to keep the picture in; every frame is painted whole.");
            return false;
        }
        layerStale = true;
        return true;
    }

    private static float Share(IReadOnlyList<RectF> areas)
    {
        float sum = 0;
        for (int i = 0; i < areas.Count; i++) sum += areas[i].Width * areas[i].Height;
        return sum / (UiSystem.ReferenceWidth * UiSystem.ReferenceHeight);
    }

    /// <summary>Margin around a changed area, in canvas units: smoothed edges reach a little past a shape.</summary>
    private const float ChangedAreaMargin = 3;

    private void Paint(DrawList frame, RectF? only)
    {
        // The whole canvas's gradient, cut to the area by the clip.
        if (!frame.CoversCanvas) renderer.FillRect(UiSystem.CanvasRect, BackdropTop, BackdropBottom, 0);
        frame.Replay(renderer, only);
    }

    /// <summary>Paints the unchanged picture whole into the kept texture when it is behind.</summary>
    private void CatchUpLayer(DrawList frame, CanvasFit fit)
    {
        if (!drawOnDemand || !layerStale || layerFailed || fonts.HasRetired || fit != drawnFit) return;
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        if (!EnsureLayer(width, height)) return;
        PaintLayer(frame, fit, null);
        layerStale = false;
    }

    /// <summary>Paints the kept picture: whole, or only in the changed areas.</summary>
    private void PaintLayer(DrawList frame, CanvasFit fit, IReadOnlyList<RectF>? areas)
    {
        RL.BeginTextureMode(layer);
        PaintAreas(frame, fit, areas);
        RL.EndTextureMode();
    }

    /// <summary>Paints into the current target: the whole picture over the letterbox (no areas), or each area clipped.</summary>
    private void PaintAreas(DrawList frame, CanvasFit fit, IReadOnlyList<RectF>? areas)
    {
        if (areas is null) RL.ClearBackground(new Color(LetterboxColor.R, LetterboxColor.G, LetterboxColor.B, LetterboxColor.A));
        RL.BeginMode2D(new Camera2D(new Vector2(fit.OffsetX, fit.OffsetY), Vector2.Zero, 0, fit.Scale));
        renderer.BeginFrame(fit);
        if (areas is null) Paint(frame, null);
        for (int i = 0; areas is not null && i < areas.Count; i++)
        {
            renderer.PushClip(areas[i]);
            Paint(frame, areas[i]);
            renderer.PopClip();
        }
        renderer.EndFrame();
        RL.EndMode2D();
    }

    private bool PresentThroughLayer(DrawList frame, CanvasFit fit, bool whole, long began)
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        if (layerFailed || width <= 0 || height <= 0) return false;
        var areas = frame.ChangedAreas(ChangedAreaMargin);
        if (whole || areas is null || Share(areas) > DirectShare)
        {
            // Most of the picture is new (another screen, a card over the board): painting it straight
            // to the window costs less than painting it into the texture and copying that. The texture
            // catches up, whole, in the next frame with nothing to show or the next that changes little.
            layerStale = true;
            return false;
        }
        if (!EnsureLayer(width, height)) return false;
        // The kept picture is behind (a big change came before): it is painted whole this once.
        bool all = layerStale;
        layerStale = false;
        if (all || areas.Count > 0)
        {
            if (inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame.");
            if (fonts.HasRetired)
            {
                // The last frame is drawn; the shapes may still point at a retired atlas.
                RL.SetShapesTexture(defaultShapesTexture, defaultShapesRect);
                fonts.ReleaseRetired();
            }
            PaintLayer(frame, fit, all ? null : areas);
        }
        RL.BeginDrawing();
        // Opaque: no blending, the cheapest copy software GL makes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTextureRec(layer.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            Capture(path);
        }
        RL.EndDrawing();
        return true;
    }

    private static readonly long RefreshTicks = System.Diagnostics.Stopwatch.Frequency * 2;
    private long drawnAt;

    /// <summary>
    /// raylib reports no expose events, so an unchanged picture is still drawn anew every two
    /// seconds: a part uncovered by another window does not stay blank for long.
    /// </summary>
    private bool Stale() => System.Diagnostics.Stopwatch.GetTimestamp() - drawnAt > RefreshTicks;

    /// <summary>How long the last <see cref="Present"/> took to hand its drawing over, before the wait for the display.</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>The next frame draws whatever it shows (after a restore from minimised, say).</summary>
    public void Invalidate() => mustDraw = true;

    private static readonly long FrameTicks = System.Diagnostics.Stopwatch.Frequency / 60;

    /// <summary>The largest text the interface draws, in canvas units: sizes up to it are baked ahead.</summary>
    private const float LargestText = 120;

    /// <summary>
    /// Makes the fonts ready for these texts (a language's whole table), so that no letter first
    /// met during play re-bakes them: the bakes are made in frames with nothing to draw.
    /// </summary>
    public void PrepareText(string texts) => fonts.Prepare(texts ?? "");

    /// <summary>A frame with nothing to draw: bake a font size ahead of need, wait out the rest of its sixtieth of a second, then take the devices' events.</summary>
    private void Rest()
    {
        if (!fonts.HasRetired) fonts.BakeAhead(LargestText * lastFit.Scale);
        Pace();
    }

    /// <summary>Waits out the rest of the frame's sixtieth of a second, then takes the devices' events.</summary>
    private void Pace()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // Fallen behind by more than a frame: start counting afresh rather than rushing.
        if (now - restUntil > FrameTicks) restUntil = now;
        long wait = restUntil - now;
        // The loop's deliberate block, as while minimised: nothing is due before then.
        if (wait > 0) dozing.Wait(TimeSpan.FromSeconds((double)wait / System.Diagnostics.Stopwatch.Frequency));
        restUntil += FrameTicks;
        RL.PollInputEvents();
    }

    public void BeginFrame(bool backdrop = true)
    {
        if (inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame.");
        inFrame = true;
        if (fonts.HasRetired)
        {
            // The last frame is drawn; the shapes may still point at a retired atlas.
            RL.SetShapesTexture(defaultShapesTexture, defaultShapesRect);
            fonts.ReleaseRetired();
        }
        var fit = Fit;
        RL.BeginDrawing();
        RL.ClearBackground(new Color(LetterboxColor.R, LetterboxColor.G, LetterboxColor.B, LetterboxColor.A));
        RL.BeginMode2D(new Camera2D(new Vector2(fit.OffsetX, fit.OffsetY), Vector2.Zero, 0, fit.Scale));
        renderer.BeginFrame(fit);
        if (backdrop) renderer.FillRect(UiSystem.CanvasRect, BackdropTop, BackdropBottom, 0);
    }

    public void EndFrame()
    {
        if (!inFrame) throw new InvalidOperationException("EndFrame called without BeginFrame.");
        inFrame = false;
        renderer.EndFrame();
        RL.EndMode2D();
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            Capture(path);
        }
        RL.EndDrawing();
    }

    /// <summary>Saves a PNG of the whole window at the path once the next frame is drawn.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>Reads the back buffer before the swap, when the finished frame is still in it.</summary>
    private static void Capture(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            try
            {
                if (!RL.ExportImage(image, path)) Log.Failure($"Screenshot: could not write {path}.");
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Failure($"Screenshot: could not write {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (ReferenceEquals(Text.Measurer, fonts)) Text.Measurer = previousMeasurer;
        // Shapes may be pointing at a font atlas that is about to go.
        RL.SetShapesTexture(defaultShapesTexture, defaultShapesRect);
        if (layer.Id != 0) RL.UnloadRenderTexture(layer);
        fonts.Dispose();
        rawButtons?.Dispose();
        dozing.Dispose();
        RL.CloseWindow();
        open = false;
    }
}

internal static partial class X11
{
    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    internal static partial nint XOpenDisplay(nint name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(nint display);
}
