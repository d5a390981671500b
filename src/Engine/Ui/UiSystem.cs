/*
 * Lays out, draws and hit-tests the object trees under the scene's active canvas roots, and turns
 * the pointer's state into calls on their components. The passes visit a parent before its
 * children and the children in order, so later objects are drawn over earlier ones and the last
 * hit found is the topmost. ProcessPointer keeps the pressed object, its list and its slider in
 * static fields from press to release, so a drag still reaches them after the pointer has left
 * them. ResetPointer drops that state between the two.
 */
using System.Numerics;

namespace Brainrow.Engine.Ui;

/// <summary>Marks a root of the interface, laid out at the reference size and scaled into the window.</summary>
public sealed class Canvas : Component
{
}

/// <summary>How the 1080×1920 canvas sits in a window: one scale, centred, with bars where the shapes differ.</summary>
public readonly record struct CanvasFit(float Scale, float OffsetX, float OffsetY)
{
    /// <summary>
    /// The smaller ratio wins, so the whole canvas stays visible. A 1920×1080 window gives
    /// min(1.78, 0.5625) = 0.5625; the canvas is then 607.5 wide, with a bar of 656.25 on each
    /// side.
    /// </summary>
    public static CanvasFit For(float windowWidth, float windowHeight)
    {
        float scale = Math.Min(windowWidth / UiSystem.ReferenceWidth, windowHeight / UiSystem.ReferenceHeight);
        return new CanvasFit(scale, (windowWidth - UiSystem.ReferenceWidth * scale) / 2, (windowHeight - UiSystem.ReferenceHeight * scale) / 2);
    }

    /// <summary>
    /// Takes the bar off before dividing by the scale; in a 1920×1080 window the centre (960, 540)
    /// becomes (540, 960). A point in a bar falls outside the canvas rectangle.
    /// </summary>
    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);
}

/// <summary>The interface's layout, drawing and pointer routing over the scene's canvases.</summary>
public static class UiSystem
{
    public const float ReferenceWidth = 1080;
    public const float ReferenceHeight = 1920;

    private static GameObject? pressed;
    private static ScrollRect? pressedScroll;
    private static Slider? pressedSlider;

    public static RectF CanvasRect => new(0, 0, ReferenceWidth, ReferenceHeight);

    private static bool IsCanvas(GameObject root) => root.ActiveInHierarchy && root.GetComponent<Canvas>() is not null;

