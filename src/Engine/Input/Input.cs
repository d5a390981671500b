using System.Numerics;

namespace Brainrow.Engine;

public enum KeyCode
{
    None,
    Escape,
    Backspace,
    Enter,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Space,
    Tab,
}

/// <summary>What the backend read from the devices for one frame.</summary>
public sealed class InputFrame
{
    public HashSet<KeyCode> KeysDown { get; } = new();
    public List<char> TypedChars { get; } = new();
    /// <summary>Pointer position in window pixels, or null when outside.</summary>
    public Vector2? Pointer { get; set; }
    public bool PointerDown { get; set; }
    public float Wheel { get; set; }
    /// <summary>The pointer is already in canvas units (scripted input), not window pixels.</summary>
    public bool PointerInCanvasUnits { get; set; }
}

/// <summary>The input of the current frame: held keys, keys that went down this frame, typed letters, the pointer.</summary>
public static class Input
{
    private static HashSet<KeyCode> held = new();
    private static HashSet<KeyCode> previous = new();
    private static readonly List<char> typed = new();

    public static IReadOnlyList<char> TypedChars { get; private set; } = Array.Empty<char>();

    /// <summary>Pointer position on the canvas (reference units), or null.</summary>
    public static Vector2? PointerCanvas { get; private set; }

    public static bool PointerDown { get; private set; }

    public static bool PointerWentDown { get; private set; }

    public static bool PointerWentUp { get; private set; }

    public static float Wheel { get; private set; }

    public static bool GetKey(KeyCode key) => held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => held.Contains(key) && !previous.Contains(key);

    public static bool GetKeyUp(KeyCode key) => !held.Contains(key) && previous.Contains(key);

    /// <summary>Takes one frame's input; pointer positions are converted to canvas units.</summary>
    public static void Apply(InputFrame frame, Func<Vector2, Vector2> toCanvas)
    {
        // The two sets trade places each frame rather than a new one being made.
        (previous, held) = (held, previous);
        held.Clear();
        foreach (var key in frame.KeysDown) held.Add(key);
        typed.Clear();
        typed.AddRange(frame.TypedChars);
        TypedChars = typed;
        bool wasDown = PointerDown;
        PointerDown = frame.PointerDown;
        PointerWentDown = PointerDown && !wasDown;
        PointerWentUp = !PointerDown && wasDown;
        PointerCanvas = frame.Pointer is { } p ? (frame.PointerInCanvasUnits ? p : toCanvas(p)) : null;
        Wheel = frame.Wheel;
    }

    public static void Reset()
    {
        held = new();
        previous = new();
        typed.Clear();
        TypedChars = Array.Empty<char>();
        PointerCanvas = null;
        PointerDown = PointerWentDown = PointerWentUp = false;
        Wheel = 0;
    }
}
