namespace Brainrow.Engine.Ui;

/// <summary>Something drawn in the object's rectangle. Drawn in tree order, so later siblings cover earlier ones.</summary>
public abstract class Graphic : Behaviour
{
    public Rgba color { get; set; } = Rgba.White;

    /// <summary>Whether the pointer can hit this graphic (and so what is under it is covered).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Set by a button on the same object for its pressed and disabled looks.</summary>
    public float tint { get; set; } = 1f;
    public float alpha { get; set; } = 1f;

    public abstract void Draw(IRenderer renderer, RectF rect);

    protected Rgba Shade(Rgba c)
    {
        var a = c.WithAlpha(alpha * GroupAlpha());
        if (Math.Abs(tint - 1f) < 1e-3f) return a;
        return new Rgba((byte)(a.R * tint), (byte)(a.G * tint), (byte)(a.B * tint), a.A);
    }

    private float GroupAlpha()
    {
        float a = 1;
        for (var o = gameObject; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is not null) a *= g.alpha;
        }
        return a;
    }
}

/// <summary>Fades a whole branch of the interface.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
}

/// <summary>A drawn look: fill (optionally a vertical gradient), rounding, border, and an optional mark glyph.</summary>
public sealed record Sprite(string name, Rgba Fill, Rgba? FillBottom = null, float Radius = 0, Rgba? Border = null, float BorderWidth = 0, string? Mark = null, Rgba? MarkColor = null, Rgba? Glow = null)
{
    public override string ToString() => name;
}

/// <summary>A picture element: a sprite or a plain coloured, optionally rounded, rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public float cornerRadius { get; set; }
    public Rgba? gradientBottom { get; set; }
    public Rgba? outline { get; set; }
    public float outlineWidth { get; set; } = 3;
    public float shadow { get; set; }

    /// <summary>Below this size a shadow is blended whole: cutting it to its strip would cost more than it saves.</summary>
    private const float ClippedShadowArea = UiSystem.ReferenceWidth * UiSystem.ReferenceHeight / 32;

    /// <summary>Whether the fill drawn over the shadow lets nothing through.</summary>
    private bool IsOpaque()
    {
        if (sprite is { } sp) return Shade(sp.Fill.Multiply(color)).A == 255 && Shade((sp.FillBottom ?? sp.Fill).Multiply(color)).A == 255;
        return Shade(color).A == 255 && Shade(gradientBottom ?? color).A == 255;
    }

    public override void Draw(IRenderer renderer, RectF rect)
    {
        if (shadow > 0)
        {
            var s = new RectF(rect.X, rect.Y + shadow, rect.Width, rect.Height);
            float radius = sprite?.Radius ?? cornerRadius;
            var shade = Shade(new Rgba(0, 0, 0, 70));
            if (rect.Width * rect.Height >= ClippedShadowArea && IsOpaque())
            {
                // An opaque fill covers its shadow down to where its lower corners start to round, so a large
                // shadow is blended only in the strip below that: the same pixels for a fraction of the work.
                float r = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
                // A unit beyond the shadow all round: a clip rounds to whole pixels, the fill's edge may not, and
                // the shadow paints nothing outside itself nor does the fill let anything show above the strip.
                renderer.PushClip(new RectF(rect.X - 1, rect.Bottom - r - 1, rect.Width + 2, shadow + r + 2));
                renderer.FillRect(s, shade, shade, radius);
                renderer.PopClip();
            }
            else
            {
                renderer.FillRect(s, shade, shade, radius);
            }
        }
        if (sprite is { } sp)
        {
            var tintColor = color;
            if (sp.Glow is { } glow) renderer.StrokeRect(rect.Inset(-6), Shade(glow), sp.Radius + 6, 8);
            renderer.FillRect(rect, Shade(sp.Fill.Multiply(tintColor)), Shade((sp.FillBottom ?? sp.Fill).Multiply(tintColor)), sp.Radius);
            if (sp.Border is { } b && sp.BorderWidth > 0) renderer.StrokeRect(rect, Shade(b), sp.Radius, sp.BorderWidth);
            if (sp.Mark is { } mark)
            {
                // Big enough to tell right from wrong at a glance, small enough to leave the letter clear.
                float size = Math.Min(rect.Width, rect.Height) * 0.38f;
                renderer.DrawText(mark, new System.Numerics.Vector2(rect.Right - size * 1.05f, rect.Y + size * 0.02f), size, Shade(sp.MarkColor ?? Rgba.White), true);
            }
            return;
        }
        renderer.FillRect(rect, Shade(color), Shade(gradientBottom ?? color), cornerRadius);
        if (outline is { } o) renderer.StrokeRect(rect, Shade(o), cornerRadius, outlineWidth);
    }
}
