using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartGame;

namespace RoadSystem;

/// <summary>What the trigger volumes of a track share: finding the kart and tracker behind a collider.</summary>
public static class TrackTriggers
{
    /// <summary>Below this length a velocity has no direction.</summary>
    public const float MinVelocity = 0.00001f;

    /// <summary>
    /// Bridge entrances and switch triggers act only on karts whose velocity points against the trigger's
    /// forward axis (which faces against the driving direction) by at least this much.
    /// </summary>
    public const float EntryDot = -0.3f;

    /// <summary>
    /// The kart and its tracker behind a collider that entered a volume, counted once per crossing
    /// (<see cref="CarBase.TryGetKartContact"/>), or false.
    /// </summary>
    public static bool TryGetKart(Collider other, out CarBase? car, out WaypointProgressTracker? tracker)
    {
        tracker = null;
        if (!CarBase.TryGetKartContact(other, out var kart))
        {
            car = null;
            return false;
        }
        car = kart;
        tracker = kart.GetComponent<WaypointProgressTracker>();
        return true;
    }

    /// <summary>The kart's velocity as a direction (zero when it stands).</summary>
    public static Vector3 Heading(CarBase car)
    {
        var v = car.carVelocity;
        float len = v.Length();
        return len > MinVelocity ? v / len : Vector3.Zero;
    }

    /// <summary>True when the kart drives through a volume whose forward axis faces against the route.</summary>
    public static bool EntersAlongRoute(CarBase car, Transform volume)
        => Vector3.Dot(Heading(car), volume.forward) <= EntryDot;
}

/// <summary>
/// The start/finish line. Its up axis points against the racing direction. The server counts laps; a client
/// predicts the crossing and the server's broadcast corrects it.
/// </summary>
public sealed class GoalGate : NetworkBehaviour
{
    public IRaceLapController? relateController;

    protected override void Start()
    {
        if (!isNetworked) relateController = world.GetService<IRaceLapController>();
    }

    public override void OnStartServer() => relateController = world.GetService<IRaceLapController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TrackTriggers.TryGetKart(other, out var car, out var tracker) || tracker == null) return;
        // A kart whose tracker sweeps its moves through the line has its crossings found there instead.
        if (tracker.sweepsLine) return;
        OnKartEnter(car!, tracker);
    }

    /// <summary>How far beside and above the gate's box a kart's centre may cross and still count, metres.</summary>
    public const float SweepMargin = 2f;

    /// <summary>
    /// Whether the straight move from <paramref name="from"/> to <paramref name="to"/> crosses the line:
    /// +1 forward, -1 backward, 0 not (it stays on one side, or passes the line's plane beside or above the
    /// gate). A centre exactly on the plane counts as past it.
    /// </summary>
    public int SweptCrossing(Vector3 from, Vector3 to)
    {
        var ahead = -transform.up;
        var origin = transform.position;
        float a = Vector3.Dot(from - origin, ahead), b = Vector3.Dot(to - origin, ahead);
        int direction = a < 0 && b >= 0 ? 1 : a >= 0 && b < 0 ? -1 : 0;
        if (direction == 0) return 0;
        var hit = Vector3.Lerp(from, to, a / (a - b)) - origin;
        var box = GetComponent<BoxCollider>();
        if (box == null) return direction; // a bare gate: the whole plane is the line
        float across = Vector3.Dot(hit, transform.right) - box.center.X;
        float height = Vector3.Dot(hit, transform.forward) - box.center.Z;
        bool within = MathF.Abs(across) <= 0.5f * box.size.X + SweepMargin && MathF.Abs(height) <= 0.5f * box.size.Z + SweepMargin;
        return within ? direction : 0;
    }

    /// <summary>True when a kart with this velocity crosses the line in the racing direction.</summary>
    public bool IsForwardCrossing(Vector3 velocity)
    {
        float len = velocity.Length();
        var v = len > TrackTriggers.MinVelocity ? velocity / len : Vector3.Zero;
        return Vector3.Dot(v, transform.up) < 0;
    }

    /// <summary>A kart's trigger box entered the gate.</summary>
    public void OnKartEnter(CarBase car, WaypointProgressTracker tracker) => CountCrossing(car, tracker, IsForwardCrossing(Motion(car, tracker)));

    /// <summary>
    /// Which way the kart goes: its own movement since the last frame when it moved, else its velocity. A
    /// player's kart on the server has the velocity its owner last reported, which lags behind under loss (just
    /// after the start it is still about zero, and the first crossing counted as one backwards).
    /// </summary>
    static Vector3 Motion(CarBase car, WaypointProgressTracker tracker)
    {
        var moved = car.transform.position - tracker.lastPosition;
        return tracker.lastPosition != Vector3.Zero && moved.LengthSquared() > 0.0025f && moved.LengthSquared() < 2500f ? moved : car.carVelocity;
    }

    /// <summary>A kart crossed the line (through the gate, or in a jump the tracker found).</summary>
    public void CountCrossing(CarBase car, WaypointProgressTracker tracker, bool forward)
    {
        // The kart's side decides: the server counts, a client guesses.
        if (tracker.onServer)
        {
            if (forward)
            {
                bool newLap = tracker.AddUpCircuitLoopCount();
                tracker.ServerEnterGoalForward();
                tracker.RpcSyncTrackerLoopCount(tracker.circuitLoopCount);
                relateController ??= world.GetService<IRaceLapController>();
                if (newLap) relateController?.OnCarEnterGoal(car, tracker.circuitLoopCount);
            }
            else
            {
                int before = tracker.circuitLoopCount;
                tracker.MinusDownCircuitLoopCount();
                tracker.ServerEnterGoalBackward(tracker.circuitLoopCount < before);
                tracker.RpcSyncTrackerLoopCount(tracker.circuitLoopCount);
            }
        }
        else if (forward) tracker.ClientEnterGoal(tracker.circuitLoopCount + 1);
        else tracker.ClientLeaveGoalBackward();
    }
}

/// <summary>
/// Where the route jumps (the end of a bridge, the far side of a crossing): re-anchors the progress of karts
/// driving in at <see cref="relateEntrance"/>. Its forward axis points against the driving direction.
/// </summary>
public sealed class BridgeEntrance : MonoBehaviour
{
    public Transform? relateEntrance;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TrackTriggers.TryGetKart(other, out var car, out var tracker)) return;
        OnKartEnter(car!, tracker);
    }

    public void OnKartEnter(CarBase car, WaypointProgressTracker? tracker)
    {
        if (!TrackTriggers.EntersAlongRoute(car, transform)) return;
        if (tracker == null || !relateEntrance.IsAlive()) return;
        tracker.CheckAndUpdateProgressDistance(relateEntrance!);
    }
}

/// <summary>
/// At a fork: AI karts driving in pick a route again (possibly the same). Its forward axis points against
/// the driving direction.
/// </summary>
public sealed class CircuitSwitchTrigger : MonoBehaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!TrackTriggers.TryGetKart(other, out var car, out var tracker)) return;
        OnKartEnter(car!, tracker);
    }

    public void OnKartEnter(CarBase car, WaypointProgressTracker? tracker)
    {
        if (!TrackTriggers.EntersAlongRoute(car, transform)) return;
        tracker?.SwitchTracingCircuit(car.transform);
    }
}
