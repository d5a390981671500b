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
    Shift,
    // A game controller's buttons, named as on the common layout; the left stick moves as the D-pad does.
    PadUp,
    PadDown,
    PadLeft,
    PadRight,
    PadA,
    PadB,
    PadX,
    PadY,
    PadLeftShoulder,
    PadRightShoulder,
    PadLeftTrigger,
    PadRightTrigger,
    PadStart,
}

/// <summary>Which kind of device the player used last: the focus ring and the controller glyphs follow it.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Pad,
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

    /// <summary>The pointer moved or was pressed this frame.</summary>
    public static bool PointerMoved { get; private set; }

    public static InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>True in the frame the device kind changed.</summary>
    public static bool DeviceChanged { get; private set; }

    public static bool IsPadKey(KeyCode key) => key >= KeyCode.PadUp;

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
        // The controller's B is the back key, as Escape is.
        if (held.Contains(KeyCode.PadB)) held.Add(KeyCode.Escape);
        typed.Clear();
        typed.AddRange(frame.TypedChars);
        TypedChars = typed;
        bool wasDown = PointerDown;
        PointerDown = frame.PointerDown;
        PointerWentDown = PointerDown && !wasDown;
        PointerWentUp = !PointerDown && wasDown;
        var before = PointerCanvas;
        PointerCanvas = frame.Pointer is { } p ? (frame.PointerInCanvasUnits ? p : toCanvas(p)) : null;
        Wheel = frame.Wheel;
        PointerMoved = PointerWentDown || Math.Abs(Wheel) > 0.01f
            || (PointerCanvas is { } now && before is { } then && Vector2.DistanceSquared(now, then) > 4);
        var device = LastDevice;
        if (PointerMoved) device = InputDevice.Pointer;
        foreach (var key in held)
        {
            if (previous.Contains(key) || key == KeyCode.Shift || (key == KeyCode.Escape && held.Contains(KeyCode.PadB))) continue;
            device = IsPadKey(key) ? InputDevice.Pad : InputDevice.Keyboard;
        }
        if (TypedChars.Count > 0) device = InputDevice.Keyboard;
        DeviceChanged = device != LastDevice;
        LastDevice = device;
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
        PointerMoved = DeviceChanged = false;
        LastDevice = InputDevice.Pointer;
    }
}
