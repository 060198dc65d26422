using KartEngine;
using KartEngine.Networking;
using KartGame;

namespace RoadSystem;

/// <summary>
/// A reset volume under or beside the track: a kart that falls into it is put back on the route, by the
/// server. The volume only finds the kart; putting it back is the kart's recovery
/// (<see cref="OnKartEntered"/>, filled in with the kart's hit reactions and recovery).
/// </summary>
public sealed partial class CarResetArea : NetworkBehaviour
{
    /// <summary>Karts that entered, counted on the deciding side (tests and diagnostics read it).</summary>
    public int kartsCaught { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!onServer) return;
        if (!TrackTriggers.TryGetKart(other, out var car, out _)) return;
        kartsCaught++;
        OnKartEntered(car!);
    }

    /// <summary>Server: the kart has left the track and must go back onto the revive circuit.</summary>
    partial void OnKartEntered(CarBase car);
}
