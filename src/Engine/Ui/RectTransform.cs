using System.Numerics;

namespace Brainrow.Engine.Ui;

/// <summary>
/// Where an object sits inside its parent: anchors (fractions of the parent), offsets of the
/// corners from the anchors, a pivot, and a scale used by pop effects. Canvas units, y down.
/// </summary>
public sealed class RectTransform
{
    internal RectTransform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Vector2 anchorMin { get; set; } = Vector2.Zero;
    public Vector2 anchorMax { get; set; } = Vector2.One;
    public Vector2 offsetMin { get; set; }
    public Vector2 offsetMax { get; set; }
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public float localScale { get; set; } = 1f;

    /// <summary>The rectangle on the canvas, computed by the last layout pass.</summary>
    public RectF rect { get; internal set; }

    /// <summary>Offsets' span: the size when both anchors coincide.</summary>
    public Vector2 sizeDelta
    {
        get => offsetMax - offsetMin;
        set
        {
            var p = anchoredPosition;
            offsetMin = -value * pivot;
            offsetMax = offsetMin + value;
            anchoredPosition = p;
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => offsetMin + sizeDelta * pivot;
        set
        {
            var delta = value - anchoredPosition;
            offsetMin += delta;
            offsetMax += delta;
        }
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, top);
        offsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>A fixed-size box whose pivot sits at <paramref name="position"/> from the anchor point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        this.pivot = pivot;
        offsetMin = position - size * pivot;
        offsetMax = offsetMin + size;
        return this;
    }

    /// <summary>Spans the parent's width (with margins) at a fixed height from the top.</summary>
    public RectTransform TopBand(float top, float height, float left = 0, float right = 0)
    {
        anchorMin = new Vector2(0, 0);
        anchorMax = new Vector2(1, 0);
        pivot = new Vector2(0.5f, 0);
        offsetMin = new Vector2(left, top);
        offsetMax = new Vector2(-right, top + height);
        return this;
    }

    /// <summary>Spans the parent's width (with margins) at a fixed height above the bottom.</summary>
    public RectTransform BottomBand(float bottom, float height, float left = 0, float right = 0)
    {
        anchorMin = new Vector2(0, 1);
        anchorMax = new Vector2(1, 1);
        pivot = new Vector2(0.5f, 1);
        offsetMin = new Vector2(left, -bottom - height);
        offsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>Computes the rectangle from the parent's; layout groups set offsets before this runs.</summary>
    internal void Compute(RectF parent)
    {
        float x0 = parent.X + parent.Width * anchorMin.X + offsetMin.X;
        float y0 = parent.Y + parent.Height * anchorMin.Y + offsetMin.Y;
        float x1 = parent.X + parent.Width * anchorMax.X + offsetMax.X;
        float y1 = parent.Y + parent.Height * anchorMax.Y + offsetMax.Y;
        rect = new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The rectangle as drawn: scaled around the pivot by this and every parent's scale.</summary>
    public RectF DrawnRect
    {
        get
        {
            var r = rect;
            for (var o = gameObject; o is not null; o = o.Parent)
            {
                var t = o.Rect;
                if (Math.Abs(t.localScale - 1f) < 1e-4f) continue;
                var p = new Vector2(t.rect.X + t.rect.Width * t.pivot.X, t.rect.Y + t.rect.Height * t.pivot.Y);
                r = new RectF(p.X + (r.X - p.X) * t.localScale, p.Y + (r.Y - p.Y) * t.localScale, r.Width * t.localScale, r.Height * t.localScale);
            }
            return r;
        }
    }

    /// <summary>The combined scale of this object and its parents.</summary>
    public float LossyScale
    {
        get
        {
            float s = 1;
            for (var o = gameObject; o is not null; o = o.Parent) s *= o.Rect.localScale;
            return s;
        }
    }
}
