/*
 * Runs karts in the game's map scenes and checks two things: road surface does not act as a wall,
 * and a kart that falls or gets pinned ends up on the revive circuit, facing along it. Each test
 * builds its own MapKarts, which loads the scene and registers a ReviveRace made from that map's
 * circuits. The road test feeds rays straight to HandleCollision; the recovery tests place a kart,
 * step the world until a condition holds or time runs out, then compare the kart's pose with the
 * revive circuit.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content;
using KartGame.Tests.Kart;
using KartGame.Tests.Maps;
using RoadSystem;
using static KartGame.Tests.Collision.CollisionFixture;

namespace KartGame.Tests.Collision;

/// <summary>Collisions and recovery on the real maps, with their own circuits, walls and reset volumes.</summary>
public class RealMapCollisionTests
{
    sealed class MapKarts : IDisposable
    {
        public readonly MapWorld mw;
        public readonly ReviveRace race;

        public MapKarts(string scene)
        {
            mw = new MapWorld(scene);
            // The circuits come out of the loaded scene, so the map world has to be built first.
            // Recovery is then measured against the map's own routes rather than a made-up loop.
            race = new ReviveRace { circuits = mw.info.mapCircuitList.ToArray(), reviveCircuit = mw.info.reviveCircuit };
            mw.world.SetService<IKartRaceController>(race);
        }

        public WaypointCircuit main => mw.info.mapCircuitList[0];

        /// <summary>
        /// Adds a scripted driver and a tracker on the map's circuits, so the kart has a route
        /// position from the start. No frame is stepped here; callers step before they rely on
        /// grounding or contacts.
        /// </summary>
        public CarBase Spawn(Vector3 position, Quaternion rotation)
        {
            using var _ = mw.Enter();
            var go = mw.world.Templates.Instantiate(KartTemplates.KartPath, position, rotation);
            go.AddComponent<ScriptedDriver>();
            var car = go.GetComponent<CarBase>()!;
            var tracker = go.AddComponent<WaypointProgressTracker>();
            tracker.circuitList = race.circuits;
            car.relateWayPointTracker = tracker;
            return car;
        }

        /// <summary>
        /// Tests the condition before each frame and once more after the last, so a condition that
        /// already holds costs no step. The limit rounds up to whole frames: a ratio of 2.5 allows
        /// 3 steps.
        /// </summary>
        public bool Until(Func<bool> condition, float seconds)
        {
            for (int i = 0; i < seconds / MapWorld.Frame && !condition(); i++) mw.Steps(1);
            return condition();
        }

        /// <summary>
        /// Looser test than AssertOnReviveCircuit, position only, meant for polling while the kart
        /// is still moving.
        /// </summary>
        public bool NearReviveCircuit(CarBase car, float distance)
        {
            var revive = race.reviveCircuit!;
            using var _ = mw.Enter();
            var (pos, _) = revive.ClosestPosOnCurve(car.transform, revive.ClosestWaypointNum(car.transform));
            return Vector3.Distance(pos, car.transform.position) < distance;
        }

        /// <summary>The kart stands on the revive circuit, facing along it.</summary>
        public void AssertOnReviveCircuit(CarBase car)
        {
            var revive = race.reviveCircuit!;
            using var _ = mw.Enter();
            var (pos, dist) = revive.ClosestPosOnCurve(car.transform, revive.ClosestWaypointNum(car.transform));
            Assert.True(Vector3.Distance(pos, car.transform.position) < 1f, $"{car.transform.position} is {Vector3.Distance(pos, car.transform.position):F2} m off the revive circuit");
            var along = revive.GetRoutePoint(dist).direction;
            // A dot product of 0.99 allows about 8° between the kart's heading and the route.
            Assert.True(Vector3.Dot(car.transform.forward, along) > 0.99f, $"facing {car.transform.forward}, route {along}");
        }

        public void Dispose() => mw.Dispose();
    }

    public static IEnumerable<object[]> RaceMaps => MapWorld.RaceMaps;
    public static IEnumerable<object[]> AllMaps => MapWorld.AllMaps;

    static readonly float[] Sides = [-3f, 0f, 3f];
    static readonly float[] Headings = [1f, -1f];

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void RoadsAndRampsNeverPushOrBounceAKart(string scene)
    {
        using var mk = new MapKarts(scene);
        // The kart is parked far below the map because only its collision handler is used: the
        // rays get explicit origins, and no frame runs between probes.
        var car = mk.Spawn(new Vector3(0, -500, 0), Quaternion.Identity);
        mk.mw.Steps(1);
        int probes = 0;
        foreach (var circuit in mk.mw.info.mapCircuitList)
            for (float d = 0; d < circuit.Length; d += 3f)
            {
                // A probe ray from 1 m above the road, dipping 40° into it ahead, up and down every ramp and
                // across the kerbs: it meets the road, which must never count as a wall.
                var point = circuit.GetRoutePoint(d);
                // Flattening the direction keeps the dip at 40° from the horizontal on slopes too,
                // so the ray meets a climb more squarely than a descent.
                var flat = Vector3.Normalize(point.direction with { Y = 0 });
                var across = Vector3.Cross(Vector3.UnitY, flat);
                foreach (float side in Sides)
                    foreach (float heading in Headings)
                    {
                        var origin = point.position + across * side + Vector3.UnitY;
                        // 0.7 rad is about 40°. On level road the ray lands after 1 / sin 0.7 ≈
                        // 1.55 m, well within its 3 m; a descent can fall about 0.93 m below the
                        // start height before the ray misses it.
                        var dir = Vector3.Normalize(flat * heading * MathF.Cos(0.7f) - Vector3.UnitY * MathF.Sin(0.7f));
                        using var scope = mk.mw.Enter();
                        // Without this check a ray that hit nothing would also return false from
                        // HandleCollision, and the test would pass without touching the road.
                        Assert.True(Physics.Raycast(origin, dir, out _, 3f, LayerMask.GetMask("Ground")), $"{circuit.name} at {d:F0} m: no road under {origin}");
                        var v = dir * 30f;
                        car.carVelocity = v;
                        // The approach to a surface is judged on the last step's velocity, so both
                        // must point into the road or a wrongly detected wall might not bounce.
                        car.lastFrameStatus.velocity = v;
                        car.isInCrashStatus = false;
                        Assert.False(car.HandleCollision(dir, origin, 3f, true, CarBase.CollisionGroundLimit), $"{circuit.name} at {d:F0} m ({origin}) is a wall");
                        Assert.False(car.isInCrashStatus);
                        Assert.Equal(v, car.carVelocity);
                        probes++;
                    }
            }
        // Guards against a map with empty or very short circuits. A sample point gives 3 × 2 = 6
        // probes, so this needs 167 points, or roughly 500 m of circuit.
        Assert.True(probes > 1000);
    }

    [Theory]
    [MemberData(nameof(RaceMaps))]
    public void KartThrownOverAWallIsCaughtBesideTheTrack(string scene)
    {
        using var mk = new MapKarts(scene);
        BoxCollider side;
        using (mk.mw.Enter())
            side = mk.mw.world.FindObjectsOfType<CarResetArea>().Select(a => a.GetComponent<BoxCollider>()!)
                .First(b => b.gameObject.name.StartsWith("Reset_Side"));
        // Half the box height plus 5 m puts the kart clear above the volume, so it has to fall in
        // rather than start inside.
        var above = side.transform.TransformPoint(side.center) + Vector3.UnitY * (side.size.Y / 2 + 5f);
        var car = mk.Spawn(above, Quaternion.Identity);
        mk.mw.Steps(2);
        // Movement is locked before the catch so that the later check can show that being put back
        // does not unlock it.
        car.canMove = false;
        Assert.True(mk.Until(() => side.GetComponent<CarResetArea>()!.kartsCaught > 0, 4f), "never reached the volume");
        mk.AssertOnReviveCircuit(car);
        Assert.False(car.canMove);
        Assert.True(Vector3.Distance(car.transform.position, above) < 120f, "put back far from where it fell");
        // It drops onto the road.
        mk.mw.Steps(100);
        Assert.True(car.isGrounded);
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void KartFallingThroughTheWorldIsCaughtUnderIt(string scene)
    {
        using var mk = new MapKarts(scene);
        var start = mk.main.GetRoutePosition(mk.main.Length * 0.3f);
        var car = mk.Spawn(start - Vector3.UnitY * 8f, Quaternion.Identity);
        // Back up on the route: where the route is there depends on the map (its start line or a raised road).
        Assert.True(mk.Until(() => mk.NearReviveCircuit(car, 2f), 4f), $"still falling at {car.transform.position}");
        mk.AssertOnReviveCircuit(car);
        Assert.True(car.canMove);
    }

    [Theory]
    [MemberData(nameof(RaceMaps))]
    public void KartHeldAgainstARealWallGoesBackOnTheRoute(string scene)
    {
        using var mk = new MapKarts(scene);
        // The wall right of the route, 30 % of the way round.
        var point = mk.main.GetRoutePoint(mk.main.Length * 0.3f);
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, point.direction));
        RaycastHit wall;
        using (mk.mw.Enter())
            Assert.True(Physics.Raycast(point.position + Vector3.UnitY, across, out wall, 60f, LayerMask.GetMask("Border")), "no wall beside the road");
        var facing = MathEx.LookRotation(-wall.normal with { Y = 0 }, Vector3.UnitY);
        // The wall ray ran 1 m above the route, so going down 1 m gives road height, and 0.2 m
        // keeps the kart clear of the surface.
        var car = mk.Spawn(wall.point - Vector3.UnitY + Vector3.UnitY * 0.2f, facing);
        using (mk.mw.Enter())
        {
            // Nose 0.1 m from the wall: from there the kart cannot gather speed and stays pinned (from farther
            // off it can rock on the push-out and the bounce, faster than 6 m/s, and is not stuck).
            var box = car.carCollider!;
            var nose = car.transform.TransformPoint(box.center) + car.transform.forward * (box.size.Z / 2);
            // Slides the kart along its heading until the nose is 0.1 m short of the wall. With
            // the box centre level with the hit point and a box of length L, the move is −(L / 2 +
            // 0.1), so the kart backs out.
            car.transform.position += car.transform.forward * (Vector3.Dot(wall.point - nose, car.transform.forward) - 0.1f);
        }
        mk.mw.Steps(5);
        car.Driver().holdForward = true;
        // Two waits in turn: the first proves the stuck timer really ran, the second that the kart
        // then left the wall. A jump away without the first would not show that being stuck caused
        // it.
        Assert.True(mk.Until(() => car.stuckDuration > 1f, 2f), "not stuck at the wall");
        Assert.True(mk.Until(() => Vector3.Distance(car.transform.position, wall.point) > 5f, 3f), "never put back");
        mk.AssertOnReviveCircuit(car);
        Assert.True(car.canMove);
        // Near where it was stuck, not somewhere else on the lap.
        Assert.True(Vector3.Distance(car.transform.position, point.position) < 40f, $"put back at {car.transform.position}, stuck near {point.position}");
    }
}
