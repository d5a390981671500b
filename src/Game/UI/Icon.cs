using System.Numerics;
using Brainrow.Engine.Ui;

namespace Brainrow.Game.UI;

/// <summary>The pictures drawn by our code where a font glyph would read wrongly or look different on each system.</summary>
public enum IconKind
{
    Coin,
    Gear,
    Globe,
    Star,
    Hourglass,
}

/// <summary>
/// An icon drawn from circles, rounded rectangles and triangles in the object's square: in
/// <see cref="Graphic.color"/>, with <see cref="detail"/> for its inner parts (a coin's rim, a
/// gear's hole, the hourglass's sand).
/// </summary>
public sealed class Icon : Graphic
{
    public Icon() => raycastTarget = false;

    public IconKind kind { get; set; }
    public Rgba detail { get; set; } = Rgba.Black;

    public override void Draw(IRenderer r, RectF rect)
    {
        float s = Math.Min(rect.Width, rect.Height);
        var c = rect.Center;
        var ink = Shade(color);
        var inner = Shade(detail);
        switch (kind)
        {
            case IconKind.Coin:
                r.FillCircle(c, s * 0.5f, inner);
                r.FillCircle(c, s * 0.42f, ink);
                r.StrokeRect(Square(c, s * 0.62f), inner.WithAlpha(0.55f), s * 0.31f, s * 0.045f);
                r.FillRect(new RectF(c.X - s * 0.05f, c.Y - s * 0.17f, s * 0.1f, s * 0.34f), inner, inner, s * 0.05f);
                break;
            case IconKind.Gear:
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    r.FillCircle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * 0.37f, s * 0.11f, ink);
                }
                r.FillCircle(c, s * 0.36f, ink);
                r.FillCircle(c, s * 0.14f, inner);
                break;
            case IconKind.Globe:
                r.StrokeRect(Square(c, s * 0.9f), ink, s * 0.45f, s * 0.075f);
                r.StrokeRect(new RectF(c.X - s * 0.2f, c.Y - s * 0.45f, s * 0.4f, s * 0.9f), ink, s * 0.2f, s * 0.065f);
                r.FillRect(new RectF(c.X - s * 0.43f, c.Y - s * 0.035f, s * 0.86f, s * 0.07f), ink, ink, 0);
                r.FillRect(new RectF(c.X - s * 0.035f, c.Y - s * 0.43f, s * 0.07f, s * 0.86f), ink, ink, 0);
                break;
            case IconKind.Star:
                Star(r, c, s * 0.5f, s * 0.21f, ink);
                break;
            case IconKind.Hourglass:
                r.FillRect(new RectF(c.X - s * 0.34f, c.Y - s * 0.47f, s * 0.68f, s * 0.1f), ink, ink, s * 0.04f);
                r.FillRect(new RectF(c.X - s * 0.34f, c.Y + s * 0.37f, s * 0.68f, s * 0.1f), ink, ink, s * 0.04f);
                r.FillTriangle(c + new Vector2(-s * 0.27f, -s * 0.37f), c + new Vector2(s * 0.27f, -s * 0.37f), c + new Vector2(0, s * 0.02f), ink);
                r.FillTriangle(c + new Vector2(-s * 0.27f, s * 0.37f), c + new Vector2(s * 0.27f, s * 0.37f), c + new Vector2(0, -s * 0.02f), ink);
                r.FillTriangle(c + new Vector2(-s * 0.15f, s * 0.34f), c + new Vector2(s * 0.15f, s * 0.34f), c + new Vector2(0, s * 0.14f), inner);
                break;
        }
    }

    private static RectF Square(Vector2 c, float side) => new(c.X - side / 2, c.Y - side / 2, side, side);

    /// <summary>A five-pointed star, point up: five triangles for the points around a pentagon of triangles.</summary>
    private static void Star(IRenderer r, Vector2 c, float outer, float inner, Rgba ink)
    {
        Span<Vector2> rim = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            rim[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        for (int i = 0; i < 10; i++) r.FillTriangle(c, rim[i], rim[(i + 1) % 10], ink);
    }
}
