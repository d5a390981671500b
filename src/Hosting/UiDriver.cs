using System.Globalization;
using System.Text;
using Brainrow.Engine;
using Brainrow.Engine.Ui;

namespace Brainrow.Hosting;

/// <summary>Thrown when a scripted step cannot be done as written; the message says why.</summary>
public sealed class DriverException(string message) : Exception(message);

/// <summary>
/// Plays the game as a player would: finds objects by path or by shown text, clicks them through
/// the real pointer routing, types, presses keys and waits.
/// </summary>
public sealed partial class UiDriver(IFrameDriver driver)
{
    public GameHost Host => driver.Host;

    public Engine.Scene Scene => driver.Host.Scene;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) driver.Frame(new InputFrame());
    }

    public void Wait(float seconds) => Frames((int)Math.Ceiling(seconds / GameHost.FrameSeconds - 1e-4));

    /// <summary>
    /// Finds an object: a "quoted text" matches a shown label (its button, if it has one); a path
    /// matches names from any object down ("HomeScreen/GamesButton"), active objects first.
    /// </summary>
    public GameObject? Find(string target, bool includeInactive = false)
    {
        if (target.Length >= 2 && target[0] == '"' && target[^1] == '"')
        {
            var text = target[1..^1];
            var label = Scene.FindObjectsOfType<Text>(includeInactive).FirstOrDefault(t => t.text == text);
            if (label is null) return null;
            return (Component?)label.GetComponentInParent<Button>() is { } b ? b.gameObject : label.gameObject;
        }
        var parts = target.Split('/', 2);
        foreach (var o in Scene.AllObjects(includeInactive: false).Concat(includeInactive ? Scene.AllObjects(true) : []))
        {
            if (o.Name != parts[0]) continue;
            var found = parts.Length == 1 ? o : o.Find(parts[1]);
            if (found is not null && (includeInactive || found.ActiveInHierarchy)) return found;
        }
        return null;
    }

    public GameObject Require(string target) =>
        Find(target) ?? throw new DriverException($"nothing active matches {target}");

    /// <summary>Presses and releases the pointer on the object's centre, over two frames.</summary>
    public void Click(string target)
    {
        var o = Require(target);
        var point = o.Rect.DrawnRect.Center;
        var hit = UiSystem.HitTest(Scene, point);
        if (hit is null || !UiSystem.IsSelfOrDescendant(hit, o) && !UiSystem.IsSelfOrDescendant(o, hit))
            throw new DriverException($"{target} is covered by '{hit?.Path ?? "nothing"}' at its centre");
        var button = o.GetComponentInParent<Button>();
        if (button is { interactable: false }) throw new DriverException($"{target} cannot be pressed (not interactable)");
        driver.Frame(new InputFrame { Pointer = point, PointerDown = true, PointerInCanvasUnits = true });
        driver.Frame(new InputFrame { Pointer = point, PointerDown = false, PointerInCanvasUnits = true });
    }

    /// <summary>Presses a slider at its handle, drags it to the value and lets go, over three frames.</summary>
    public void Slide(string target, float value)
    {
        var o = Require(target);
        var slider = o.GetComponentInParent<Slider>() ?? throw new DriverException($"{target} is not a slider");
        if (!float.IsFinite(value) || value is < 0 or > 1) throw new DriverException($"a slider goes from 0 to 1, not {value}");
        var track = slider.rectTransform.DrawnRect;
        // At either end the handle sits on the box's edge; the press goes just inside it.
        var grab = new System.Numerics.Vector2(Math.Clamp(track.X + track.Width * slider.value, track.X + 1, track.X + track.Width - 1), track.Center.Y);
        var drop = grab with { X = track.X + track.Width * value };
        var hit = UiSystem.HitTest(Scene, grab);
        if (hit is null || !UiSystem.IsSelfOrDescendant(hit, slider.gameObject))
            throw new DriverException($"{target} is covered by '{hit?.Path ?? "nothing"}' at its handle");
        driver.Frame(new InputFrame { Pointer = grab, PointerDown = true, PointerInCanvasUnits = true });
        driver.Frame(new InputFrame { Pointer = drop, PointerDown = true, PointerInCanvasUnits = true });
        driver.Frame(new InputFrame { Pointer = drop, PointerDown = false, PointerInCanvasUnits = true });
    }

    /// <summary>Types each character in a frame of its own, as a keyboard does.</summary>
    public void Type(string text)
    {
        foreach (var ch in text)
        {
            var frame = new InputFrame();
            frame.TypedChars.Add(ch);
            driver.Frame(frame);
        }
    }

    public void Press(params KeyCode[] keys) => Hold(keys, 1);

    public void Hold(KeyCode key, int frames) => Hold([key], frames);

    /// <summary>Holds keys down together for a number of frames, then releases them for one frame.</summary>
    public void Hold(KeyCode[] keys, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            var frame = new InputFrame();
            frame.KeysDown.UnionWith(keys);
            driver.Frame(frame);
        }
        driver.Frame(new InputFrame());
    }

    public string TextOf(string target)
    {
        var o = Require(target);
        return o.GetComponent<Text>()?.text
            ?? o.GetComponentInChildren<Text>()?.text
            ?? throw new DriverException($"{target} shows no text");
    }

    /// <summary>The active interface tree: names, texts and whether each button can be pressed.</summary>
    public string Dump()
    {
        var sb = new StringBuilder();
        foreach (var root in Scene.Roots)
        {
            if (root.GetComponent<Canvas>() is not null) DumpNode(root, 0, sb);
        }
        return sb.ToString();
    }

    private static void DumpNode(GameObject o, int depth, StringBuilder sb)
    {
        if (!o.ActiveInHierarchy || DumpCell(o, depth, sb)) return;
        sb.Append(' ', depth * 2).Append(o.Name).Append(RowMarks(o));
        if (o.GetComponent<Text>() is { } t && t.text.Length > 0) sb.Append(" \"").Append(t.text.Replace("\n", "\\n")).Append('"');
        if (o.GetComponent<Button>() is { } b) sb.Append(b.interactable ? " [button]" : " [button, disabled]");
        if (Focus.RingShown && Focus.Focused?.gameObject == o) sb.Append(" [focus]");
        var r = o.Rect.rect;
        sb.Append(CultureInfo.InvariantCulture, $" @{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}").Append('\n');
        foreach (var c in o.Children) DumpNode(c, depth + 1, sb);
    }
}
