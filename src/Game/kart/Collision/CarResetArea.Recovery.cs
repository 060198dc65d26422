using KartGame;

namespace RoadSystem;

// A kart caught by a reset volume goes back onto the revive circuit, as a stuck kart does.
public sealed partial class CarResetArea
{
    partial void OnKartEntered(CarBase car) => car.StuckResumeProcess();
}
