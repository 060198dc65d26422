using KartGame;

namespace RoadSystem;

// A kart caught by a reset volume goes back onto the revive circuit, as a stuck kart does.
public sealed partial class CarResetArea
{
    partial void OnKartEntered(CarBase car)
    {
        // The server's copy of a player's kart stays where its owner last reported it until the owner takes a
        // jump the server sent: where the owner drove before the map loaded (or before the grid) may lie in one
        // of this map's volumes, and a put-back from there took the kart off the grid, past the line.
        if (car.networkTransform is { hasAuthorityHere: false } && car.motionCheck?.AwaitsTeleport() == true) return;
        car.StuckResumeProcess();
    }
}
