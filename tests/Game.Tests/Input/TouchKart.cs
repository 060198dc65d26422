using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Content.Scenes;
using KartGame.Tests.Frontend;
using KartGame.Tests.Kart;

namespace KartGame.Tests.Input;

/// <summary>Runs a callback in its frame update, so a test can see state that lives for one frame only.</summary>
sealed class FrameProbe : MonoBehaviour
{
    public Action? onUpdate;
    protected override void Update() => onUpdate?.Invoke();
}

/// <summary>
/// A phone: the flat test map, the room overlay built as the room scene builds it, its own data folder,
/// and a kart whose local start gives it the touch driver. Fingers are fed to the UI event system each
/// frame at the screen points of the HUD's controls (a 1920×1080 screen, so canvas units are pixels).
/// </summary>
sealed class TouchKart : IDisposable
{
    public readonly KartWorld kw;
    public readonly TempFolder data;
    public readonly CarUIManager hud;
    public readonly CarBase car;
    public readonly LogCapture log;
    readonly Dictionary<int, Vector2> fingers = new();
    readonly bool ownsData;

    public World world => kw.world;
    public CarMobileInput driver => (CarMobileInput)car.carInput!;

    /// <param name="steeringLayout">a profile's steering layout (0 slider, 1 buttons); null: no profile</param>
    public TouchKart(int? steeringLayout = null, float resolutionScale = 1f, TempFolder? dataFolder = null, bool withKart = true)
    {
        kw = new KartWorld();
        data = dataFolder ?? new TempFolder();
        ownsData = dataFolder == null;
        log = world.Log.Capture();
        var settings = AppSettings.For(world);
        settings.isPhone = true;
        settings.dataDirectory = data.Path;
        EventSystem.For(world).SetScreenSize(new Vector2(1920, 1080));
        using (world.Enter())
        using (world.DeferActivation())
        {
            if (steeringLayout != null)
            {
                var profile = new GameObject(world, "LocalCarInfo").AddComponent<LocalCarInfo>();
                profile.leftRightHandleType = steeringLayout.Value;
                profile.resolutionScale = resolutionScale;
            }
            hud = (CarUIManager)RoomHud.Build(new GameObject(world, "Room"));
        }
        Frame();
        hud.ToggleMobileUI(true);
        car = withKart ? kw.SpawnKart(new Vector3(0, 0.2f, -450), withDriver: false) : null!;
        Frames(2);
    }

    public static Vector2 Centre(Component c) => c.gameObject.GetComponent<RectTransform>()!.screenRect.center;

    public void Down(int finger, Vector2 at) => fingers[finger] = at;
    public void Down(int finger, Component control) => Down(finger, Centre(control));
    public void Lift(int finger) => fingers.Remove(finger);

    /// <summary>One frame with the fingers where they are now.</summary>
    public void Frame()
    {
        var touches = new List<TouchPoint>();
        foreach (var (id, at) in fingers) touches.Add(new TouchPoint(id, at));
        EventSystem.For(world).Feed(new UIInputState { screenSize = new Vector2(1920, 1080), touches = touches.ToArray() });
        world.Tick(KartWorld.Frame);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Press and lift a finger on a control, one frame each.</summary>
    public void Tap(Component control, int finger = 9)
    {
        Down(finger, control);
        Frame();
        Lift(finger);
        Frame();
    }

    /// <summary>Press on a point, slide to another in a few frames and lift there.</summary>
    public void Drag(Vector2 from, Vector2 to, int finger = 8, int steps = 6)
    {
        Down(finger, from);
        Frame();
        for (int i = 1; i <= steps; i++) { Down(finger, Vector2.Lerp(from, to, i / (float)steps)); Frame(); }
        Lift(finger);
        Frame();
    }

    /// <summary>Frames until the condition holds (false if it never did within the limit).</summary>
    public bool Until(Func<bool> condition, float seconds)
    {
        for (int i = 0; i < seconds / KartWorld.Frame; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>A probe that records something every frame update.</summary>
    public List<T> Record<T>(Func<T> read)
    {
        var seen = new List<T>();
        using (world.Enter()) new GameObject(world, "Probe").AddComponent<FrameProbe>().onUpdate = () => seen.Add(read());
        return seen;
    }

    public void Dispose()
    {
        log.Dispose();
        kw.Dispose();
        if (ownsData) data.Dispose();
    }
}
