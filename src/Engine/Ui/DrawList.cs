using System.Numerics;

namespace Brainrow.Engine.Ui;

/// <summary>
/// A frame's drawing, kept as a list of commands instead of drawn at once: the window compares it
/// with the last frame's to leave an unchanged picture alone, and replays it from the last opaque
/// full-canvas fill, so what that fill covers is never painted. Reuses its storage, so recording a
/// frame allocates nothing once the lists have grown.
/// </summary>
public sealed class DrawList : IRenderer
{
    private enum Op : byte { Fill, Stroke, Circle, Triangle, Text, PushClip, PopClip }

    /// <summary>One drawing call; <paramref name="Clip"/> is the clip it paints under, every open clip taken together.</summary>
    private record struct Command(Op Op, RectF Rect, Rgba A, Rgba B, float F1, float F2, string? Text, bool Bold, RectF Clip)
    {
        /// <summary>A text's width, measured the first time its reach is asked for (negative until then).</summary>
        public float Width = -1;

        public readonly bool Same(in Command o) =>
            Op == o.Op && Rect == o.Rect && A == o.A && B == o.B && F1 == o.F1 && F2 == o.F2 && Bold == o.Bold
            && (ReferenceEquals(Text, o.Text) || string.Equals(Text, o.Text, StringComparison.Ordinal));

        /// <summary>A hash of what <see cref="Same"/> compares.</summary>
        public readonly int Key() => HashCode.Combine(Op, Rect, A, B, F1, F2, Text is null ? 0 : string.GetHashCode(Text, StringComparison.Ordinal), Bold);
    }

    private Command[] current = new Command[256];
    private Command[] previous = new Command[256];
    private int count;
    private int previousCount = -1;
    private RectF[] clipStack = new RectF[16];
    private int clipDepth;
    private RectF clip = UiSystem.CanvasRect;

    /// <summary>Commands recorded for this frame.</summary>
    public int Count => count;

    /// <summary>Starts a frame: the last frame's commands are kept for <see cref="SameAsLast"/>.</summary>
    public void Begin()
    {
        (current, previous) = (previous, current);
        previousCount = count;
        count = 0;
        clipDepth = 0;
        clip = UiSystem.CanvasRect;
        // Old text references would keep strings alive for no reason.
        Array.Clear(current);
    }

    /// <summary>Forgets the last frame, so the next one counts as changed (a new window size, a lost picture).</summary>
    public void Invalidate() => previousCount = -1;

    /// <summary>Whether this frame's commands are those of the last one: the same picture.</summary>
    public bool SameAsLast
    {
        get
        {
            if (previousCount != count) return false;
            for (int i = 0; i < count; i++)
            {
                if (!current[i].Same(previous[i])) return false;
            }
            return true;
        }
    }

    /// <summary>The most separate areas <see cref="ChangedAreas"/> gives; more are joined into these.</summary>
    public const int MaxChangedAreas = 16;

    private readonly List<RectF> changes = new();

    /// <summary>
    /// Where on the canvas this frame's picture may differ from the last one's: the reach of every
    /// command that changed, in its old place and its new, as at most <see cref="MaxChangedAreas"/>
    /// areas, each widened by <paramref name="margin"/>. Empty when nothing changed; null when there is
    /// no last frame to compare with (the whole picture is new). The list is reused by the next call.
    /// </summary>
    /// <remarks>
    /// The two lists are lined up in order, commands added or taken away skipped, so one letter more
    /// in a row does not count everything drawn after it as changed. Any such lining up is safe: a
    /// pixel outside every unmatched command's reach is painted by the same commands, under the same
    /// clips, in the same order as before.
    /// </remarks>
    public IReadOnlyList<RectF>? ChangedAreas(float margin = 0)
    {
        if (previousCount < 0) return null;
        changes.Clear();
        Index(current, count, currentIndex);
        Index(previous, previousCount, previousIndex);
        int i = 0, j = 0;
        while (i < count && j < previousCount)
        {
            if (Same(ref current[i], ref previous[j], margin))
            {
                i++;
                j++;
                continue;
            }
            // Commands added here: the old one turns up a little later in the new list; or taken away: the other way round.
            int added = Later(currentIndex, current, count, i, ref previous[j], margin);
            int removed = Later(previousIndex, previous, previousCount, j, ref current[i], margin);
            if (added >= 0 && (removed < 0 || added - i <= removed - j))
            {
                for (; i < added; i++) AddChange(ref current[i], margin);
            }
            else if (removed >= 0)
            {
                for (; j < removed; j++) AddChange(ref previous[j], margin);
            }
            else
            {
                AddChange(ref current[i++], margin);
                AddChange(ref previous[j++], margin);
            }
        }
        for (; i < count; i++) AddChange(ref current[i], margin);
        for (; j < previousCount; j++) AddChange(ref previous[j], margin);
        JoinChanges();
        return changes;
    }

