/*
 * Polls raylib once per frame and passes on what changed since the last poll. Feed is the single
 * entry point; DesktopApp runs it before each world tick. Each control has a remembered state: the
 * boolean arrays run parallel to the key and pad tables or a fixed button index, and the
 * last-value fields hold the mouse, sticks and triggers. Devices are found or added on first use
 * and kept, so one instance belongs to one world. The gamepad alone comes and goes with the
 * hardware.
 */
using System.Numerics;
using KartEngine;
using Rl = Raylib_cs;

namespace KartRacer;

/// <summary>
/// Feeds the window's keyboard, mouse and first gamepad into the world's input devices before each tick.
/// Only changes are sent, so the devices see presses and releases as edges.
/// </summary>
sealed class RaylibInputDevices
{
    /// <summary>
    /// Only keys in this table are polled; the index of an entry is also its slot in keyDown.
    /// </summary>
    static readonly (Rl.KeyboardKey raylib, Key key)[] keyMap = BuildKeyMap();
    static readonly (Rl.GamepadButton raylib, GamepadButton button)[] padMap =
    {
        (Rl.GamepadButton.RightFaceDown, GamepadButton.South), (Rl.GamepadButton.RightFaceRight, GamepadButton.East),
        (Rl.GamepadButton.RightFaceLeft, GamepadButton.West), (Rl.GamepadButton.RightFaceUp, GamepadButton.North),
        (Rl.GamepadButton.LeftTrigger1, GamepadButton.LeftShoulder), (Rl.GamepadButton.RightTrigger1, GamepadButton.RightShoulder),
        (Rl.GamepadButton.MiddleRight, GamepadButton.Start), (Rl.GamepadButton.MiddleLeft, GamepadButton.Select),
        (Rl.GamepadButton.LeftThumb, GamepadButton.LeftStickPress), (Rl.GamepadButton.RightThumb, GamepadButton.RightStickPress),
        (Rl.GamepadButton.LeftFaceUp, GamepadButton.DpadUp), (Rl.GamepadButton.LeftFaceDown, GamepadButton.DpadDown),
        (Rl.GamepadButton.LeftFaceLeft, GamepadButton.DpadLeft), (Rl.GamepadButton.LeftFaceRight, GamepadButton.DpadRight),
    };

    readonly bool[] keyDown = new bool[keyMap.Length];
    readonly bool[] padDown = new bool[padMap.Length];
    readonly bool[] mouseDown = new bool[3];
    /// <summary>
    /// NaN equals nothing, itself included, so the first poll reports a position even when the
    /// mouse is at (0, 0).
    /// </summary>
    Vector2 lastMouse = new(float.NaN);
    Vector2 lastLeft, lastRight;
    /// <summary>
    /// Outside the 0 to 1 range of a scaled trigger, so the first reading is sent even when it is
    /// 0.
    /// </summary>
    float lastLt = -1, lastRt = -1;
    Keyboard? keyboard;
    Mouse? mouse;
    Gamepad? gamepad;

    public void Feed(World world)
    {
        var input = InputSystem.For(world);
        // Takes a keyboard the input system already has before adding one, so a second isn't
        // created; the same goes for the mouse and gamepad.
        keyboard ??= input.keyboard ?? input.AddDevice<Keyboard>();
        mouse ??= input.mouse ?? input.AddDevice<Mouse>();

        for (int i = 0; i < keyMap.Length; i++)
        {
            // raylib reports whether the key is held, so a key held for ten frames differs from
            // the stored state only once and makes one SetKey call for the press.
            bool down = Rl.Raylib.IsKeyDown(keyMap[i].raylib);
            if (down != keyDown[i]) { keyDown[i] = down; keyboard.SetKey(keyMap[i].key, down); }
        }

        var mp = Rl.Raylib.GetMousePosition();
        if (mp != lastMouse) { lastMouse = mp; mouse.MoveTo(mp); }
        // The wheel value is movement during this frame, not a state, so it isn't compared with
        // the last one: two equal notches in a row both count.
        var wheel = Rl.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) mouse.Scroll(wheel);
        FeedMouseButton(0, Rl.MouseButton.Left, MouseButton.Left);
        FeedMouseButton(1, Rl.MouseButton.Right, MouseButton.Right);
        FeedMouseButton(2, Rl.MouseButton.Middle, MouseButton.Middle);

