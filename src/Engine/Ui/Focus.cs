using System.Numerics;

namespace Brainrow.Engine.Ui;

/// <summary>Where the focus goes when a screen shows and nothing on it was focused before: the first pressable control at or under this object.</summary>
public sealed class DefaultFocus : Component
{
    /// <summary>A fallback, such as a screen's body: a strong mark among the showing controls wins over it.</summary>
    public bool weak { get; set; }
}

/// <summary>
/// A screen that reads the arrows, Tab, Enter and Space for itself (the board types with them):
/// there only the controller moves the focus.
/// </summary>
public sealed class KeepsKeys : Component
{
}

/// <summary>
/// Keys and typed characters that press the button it sits on, while the button could be clicked;
/// a controller button among them is shown beside the button while the controller is in use.
/// </summary>
public sealed class Shortcut : Component
{
    public KeyCode[] keys { get; set; } = [];

    public char[] chars { get; set; } = [];

    /// <summary>The controller button drawn beside the control, if any.</summary>
    public KeyCode? Glyph => keys.Cast<KeyCode?>().FirstOrDefault(k => k is { } key && Input.IsPadKey(key));
}

/// <summary>
/// The keyboard and controller focus: one pressable control at a time, moved in reading order
/// (Tab) or by direction (arrows, D-pad), pressed with Enter, Space or A exactly as a click
/// presses it. The ring shows once a key is used and hides when the pointer moves.
/// </summary>
public static class Focus
{
    private static readonly Dictionary<Component, long> lastFocused = new();
    private static long stamp;
    // Chosen by no memory nor mark (say, mid-animation): a marked control that shows later takes over.
    private static bool provisional;

    public static Component? Focused { get; private set; }

    // A direction held down moves again after a pause, then steadily, as held keys repeat.
    private const float RepeatDelay = 0.45f, RepeatEvery = 0.12f;
    private static readonly KeyCode[] DirectionKeys = [KeyCode.Up, KeyCode.Down, KeyCode.Left, KeyCode.Right, KeyCode.PadUp, KeyCode.PadDown, KeyCode.PadLeft, KeyCode.PadRight];
    private static KeyCode repeatKey;
    private static float repeatHeld;

    // The screen or dialogue in front (what a click at the canvas's middle lands in): when it changes,
    // a focus left outside it (on a banner, a bar) moves into it.
    private static GameObject? layer;

    public static bool RingShown { get; private set; }

    /// <summary>Moves the focus to a control, as if the player had.</summary>
    public static void Set(Component control)
    {
        Focused = control;
        provisional = false;
        lastFocused[control] = ++stamp;
    }

    public static void Reset()
    {
        Focused = null;
        layer = null;
        repeatKey = KeyCode.None;
        RingShown = false;
        provisional = false;
        lastFocused.Clear();
    }

    private enum Move
    {
        None,
        Next,
        Previous,
        Up,
        Down,
        Left,
        Right,
    }

