/*
 * Builds a single world holding a race controller, the room overlay, a gamepad and a log capture,
 * without any networking. The constructor ends with one tick, so a test starts with the overlay
 * already running, and from there Tick and Tap move time on.
 */
using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Content;
using KartGame.Content.Scenes;

namespace KartGame.Tests.UI;

/// <summary>A world with a race controller and the room overlay built as the room scene builds it.</summary>
sealed class HudFixture : IDisposable
{
    public readonly World world;
    public readonly RacingGameController race;
    public readonly CarUIManager hud;
    public readonly Gamepad gamepad;
    public readonly LogCapture log;

    public HudFixture(float screenWidth = 1920, float screenHeight = 1080, bool withMinimap = false, Action<World>? before = null)
    {
        world = new World("hud", 3);
        world.Log.WriteToConsole = false;
        log = world.Log.Capture();
        gamepad = InputSystem.For(world).AddDevice<Gamepad>();
        KartTemplates.Register(world);
        RoomHud.RegisterTemplates(world);
        EventSystem.For(world).SetScreenSize(new Vector2(screenWidth, screenHeight));
        // The hook runs after the templates and screen size are set but before the overlay exists,
        // so a test can still change what Build will find.
        before?.Invoke(world);
        // Activation waits until the block closes, when the minimap camera and uiManager are
        // already assigned.
        using (world.DeferActivation())
        {
            var controllerObject = new GameObject(world, "RacingGameController");
            race = controllerObject.AddComponent<RacingGameController>();
            if (withMinimap)
            {
                race.minimapCamera = new GameObject(world, "MinimapCamera");
                race.minimapCamera.AddComponent<Camera>();
            }
            hud = (CarUIManager)RoomHud.Build(controllerObject);
            race.uiManager = hud;
        }
        Tick();
    }

    public void Tick(float dt = 1f / 60f) => world.Tick(dt);

    /// <summary>
    /// Ticks once with the button down and once after release, so a tap takes two frames.
    /// </summary>
    public void Tap(GamepadButton b) { gamepad.Press(b); Tick(); gamepad.Release(b); Tick(); }

    public static bool Shown(Component? c) => c != null && c.IsAlive() && c.gameObject.activeInHierarchy;

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }
}
