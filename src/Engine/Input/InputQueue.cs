using System.Numerics;

namespace Brainrow.Engine;

/// <summary>
/// Collects the devices' presses and releases between frames and hands them to the frames one
/// change per control per frame. A press whose release came in the same poll (a touchpad tap,
/// a synthetic click) is thus seen down for one frame and up in the next, instead of not at all.
/// </summary>
public sealed class InputQueue
{
    private readonly Queue<bool> pointer = new();
    private readonly Dictionary<KeyCode, Queue<bool>> keys = new();
    private readonly HashSet<KeyCode> keysDown = new();
    private readonly List<char> typed = new();
    private readonly InputFrame frame = new();
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> candidates = new();
    private bool pointerDown;

    /// <summary>The pointer's button went down; a repeated press without a release between is one press.</summary>
    public void PointerPressed() => Push(pointer, pointerDown, true, impliedRelease: false);

    public void PointerReleased() => Push(pointer, pointerDown, false, impliedRelease: false);

    /// <summary>A key went down. Devices that report presses only (no releases) are read right:
    /// a second press of a key that is down implies the release between.</summary>
    public void KeyPressed(KeyCode key) => Push(KeyQueue(key), keysDown.Contains(key), true, impliedRelease: true);

    public void KeyReleased(KeyCode key) => Push(KeyQueue(key), keysDown.Contains(key), false, impliedRelease: false);

    public void Typed(char c) => typed.Add(c);

    /// <summary>
    /// The next frame's input. For each control the oldest queued change wins; a control with
    /// nothing queued takes the state the devices report now.
    /// </summary>
    public InputFrame Next(bool pointerHeld, IReadOnlyCollection<KeyCode> keysHeld, Vector2? position, float wheel)
    {
        // One frame object, refilled each time: whoever takes it copies what it needs.
        var frame = this.frame;
        frame.KeysDown.Clear();
        frame.TypedChars.Clear();
        frame.Pointer = position;
        frame.Wheel = wheel;
        frame.PointerInCanvasUnits = false;
        pointerDown = Take(pointer, pointerDown, pointerHeld);
        frame.PointerDown = pointerDown;

        held.Clear();
        if (keysHeld is List<KeyCode> list)
        {
            foreach (var key in list) held.Add(key);
        }
        else
        {
            foreach (var key in keysHeld) held.Add(key);
        }
        candidates.Clear();
        foreach (var key in keys.Keys) candidates.Add(key);
        foreach (var key in held) candidates.Add(key);
        foreach (var key in keysDown) candidates.Add(key);
        foreach (var key in candidates)
        {
            bool down = Take(KeyQueue(key), keysDown.Contains(key), held.Contains(key));
            if (down) keysDown.Add(key);
            else keysDown.Remove(key);
        }
        foreach (var key in keysDown) frame.KeysDown.Add(key);
        frame.TypedChars.AddRange(typed);
        typed.Clear();
        return frame;
    }

    /// <summary>Whether changes are still waiting for a later frame.</summary>
    public bool HasPending => pointer.Count > 0 || keys.Values.Any(q => q.Count > 0);

    private Queue<bool> KeyQueue(KeyCode key)
    {
        if (!keys.TryGetValue(key, out var queue)) keys[key] = queue = new Queue<bool>();
        return queue;
    }

    private static void Push(Queue<bool> queue, bool current, bool down, bool impliedRelease)
    {
        bool last = queue.Count > 0 ? queue.Last() : current;
        if (last == down)
        {
            if (!down || !impliedRelease) return;
            queue.Enqueue(false);
        }
        queue.Enqueue(down);
    }

    private static bool Take(Queue<bool> queue, bool current, bool held)
    {
        // A queued change that matches the state already handed out was seen through the held state.
        while (queue.Count > 0 && queue.Peek() == current) queue.Dequeue();
        return queue.Count > 0 ? queue.Dequeue() : held;
    }
}
