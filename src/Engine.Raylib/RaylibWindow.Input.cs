using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brainrow.Engine.Raylib;

/// <summary>The window's devices: keys, typed characters and the pointer, queued between frames.</summary>
public sealed partial class RaylibWindow
{
    private bool altHeld;
    private bool ctrlHeld;

    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys =
    [
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Enter, KeyCode.Enter),
        (KeyboardKey.KpEnter, KeyCode.Enter),
        (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Left, KeyCode.Left),
        (KeyboardKey.Right, KeyCode.Right),
        (KeyboardKey.Up, KeyCode.Up),
        (KeyboardKey.Down, KeyCode.Down),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.LeftShift, KeyCode.Shift),
        (KeyboardKey.RightShift, KeyCode.Shift),
    ];

    private static readonly (GamepadButton Button, KeyCode Code)[] PadButtons =
    [
        (GamepadButton.LeftFaceUp, KeyCode.PadUp),
        (GamepadButton.LeftFaceDown, KeyCode.PadDown),
        (GamepadButton.LeftFaceLeft, KeyCode.PadLeft),
        (GamepadButton.LeftFaceRight, KeyCode.PadRight),
        (GamepadButton.RightFaceDown, KeyCode.PadA),
        (GamepadButton.RightFaceRight, KeyCode.PadB),
        (GamepadButton.RightFaceLeft, KeyCode.PadX),
        (GamepadButton.RightFaceUp, KeyCode.PadY),
        (GamepadButton.LeftTrigger1, KeyCode.PadLeftShoulder),
        (GamepadButton.RightTrigger1, KeyCode.PadRightShoulder),
        (GamepadButton.LeftTrigger2, KeyCode.PadLeftTrigger),
        (GamepadButton.RightTrigger2, KeyCode.PadRightTrigger),
        (GamepadButton.MiddleRight, KeyCode.PadStart),
    ];

    // The stick counts as a D-pad direction past this far, and lets go below the lower mark.
    private const float StickOn = 0.6f, StickOff = 0.35f;
    private readonly HashSet<KeyCode> stickHeld = new();

    /// <summary>Ctrl+Q asked the game to quit, as the close button does.</summary>
    public bool QuitKeyPressed { get; private set; }

    private readonly List<KeyCode> heldKeys = new();
    private bool pointerInside;
    private Action<bool>? rawButtonChanged;

    private void RawButtonChanged(bool down)
    {
        // A press elsewhere on the desktop is not ours; a release always ends ours.
        if (!down) queue.PointerReleased();
        else if (pointerInside) queue.PointerPressed();
    }

    /// <summary>
    /// The input for this frame; raylib polls events inside EndFrame, so call this after it. Changes
    /// queue up between frames (see <see cref="InputQueue"/>); F11 and Alt+Enter are the window's own.
    /// </summary>
    public InputFrame ReadInput()
    {
        bool altNow = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        // A quick tap presses and releases Alt within one poll, so it is not down by now: Alt held at
        // the last poll, or pressed in this one before the Enter, counts as held for that Enter.
        bool alt = altNow || altHeld;
        bool ctrlNow = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        // As with Alt: a quick Ctrl+Q can come and go within one poll.
        bool ctrl = ctrlNow || ctrlHeld;
        bool toggle = false;
        for (var pressed = (KeyboardKey)RL.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)RL.GetKeyPressed())
        {
            if (pressed is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
            if (pressed is KeyboardKey.LeftControl or KeyboardKey.RightControl) ctrl = true;
            bool enter = pressed is KeyboardKey.Enter or KeyboardKey.KpEnter;
            if (pressed == KeyboardKey.F11 || (enter && alt))
            {
                toggle = true;
                continue;
            }
            if (pressed == KeyboardKey.Q && ctrl)
            {
                if (!QuitKeyPressed) Log.Info("Window: Ctrl+Q, quitting as the close button does.");
                QuitKeyPressed = true;
                continue;
            }
            foreach (var (key, code) in Keys)
            {
                if (key == pressed) queue.KeyPressed(code);
            }
        }
        altHeld = altNow;
        ctrlHeld = ctrlNow;
        var held = heldKeys;
        held.Clear();
        foreach (var (key, code) in Keys)
        {
            // The Enter of Alt+Enter is the window's, not the game's.
            if (RL.IsKeyDown(key) && !(altNow && code == KeyCode.Enter)) held.Add(code);
        }
        ReadPad(held);
        Span<char> units = stackalloc char[2];
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp < 0x20 || (cp >= 0x7F && cp < 0xA0) || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            var rune = new System.Text.Rune(cp);
            int n = rune.EncodeToUtf16(units);
            for (int i = 0; i < n; i++) queue.Typed(units[i]);
        }
        var mouse = RL.GetMousePosition();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        bool inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < w && mouse.Y < h && RL.IsCursorOnScreen();
        pointerInside = inside;
        rawButtons?.Drain(rawButtonChanged ??= RawButtonChanged);
        var frame = queue.Next(RL.IsMouseButtonDown(MouseButton.Left), held, inside ? mouse : null, RL.GetMouseWheelMove());
        if (toggle) ToggleFullScreen();
        return frame;
    }

    /// <summary>The first connected controller: its buttons, and the left stick as the D-pad.</summary>
    private void ReadPad(List<KeyCode> held)
    {
        const int pad = 0;
        if (!RL.IsGamepadAvailable(pad))
        {
            stickHeld.Clear();
            return;
        }
        foreach (var (button, code) in PadButtons)
        {
            if (RL.IsGamepadButtonPressed(pad, button)) queue.KeyPressed(code);
            if (RL.IsGamepadButtonDown(pad, button)) held.Add(code);
        }
        float x = RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), y = RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        Stick(held, KeyCode.PadLeft, -x);
        Stick(held, KeyCode.PadRight, x);
        Stick(held, KeyCode.PadUp, -y);
        Stick(held, KeyCode.PadDown, y);
    }

    private void Stick(List<KeyCode> held, KeyCode code, float amount)
    {
        bool was = stickHeld.Contains(code);
        bool now = amount > (was ? StickOff : StickOn);
        if (now && !was) queue.KeyPressed(code);
        if (now) stickHeld.Add(code);
        else stickHeld.Remove(code);
        if (now) held.Add(code);
    }
}
