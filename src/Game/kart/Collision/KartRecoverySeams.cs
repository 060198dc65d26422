using RoadSystem;

namespace KartGame;

/// <summary>
/// A race controller that knows where lost karts are put back. The room's race controller is asked
/// directly; any other controller (a test map's, a tool's) offers its circuit through this.
/// </summary>
public interface IKartReviveRoute
{
    WaypointCircuit? reviveCircuit { get; }
}
