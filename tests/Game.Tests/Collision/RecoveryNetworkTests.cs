using KartEngine.Networking.Diagnostics;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartGame.Tests.Kart;
using RoadSystem;
using static KartGame.Tests.Collision.CollisionFixture;

namespace KartGame.Tests.Collision;

/// <summary>The reset button of a player's kart, from the client's key to the owner's teleport, over the in-process transport.</summary>
public class RecoveryNetworkTests
{
    [Fact]
    public void ResetButtonOnAClientsKartSendsOneCommandAndTheOwnerIsPutBack()
    {
        using var s = new KartSession();
        var (hostWorld, host) = s.Peer("Host", host: true);
        var (clientWorld, client, conn) = s.Client(host, "Client");
        var keyboard = InputSystem.For(clientWorld).AddDevice<Keyboard>();

        var race = NorthLoop(hostWorld);
        var serverCopy = KartSession.Spawn(hostWorld, host, new Vector3(30, 0.2f, 440), conn);
        Assert.True(s.Until(() => client.FindSpawned(serverCopy.netId) != null, 2f));
        var own = KartSession.CopyOf(client, serverCopy);
        s.Tick(30);

        // The server follows the kart's progress with a tracker of its own; here it stands at 330 m, which on
        // the revive loop is (30, 1, 475), heading east.
        WaypointProgressTracker tracker;
        using (hostWorld.Enter()) tracker = new GameObject(hostWorld, "ServerTracker").AddComponent<WaypointProgressTracker>();
        serverCopy.relateWayPointTracker = tracker;
        s.Tick(2);
        tracker.wholePathProgressDistance = 330f;

        int commands = 0, targeted = 0;
        s.network.Tap = p =>
        {
            foreach (var m in WireMessages.Split(p.Data))
            {
                if (m.NetId != serverCopy.netId) continue;
                // A command without arguments: nothing after the call's header.
                if (m.Type == WireMessage.Command && m.Body.Length == 0) commands++;
                if (m.Type == WireMessage.Targeted) targeted++;
            }
        };

        keyboard.Press(Key.R);
        s.Tick(5);
        Assert.Equal(0, commands);
        keyboard.Release(Key.R);
        s.Tick(10);

        Assert.Equal(1, commands);
        Assert.Equal(1, targeted);
        var p = own.transform.position;
        Assert.InRange(p.X, 29f, 31f);
        Assert.InRange(p.Z, 474f, 476f);
        Assert.True(Vector3.Dot(own.transform.forward, Vector3.UnitX) > 0.999f, $"facing {own.transform.forward}");
        Assert.True(own.canMove);
        Assert.True(serverCopy.canMove);
        Assert.True(own.carVelocity.Horizontal().Length() < 0.5f, $"kept its speed: {own.carVelocity}");
        // The owner's pose reaches the server's copy.
        Assert.True(s.Until(() => Vector3.Distance(serverCopy.transform.position, own.transform.position) < 1f, 1f));
        s.Tick(20);
        Assert.Equal(1, commands);
    }

    [Fact]
    public void StuckRecoveryAsksTheServerFromAClientAndActsDirectlyOnTheHost()
    {
        using var s = new KartSession();
        var (hostWorld, host) = s.Peer("Host", host: true);
        var (_, client, conn) = s.Client(host, "Client");
        NorthLoop(hostWorld);
        var ai = KartSession.Spawn(hostWorld, host, new Vector3(-30, 0.2f, 440), owner: null);
        var human = KartSession.Spawn(hostWorld, host, new Vector3(30, 0.2f, 440), conn);
        Assert.True(s.Until(() => client.FindSpawned(human.netId) != null, 2f));
        var own = KartSession.CopyOf(client, human);
        s.Tick(10);

        var trackers = new Dictionary<CarBase, WaypointProgressTracker>();
        foreach (var car in new[] { ai, human })
        {
            using (hostWorld.Enter()) trackers[car] = new GameObject(hostWorld, "ServerTracker").AddComponent<WaypointProgressTracker>();
            car.relateWayPointTracker = trackers[car];
        }
        s.Tick(2);
        trackers[ai].wholePathProgressDistance = 270f;   // (-30, 1, 475)
        trackers[human].wholePathProgressDistance = 330f;

        // The server's AI kart is put back at once; the client's kart asks the server, which tells the owner.
        using (hostWorld.Enter()) ai.TriggerStuckResumeProcess();
        Assert.InRange(ai.transform.position.Z, 474f, 476f);
        using (s.peers[1].world.Enter()) own.TriggerStuckResumeProcess();
        Assert.InRange(own.transform.position.Z, 439f, 441f);
        s.Tick(5);
        Assert.InRange(own.transform.position.Z, 474f, 476f);

        // Putting a kart back is the server's: a client that tries it only logs.
        var clientWorld = s.peers[1].world;
        using var log = clientWorld.Log.Capture();
        var before = own.transform.position;
        using (clientWorld.Enter()) own.StuckResumeProcess();
        Assert.Equal(before, own.transform.position);
        Assert.True(log.Contains("runs on the server only"));
    }
}