        FeedGamepad(input);
    }

    void FeedMouseButton(int i, Rl.MouseButton raylib, MouseButton button)
    {
        bool down = Rl.Raylib.IsMouseButtonDown(raylib);
        if (down != mouseDown[i]) { mouseDown[i] = down; mouse!.SetButton(button, down); }
    }

    void FeedGamepad(InputSystem input)
    {
        if (!Rl.Raylib.IsGamepadAvailable(0))
        {
            // Runs once per unplugging, since gamepad is null afterwards. Clearing padDown makes a
            // button that is held when a pad returns count as a new press.
            if (gamepad != null) { input.RemoveDevice(gamepad); gamepad = null; Array.Clear(padDown); }
            return;
        }
        gamepad ??= input.gamepad ?? input.AddDevice<Gamepad>();

        // Raylib's stick y grows downwards; ours grows upwards.
        var left = new Vector2(Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftX), -Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftY));
        var right = new Vector2(Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.RightX), -Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.RightY));
        if (left != lastLeft) { lastLeft = left; gamepad.SetLeftStick(left); }
        if (right != lastRight) { lastRight = right; gamepad.SetRightStick(right); }
        // Triggers rest at -1 and end at +1 here.
        float lt = (Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        // The scaling maps -1 to 0, 0 to 0.5 and +1 to 1.
        float rt = (Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.RightTrigger) + 1f) * 0.5f;
        if (lt != lastLt) { lastLt = lt; gamepad.SetLeftTrigger(lt); }
        if (rt != lastRt) { lastRt = rt; gamepad.SetRightTrigger(rt); }

        for (int i = 0; i < padMap.Length; i++)
        {
            bool down = Rl.Raylib.IsGamepadButtonDown(0, padMap[i].raylib);
            if (down != padDown[i]) { padDown[i] = down; gamepad.SetButton(padMap[i].button, down); }
        }
    }

    /// <summary>
    /// The ranges pair keys by offset: Key.C is 2 past Key.A and so maps to KeyboardKey.A + 2. This
    /// holds only while both enums list the letters, digits, function keys and numpad digits
    /// consecutively and in the same order. Other keys are paired one by one; one left out never
    /// reaches the keyboard device from here.
    /// </summary>
    static (Rl.KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(Rl.KeyboardKey, Key)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((Rl.KeyboardKey.A + (k - Key.A), k));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) list.Add((Rl.KeyboardKey.Zero + (k - Key.Digit0), k));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((Rl.KeyboardKey.F1 + (k - Key.F1), k));
        for (var k = Key.Numpad0; k <= Key.Numpad9; k++) list.Add((Rl.KeyboardKey.Kp0 + (k - Key.Numpad0), k));
        list.AddRange(new[]
        {
            (Rl.KeyboardKey.Space, Key.Space), (Rl.KeyboardKey.Enter, Key.Enter), (Rl.KeyboardKey.Escape, Key.Escape),
            (Rl.KeyboardKey.Tab, Key.Tab), (Rl.KeyboardKey.Backspace, Key.Backspace), (Rl.KeyboardKey.Delete, Key.Delete),
            (Rl.KeyboardKey.Insert, Key.Insert), (Rl.KeyboardKey.Home, Key.Home), (Rl.KeyboardKey.End, Key.End),
            (Rl.KeyboardKey.PageUp, Key.PageUp), (Rl.KeyboardKey.PageDown, Key.PageDown),
            (Rl.KeyboardKey.Up, Key.UpArrow), (Rl.KeyboardKey.Down, Key.DownArrow),
            (Rl.KeyboardKey.Left, Key.LeftArrow), (Rl.KeyboardKey.Right, Key.RightArrow),
            (Rl.KeyboardKey.LeftShift, Key.LeftShift), (Rl.KeyboardKey.RightShift, Key.RightShift),
            (Rl.KeyboardKey.LeftControl, Key.LeftCtrl), (Rl.KeyboardKey.RightControl, Key.RightCtrl),
            (Rl.KeyboardKey.LeftAlt, Key.LeftAlt), (Rl.KeyboardKey.RightAlt, Key.RightAlt),
            (Rl.KeyboardKey.KpEnter, Key.NumpadEnter), (Rl.KeyboardKey.Minus, Key.Minus), (Rl.KeyboardKey.Equal, Key.Equals),
            (Rl.KeyboardKey.Comma, Key.Comma), (Rl.KeyboardKey.Period, Key.Period), (Rl.KeyboardKey.Slash, Key.Slash),
            (Rl.KeyboardKey.Backslash, Key.Backslash), (Rl.KeyboardKey.Semicolon, Key.Semicolon),
            (Rl.KeyboardKey.Apostrophe, Key.Quote), (Rl.KeyboardKey.Grave, Key.Backquote),
            (Rl.KeyboardKey.LeftBracket, Key.LeftBracket), (Rl.KeyboardKey.RightBracket, Key.RightBracket),
            (Rl.KeyboardKey.CapsLock, Key.CapsLock),
        });
        return list.ToArray();
    }
}
