using System.Numerics;
using System.Text;
using KartEngine.UI;
using Raylib_cs;

namespace KartRacer;

/// <summary>
/// Reads raylib's mouse, keyboard, gamepad and (optionally) touches once per frame and hands them to
/// the world's UI event system. Call <see cref="Feed"/> after raylib polled its events (that is, after the
/// previous EndDrawing) and before the world's tick. Navigation: arrow keys, d-pad and left stick;
/// submit: Enter or the pad's south button; cancel: Escape or the east button; typing: the character queue
/// plus Backspace (with key repeat). Raylib's exit key should be turned off (SetExitKey(KeyboardKey.Null))
/// so Escape reaches the UI.
/// </summary>
public sealed class UiInputFeed
{
    readonly List<TouchPoint> touchList = new();
    readonly StringBuilder typed = new();

    /// <summary>The gamepad read for navigation.</summary>
    public int gamepad { get; set; }
    /// <summary>How far the stick must lean to count as a direction.</summary>
    public float stickThreshold { get; set; } = 0.5f;
    /// <summary>
    /// Read touches too. Off on the desktop: GLFW reports no real touches and raylib mirrors the left
    /// mouse button as touch 0, which would press everything twice.
    /// </summary>
    public bool readTouches { get; set; }
    /// <summary>
    /// Report the mouse as a finger (touch 0 while the left button is held, no hovering), so a desktop
    /// window can stand in for a phone.
    /// </summary>
    public bool mouseAsTouch { get; set; }
    /// <summary>Take typed characters from raylib's queue (only one reader may drain it).</summary>
    public bool readText { get; set; } = true;
    /// <summary>The system's own button events, for clicks that fall between two frames; none: the level alone.</summary>
    public X11RawButtons? rawButtons { get; set; }
    readonly MissedClickCounter missedClicks = new();

    /// <summary>This frame's state, positions flipped to y up.</summary>
    public UIInputState Read()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var state = new UIInputState
        {
            screenSize = new Vector2(w, h),
            mousePresent = true,
            mousePosition = UIInputState.FromTopLeft(Raylib.GetMousePosition(), h),
            mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            scroll = Raylib.GetMouseWheelMove(),
        };
        state.mouseClicks = MissedClicks(state.mouseDown);

        if (mouseAsTouch)
        {
            state.mousePresent = false;
            // A tap that came and went between frames: the finger is down for this frame.
            bool finger = state.mouseDown || state.mouseClicks > 0;
            state.mouseDown = false;
            state.mouseClicks = 0;
            touchList.Clear();
            if (finger) touchList.Add(new TouchPoint(0, state.mousePosition));
            state.touches = touchList.ToArray();
        }
        else if (readTouches)
        {
            touchList.Clear();
            int n = Raylib.GetTouchPointCount();
            for (int i = 0; i < n; i++)
                touchList.Add(new TouchPoint(Raylib.GetTouchPointId(i), UIInputState.FromTopLeft(Raylib.GetTouchPosition(i), h)));
            state.touches = touchList.ToArray();
        }

        var nav = Vector2.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.Left)) nav.X -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.Right)) nav.X += 1;
        if (Raylib.IsKeyDown(KeyboardKey.Up)) nav.Y += 1;
        if (Raylib.IsKeyDown(KeyboardKey.Down)) nav.Y -= 1;
        bool pad = Raylib.IsGamepadAvailable(gamepad);
        if (pad)
        {
            if (Raylib.IsGamepadButtonDown(gamepad, GamepadButton.LeftFaceLeft)) nav.X -= 1;
            if (Raylib.IsGamepadButtonDown(gamepad, GamepadButton.LeftFaceRight)) nav.X += 1;
            if (Raylib.IsGamepadButtonDown(gamepad, GamepadButton.LeftFaceUp)) nav.Y += 1;
            if (Raylib.IsGamepadButtonDown(gamepad, GamepadButton.LeftFaceDown)) nav.Y -= 1;
            float sx = Raylib.GetGamepadAxisMovement(gamepad, GamepadAxis.LeftX);
            float sy = -Raylib.GetGamepadAxisMovement(gamepad, GamepadAxis.LeftY);   // the pad's y grows downwards
            if (MathF.Abs(sx) >= stickThreshold) nav.X += MathF.Sign(sx);
            if (MathF.Abs(sy) >= stickThreshold) nav.Y += MathF.Sign(sy);
        }
        state.navigate = Vector2.Clamp(nav, -Vector2.One, Vector2.One);

        state.submit = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) ||
                       (pad && Raylib.IsGamepadButtonPressed(gamepad, GamepadButton.RightFaceDown));
        state.cancel = Raylib.IsKeyPressed(KeyboardKey.Escape) ||
                       (pad && Raylib.IsGamepadButtonPressed(gamepad, GamepadButton.RightFaceRight));

        if (readText)
        {
            typed.Clear();
            for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
                if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
            if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) typed.Append('\b');
            if (typed.Length > 0) state.text = typed.ToString();
        }
        return state;
    }

    int MissedClicks(bool down)
    {
        if (rawButtons == null) return 0;
        rawButtons.Poll();
        var at = Raylib.GetMousePosition();
        bool inside = Raylib.IsCursorOnScreen() && at.X >= 0 && at.Y >= 0 && at.X < Raylib.GetScreenWidth() && at.Y < Raylib.GetScreenHeight();
        return missedClicks.Take(rawButtons.presses, rawButtons.releases, down,
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left), inside);
    }

    /// <summary>Read this frame and hand it to the world's event system.</summary>
    public void Feed(KartEngine.World world) => EventSystem.For(world).Feed(Read());
}
