/*
 * Runs a server and two clients in one session and checks that lap counts made by the server's
 * goal gate arrive at both clients' copies of a kart. The kart belongs to one client, whose lap
 * display must show the changes while the other's stays empty. Crossings happen only on the
 * server; the test then steps the session until the clients agree. Each peer must register the
 * spawnable kart under the same key before the server spawns it.
 */
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartGame.Content;
using KartGame.Tests.Kart;
using RoadSystem;

namespace KartGame.Tests.Road;

/// <summary>The lap count travels from the server's goal gate to every client's copy of the kart.</summary>
public class TrackerNetworkTests
{
    const string TrackedKart = "Test/TrackedKart";

    /// <summary>
    /// The tracker is added inside the factory, so each peer's copy of the kart is built with one
    /// to receive the count.
    /// </summary>
    static void RegisterTrackedKart(NetworkManager net) => net.RegisterSpawnable(TrackedKart, w =>
    {
        var go = w.Templates.Instantiate(KartTemplates.KartPath);
        go.AddComponent<WaypointProgressTracker>();
        return go;
    });

    [Fact]
    public void ServerLapChangesReachTheClientsTrackerAndTheOwnersLapDisplay()
    {
        using var session = new KartSession();
        var (server, serverNet) = session.Peer("Server", host: false);
        RegisterTrackedKart(serverNet);
        var (owner, ownerNet, ownerConn) = session.Client(serverNet, "Owner");
        RegisterTrackedKart(ownerNet);
        var (other, otherNet, _) = session.Client(serverNet, "Other");
        RegisterTrackedKart(otherNet);
        var ownerDisplay = new LapDisplayRecorder();
        var otherDisplay = new LapDisplayRecorder();
        owner.SetService<ILapCountDisplay>(ownerDisplay);
        other.SetService<ILapCountDisplay>(otherDisplay);
        foreach (var w in new[] { server, owner, other }) w.SetService<IRaceLapController>(new LapRecorder { MaxLoopCount = 2 });

        CarBase car;
        using (server.Enter())
        {
            var go = server.Templates.Instantiate(TrackedKart, new Vector3(0, 0.5f, 0), Quaternion.Identity);
            // Ties the kart to the owner's connection, which decides whose display shows its laps.
            Assert.True(serverNet.AddPlayerForConnection(ownerConn, go));
            car = go.GetComponent<CarBase>()!;
        }
        // The clients' copies appear only after some network steps, and the tracker lookups below
        // would fail on null without this wait.
        Assert.True(session.Until(() => ownerNet.FindSpawned(car.netId) != null && otherNet.FindSpawned(car.netId) != null, 3f));
        var serverTracker = car.GetComponent<WaypointProgressTracker>()!;
        var ownerTracker = ownerNet.FindSpawned(car.netId)!.GetComponent<WaypointProgressTracker>()!;
        var otherTracker = otherNet.FindSpawned(car.netId)!.GetComponent<WaypointProgressTracker>()!;
        // The clients hold four lap sets from some earlier state; the server's count wins.
        foreach (var t in new[] { ownerTracker, otherTracker })
            for (int i = 0; i < 4; i++) t.getThroughPointList.Add(new HashSet<int> { i });

        GoalGate gate;
        using (server.Enter())
        {
            var g = new GameObject(server, "Gate");
            g.transform.rotation = MathEx.LookRotation(Vector3.UnitY, -Vector3.UnitZ);
            gate = g.AddComponent<GoalGate>();
            serverTracker.ClearGetThroughPoint();
            car.carVelocity = new Vector3(0, 0, 20);
            gate.OnKartEnter(car, serverTracker);
            // The first entry raised the count from 0 to 1. These points fill the lap so that the
            // second entry raises it to 2.
            for (int i = 1; i <= 20; i++) serverTracker.AddGetThroughPoint(i);
            gate.OnKartEnter(car, serverTracker);
        }
        Assert.Equal(2, serverTracker.circuitLoopCount);
        Assert.True(session.Until(() => ownerTracker.circuitLoopCount == 2 && otherTracker.circuitLoopCount == 2, 3f));
        // The clients held more sets than the synced count, so their old contents are dropped and
        // two empty sets remain.
        Assert.Equal(2, ownerTracker.getThroughPointList.Count);
        Assert.All(ownerTracker.getThroughPointList, s => Assert.Empty(s));
        Assert.Equal(2, otherTracker.getThroughPointList.Count);
        // Only the owner's HUD shows the lap.
        Assert.Equal([(1, 2), (2, 2)], ownerDisplay.shown);
        Assert.Empty(otherDisplay.shown);
    }
}