    /// <summary>Reads this frame's focus keys; runs after the pointer.</summary>
    public static void Process(Scene scene)
    {
        if (Input.PointerMoved) RingShown = false;
        var repeated = Repeated();
        bool padMove = Input.GetKeyDown(KeyCode.PadUp) || Input.GetKeyDown(KeyCode.PadDown) || Input.GetKeyDown(KeyCode.PadLeft) || Input.GetKeyDown(KeyCode.PadRight)
            || (repeated is { } pr && Input.IsPadKey(pr));
        bool padPress = Input.GetKeyDown(KeyCode.PadA);
        bool keyMove = Input.GetKeyDown(KeyCode.Tab) || Input.GetKeyDown(KeyCode.Up) || Input.GetKeyDown(KeyCode.Down) || Input.GetKeyDown(KeyCode.Left) || Input.GetKeyDown(KeyCode.Right)
            || (repeated is { } kr && !Input.IsPadKey(kr));
        bool keyPress = Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.Space);
        if (Input.TypedChars.Count > 0 || AnyPadKeyDown()) RunShortcuts(scene);
        if (!padMove && !padPress && !keyMove && !keyPress)
        {
            if (RingShown) Validate(scene);
            return;
        }
        var candidates = Candidates(scene);
        FollowLayer(scene, candidates);
        // The board's keys are its own while it is in front; a dialogue over it takes them for its focus.
        if (!padMove && !padPress && (layer is null ? candidates.Any(c => c.GetComponentInParent<KeepsKeys>() is not null) : layer.GetComponent<KeepsKeys>() is not null)) return;
        if (Focused is null || !candidates.Contains(Focused) || provisional) Restore(candidates);
        if (Focused is null) return;
        if (padPress || keyPress)
        {
            RingShown = true;
            Press(Focused);
            return;
        }
        var move = Direction(repeated);
        // The first key shows where the focus is; the next ones move it.
        if (!RingShown)
        {
            RingShown = true;
            return;
        }
        // Left and right set a focused slider, a tenth at a time, as a drag there and a let-go would.
        if (Focused is Slider slider && move is Move.Left or Move.Right)
        {
            slider.SetValue(MathF.Round((slider.value + (move == Move.Right ? 0.1f : -0.1f)) * 10) / 10);
            slider.onRelease.Invoke(slider.value);
            return;
        }
        var next = move switch
        {
            Move.Next or Move.Previous => Step(candidates, Focused, move == Move.Next ? 1 : -1),
            _ => Nearest(candidates, Focused, move),
        };
        if (next is not null)
        {
            Set(next);
            ScrollIntoView(next);
        }
    }

    private static bool AnyPadKeyDown()
    {
        for (var k = KeyCode.PadUp; k <= KeyCode.PadStart; k++)
        {
            if (Input.GetKeyDown(k)) return true;
        }
        return false;
    }

    /// <summary>The direction key held long enough to move again this frame, if any.</summary>
    private static KeyCode? Repeated()
    {
        var held = DirectionKeys.FirstOrDefault(Input.GetKey);
        if (held != repeatKey || Input.GetKeyDown(held))
        {
            repeatKey = held;
            repeatHeld = 0;
            return null;
        }
        if (held == KeyCode.None) return null;
        float before = repeatHeld;
        repeatHeld += Time.unscaledDeltaTime;
        if (repeatHeld < RepeatDelay) return null;
        // One move per step crossed; a long frame moves once, not in a burst.
        return before < RepeatDelay || (int)((repeatHeld - RepeatDelay) / RepeatEvery) > (int)((before - RepeatDelay) / RepeatEvery) ? held : null;
    }

    private static Move Direction(KeyCode? repeated)
    {
        switch (repeated)
        {
            case KeyCode.Up or KeyCode.PadUp: return Move.Up;
            case KeyCode.Down or KeyCode.PadDown: return Move.Down;
            case KeyCode.Left or KeyCode.PadLeft: return Move.Left;
            case KeyCode.Right or KeyCode.PadRight: return Move.Right;
        }
        if (Input.GetKeyDown(KeyCode.Tab)) return Input.GetKey(KeyCode.Shift) ? Move.Previous : Move.Next;
        if (Input.GetKeyDown(KeyCode.Up) || Input.GetKeyDown(KeyCode.PadUp)) return Move.Up;
        if (Input.GetKeyDown(KeyCode.Down) || Input.GetKeyDown(KeyCode.PadDown)) return Move.Down;
        if (Input.GetKeyDown(KeyCode.Left) || Input.GetKeyDown(KeyCode.PadLeft)) return Move.Left;
        return Move.Right;
    }

    private static void Press(Component control)
    {
        if (control is Button b) b.Press();
        else if (control is Toggle t) t.Tap();
    }

    private static void RunShortcuts(Scene scene)
    {
        foreach (var root in Canvases(scene))
        {
            foreach (var s in root.GetComponentsInChildren<Shortcut>())
            {
                bool hit = s.keys.Any(Input.GetKeyDown) || s.chars.Any(c => Input.TypedChars.Contains(c));
                if (!hit || s.GetComponent<Button>() is not { } b || !b.interactable || !Reachable(scene, b)) continue;
                b.Press();
                return;
            }
        }
    }

    /// <summary>Drops a focus that can no longer be pressed (its screen closed, a dialogue covers it) for the one to restore.</summary>
    private static void Validate(Scene scene)
    {
        bool left = FollowLayer(scene, null);
        if (Focused is not null && !provisional && !left && IsCandidate(scene, Focused)) return;
        Restore(Candidates(scene));
    }

    /// <summary>Notes the layer in front; true when it changed and the focus lies outside it (then restored, when candidates are given).</summary>
    private static bool FollowLayer(Scene scene, List<Component>? candidates)
    {
        var front = Front(scene);
        if (front == layer) return false;
        layer = front;
        if (Focused is null || front is null || UiSystem.IsSelfOrDescendant(Focused.gameObject, front)) return false;
        if (candidates is not null) Restore(candidates);
        return true;
    }

    /// <summary>The innermost screen-sized layer that takes the pointer at the canvas's middle: a screen, or a dialogue's dimmed cover.</summary>
    private static GameObject? Front(Scene scene)
    {
        for (var o = UiSystem.HitTest(scene, UiSystem.CanvasRect.Center); o?.Parent is not null; o = o.Parent)
        {
            var r = o.Rect.DrawnRect;
            bool screenSized = r.Width >= UiSystem.ReferenceWidth * 0.9f && r.Height >= UiSystem.ReferenceHeight * 0.75f;
            if (screenSized && o.Components.Any(c => c is Graphic { raycastTarget: true })) return o;
        }
        return null;
    }

    /// <summary>The control last focused among those showing, else the marked main action, else the first in reading order; those in the layer in front first.</summary>
    private static void Restore(List<Component> all)
    {
        var inFront = layer is null ? all : all.Where(c => UiSystem.IsSelfOrDescendant(c.gameObject, layer)).ToList();
        var candidates = inFront.Count > 0 ? inFront : all;
        var remembered = candidates.Where(lastFocused.ContainsKey).OrderByDescending(c => lastFocused[c]).FirstOrDefault();
        if (remembered is not null)
        {
            Set(remembered);
            return;
        }
        var marked = candidates.FirstOrDefault(c => c.GetComponentInParent<DefaultFocus>() is { weak: false })
            ?? candidates.FirstOrDefault(c => c.GetComponentInParent<DefaultFocus>() is not null);
        if (marked is not null)
        {
            Set(marked);
            return;
        }
        Focused = candidates.FirstOrDefault();
        provisional = Focused is not null;
    }

    private static IEnumerable<GameObject> Canvases(Scene scene) =>
        scene.Roots.Where(r => r.ActiveInHierarchy && r.GetComponent<Canvas>() is not null);

    /// <summary>Every control a click could press now, in reading order: rows top to bottom, each left to right.</summary>
    public static List<Component> Candidates(Scene scene)
    {
        var found = new List<Component>();
        foreach (var root in Canvases(scene))
        {
            foreach (var c in root.GetComponentsInChildren<Component>())
            {
                if (c is Button or Toggle or Slider && IsCandidate(scene, c)) found.Add(c);
            }
        }
        return ReadingOrder(found);
    }

    private static bool IsCandidate(Scene scene, Component c)
    {
        if (c.IsDestroyed || !c.gameObject.ActiveInHierarchy) return false;
        if (c is Button { interactable: false } or Toggle { interactable: false } or Slider { interactable: false }) return false;
        return Reachable(scene, c);
    }

    /// <summary>A click on its centre would reach it, or it lies in a showing list, only scrolled away.</summary>
    private static bool Reachable(Scene scene, Component c)
    {
        var rect = c.gameObject.Rect.DrawnRect;
        if (rect.Width < 2 || rect.Height < 2) return false;
        var list = c.GetComponentInParent<ScrollRect>();
        if (list?.viewport is { } viewport)
        {
            var view = viewport.Rect.DrawnRect;
            var inside = new Vector2(Math.Clamp(rect.Center.X, view.X + 1, view.Right - 1), Math.Clamp(rect.Center.Y, view.Y + 1, view.Bottom - 1));
            if (inside == rect.Center) return Hits(scene, c.gameObject, rect.Center);
            var over = UiSystem.HitTest(scene, inside);
            return over is not null && UiSystem.IsSelfOrDescendant(over, list.gameObject);
        }
        return UiSystem.CanvasRect.Contains(rect.Center) && Hits(scene, c.gameObject, rect.Center);
    }

    private static bool Hits(Scene scene, GameObject o, Vector2 point)
    {
        var over = UiSystem.HitTest(scene, point);
        return over is not null && UiSystem.IsSelfOrDescendant(over, o);
    }

    /// <summary>Rows top to bottom, each left to right; a list's items, scrolled away or not, come together where the list is.</summary>
    private static List<Component> ReadingOrder(List<Component> controls)
    {
        var units = controls.GroupBy(c => (object?)c.GetComponentInParent<ScrollRect>() ?? c)
            .Select(g => (Rect: g.Key is ScrollRect { viewport: { } v } ? v.Rect.DrawnRect : g.First().gameObject.Rect.DrawnRect, Items: g.ToList()))
            .ToList();
        var ordered = new List<Component>(controls.Count);
        foreach (var unit in Rows(units, u => u.Rect)) ordered.AddRange(unit.Items.Count == 1 ? unit.Items : Rows(unit.Items, c => c.gameObject.Rect.DrawnRect));
        return ordered;
    }

    private static List<T> Rows<T>(List<T> items, Func<T, RectF> rectOf)
    {
        var byTop = items.OrderBy(i => rectOf(i).Center.Y).ToList();
        var ordered = new List<T>(byTop.Count);
        int i = 0;
        while (i < byTop.Count)
        {
            var first = rectOf(byTop[i]);
            // Items whose middles lie within the first one's height share its row.
            var row = byTop.Skip(i).TakeWhile(c => rectOf(c).Center.Y < first.Center.Y + first.Height / 2).ToList();
            ordered.AddRange(row.OrderBy(c => rectOf(c).X));
            i += row.Count;
        }
        return ordered;
    }

    private static Component? Step(List<Component> candidates, Component from, int by)
    {
        if (candidates.Count == 0) return null;
        int i = candidates.IndexOf(from);
        return candidates[((i < 0 ? 0 : i + by) % candidates.Count + candidates.Count) % candidates.Count];
    }

    /// <summary>The closest control in the direction: distance along it, plus a heavier toll for straying sideways.</summary>
    private static Component? Nearest(List<Component> candidates, Component from, Move move)
    {
        var a = from.gameObject.Rect.DrawnRect;
        // Within a list the next item comes first, even scrolled away behind a bar; past its end the focus leaves it.
        var list = from.GetComponentInParent<ScrollRect>();
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var b = c.gameObject.Rect.DrawnRect;
            bool vertical = move is Move.Up or Move.Down;
            float along = move switch
            {
                Move.Up => a.Center.Y - b.Center.Y,
                Move.Down => b.Center.Y - a.Center.Y,
                Move.Left => a.Center.X - b.Center.X,
                _ => b.Center.X - a.Center.X,
            };
            if (along < 1) continue;
            float side = vertical ? Gap(a.X, a.Right, b.X, b.Right) : Gap(a.Y, a.Bottom, b.Y, b.Bottom);
            // Beside it rather than ahead (a control on the same row, for up and down) is not in that direction.
            float ahead = vertical ? Gap(a.Y, a.Bottom, b.Y, b.Bottom) : Gap(a.X, a.Right, b.X, b.Right);
            if (ahead <= 0 && side <= 0) continue;
            float offCentre = vertical ? Math.Abs(a.Center.X - b.Center.X) : Math.Abs(a.Center.Y - b.Center.Y);
            // Off to the side, it must still lie within 45 degrees of the direction: right from a bottom corner is not the top one.
            if (side > 0 && along < offCentre) continue;
            float score = along + side * 3 + offCentre * 0.1f;
            if (list is not null && c.GetComponentInParent<ScrollRect>() != list) score += 100_000;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    // The distance between two spans, 0 when they overlap.
    private static float Gap(float a0, float a1, float b0, float b1) => Math.Max(0, Math.Max(b0 - a1, a0 - b1));

    private static void ScrollIntoView(Component c)
    {
        var list = c.GetComponentInParent<ScrollRect>();
        if (list?.viewport is not { } viewport) return;
        var view = viewport.Rect.DrawnRect;
        var rect = c.gameObject.Rect.DrawnRect;
        const float margin = 24;
        if (rect.Y < view.Y + margin) list.ScrollOffset -= view.Y + margin - rect.Y;
        else if (rect.Bottom > view.Bottom - margin) list.ScrollOffset += rect.Bottom - (view.Bottom - margin);
        UiSystem.LayoutSubtree(list.gameObject, list.gameObject.Parent?.Rect.rect ?? UiSystem.CanvasRect);
    }

    private static readonly Rgba RingColour = Rgba.Hex("#FFF3C4");

    /// <summary>Draws the ring around the focused control, and the controller's buttons beside their controls.</summary>
    public static void Draw(Scene scene, IRenderer renderer)
    {
        if (RingShown && Focused is { IsDestroyed: false } f && f.gameObject.ActiveInHierarchy)
        {
            var rect = f.gameObject.Rect.DrawnRect;
            float radius = f.GetComponent<Image>()?.cornerRadius ?? 12;
            var ring = new RectF(rect.X - 8, rect.Y - 8, rect.Width + 16, rect.Height + 16);
            // A light ring in a dark band: it shows on white keys and on amber buttons alike.
            var band = new RectF(ring.X - 4, ring.Y - 4, ring.Width + 8, ring.Height + 8);
            renderer.StrokeRect(band, new Rgba(16, 18, 48, 220), radius + 12, 14);
            renderer.StrokeRect(ring, RingColour, radius + 8, 6);
        }
        if (Input.LastDevice != InputDevice.Pad) return;
        foreach (var root in Canvases(scene))
        {
            foreach (var s in root.GetComponentsInChildren<Shortcut>())
            {
                if (s.Glyph is not { } key || s.GetComponent<Button>() is not { } b || !Reachable(scene, b)) continue;
                DrawGlyph(renderer, b.gameObject.Rect.DrawnRect, key);
            }
        }
    }

    /// <summary>The short name a controller button is drawn with.</summary>
    public static string GlyphText(KeyCode key) => key switch
    {
        KeyCode.PadA => "A",
        KeyCode.PadB => "B",
        KeyCode.PadX => "X",
        KeyCode.PadY => "Y",
        KeyCode.PadLeftShoulder => "LB",
        KeyCode.PadRightShoulder => "RB",
        KeyCode.PadLeftTrigger => "LT",
        KeyCode.PadRightTrigger => "RT",
        KeyCode.PadStart => "Start",
        KeyCode.PadUp => "▲",
        KeyCode.PadDown => "▼",
        KeyCode.PadLeft => "◀",
        KeyCode.PadRight => "▶",
        _ => "?",
    };

    private static Rgba GlyphColour(KeyCode key) => key switch
    {
        KeyCode.PadA => Rgba.Hex("#43A047"),
        KeyCode.PadB => Rgba.Hex("#E53935"),
        KeyCode.PadX => Rgba.Hex("#1E88E5"),
        KeyCode.PadY => Rgba.Hex("#FDD835"),
        _ => Rgba.Hex("#37474F"),
    };

    private static void DrawGlyph(IRenderer renderer, RectF button, KeyCode key)
    {
        var text = GlyphText(key);
        float size = 30;
        var measured = Text.Measurer.Measure(text, size, true);
        float w = Math.Max(52, measured.X + 24), h = 52;
        var badge = new RectF(button.Right - w * 0.6f, button.Y - h * 0.4f, w, h);
        renderer.FillRect(badge, new Rgba(20, 20, 30, 230), new Rgba(20, 20, 30, 230), h / 2);
        renderer.StrokeRect(badge, GlyphColour(key), h / 2, 4);
        var colour = key == KeyCode.PadY ? GlyphColour(key) : Rgba.White;
        renderer.DrawText(text, new Vector2(badge.Center.X - measured.X / 2, badge.Center.Y - measured.Y / 2), size, colour, true);
    }
}
