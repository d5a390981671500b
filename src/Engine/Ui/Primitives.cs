using System.Globalization;
using System.Numerics;

namespace Brainrow.Engine.Ui;

/// <summary>A colour with 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8)) throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA.");
        byte At(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(At(0), At(2), At(4), s.Length == 8 ? At(6) : (byte)255);
    }

    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(A * alpha, 0, 255) };

    public Rgba Multiply(Rgba o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    public Rgba Lerp(Rgba o, float t) => new(
        (byte)(R + (o.R - R) * t), (byte)(G + (o.G - G) * t), (byte)(B + (o.B - B) * t), (byte)(A + (o.A - A) * t));
}

/// <summary>An axis-aligned rectangle, top-left origin, y down, in canvas units.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public RectF Intersect(RectF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    public RectF Inset(float d) => new(X + d, Y + d, Width - 2 * d, Height - 2 * d);
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Draws the interface; coordinates are canvas units and the backend applies the window scale.</summary>
public interface IRenderer
{
    void FillRect(RectF rect, Rgba top, Rgba bottom, float radius);
    void StrokeRect(RectF rect, Rgba color, float radius, float thickness);
    void FillCircle(Vector2 center, float radius, Rgba color);
    /// <summary>A filled triangle; the corners may come in either turning order.</summary>
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color);
    void DrawText(string text, Vector2 topLeft, float size, Rgba color, bool bold);
    void PushClip(RectF rect);
    void PopClip();
}

/// <summary>Measures text for layout; the backend installs one that knows its font.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float size, bool bold);
}

/// <summary>An estimate from average glyph widths, used headless so layout behaves as in the window.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float size, bool bold)
    {
        float width = 0;
        foreach (var ch in text)
        {
            width += ch switch
            {
                ' ' => 0.32f,
                'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' => 0.3f,
                'm' or 'w' or 'M' or 'W' => 0.9f,
                >= 'A' and <= 'Z' => 0.68f,
                _ => 0.58f,
            };
        }
        return new Vector2(width * size * (bold ? 1.06f : 1f), size);
    }
}