    // Walks by index: the passes run every frame and an enumerator over an interface is garbage.
    public static void Layout(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (IsCanvas(roots[i])) LayoutSubtree(roots[i], CanvasRect);
        }
    }

    internal static void LayoutSubtree(GameObject o, RectF parent)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        var group = o.GetComponent<LayoutGroup>();
        // A list's height follows its content when it is not stretched vertically.
        if (group is { fitContentHeight: true } && o.Rect.anchorMin.Y == o.Rect.anchorMax.Y)
        {
            // With equal vertical anchors the height is the difference of the two offsets, so
            // offsetMin.Y 100 and content 300 give offsetMax.Y 400. This comes before Compute so
            // that the new height counts in this pass.
            o.Rect.offsetMax = new Vector2(o.Rect.offsetMax.X, o.Rect.offsetMin.Y + group.ContentHeight());
        }
        o.Rect.Compute(parent);
        // Arrange needs the rectangle just computed, and runs before the children are laid out so
        // that what it sets on them takes effect in the same pass.
        group?.Arrange(o.Rect.rect);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) LayoutSubtree(children[i], o.Rect.rect);
    }

    public static void Draw(Scene scene, IRenderer renderer)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (IsCanvas(roots[i])) DrawSubtree(roots[i], renderer);
        }
        // Drawn after the last canvas, so it lies over them all.
        Focus.Draw(scene, renderer);
    }

    private static void DrawSubtree(GameObject o, IRenderer renderer)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        var rect = o.Rect.DrawnRect;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g) g.Draw(renderer, rect);
        }
        bool clip = o.GetComponent<RectMask>() is not null;
        // The clip starts after the object's own graphics, so it cuts only the children. Each push
        // needs its pop, or the clip would spread to the objects drawn next.
        if (clip) renderer.PushClip(rect);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawSubtree(children[i], renderer);
        if (clip) renderer.PopClip();
    }

    /// <summary>The topmost object under a canvas point whose graphic takes pointer hits, inside every clip.</summary>
    public static GameObject? HitTest(Scene scene, Vector2 point)
    {
        GameObject? hit = null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (IsCanvas(roots[i])) Hit(roots[i], point, ref hit);
        }
        return hit;
    }

    private static void Hit(GameObject o, Vector2 point, ref GameObject? hit)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        var rect = o.Rect.DrawnRect;
        // Overwrites an earlier hit, since objects visited later are drawn on top.
        if (o.Components.Any(c => c is Graphic { raycastTarget: true }) && rect.Contains(point)) hit = o;
        // Outside a mask the children are clipped away, so they can't be hit either. Without a
        // mask, a child reaching beyond its parent's rectangle still can.
        if (o.GetComponent<RectMask>() is not null && !rect.Contains(point)) return;
        foreach (var child in o.Children) Hit(child, point, ref hit);
    }

    /// <summary>
    /// Searches the object itself, then its parents, so a press on a button's label finds the
    /// button.
    /// </summary>
    private static T? Handler<T>(GameObject? o) where T : class
    {
        for (; o is not null; o = o.Parent)
        {
            var c = o.Components.OfType<T>().FirstOrDefault();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Routes this frame's pointer: presses, releases, button taps, list drags and the wheel.</summary>
    public static void ProcessPointer(Scene scene)
    {
        var point = Input.PointerCanvas;
        if (Input.PointerWentDown && point is { } down)
        {
            pressed = HitTest(scene, down);
            pressedScroll = Handler<ScrollRect>(pressed);
            pressedSlider = Handler<Slider>(pressed);
            // The list is told directly because HandlersUp leaves ScrollRect out; a button inside
            // a list and the list itself thus both hear the press.
            pressedScroll?.OnPointerDown();
            foreach (var h in HandlersUp<IPointerDownHandler>(pressed)) h.OnPointerDown();
        }
        else if (Input.PointerDown && point is { } held)
        {
            pressedScroll?.Drag(held);
            // A slider ignores this unless its own OnPointerDown began the drag, as when it is not
            // interactable.
            pressedSlider?.Drag(held);
        }
        // Not an else branch, so a press and release within one frame are both handled.
        if (Input.PointerWentUp)
        {
            // Copied so that a handler calling ResetPointer does not lose the target halfway
            // through the release.
            var target = pressed;
            // Read before the list hears of the release, while its answer still describes this
            // gesture.
            bool dragged = pressedScroll?.IsDragging ?? false;
            foreach (var h in HandlersUp<IPointerUpHandler>(target)) h.OnPointerUp();
            pressedScroll?.OnPointerUp();
            // A release with no canvas point has told the handlers above but counts as no tap, and
            // neither does the end of a list drag.
            if (target is not null && point is { } up && !dragged)
            {
                var over = HitTest(scene, up);
                var button = Handler<Button>(target);
                // The tap counts only if the pointer comes up over the button or something inside
                // it; sliding off before letting go cancels it.
                if (button is not null && over is not null && IsSelfOrDescendant(over, button.gameObject)) button.Press();
                var toggle = Handler<Toggle>(target);
                if (toggle is not null && over is not null && IsSelfOrDescendant(over, toggle.gameObject)) toggle.Tap();
            }
            pressed = null;
            pressedScroll = null;
            pressedSlider = null;
        }
        if (Math.Abs(Input.Wheel) > 0.01f && point is { } p)
        {
            // The wheel goes to the list under the pointer now, whatever was pressed.
            Handler<ScrollRect>(HitTest(scene, p))?.Scroll(Input.Wheel);
        }
    }

    /// <summary>The first handler of the type from the object upwards (the nearest one only, like a bubbling event).</summary>
    private static IEnumerable<T> HandlersUp<T>(GameObject? o) where T : class
    {
        for (; o is not null; o = o.Parent)
        {
            // Returns every match on the nearest object that has one. The list is built before any
            // handler runs, so handlers may add or remove components.
            var found = o.Components.OfType<T>().Where(h => h is not ScrollRect).ToList();
            if (found.Count > 0) return found;
        }
        return Array.Empty<T>();
    }

    public static bool IsSelfOrDescendant(GameObject o, GameObject ancestor)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x == ancestor) return true;
        }
        return false;
    }

    /// <summary>
    /// Forgets a held press without calling OnPointerUp, so the release that follows finds no
    /// target and taps nothing.
    /// </summary>
    public static void ResetPointer()
    {
        pressed = null;
        pressedScroll = null;
        pressedSlider = null;
        Focus.Reset();
    }
}
