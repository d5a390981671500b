using System.Numerics;

namespace Brainrow.Engine.Ui;

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>Overrides what a layout group takes as a child's size, or keeps the child out of layout.</summary>
public sealed class LayoutElement : Component
{
    public float preferredHeight { get; set; } = -1;
    public bool ignoreLayout { get; set; }
}

/// <summary>Arranges the active children; runs in the layout pass before the children compute their rectangles.</summary>
public abstract class LayoutGroup : Component
{
    public Padding padding { get; set; }
    public float spacing { get; set; }
    /// <summary>When set, the owner's height follows its content (a list inside a scroll view).</summary>
    public bool fitContentHeight { get; set; }

    // Layout runs every frame: the children are walked by index, with no list or enumerator made.
    protected static bool IsLaidOut(GameObject c) =>
        c.activeSelf && !c.IsDestroyed && c.GetComponent<LayoutElement>() is not { ignoreLayout: true };

    internal abstract float ContentHeight();

    internal abstract void Arrange(RectF own);
}

/// <summary>Stacks children top to bottom at their own heights, stretched to the width.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    private static float HeightOf(GameObject c) =>
        c.GetComponent<LayoutElement>() is { preferredHeight: >= 0 } le ? le.preferredHeight : c.Rect.sizeDelta.Y;

    internal override float ContentHeight()
    {
        var children = gameObject.Children;
        float sum = 0;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!IsLaidOut(children[i])) continue;
            sum += HeightOf(children[i]);
            n++;
        }
        return padding.Top + padding.Bottom + sum + Math.Max(0, n - 1) * spacing;
    }

    internal override void Arrange(RectF own)
    {
        float y = padding.Top;
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!IsLaidOut(c)) continue;
            float h = HeightOf(c);
            var t = c.Rect;
            t.anchorMin = Vector2.Zero;
            t.anchorMax = new Vector2(1, 0);
            t.offsetMin = new Vector2(padding.Left, y);
            t.offsetMax = new Vector2(-padding.Right, y + h);
            y += h + spacing;
        }
    }
}

/// <summary>Places children in cells of a fixed size, a fixed number of columns, each row centred.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(200, 200);
    public float rowSpacing { get; set; } = 20;
    public int columns { get; set; } = 3;

    internal override float ContentHeight()
    {
        int n = LaidOutCount();
        int rows = (n + columns - 1) / Math.Max(1, columns);
        return padding.Top + padding.Bottom + rows * cellSize.Y + Math.Max(0, rows - 1) * rowSpacing;
    }

    internal override void Arrange(RectF own)
    {
        var children = gameObject.Children;
        int count = LaidOutCount();
        float inner = own.Width - padding.Left - padding.Right;
        for (int k = 0, i = 0; k < children.Count; k++)
        {
            if (!IsLaidOut(children[k])) continue;
            int row = i / columns, col = i % columns;
            int inRow = Math.Min(columns, count - row * columns);
            float rowWidth = inRow * cellSize.X + (inRow - 1) * spacing;
            float x = padding.Left + (inner - rowWidth) / 2 + col * (cellSize.X + spacing);
            float y = padding.Top + row * (cellSize.Y + rowSpacing);
            var t = children[k].Rect;
            t.anchorMin = t.anchorMax = Vector2.Zero;
            t.offsetMin = new Vector2(x, y);
            t.offsetMax = new Vector2(x + cellSize.X, y + cellSize.Y);
            i++;
        }
    }

    private int LaidOutCount()
    {
        var children = gameObject.Children;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (IsLaidOut(children[i])) n++;
        }
        return n;
    }
}

/// <summary>Forces a layout pass now, so code can read rectangles right after changing a list.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(GameObject o)
    {
        var parentRect = o.Parent?.Rect.rect ?? new RectF(0, 0, UiSystem.ReferenceWidth, UiSystem.ReferenceHeight);
        UiSystem.LayoutSubtree(o, parentRect);
    }
}
