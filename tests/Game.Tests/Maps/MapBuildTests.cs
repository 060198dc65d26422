/*
 * Builds the game's maps in real worlds and measures the result against the map data. Most tests
 * run once per scene name: each creates its own MapWorld, enters its world, and reads the built
 * parts through the map info or by searching for components. The shared yardstick is distance
 * along a circuit, with circuit 0 as the main one: GetRoutePoint turns a distance into a position
 * and a direction, and rays or dot products compare the road, walls, grid and triggers with it.
 * Top and Contains do the box geometry, and the room test steps time forward to watch moving
 * props.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content.Maps;
using RoadSystem;
using Xunit.Abstractions;

namespace KartGame.Tests.Maps;

public class MapBuildTests(ITestOutputHelper output)
{
    /// <summary>
    /// Separate masks keep the questions apart: rays down look only for ground, rays sideways only
    /// for walls.
    /// </summary>
    static readonly int GroundMask = LayerMask.GetMask("Ground");
    static readonly int BorderMask = LayerMask.GetMask("Border");

    [Theory]
    [MemberData(nameof(MapWorld.AllMaps), MemberType = typeof(MapWorld))]
    public void MapBuildsWithEveryPartOfItsMapInfo(string scene)
    {
        using var mw = new MapWorld(scene);
        var info = mw.info;
        // Declared after the map world, so it is disposed first and the world is left before it is
        // torn down.
        using var _ = mw.Enter();
        output.WriteLine($"{scene}: main circuit {info.mapCircuitList[0].Length:0} m, {info.mapCircuitList[0].numPoints} waypoints");

        // The main route gives circuit 0 and each branch adds one, so a map with two branches has
        // three circuits.
        Assert.Equal(1 + mw.data.branches.Length, info.mapCircuitList.Count);
        Assert.All(info.mapCircuitList, c => Assert.True(c.HasRoute));
        Assert.NotNull(info.reviveCircuit);
        Assert.Equal(info.mapCircuitList[0].Length, info.reviveCircuit!.Length, 0.01f);
        Assert.True(info.startPosTransList.Count >= 8);
        // The slots must all hang under one parent, which is taken from the first slot and
        // compared by reference.
        var gridParent = info.startPosTransList[0].parent;
        Assert.NotNull(gridParent);
        Assert.All(info.startPosTransList, t => Assert.Same(gridParent, t.parent));
        Assert.NotNull(info.relateWinnerPlatform);
        Assert.True(info.relateWinnerPlatform!.winnerPos.Count >= 3);
        Assert.NotNull(info.gameStartCamera);
        Assert.NotNull(info.gameStartCameraRail);
        Assert.NotNull(info.gameEndCamera);
        // Both cameras must exist but be switched off in a freshly built map.
        Assert.False(info.gameStartCamera!.gameObject.activeSelf);
        Assert.False(info.gameEndCamera!.gameObject.activeSelf);
        Assert.Equal(mw.data.lapCount, info.MaxLoopCount);
        Assert.Equal(mw.data.itemRace, info.isItemRace);
        Assert.NotEmpty(info.mapRelateClip);
        Assert.All(info.mapRelateClip, clip => Assert.True(clip.length > 1f));
        Assert.Equal(mw.data.giftBoxRows.Length, info.giftBoxGeneratorList.Count);
        // One generator stands for one row, and its spawn points are the boxes of that row.
        Assert.All(info.giftBoxGeneratorList, g => Assert.Equal(mw.data.giftBoxesPerRow, g.spawnPoint.Count));
        Assert.Single(mw.world.FindObjectsOfType<GoalGate>());
        Assert.Single(mw.world.FindObjectsOfType<LevelMapInfo>());
    }

    [Theory]
    [MemberData(nameof(MapWorld.RaceMaps), MemberType = typeof(MapWorld))]
    public void RaceMapsAreSizedForTheKart(string scene)
    {
        using var mw = new MapWorld(scene);
        // The shortest way round (a short cut's circuit where a map has one) is the lap that counts; the long way
        // round a short cut may be longer, not much.
        var lengths = mw.info.mapCircuitList.Select(c => c.Length).ToList();
        // The shortest circuit has the tighter limit. Circuits of 2900 m and 3400 m pass together,
        // but 3100 m and 3400 m fail, because the shortest is then over 3000 m.
        Assert.InRange(lengths.Min(), 2000f, 3000f);
        Assert.All(lengths, length => Assert.InRange(length, 2000f, 3600f));
        Assert.All(MapBuilder.AllRoutes(mw.data).SelectMany(r => r.waypoints), p => Assert.InRange(p.width, 18f, 30f));
    }

    [Fact]
    public void CatalogKeepsAnyMapFirstAndNamesRegisteredRaceScenes()
    {
        var maps = MapCatalog.CarMaps;
        Assert.Equal("", maps[0].mapInnerName);
        Assert.True(maps.Length >= 4);
        using var world = new World("Catalog");
        MapScenes.Register(world);
        Assert.True(world.Scenes.IsRegistered(MapCatalog.RoomMap));
        // The first entry stands for any map and has no scene of its own, so the check for
        // registered scenes starts at the second.
        foreach (var (_, inner) in maps.Skip(1)) Assert.True(world.Scenes.IsRegistered(inner), inner);
        var all = MapCatalog.All;
        // The catalogue must keep at least one map for each feature. The last check wants a branch
        // and a circuit switch on the same map.
        Assert.Contains(all, m => m.itemRace && m.roadWalls);
        Assert.Contains(all, m => m.bridgeEntrances.Length > 0);
        Assert.Contains(all, m => m.branches.Length > 0 && m.circuitSwitches.Length > 0);
    }

    [Theory]
    [MemberData(nameof(MapWorld.AllMaps), MemberType = typeof(MapWorld))]
    public void OverviewSeesTheWholeLayoutFromAbove(string scene)
    {
        // The overview is a scene with its own name, the map's name plus a suffix; the plain name
        // is passed as well, to tell which map it belongs to.
        using var mw = new MapWorld(scene + MapScenes.OverviewSuffix, scene);
        using var _ = mw.Enter();
        var cameras = mw.world.FindObjectsOfType<Camera>();
        var overview = Assert.Single(cameras);
        // A dot product above 0.999 allows a tilt of about 2.6 degrees from straight down.
        Assert.True(Vector3.Dot(overview.transform.forward, -Vector3.UnitY) > 0.999f);
        // A fixed aspect keeps the projection, and so the result, independent of any screen size.
        overview.aspect = 16f / 9f;
        foreach (var c in mw.info.mapCircuitList)
            foreach (var p in c.points!)
            {
                // In viewport space 0 and 1 are the edges of the picture and Z is the depth in
                // front of the camera, so a waypoint must pass all three checks to be visible.
                var v = overview.WorldToViewportPoint(p);
                Assert.InRange(v.X, 0f, 1f);
                Assert.InRange(v.Y, 0f, 1f);
                Assert.True(v.Z > 0 && v.Z < overview.farClipPlane);
            }
    }

    [Fact]
    public void MapDataThatBreaksTheSharedNumberingIsLoggedAndBuildsNothing()
    {
        var good = MapCatalog.CanyonMap;
        // The copy drops the last waypoint of the first branch, leaving it one short of the count
        // it shares with the main route. The catalogue's own map is not changed.
        var broken = good with
        {
            sceneName = "Broken",
            branches = [good.branches[0] with { waypoints = good.branches[0].waypoints[..^1] }],
        };
        using var world = new World("Broken");
        world.Log.WriteToConsole = false;
        // Registering only stores the builder; it runs when the scene is loaded, which is why the
        // log capture below can still open in time.
        world.Scenes.Register(broken.sceneName, _ => MapBuilder.Build(broken));
        using var log = world.Log.Capture();
        var op = world.Scenes.LoadSceneAsync(broken.sceneName);
        // Loading is asynchronous and advances with the ticks. The limit of ten turns a load that
        // never ends into a failed assertion instead of an endless loop.
        for (int i = 0; i < 10 && !op.isDone; i++) world.Tick(0.02f);
        Assert.True(op.isDone);
        Assert.True(log.Contains("routes share one numbering"));
        using var _ = world.Enter();
        // Bad data must still let the load finish, but leave no map info behind.
        Assert.Null(world.FindObjectOfType<LevelMapInfo>());
    }

    /// <summary>Down rays at several offsets across the road, every few metres along the main circuit.</summary>
    [Theory]
    [MemberData(nameof(MapWorld.AllMaps), MemberType = typeof(MapWorld))]
    public void RoadIsUnderTheMainCircuitAcrossItsWidth(string scene)
    {
        using var mw = new MapWorld(scene);
        using var _ = mw.Enter();
        // Built from the same route data as the map, it supplies the width and bank that the
        // circuit's points are combined with.
        var spline = new RouteSpline(mw.data.main);
        var circuit = mw.info.mapCircuitList[0];
        int misses = 0, rays = 0;
        // The uneven start, step and offsets make it unlikely that a ray falls exactly on a
        // triangle edge, where it can miss the road.
        for (float d = 0.13f; d < circuit.Length; d += 3.07f)
        {
            var point = circuit.GetRoutePoint(d);
            // Up crossed with the direction points to the right: for a road along +Z it gives +X.
            // Normalising restores the length that is lost on a slope.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, point.direction) with { Y = 0 });
            // Across the banked surface: the edges lie lower or higher than the centre.
            var across = RouteSpline.Across(right, spline.Bank(d));
            float half = 0.5f * spline.Width(d);
            foreach (float f in new[] { -0.91f, -0.47f, 0.03f, 0.51f, 0.89f })
            {
                // On a road 20 m wide, half is 10 m and the offset -0.91 lies 9.1 m left of the
                // centre.
                var expected = point.position + across * (f * half);
                var origin = expected + new Vector3(0, 3f, 0);
                rays++;
                // The ray runs from 3 m above the expected point to 3 m below it, so a deck
                // passing higher overhead is not mistaken for this road.
                bool hit = Physics.Raycast(origin, -Vector3.UnitY, out var h, 6f, GroundMask);
                // A miss is no hit at all, ground that is not road, or road more than 0.3 m from
                // the expected height.
                if (!hit || h.collider!.GetComponent<RoadSurface>() == null || MathF.Abs(h.point.Y - expected.Y) > 0.3f)
                {
                    // Every miss is counted, but only the first five are printed.
                    if (misses++ < 5) output.WriteLine($"miss at {d:0.0} m, offset {f}: {(hit ? h.collider!.gameObject.name + " y " + h.point.Y : "nothing")}");
                }
            }
        }
        // Guards against a pass with hardly any rays: at five rays every 3.07 m, this needs a
        // circuit longer than about 1.2 km.
        Assert.True(rays > 2000);
        Assert.Equal(0, misses);
    }

    /// <summary>Every edge of the main road is closed: by a wall, or by more road where another road joins it.</summary>
    [Theory]
    [MemberData(nameof(MapWorld.RaceMaps), MemberType = typeof(MapWorld))]
    public void MainRoadEdgesAreWalledOrOpenOntoRoad(string scene)
    {
        using var mw = new MapWorld(scene);
        using var _ = mw.Enter();
        var spline = new RouteSpline(mw.data.main);
        var circuit = mw.info.mapCircuitList[0];
        int walls = 0, open = 0, failures = 0;
        for (float d = 0; d < circuit.Length; d += 5f)
        {
            var point = circuit.GetRoutePoint(d);
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, point.direction) with { Y = 0 });
            float half = 0.5f * spline.Width(d);
            foreach (float side in new[] { -1f, 1f })
            {
                var origin = point.position + new Vector3(0, 1f, 0);
                // Looks level from 1 m above the centre line to 3 m past the edge, which is 13 m
                // on a road 20 m wide.
                if (Physics.Raycast(origin, right * side, out var wall, half + 3f, BorderMask))
                {
                    walls++;
                    // Tall enough that a boom-up (about 10 m) does not clear it.
                    Assert.True(Top((BoxCollider)wall.collider!) - point.position.Y >= 12f, $"low wall at {d:0}");
                    continue;
                }
                var beyond = point.position + right * side * (half + 3f) + new Vector3(0, 2f, 0);
                // With no wall, there must be road 3 m past the edge. The ray starts 2 m above the
                // centre's height and ends 2 m below it, so a road far beneath does not count.
                if (Physics.Raycast(beyond, -Vector3.UnitY, out var road, 4f, GroundMask) && road.collider!.GetComponent<RoadSurface>() != null) open++;
                else if (failures++ < 5) output.WriteLine($"open edge at {d:0} m on the {(side < 0 ? "left" : "right")}");
            }
        }
        output.WriteLine($"{scene}: {walls} walled, {open} open onto road");
        Assert.Equal(0, failures);
        // Openings are the exception: of 1000 closed sides, more than 900 must be closed by a
        // wall.
        Assert.True(walls > 0.9 * (walls + open));
    }

    [Theory]
    [MemberData(nameof(MapWorld.AllMaps), MemberType = typeof(MapWorld))]
    public void GoalGateAndGridFaceAlongTheRoute(string scene)
    {
        using var mw = new MapWorld(scene);
        using var _ = mw.Enter();
        var circuit = mw.info.mapCircuitList[0];
        var gate = mw.world.FindObjectOfType<GoalGate>()!;
        var start = circuit.GetRoutePoint(0);
        // Up against the racing direction: a kart driving along the route crosses forward.
        Assert.True(Vector3.Dot(gate.transform.up, start.direction) < -0.99f);
        // The argument is a velocity, here 30 along the route and then against it, so the gate has
        // to tell the two apart.
        Assert.True(gate.IsForwardCrossing(start.direction * 30f));
        Assert.False(gate.IsForwardCrossing(-start.direction * 30f));
        Assert.True(Vector3.Distance(gate.transform.position, start.position) < 0.5f);

        foreach (var slot in mw.info.startPosTransList)
        {
            // Behind the line, on the road, facing along the route.
            int n = circuit.ClosestWaypointNum(slot);
            var (pos, dist) = circuit.ClosestPosOnCurve(slot, n);
            // The distance counts from the line, so a slot just behind it reads almost a full lap.
            // On a 2500 m circuit, 2480 gives 20 m behind; a slot 12 m past the line gives -12 and
            // fails the range.
            float behind = dist > 0.5f * circuit.Length ? circuit.Length - dist : -dist;
            Assert.InRange(behind, 5f, 60f);
            Assert.True(Vector3.Dot(slot.forward, circuit.GetRoutePoint(dist).direction) > 0.95f);
            // A little off the slot's round coordinates: a ray exactly on a triangle edge can miss the road.
            Assert.True(Physics.Raycast(slot.position + new Vector3(0.11f, 1f, 0.07f), -Vector3.UnitY, out var h, 4f, GroundMask));
            Assert.NotNull(h.collider!.GetComponent<RoadSurface>());
        }
    }

    [Theory]
    [MemberData(nameof(MapWorld.AllMaps), MemberType = typeof(MapWorld))]
    public void CircuitsAreClosedAndShareTheMainNumbering(string scene)
    {
        using var mw = new MapWorld(scene);
        var main = mw.info.mapCircuitList[0];
        CircuitFixturesCheck.Near(main.GetRoutePosition(0), main.GetRoutePosition(main.Length));
        // Distances wrap round the loop, so one metre before the start is the same place as one
        // metre before the end.
        CircuitFixturesCheck.Near(main.GetRoutePosition(-1f), main.GetRoutePosition(main.Length - 1f));
        // The loop closes smoothly: the closing segment is no longer than the longest other one.
        float longest = 0;
        // The distances array has one entry more than there are waypoints, the full length at the
        // end, so k + 1 stays in range at the last waypoint.
        for (int k = 0; k < main.numPoints; k++) longest = MathF.Max(longest, main.distances![k + 1] - main.distances[k]);
        Assert.True(main.distances![main.numPoints] - main.distances[main.numPoints - 1] <= longest + 0.01f);
        Assert.True(longest < 60f);
        foreach (var branch in mw.info.mapCircuitList.Skip(1))
        {
            Assert.Equal(main.numPoints, branch.numPoints);
            int same = 0;
            // Points are compared at the same index, since waypoint k must mean the same place on
            // both circuits wherever they share road. At least half must match to within a
            // centimetre.
            for (int k = 0; k < main.numPoints; k++) if (Vector3.Distance(main.points![k], branch.points![k]) < 0.01f) same++;
            Assert.True(same >= main.numPoints / 2, $"{same} shared waypoints");
        }
    }

    [Theory]
    [InlineData(MapCatalog.Crossover)]
    [InlineData(MapCatalog.Canyon)]
    public void RouteTriggersStandAcrossTheRoadFacingAgainstIt(string scene)
    {
        using var mw = new MapWorld(scene);
        using var _ = mw.Enter();
        var circuit = mw.info.mapCircuitList[0];
        // Both kinds of trigger are reduced to their transforms, so one loop can put them through
        // the same checks. The list must not be empty, or the loop would prove nothing.
        var triggers = mw.world.FindObjectsOfType<BridgeEntrance>().Select(b => b.transform)
            .Concat(mw.world.FindObjectsOfType<CircuitSwitchTrigger>().Select(c => c.transform)).ToList();
        Assert.NotEmpty(triggers);
        foreach (var t in triggers)
        {
            int n = circuit.ClosestWaypointNum(t);
            var (pos, dist) = circuit.ClosestPosOnCurve(t, n);
            Assert.True(Vector3.Distance(pos, t.position) < 1f);
            // Below -0.95 means facing against the route to within about 18 degrees.
            Assert.True(Vector3.Dot(t.forward, circuit.GetRoutePoint(dist).direction) < -0.95f);
            Assert.True(t.GetComponent<BoxCollider>()!.isTrigger);
        }
        foreach (var b in mw.world.FindObjectsOfType<BridgeEntrance>()) Assert.Same(b.transform, b.relateEntrance);
    }

    [Theory]
    [MemberData(nameof(MapWorld.RaceMaps), MemberType = typeof(MapWorld))]
    public void ResetVolumesLieUnderAndBesideButNeverOnTheRoadOrPodium(string scene)
    {
        using var mw = new MapWorld(scene);
        using var _ = mw.Enter();
        var volumes = mw.world.FindObjectsOfType<CarResetArea>();
        Assert.True(volumes.Length > 10);
        var boxes = volumes.Select(v => v.GetComponent<BoxCollider>()!).ToList();
        Assert.All(boxes, b => Assert.True(b.isTrigger));
        var main = mw.info.mapCircuitList[0];
        // Under: one volume spans the whole map below the ground.
        Assert.Contains(boxes, b => Top(b) < -5f && b.size.X > 1000f && b.size.Z > 1000f);
        // None overlaps a point of the road or of the podium.
        var probes = new List<Vector3>();
        // Road probes are lifted 1 m above the centre line, about where a kart would be; podium
        // and grid positions are used as they stand.
        for (float d = 0; d < main.Length; d += 4f) probes.Add(main.GetRoutePosition(d) + Vector3.UnitY);
        probes.AddRange(mw.info.relateWinnerPlatform!.winnerPos.Select(p => p.position));
        probes.AddRange(mw.info.startPosTransList.Select(p => p.position));
        foreach (var b in boxes)
            foreach (var p in probes)
                Assert.False(Contains(b, p), $"{b.gameObject.name} covers {p}");
    }

    [Theory]
    [MemberData(nameof(MapWorld.RaceMaps), MemberType = typeof(MapWorld))]
    public void FromTheEndCameraTheSecondPlaceStandsLeftOfTheWinnerAndTheThirdRight(string scene)
    {
        using var mw = new MapWorld(scene);
        using var _ = mw.Enter();
        var camera = mw.info.gameEndCamera!;
        var spots = mw.info.relateWinnerPlatform!.winnerPos;
        var screen = spots.Select(p => camera.WorldToScreenPoint(p.position)).ToArray();
        // Checked before the order on screen, because the X of a point behind the camera says
        // nothing about left or right.
        Assert.All(screen, p => Assert.True(p.Z > 0, "a step is behind the end camera"));
        // The spots are listed as first, second, third, and screen X grows to the right, so the
        // order from the left must be second, first, third.
        Assert.True(screen[1].X < screen[0].X && screen[0].X < screen[2].X,
            $"steps on screen at x {screen[0].X:0}, {screen[1].X:0}, {screen[2].X:0} (first, second, third)");
    }

    /// <summary>Highest point of a box collider in the world.</summary>
    static float Top(BoxCollider box)
    {
        float top = float.NegativeInfinity;
        for (int c = 0; c < 8; c++)
        {
            // The three low bits of c pick the sign on each axis, so 0 to 7 visits every corner: c
            // = 5 gives +X, -Y, +Z.
            var corner = box.center + 0.5f * box.size * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
            // Each corner goes through the transform, so a tilted or raised box gives its true
            // height.
            top = MathF.Max(top, box.transform.TransformPoint(corner).Y);
        }
        return top;
    }

    static bool Contains(BoxCollider box, Vector3 p)
    {
        var local = box.transform.InverseTransformPoint(p) - box.center;
        // The box is grown by 2 on every side, so a near miss counts as covered: a box 10 wide
        // reaches 7 from its centre instead of 5. Working in the box's own space keeps this right
        // for turned boxes.
        var h = box.size * 0.5f + new Vector3(2f);
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }
}

static class CircuitFixturesCheck
{
    /// <summary>
    /// Compares the straight distance between the points, not each axis, and allows a centimetre by
    /// default.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-2f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

public class RoomPropTests
{
    [Fact]
    public void CameraDroneTrailsThePaceFlagRoundTheRoomLoop()
    {
        using var mw = new MapWorld(MapCatalog.RoomMap);
        RoutePacer flag;
        DelayTracker drone;
        // The searches run inside the entered world; the two references are then used after it is
        // left.
        using (mw.Enter())
        {
            flag = mw.world.FindObjectOfType<RoutePacer>()!;
            drone = mw.world.FindObjectOfType<DelayTracker>()!;
        }
        Assert.Same(flag.transform, drone.tracker);
        var main = mw.info.mapCircuitList[0];
        var gaps = new List<float>();
        // The 500 steps make up ten seconds, so each one is 0.02 s.
        for (int i = 0; i < 500; i++)
        {
            mw.Steps(1);
            // Gaps are recorded from the first step, while the delay is still filling; the range
            // check below skips the first 150, which is three seconds.
            gaps.Add(Vector3.Distance(drone.transform.position, flag.transform.position));
        }
        // Ten seconds at the flag's speed, along the loop and above it.
        Assert.Equal(10f * flag.speed, flag.distance, 1f);
        // The flag's place must follow from its distance alone: the point of the main circuit at
        // that distance, raised by its height.
        CircuitFixturesCheck.Near(main.GetRoutePosition(flag.distance) + new Vector3(0, flag.height, 0), flag.transform.position);
        // Once its delay has filled, the drone hangs back about its delay's worth of route, never farther
        // than its reach (plus the little its easing lags).
        Assert.All(gaps.Skip(150), g => Assert.InRange(g, 0.5f * MapBuilder.DroneDelay * flag.speed, MapBuilder.DroneReach + 3f));
    }
}
