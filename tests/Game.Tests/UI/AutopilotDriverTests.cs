using System.Numerics;
using KartEngine;
using KartGame.Content;
using KartGame.Content.Maps;
using KartGame.Tests.Maps;
using RoadSystem;

namespace KartGame.Tests.UI;

/// <summary>
/// The autopilot at the wheel of a player's kart on a real map, with the map's race controller behind it: when
/// it presses reset, and which road it follows after.
/// </summary>
public class AutopilotDriverTests
{
    sealed class Rig : IDisposable
    {
        public readonly MapWorld mw;
        public readonly CarBase car;
        public readonly WaypointProgressTracker tracker;
        public readonly AutopilotDriver pilot;
        public readonly LogCapture log;

        /// <summary>The kart on the map's first grid slot.</summary>
        public Rig(string map)
        {
            mw = new MapWorld(map);
            mw.world.SetService<IKartRaceController>(new MapRaceController(mw.info));
            var slot = mw.info.startPosTransList[0];
            using (mw.Enter())
            using (mw.world.DeferActivation())
            {
                var go = mw.world.Templates.Instantiate(KartTemplates.KartPath, slot.position, slot.rotation);
                pilot = go.AddComponent<AutopilotDriver>();
                tracker = go.AddComponent<WaypointProgressTracker>();
                car = go.GetComponent<CarBase>()!;
            }
            log = mw.world.Log.Capture();
            mw.Steps(1);
            Assert.False(car.isAI);
            Assert.Same(pilot, car.carInput);
        }

        public WaypointCircuit main => tracker.circuitList[0];

        /// <summary>Game seconds at which the autopilot said it pressed reset, with its reason.</summary>
        public List<(float at, string why)> resets = new();

        public void Step(Action? before = null)
        {
            before?.Invoke();
            int seen = log.Lines.Count;
            mw.Steps(1);
            foreach (var (_, line) in log.Lines.Skip(seen))
                if (line.StartsWith("Autopilot: ", StringComparison.Ordinal) && line.EndsWith(", back onto the road.", StringComparison.Ordinal))
                    resets.Add((mw.world.Clock.time, line["Autopilot: ".Length..line.IndexOf(',')]));
        }

        public void Dispose()
        {
            log.Dispose();
            mw.Dispose();
        }
    }

    public enum Hold
    {
        /// <summary>Held at rest on the grid from the start: never got going.</summary>
        OnTheGridFromTheStart,
        /// <summary>Got going, then held at rest.</summary>
        AtRestAfterGoing,
        /// <summary>Got going, then held in one place while it keeps 12 m/s (bouncing off a wall it cannot pass).</summary>
        MovingWithoutHeadway,
    }

    [Theory]
    [InlineData(Hold.OnTheGridFromTheStart, null, 0f)]
    [InlineData(Hold.AtRestAfterGoing, "stuck", AutopilotDriver.StuckSeconds)]
    [InlineData(Hold.MovingWithoutHeadway, "no headway", AutopilotDriver.HeadwaySeconds)]
    public void TheAutopilotPressesResetOnlyForAKartHeldAfterItGotGoing(Hold hold, string? reason, float after)
    {
        using var rig = new Rig(MapCatalog.Riverside);
        if (hold != Hold.OnTheGridFromTheStart)
        {
            // Off the grid and going along the road.
            for (int i = 0; i < 150; i++) rig.Step();
            Assert.True(rig.car.forwardSpeed > AutopilotDriver.GoingSpeed, $"{rig.car.forwardSpeed:0.0} m/s after 3 s");
            Assert.Empty(rig.resets);
        }
        var spot = rig.car.transform.position;
        var rotation = rig.car.transform.rotation;
        float speed = hold == Hold.MovingWithoutHeadway ? 12f : 0f;
        float from = rig.mw.world.Clock.time;
        for (int i = 0; i < 500 && rig.resets.Count == 0; i++)
            rig.Step(() =>
            {
                var body = rig.car.carRigidBody!;
                body.position = spot;
                body.rotation = rotation;
                body.velocity = rig.car.transform.forward * speed;
            });

        if (reason == null)
        {
            Assert.Empty(rig.resets);
            return;
        }
        var (at, why) = Assert.Single(rig.resets);
        Assert.Equal(reason, why);
        Assert.InRange(at - from, after, after + 0.5f);
        // The reset went through the kart: it stands on the route again, free of the hold.
        rig.Step();
        Assert.NotEqual(spot, rig.car.transform.position);
    }

    [Fact]
    public void PutBackOnTheMainRoadPastCanyonsForkTheAutopilotFollowsTheMainRoad()
    {
        // On the main road where it bends away from the short cut, still tracing the short cut as a kart that
        // chose it at the fork and ran on: its target lies beyond the wall between the roads.
        using var rig = new Rig(MapCatalog.Canyon);
        var route = rig.main;
        int bend = 37;
        var start = route.points![bend];
        var along = Vector3.Normalize(route.points[bend + 1] - start);
        using (rig.mw.Enter())
        {
            rig.car.carRigidBody!.position = start + new Vector3(0, 0.6f, 0);
            rig.car.carRigidBody.rotation = MathEx.LookRotation(along);
            rig.car.transform.SetPositionAndRotation(start + new Vector3(0, 0.6f, 0), MathEx.LookRotation(along));
        }
        rig.mw.Steps(2);
        using (rig.mw.Enter())
        {
            Assert.Equal(2, rig.tracker.circuitList.Length);
            rig.tracker.wholePathProgressNum = bend;
            rig.tracker.circuitId = 1;
            rig.tracker.circuit = rig.tracker.circuitList[1];
            rig.tracker.progressNum = rig.tracker.circuit.ClosestWaypointNum(rig.car.transform);
            rig.tracker.RefreshTarget();
        }
        float startProgress = route.ClosestPosOnCurve(rig.car.transform, bend).distance;

        // 40 s: the hairpin at the far end of the main road lies about 700 m on.
        for (int i = 0; i < 2000; i++) rig.Step();

        Assert.Equal(0, rig.tracker.circuitId);
        Assert.NotEmpty(rig.resets);
        float gained = rig.tracker.wholePathProgressDistance - startProgress;
        Assert.True(gained > 500f, $"{gained:0} m along the main road in 40 s; resets: {string.Join(", ", rig.resets.Select(r => $"{r.why} at {r.at:0.0}"))}");
    }
}
