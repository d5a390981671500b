using System.Numerics;
using Brainrow.Engine.Ui;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brainrow.Engine.Raylib;

/// <summary>Draws in canvas units under a Camera2D that scales and centres the canvas in the window.</summary>
internal sealed unsafe class RaylibRenderer : IRenderer
{
    private readonly FontSet fonts;
    private readonly List<(int X, int Y, int W, int H)> clips = new();
    private CanvasFit fit = new(1, 0, 0);
    private bool warnedUnbalanced;

    internal RaylibRenderer(FontSet fonts) => this.fonts = fonts;

    internal void BeginFrame(CanvasFit frameFit)
    {
        fit = frameFit;
        clips.Clear();
        // The canvas is the outermost clip, so anything sliding in from off-canvas stays out of the bars.
        clips.Add(ToWindow(UiSystem.CanvasRect));
        ApplyClip();
    }

    internal void EndFrame()
    {
        if (clips.Count > 1 && !warnedUnbalanced)
        {
            warnedUnbalanced = true;
            Log.Error($"Renderer: {clips.Count - 1} PushClip call(s) without PopClip at the end of a frame.");
        }
        clips.Clear();
        RL.EndScissorMode();
    }

    private static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Corner segments for an on-screen radius: the fewest that keep the curve within a third of a
    /// pixel. Software GL pays per triangle, so small corners must not get a dozen.
    /// </summary>
    private int Segments(float radius)
    {
        float px = radius * fit.Scale;
        if (px <= 1.5f) return 1;
        float step = MathF.Acos(1 - MathF.Min(0.33f / px, 1));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 4 / step), 1, 12);
    }

    // Every shape below is drawn as quads on raylib's shapes texture, which the fonts point at
    // their own atlas, so shapes and text of one frame batch into few draw calls.

    /// <summary>Opaque fills from this size on are drawn without blending.</summary>
    private const float UnblendedArea = UiSystem.ReferenceWidth * UiSystem.ReferenceHeight / 32;

    public void FillRect(RectF rect, Rgba top, Rgba bottom, float radius)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || (top.A == 0 && bottom.A == 0)) return;
        float r = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        if (top.A == 255 && bottom.A == 255 && rect.Width * rect.Height >= UnblendedArea)
        {
            // A large opaque fill (a background, a panel, a card): software GL fills it faster unblended,
            // and an opaque colour blends to itself, so the pixels are the same. Each switch costs a
            // batch, so only large ones.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            GradientFan(rect, r, top, bottom);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }
        if (top == bottom && r <= 0)
        {
            RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), C(top));
            return;
        }
        GradientFan(rect, r, top, bottom);
    }

    /// <summary>
    /// A rounded rectangle as three bands and a small fan in each corner. Software GL bins every
    /// triangle by its bounding box, so the long thin triangles of one fan from the centre cost
    /// many times the pixels they fill. Colour is linear in y, so per-vertex colours give an exact
    /// vertical gradient.
    /// </summary>
    private void GradientFan(RectF rect, float r, Rgba top, Rgba bottom)
    {
        int segs = r > 0 ? Segments(r) : 0;
        var texture = RL.GetShapesTexture();
        var white = RL.GetShapesTextureRectangle();
        Rlgl.CheckRenderBatchLimit(4 * (3 + 4 * Math.Max(segs, 1)));
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // One texel of the white area for every vertex: rlgl keeps the last coordinate.
        Rlgl.TexCoord2f((white.X + white.Width / 2) / texture.Width, (white.Y + white.Height / 2) / texture.Height);
        float x0 = rect.X, x1 = rect.X + r, x2 = rect.Right - r, x3 = rect.Right;
        float y0 = rect.Y, y1 = rect.Y + r, y2 = rect.Bottom - r, y3 = rect.Bottom;
        Band(x1, y0, x2, y3, rect, top, bottom);
        if (r > 0)
        {
            Band(x0, y1, x1, y2, rect, top, bottom);
            Band(x2, y1, x3, y2, rect, top, bottom);
            Corner(new Vector2(x1, y1), r, MathF.PI, segs, rect, top, bottom);
            Corner(new Vector2(x2, y1), r, MathF.PI * 1.5f, segs, rect, top, bottom);
            Corner(new Vector2(x2, y2), r, 0, segs, rect, top, bottom);
            Corner(new Vector2(x1, y2), r, MathF.PI * 0.5f, segs, rect, top, bottom);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Band(float left, float up, float right, float down, RectF rect, Rgba top, Rgba bottom)
    {
        if (right <= left || down <= up) return;
        Vertex(new Vector2(left, up), rect, top, bottom);
        Vertex(new Vector2(left, down), rect, top, bottom);
        Vertex(new Vector2(right, down), rect, top, bottom);
        Vertex(new Vector2(right, up), rect, top, bottom);
    }

    /// <summary>A quarter circle about its centre, from the start angle clockwise on screen, as degenerate quads.</summary>
    private static void Corner(Vector2 centre, float r, float start, int segs, RectF rect, Rgba top, Rgba bottom)
    {
        var previous = centre + r * new Vector2(MathF.Cos(start), MathF.Sin(start));
        for (int j = 1; j <= segs; j++)
        {
            float angle = start + MathF.PI / 2 * j / segs;
            var next = centre + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            Vertex(centre, rect, top, bottom);
            Vertex(previous, rect, top, bottom);
            Vertex(next, rect, top, bottom);
            Vertex(next, rect, top, bottom);
            previous = next;
        }
    }

    private static void Vertex(Vector2 p, RectF rect, Rgba top, Rgba bottom)
    {
        var c = top.Lerp(bottom, Math.Clamp((p.Y - rect.Y) / rect.Height, 0, 1));
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// An outline lying inside the rectangle, its outer edge on the rectangle's edge. raylib's
    /// rounded outline grows outwards from the rectangle it is given, so it gets the inner one.
    /// </summary>
    public void StrokeRect(RectF rect, Rgba color, float radius, float thickness)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0 || color.A == 0) return;
        float shorter = Math.Min(rect.Width, rect.Height);
        if (thickness * 2 >= shorter)
        {
            FillRect(rect, color, color, radius);
            return;
        }
        float r = Math.Clamp(radius, 0, shorter / 2);
        if (r <= 0)
        {
            RL.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, C(color));
            return;
        }
        var inner = rect.Inset(thickness);
        // A corner tighter than the line keeps a hairline inner radius; raylib squares off a radius of 0.
        float ri = Math.Max(r - thickness, 0.01f);
        float roundness = Math.Clamp(ri * 2 / Math.Min(inner.Width, inner.Height), 0, 1);
        RL.DrawRectangleRoundedLinesEx(new Rectangle(inner.X, inner.Y, inner.Width, inner.Height), roundness, Math.Max(4, Segments(r)), thickness, C(color));
    }

    public void FillCircle(Vector2 center, float radius, Rgba color)
    {
        if (radius <= 0 || color.A == 0) return;
        RL.DrawCircleV(center, radius, C(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        if (color.A == 0) return;
        // raylib draws only corners given counter-clockwise on the screen (y down): turn the others round.
        float turn = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (turn > 0) (b, c) = (c, b);
        RL.DrawTriangle(a, b, c, C(color));
    }

    public void DrawText(string text, Vector2 topLeft, float size, Rgba color, bool bold)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        // Start on a whole window pixel so bakes close to the on-screen size land on the pixel grid.
        var px = new Vector2(MathF.Round(fit.OffsetX + topLeft.X * fit.Scale), MathF.Round(fit.OffsetY + topLeft.Y * fit.Scale));
        var snapped = new Vector2((px.X - fit.OffsetX) / fit.Scale, (px.Y - fit.OffsetY) / fit.Scale);
        fonts.Face(bold).Draw(text, snapped, size, fit.Scale, C(color));
    }

    public void PushClip(RectF rect)
    {
        var want = ToWindow(rect);
        clips.Add(Cut(want, clips.Count > 0 ? clips[^1] : want));
        ApplyClip();
    }

    /// <summary>The window pixels a clip to this canvas area lets through in the last frame's fit, the canvas's edge included.</summary>
    internal (int X, int Y, int W, int H) WindowArea(RectF rect) => Cut(ToWindow(rect), ToWindow(UiSystem.CanvasRect));

    private static (int X, int Y, int W, int H) Cut((int X, int Y, int W, int H) want, (int X, int Y, int W, int H) outer)
    {
        int x0 = Math.Max(want.X, outer.X), y0 = Math.Max(want.Y, outer.Y);
        int x1 = Math.Min(want.X + want.W, outer.X + outer.W), y1 = Math.Min(want.Y + want.H, outer.Y + outer.H);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void PopClip()
    {
        if (clips.Count <= 1)
        {
            if (!warnedUnbalanced)
            {
                warnedUnbalanced = true;
                Log.Error("Renderer: PopClip without a matching PushClip.");
            }
            return;
        }
        clips.RemoveAt(clips.Count - 1);
        ApplyClip();
    }

    private void ApplyClip()
    {
        var c = clips[^1];
        RL.BeginScissorMode(c.X, c.Y, c.W, c.H);
    }

    /// <summary>A canvas rectangle in whole window pixels; both edges round the same way so neighbours share an edge.</summary>
    private (int X, int Y, int W, int H) ToWindow(RectF rect)
    {
        int x0 = (int)MathF.Round(fit.OffsetX + rect.X * fit.Scale);
        int y0 = (int)MathF.Round(fit.OffsetY + rect.Y * fit.Scale);
        int x1 = (int)MathF.Round(fit.OffsetX + rect.Right * fit.Scale);
        int y1 = (int)MathF.Round(fit.OffsetY + rect.Bottom * fit.Scale);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
