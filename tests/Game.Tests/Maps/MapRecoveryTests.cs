using System.Numerics;
using KartEngine;
using KartGame.Content;
using KartGame.Content.Maps;
using RoadSystem;

namespace KartGame.Tests.Maps;

/// <summary>A race controller for a loaded map: hands trackers the map's circuits and names its revive circuit.</summary>
public sealed class MapRaceController(LevelMapInfo info) : IKartRaceController, IKartReviveRoute
{
    public IReadOnlyList<string> carPluginTemplates => KartRoster.ModelPaths;
    public float speedScale => info.speedScale;
    public int AIDifficulty => 0;
    public bool raceTimeUpdate => true;
    public bool currentIsItemRace => info.isItemRace;
    public bool IsRaceDuring => true;
    public WaypointCircuit? reviveCircuit => info.reviveCircuit;

    public void GiveCircuits(IKartRouteTracker tracker)
    {
        if (tracker is not WaypointProgressTracker t) return;
        t.circuitList = info.mapCircuitList.ToArray();
        t.Init();
    }

    public void OnKartDestroyedOnClient(CarBase car) { }
}

public class MapRecoveryTests
{
    static readonly int GroundMask = LayerMask.GetMask("Ground");

    /// <summary>
    /// A kart thrown over the wall lands in a reset volume beside the track and is put back on the revive
    /// circuit at its progress, facing along the route, and drives on.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapWorld.RaceMaps), MemberType = typeof(MapWorld))]
    public void KartThrownOffTheTrackIsCaughtAndPutBackAtItsProgress(string scene)
    {
        using var mw = new MapWorld(scene);
        var info = mw.info;
        mw.world.SetService<IKartRaceController>(new MapRaceController(info));
        CarBase car;
        WaypointProgressTracker tracker;
        CircuitFollower follower;
        using (mw.Enter())
        using (mw.world.DeferActivation())
        {
            var slot = info.startPosTransList[0];
            var go = mw.world.Templates.Instantiate(KartTemplates.KartPath, slot.position, slot.rotation);
            follower = go.AddComponent<CircuitFollower>();
            tracker = go.AddComponent<WaypointProgressTracker>();
            car = go.GetComponent<CarBase>()!;
        }
        mw.Steps(1);
        Assert.NotEmpty(tracker.circuitList); // handed over by the controller when the kart started
        follower.Place(info.mapCircuitList[0], car.transform);
        mw.Steps(500);
        float progress = tracker.wholePathProgressDistance;
        Assert.True(progress > 200f);

        // Over the wall: above the nearest reset volume beside the road.
        CarResetArea side;
        using (mw.Enter())
            side = mw.world.FindObjectsOfType<CarResetArea>()
                .Where(v => v.gameObject.name.StartsWith("Reset_Side", StringComparison.Ordinal))
                .OrderBy(v => Vector3.Distance(v.transform.position, car.transform.position)).First();
        car.carRigidBody!.position = side.transform.position + new Vector3(0, 6f, 0);
        float atCatch = progress;
        for (int i = 0; i < 150 && side.kartsCaught == 0; i++)
        {
            atCatch = tracker.wholePathProgressDistance;
            mw.Steps(1);
        }
        Assert.True(side.kartsCaught > 0);
        // Its projection moved a little while it flew beside the road; it is put back where that was then.
        Assert.InRange(atCatch, progress - 60f, progress + 60f);

        var revive = info.reviveCircuit!;
        var back = revive.GetRoutePoint(atCatch);
        Assert.True(Vector3.Distance(car.transform.position, back.position) < 5f, $"put at {car.transform.position}, route point {back.position}");
        Assert.True(Vector3.Dot(car.transform.forward, back.direction) > 0.9f);
        mw.Steps(100);
        using var _ = mw.Enter();
        Assert.True(Physics.Raycast(car.transform.position + new Vector3(0.13f, 2f, 0.07f), -Vector3.UnitY, out var hit, 5f, GroundMask));
        Assert.NotNull(hit.collider!.GetComponent<RoadSurface>());
        Assert.True(tracker.wholePathProgressDistance > atCatch + 50f); // and drives on
    }


    /// <summary>A kart thrown up by a missile hit while sliding toward a wall does not clear it.</summary>
    [Theory]
    [MemberData(nameof(MapWorld.RaceMaps), MemberType = typeof(MapWorld))]
    public void BoomUpBesideAWallKeepsTheKartInside(string scene)
    {
        using var mw = new MapWorld(scene);
        var info = mw.info;
        mw.world.SetService<IKartRaceController>(new MapRaceController(info));
        var main = info.mapCircuitList[0];
        var spline = new RouteSpline(mw.data.main);
        float d = 0.35f * main.Length;
        var point = main.GetRoutePoint(d);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, point.direction) with { Y = 0 });
        float half = 0.5f * spline.Width(d);
        CarBase car;
        using (mw.Enter())
        using (mw.world.DeferActivation())
        {
            var go = mw.world.Templates.Instantiate(KartTemplates.KartPath, point.position + right * (half - 3f) + new Vector3(0, 0.6f, 0),
                MathEx.LookRotation(point.direction));
            go.AddComponent<WaypointProgressTracker>();
            car = go.GetComponent<CarBase>()!;
        }
        mw.Steps(25);
        using (mw.Enter())
        {
            // Sliding sideways into the wall at 15 m/s as the hit lands.
            car.carRigidBody!.velocity = right * 15f + point.direction * 20f;
            car.TriggerBoomUp();
        }
        float highest = float.NegativeInfinity;
        for (int i = 0; i < 150; i++)
        {
            mw.Steps(1);
            highest = MathF.Max(highest, car.transform.position.Y - point.position.Y);
            var offset = car.transform.position - main.GetRoutePosition(d + Vector3.Dot(car.transform.position - point.position, point.direction));
            Assert.True(Vector3.Dot(offset, right) < half + 0.5f, $"outside the wall after {i} steps");
        }
        Assert.True(highest > 2f, $"the hit only lifted the kart {highest:0.0} m");
        Assert.True(highest < MapBuilder.WallHeight - 1f, $"lifted {highest:0.0} m");
        using (mw.Enter()) Assert.All(mw.world.FindObjectsOfType<CarResetArea>(), v => Assert.Equal(0, v.kartsCaught));
    }
}