    /// <summary>How far ahead a skipped run of commands may end: a match further off is more likely chance than the same call.</summary>
    private const int LookAhead = 128;

    /// <summary>Links at most followed in a chain of commands that hash alike.</summary>
    private const int ChainSteps = 32;

    /// <summary>Each list's commands chained by hash, in drawing order: where else a command turns up is found without a search.</summary>
    private sealed class HashIndex
    {
        public int[] Heads = new int[1024];
        public int[] Next = new int[256];
        public int Mask = 1023;
    }

    private readonly HashIndex currentIndex = new(), previousIndex = new();

    private static void Index(Command[] list, int length, HashIndex index)
    {
        int size = index.Heads.Length;
        while (size < length * 2) size *= 2;
        if (size != index.Heads.Length) index.Heads = new int[size];
        if (index.Next.Length < length) index.Next = new int[list.Length];
        index.Mask = size - 1;
        Array.Fill(index.Heads, -1);
        // From the end, so each chain runs in drawing order.
        for (int k = length - 1; k >= 0; k--)
        {
            int bucket = list[k].Key() & index.Mask;
            index.Next[k] = index.Heads[bucket];
            index.Heads[bucket] = k;
        }
    }

    /// <summary>The first command after <paramref name="from"/>, not too far on, that paints what <paramref name="wanted"/> paints; -1 when there is none.</summary>
    private static int Later(HashIndex index, Command[] list, int length, int from, ref Command wanted, float margin)
    {
        // The end of a clip matches any other end of one: lining up on it says nothing.
        if (wanted.Op == Op.PopClip) return -1;
        int k = index.Heads[wanted.Key() & index.Mask];
        for (int steps = 0; k >= 0 && steps < ChainSteps; steps++, k = index.Next[k])
        {
            if (k <= from) continue;
            if (k > from + LookAhead || k >= length) return -1;
            if (Same(ref list[k], ref wanted, margin)) return k;
        }
        return -1;
    }

    /// <summary>The same call painting the same pixels: under the same clip, or under clips that cut it alike.</summary>
    private static bool Same(ref Command a, ref Command b, float margin)
    {
        if (!a.Same(b)) return false;
        if (a.Clip == b.Clip || a.Op is Op.PushClip or Op.PopClip) return true;
        var reach = Bounds(ref a).Inset(-margin);
        return reach.Intersect(a.Clip) == reach.Intersect(b.Clip);
    }

    private void AddChange(ref Command c, float margin)
    {
        // A clip paints nothing itself; what it cuts is compared with the clip each command paints under.
        if (c.Op is Op.PopClip or Op.PushClip) return;
        var b = Bounds(ref c);
        if (b.Width <= 0 || b.Height <= 0) return;
        b = b.Inset(-margin).Intersect(c.Clip);
        if (b.Width > 0 && b.Height > 0) changes.Add(b);
    }

    /// <summary>Changes beyond this many are first gathered tile by tile: joining them pair by pair would cost more than it saves.</summary>
    private const int MaxSeparateChanges = 24;

    private const int TileColumns = 4, TileRows = 8;

    // What changed in each tile of the canvas, when there are many small changes (confetti).
    private readonly RectF[] tiles = new RectF[TileColumns * TileRows];

    /// <summary>Joins overlapping areas, then the pairs that grow the least when joined, until few are left.</summary>
    private void JoinChanges()
    {
        if (changes.Count > MaxSeparateChanges) GatherByTile();
        JoinPairs();
    }

    /// <summary>Replaces the changes by the part of each tile they touch: many small changes scattered over the canvas stay apart.</summary>
    private void GatherByTile()
    {
        Array.Clear(tiles);
        const float w = UiSystem.ReferenceWidth / TileColumns, h = UiSystem.ReferenceHeight / TileRows;
        foreach (var c in changes)
        {
            int c0 = Math.Clamp((int)(c.X / w), 0, TileColumns - 1), c1 = Math.Clamp((int)(c.Right / w), 0, TileColumns - 1);
            int r0 = Math.Clamp((int)(c.Y / h), 0, TileRows - 1), r1 = Math.Clamp((int)(c.Bottom / h), 0, TileRows - 1);
            for (int row = r0; row <= r1; row++)
            {
                for (int col = c0; col <= c1; col++)
                {
                    var part = c.Intersect(new RectF(col * w, row * h, w, h));
                    if (part.Width <= 0 || part.Height <= 0) continue;
                    ref var tile = ref tiles[row * TileColumns + col];
                    tile = tile.Width > 0 ? Union(tile, part) : part;
                }
            }
        }
        changes.Clear();
        foreach (var tile in tiles)
        {
            if (tile.Width > 0) changes.Add(tile);
        }
    }

