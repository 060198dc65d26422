using System.Numerics;

namespace KartEngine.UI;

/// <summary>One finger on the screen.</summary>
public readonly record struct TouchPoint(int id, Vector2 position);

/// <summary>
/// What the UI needs from the devices for one tick. The back end fills one each frame and hands it to
/// <see cref="EventSystem.Feed"/> before the world ticks; tests fill it by hand. Positions are screen
/// pixels with the origin at the lower-left corner and y up (a back end with y down flips:
/// y = screenHeight - yDown, see <see cref="FromTopLeft"/>). Held things (buttons, touches, the navigation
/// direction) are levels; the event system finds the edges itself. Pressed-this-frame things
/// (submit, cancel, text, scroll) count once: a tick without a new feed does not repeat them.
/// </summary>
public struct UIInputState
{
    /// <summary>Window size in pixels; zero keeps the last one.</summary>
    public Vector2 screenSize;

    public bool mousePresent;
    public Vector2 mousePosition;
    /// <summary>Left button held.</summary>
    public bool mouseDown;
    /// <summary>
    /// Left-button clicks whose press and release both fell since the last feed, so the held level never
    /// showed them (a touchpad tap, a quick click in a slow frame). Each one is pressed and released where
    /// the mouse is; counted once, like the other edges.
    /// </summary>
    public int mouseClicks;
    /// <summary>Wheel notches this frame, + = away from the user (scroll up).</summary>
    public float scroll;

    /// <summary>Fingers down now (ids stay the same while a finger stays down); null or empty for none.</summary>
    public TouchPoint[]? touches;

    /// <summary>
    /// Held navigation direction from arrow keys, d-pad or stick, each axis -1..1 (y up). Beyond half a
    /// unit it moves the selection once, then repeats after <see cref="EventSystem.repeatDelay"/>.
    /// </summary>
    public Vector2 navigate;
    /// <summary>Confirm pressed this frame (Enter, gamepad south button).</summary>
    public bool submit;
    /// <summary>Back pressed this frame (Escape, gamepad east button).</summary>
    public bool cancel;
    /// <summary>Characters typed this frame in order; '\b' is one backspace.</summary>
    public string? text;

    public static Vector2 FromTopLeft(Vector2 yDown, float screenHeight) => new(yDown.X, screenHeight - yDown.Y);
}
