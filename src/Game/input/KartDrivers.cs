using KartEngine;

namespace KartGame;

/// <summary>Which driver the local player's kart gets on this platform.</summary>
public static class KartDrivers
{
    /// <summary>The keyboard/gamepad driver on a desktop; the touch driver takes this place on a phone.</summary>
    public static CarInputBase CreateLocalDriver(CarBase car) => car.gameObject.AddComponent<CarKeyboardInput>();
}