    private void JoinPairs()
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int a = 0; a < changes.Count && !joined; a++)
            {
                for (int b = a + 1; b < changes.Count; b++)
                {
                    if (!Overlaps(changes[a], changes[b])) continue;
                    changes[a] = Union(changes[a], changes[b]);
                    changes.RemoveAt(b);
                    joined = true;
                    break;
                }
            }
        }
        while (changes.Count > MaxChangedAreas)
        {
            int bestA = 0, bestB = 1;
            float best = float.MaxValue;
            for (int a = 0; a < changes.Count; a++)
            {
                for (int b = a + 1; b < changes.Count; b++)
                {
                    var u = Union(changes[a], changes[b]);
                    float growth = u.Width * u.Height - changes[a].Width * changes[a].Height - changes[b].Width * changes[b].Height;
                    if (growth < best) (best, bestA, bestB) = (growth, a, b);
                }
            }
            changes[bestA] = Union(changes[bestA], changes[bestB]);
            changes.RemoveAt(bestB);
            // A joined area may now overlap another.
            JoinPairs();
            return;
        }
    }

    private static RectF Union(RectF a, RectF b)
    {
        float x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }

    /// <summary>
    /// Draws the frame on a renderer, starting at the last opaque fill of the whole canvas outside
    /// any clip (everything before it is hidden). Given an <paramref name="only"/> area, commands
    /// wholly outside it are left out (the caller clips the drawing to it). Returns whether such a
    /// fill covers the canvas.
    /// </summary>
    public bool Replay(IRenderer target, RectF? only = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        int cover = Cover();
        FindHiders(Math.Max(cover, 0));
        // The cover sits outside every clip, so no clip opened before it is left unbalanced.
        for (int i = Math.Max(cover, 0); i < count; i++)
        {
            ref var c = ref current[i];
            if (Hidden(i, ref c)) continue;
            if (only is { } area && c.Op is not (Op.PushClip or Op.PopClip) && !Overlaps(Bounds(ref c), area)) continue;
            switch (c.Op)
            {
                case Op.Fill: target.FillRect(c.Rect, c.A, c.B, c.F1); break;
                case Op.Stroke: target.StrokeRect(c.Rect, c.A, c.F1, c.F2); break;
                case Op.Circle: target.FillCircle(new Vector2(c.Rect.X, c.Rect.Y), c.F1, c.A); break;
                case Op.Triangle: target.FillTriangle(new Vector2(c.Rect.X, c.Rect.Y), new Vector2(c.Rect.Width, c.Rect.Height), new Vector2(c.F1, c.F2), c.A); break;
                case Op.Text: target.DrawText(c.Text!, new Vector2(c.Rect.X, c.Rect.Y), c.F1, c.A, c.Bold); break;
                case Op.PushClip: target.PushClip(c.Rect); break;
                case Op.PopClip: target.PopClip(); break;
            }
        }
        return cover >= 0;
    }

    // Large opaque square-cornered fills: whatever lies wholly inside one drawn later, or inside bands of them, is not drawn.
    private readonly (int Index, RectF Rect)[] hiders = new (int, RectF)[16];
    private int hiderCount;

    private const float HiderArea = UiSystem.ReferenceWidth * UiSystem.ReferenceHeight / 64;

    private void FindHiders(int from)
    {
        hiderCount = 0;
        int depth = 0;
        // Outside any clip only: a clipped fill paints just its part inside the clip.
        for (int i = from; i < count; i++)
        {
            ref readonly var c = ref current[i];
            if (c.Op == Op.PushClip) depth++;
            else if (c.Op == Op.PopClip) depth--;
            else if (depth == 0 && i > from && c.Op == Op.Fill && c.F1 <= 0 && c.A.A == 255 && c.B.A == 255 && c.Rect.Width * c.Rect.Height >= HiderArea)
            {
                // The last ones drawn hide the most; keep those when there are many.
                if (hiderCount == hiders.Length) Array.Copy(hiders, 1, hiders, 0, --hiderCount);
                hiders[hiderCount++] = (i, c.Rect);
            }
        }
    }

    private bool Hidden(int index, ref Command c)
    {
        if (hiderCount == 0 || c.Op is Op.PushClip or Op.PopClip) return false;
        var bounds = Bounds(ref c);
        // Covered from its top down by later fills that each span its width: one, or bands meeting edge to edge.
        float reached = bounds.Y;
        for (int pass = 0; pass < hiderCount; pass++)
        {
            float before = reached;
            for (int k = 0; k < hiderCount; k++)
            {
                var (at, r) = hiders[k];
                if (at > index && r.X <= bounds.X && r.Right >= bounds.Right && r.Y <= reached && r.Bottom > reached) reached = r.Bottom;
            }
            if (reached >= bounds.Bottom) return true;
            if (reached == before) return false;
        }
        return false;
    }

    /// <summary>What a command may paint: a stroke's and a text's reach are taken generously.</summary>
    private static RectF Bounds(ref Command c) => c.Op switch
    {
        Op.Circle => new RectF(c.Rect.X - c.F1, c.Rect.Y - c.F1, 2 * c.F1, 2 * c.F1),
        Op.Text => new RectF(c.Rect.X - c.F1, c.Rect.Y - c.F1, TextWidth(ref c) + 2 * c.F1, 3 * c.F1),
        Op.Stroke => c.Rect.Inset(-c.F2),
        Op.Triangle => TriangleBounds(c),
        _ => c.Rect,
    };

    private static float TextWidth(ref Command c)
    {
        if (c.Width < 0) c.Width = Text.Measurer.Measure(c.Text!, c.F1, c.Bold).X;
        return c.Width;
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>Whether an opaque fill of the whole canvas, outside any clip, lies under everything after it.</summary>
    public bool CoversCanvas => Cover() >= 0;

    private int Cover()
    {
        int cover = -1, depth = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var c = ref current[i];
            if (c.Op == Op.PushClip) depth++;
            else if (c.Op == Op.PopClip) depth--;
            else if (depth == 0 && IsCover(c)) cover = i;
        }
        return cover;
    }

    private static bool IsCover(in Command c) =>
        c.Op == Op.Fill && c.F1 <= 0 && c.A.A == 255 && c.B.A == 255 && IsWholeCanvas(c.Rect);

    /// <summary>Whether a rectangle covers the whole canvas, to a hundredth of a unit.</summary>
    public static bool IsWholeCanvas(RectF r) =>
        r.X <= 0.01f && r.Y <= 0.01f && r.Right >= UiSystem.ReferenceWidth - 0.01f && r.Bottom >= UiSystem.ReferenceHeight - 0.01f;

    private static RectF TriangleBounds(in Command c)
    {
        float x0 = Math.Min(c.Rect.X, Math.Min(c.Rect.Width, c.F1)), x1 = Math.Max(c.Rect.X, Math.Max(c.Rect.Width, c.F1));
        float y0 = Math.Min(c.Rect.Y, Math.Min(c.Rect.Height, c.F2)), y1 = Math.Max(c.Rect.Y, Math.Max(c.Rect.Height, c.F2));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private void Add(in Command c)
    {
        if (count == current.Length) Array.Resize(ref current, count * 2);
        current[count++] = c;
    }

    public void FillRect(RectF rect, Rgba top, Rgba bottom, float radius)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || (top.A == 0 && bottom.A == 0)) return;
        Add(new Command(Op.Fill, rect, top, bottom, radius, 0, null, false, clip));
    }

    public void StrokeRect(RectF rect, Rgba color, float radius, float thickness)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0 || color.A == 0) return;
        Add(new Command(Op.Stroke, rect, color, default, radius, thickness, null, false, clip));
    }

    public void FillCircle(Vector2 center, float radius, Rgba color)
    {
        if (radius <= 0 || color.A == 0) return;
        Add(new Command(Op.Circle, new RectF(center.X, center.Y, 0, 0), color, default, radius, 0, null, false, clip));
    }

    // The corners travel in the rectangle's four numbers and the two spare ones.
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        if (color.A == 0) return;
        Add(new Command(Op.Triangle, new RectF(a.X, a.Y, b.X, b.Y), color, default, c.X, c.Y, null, false, clip));
    }

    public void DrawText(string text, Vector2 topLeft, float size, Rgba color, bool bold)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        Add(new Command(Op.Text, new RectF(topLeft.X, topLeft.Y, 0, 0), color, default, size, 0, text, bold, clip));
    }

    public void PushClip(RectF rect)
    {
        Add(new Command(Op.PushClip, rect, default, default, 0, 0, null, false, clip));
        if (clipDepth == clipStack.Length) Array.Resize(ref clipStack, clipDepth * 2);
        clipStack[clipDepth++] = clip;
        clip = clip.Intersect(rect);
    }

    public void PopClip()
    {
        Add(new Command(Op.PopClip, default, default, default, 0, 0, null, false, clip));
        // One too many is the renderer's to report; the canvas stays the outermost clip.
        if (clipDepth > 0) clip = clipStack[--clipDepth];
    }
}
