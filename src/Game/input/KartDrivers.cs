using KartEngine;

namespace KartGame;

/// <summary>Which driver the local player's kart gets on this platform.</summary>
public static class KartDrivers
{
    /// <summary>
    /// The computer driver under the autopilot; else the touch driver on a phone, reading the room's HUD,
    /// and the keyboard/gamepad driver on a desktop.
    /// </summary>
    public static CarInputBase CreateLocalDriver(CarBase car)
    {
        var world = car.world;
        if (Autopilot.IsOn(world)) return car.gameObject.AddComponent<AutopilotDriver>();
        if (!AppSettings.For(world).isPhone) return car.gameObject.AddComponent<CarKeyboardInput>();
        var touch = car.gameObject.AddComponent<CarMobileInput>();
        touch.relateManager = world.GetService<IKartHud>() as CarUIManager;
        return touch;
    }
}
