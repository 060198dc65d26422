/*
 * Drives UI tests by turning calls such as Click, Nav or Type into input states and running the
 * world on them. The input helpers end in Tick, which feeds one state to the event system and then
 * advances the world a sixtieth of a second. Mouse position and button are remembered between
 * calls, so a gesture is built from several calls in order. RectAssert compares rectangles and
 * points with a tolerance, since layout and pointer results are floats.
 */
using System.Numerics;
using KartEngine.UI;

namespace KartEngine.Tests.UI;

/// <summary>A world with one canvas and an event system, fed by hand one tick at a time.</summary>
sealed class UiFixture : IDisposable
{
    public readonly World world;
    public readonly EventSystem es;
    public readonly Canvas canvas;
    public readonly LogCapture log;
    /// <summary>
    /// Last mouse position and button sent by the mouse helpers. Nav, Submit, Cancel, Type and
    /// Touch leave them out of their state, and the next mouse helper sends them again.
    /// </summary>
    Vector2 mouse;
    bool mouseDown;

    public UiFixture(float width = 1920, float height = 1080)
    {
        world = new World("ui");
        world.Log.WriteToConsole = false;
        log = world.Log.Capture();
        canvas = UIFactory.CreateCanvas(world);
        es = EventSystem.For(world);
        es.SetScreenSize(new Vector2(width, height));
    }

    public Transform root => canvas.transform;

    /// <summary>A rectangle with its lower-left corner at (x, y) canvas units from the screen's lower-left.</summary>
    public static T At<T>(T widget, float x, float y, float w, float h) where T : Component
    {
        widget.gameObject.GetComponent<RectTransform>()!.Place(Anchor.LowerLeft, new Vector2(x, y), new Vector2(w, h));
        return widget;
    }

    public Button Button(string name, float x, float y, float w = 200, float h = 100, Transform? parent = null)
        => At(UIFactory.CreateButton(parent ?? root, name, name), x, y, w, h);

    public void Tick(UIInputState s)
    {
        // The state must be fed first, so that this tick and not the next one acts on it.
        es.Feed(s);
        world.Tick(1f / 60f);
    }

    /// <summary>An idle tick: the mouse stays where it was.</summary>
    public void Idle() => Tick(new UIInputState { mousePresent = true, mousePosition = mouse, mouseDown = mouseDown });

    /// <summary>
    /// With the button still down this is a drag, because the remembered mouseDown goes out with
    /// the new position.
    /// </summary>
    public void MouseTo(float x, float y) { mouse = new(x, y); Idle(); }
    public void MouseDown() { mouseDown = true; Idle(); }
    public void MouseUp() { mouseDown = false; Idle(); }
    /// <summary>
    /// Three ticks: hover, press, release.
    /// </summary>
    public void Click(float x, float y) { MouseTo(x, y); MouseDown(); MouseUp(); }
    public void Wheel(float notches) => Tick(new UIInputState { mousePresent = true, mousePosition = mouse, mouseDown = mouseDown, scroll = notches });

    public void Touch(params TouchPoint[] touches) => Tick(new UIInputState { touches = touches });

    public void Nav(float x, float y) => Tick(new UIInputState { navigate = new Vector2(x, y) });
    /// <summary>Press and let go of one direction.</summary>
    public void Step(float x, float y) { Nav(x, y); Nav(0, 0); }
    public void Submit() => Tick(new UIInputState { submit = true });
    public void Cancel() => Tick(new UIInputState { cancel = true });
    public void Type(string text) => Tick(new UIInputState { text = text });

    public void Dispose()
    {
        // An error logged at any point in the test fails it here, even when its own asserts
        // passed.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        log.Dispose();
        world.Dispose();
    }
}

static class RectAssert
{
    public static void Near(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance &&
                    MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
