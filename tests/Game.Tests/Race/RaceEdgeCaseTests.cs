using System.Numerics;
using KartEngine;
using KartGame.Content;
using KartGame.Tests.Collision;
using RoadSystem;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Race;

/// <summary>Corners of the race flow: the route hand-out at the start, the states a dedicated server passes, the winner flag.</summary>
public class RaceEdgeCaseTests
{
    [Fact]
    public void AtTheStartEveryTrackerPicksOneOfTheMapsRoutesAndStartsAfresh()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        var kart = host.kart!;
        var tracker = kart.raceTracker!;
        var at = kart.transform.position;
        // Two routes through the kart's spot; the one a tracker follows is drawn per kart.
        var a = CollisionFixture.Circuit(host.world, "RouteA", at + new Vector3(0, 0, -40), at + new Vector3(0, 0, 40), at + new Vector3(60, 0, 40), at + new Vector3(60, 0, -40));
        var b = CollisionFixture.Circuit(host.world, "RouteB", at + new Vector3(-50, 0, 0), at + new Vector3(0, 0, 0.5f), at + new Vector3(50, 0, 0), at + new Vector3(0, 0, -50));
        rig.Tick(2);
        host.Do(r => { r.mapCircuitList.Clear(); r.mapCircuitList.Add(a); r.mapCircuitList.Add(b); });
        // Left over from a race before.
        tracker.circuitLoopCount = 2;
        tracker.hasReachGoal = true;

        host.Do(r => r.GameStart());

        Assert.Equal(new[] { a, b }, tracker.circuitList);
        Assert.True(tracker.circuit == a || tracker.circuit == b, $"still on {tracker.circuit?.name}");
        Assert.Equal(0, tracker.circuitLoopCount);
        Assert.False(tracker.hasReachGoal);
        Assert.Equal(tracker.circuit!.ClosestWaypointNum(kart.transform), tracker.progressNum);
    }

    /// <summary>
    /// A kart handed its routes while it is being made (before it has a pose of its own) is not set up at
    /// the spawn point: its tracker sets itself up when it starts, where the kart then stands.
    /// </summary>
    [Fact]
    public void A_kart_handed_its_routes_before_it_starts_is_set_up_where_it_stands_at_its_start()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        var at = host.kart!.transform.position;
        var route = CollisionFixture.Circuit(host.world, "Route", at + new Vector3(-60, 0, 0), at + new Vector3(0, 0, 60), at + new Vector3(60, 0, 0), at + new Vector3(0, 0, -60));
        rig.Tick(2);
        host.Do(r => { r.mapCircuitList.Clear(); r.mapCircuitList.Add(route); });

        WaypointProgressTracker tracker = null!;
        CarBase car = null!;
        using (host.world.Enter())
        using (host.world.DeferActivation())
        {
            var go = host.world.Templates.Instantiate(KartTemplates.KartPath, Vector3.Zero, Quaternion.Identity);
            car = go.GetComponent<CarBase>()!;
            tracker = go.GetComponent<WaypointProgressTracker>() ?? go.AddComponent<WaypointProgressTracker>();
            host.race.GiveCircuits(tracker);
            Assert.False(tracker.isInited, "set up before the kart had its pose");
            // Its pose arrives before its first frame, as a spawned copy's does.
            go.transform.position = at + new Vector3(0, 0, 60);
        }
        rig.Tick(2);
        Assert.True(tracker.isInited);
        Assert.Same(route, tracker.circuit);
        Assert.Equal(route.ClosestWaypointNum(car.transform), tracker.progressNum);
        Assert.Equal(1, tracker.progressNum);
    }

    /// <summary>
    /// From the start press until the karts are released: the states each peer passes. A client shows the
    /// start camera in Prepare; a dedicated server has no screen and goes from Idle straight to During.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADedicatedServerNeverEntersPrepareWhileAHostDoes(bool dedicated)
    {
        using var rig = new RaceRig();
        var server = dedicated ? rig.DedicatedServer() : rig.Host();
        var a = dedicated ? rig.Player(server, "Ann") : server;
        var b = rig.Player(server, "Bob");
        foreach (var p in new[] { a, b }) p.Do(r => r.ToggleLocalPlayerReadyState());
        Assert.True(rig.Until(() => a.hud.startButton == true, 2f));
        a.hud.aiCountText = "4";
        a.Do(r => r.GameStartTriggerByHostPlayer());

        var serverStates = new List<RaceState>();
        var clientStates = new List<RaceState>();
        for (int i = 0; i < 30f / RaceRig.Frame && !server.race.raceTimeUpdate; i++)
        {
            rig.Tick();
            if (serverStates.Count == 0 || serverStates[^1] != server.race.currentRaceState) serverStates.Add(server.race.currentRaceState);
            if (clientStates.Count == 0 || clientStates[^1] != b.race.currentRaceState) clientStates.Add(b.race.currentRaceState);
        }

        Assert.True(server.race.raceTimeUpdate, "the karts were never released");
        Assert.Equal(dedicated ? [RaceState.Idle, RaceState.During] : [RaceState.Idle, RaceState.Prepare, RaceState.During], serverStates);
        Assert.Equal([RaceState.Idle, RaceState.Prepare, RaceState.During], clientStates);
    }
}
