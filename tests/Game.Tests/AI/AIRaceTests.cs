using System.Numerics;
using KartEngine;
using KartGame.AI;
using KartGame.Content.Maps;
using RoadSystem;

namespace KartGame.Tests.AI;

/// <summary>Whole races of AI karts in a headless world, one physics step per frame.</summary>
public class AIRaceTests
{
    static AIRaceSimulation NewRace(SimulationOptions options, int seed = 1)
    {
        var world = new World("AIRace", seed);
        world.Log.WriteToConsole = false;
        AIRaceSimulation.RegisterContent(world);
        MapScenes.Register(world);
        var sim = new AIRaceSimulation(world, options);
        Assert.True(sim.Setup());
        return sim;
    }

    [Fact]
    public void ALoneAIKartDrivesTwoLapsDriftingThroughTheBendsAndFiringSmallBoosts()
    {
        var sim = NewRace(new SimulationOptions { kartCount = 1, laps = 2 });
        using var _ = sim.world;
        var car = sim.karts[0];
        int driftFrames = 0, driftBoosts = 0;
        bool wasBoosting = false;
        while (sim.Step())
        {
            if (car.isDrifting) driftFrames++;
            if (car.isBoosting && !wasBoosting && car.selfBoosterType == BoosterType.Drift) driftBoosts++;
            wasBoosting = car.isBoosting;
        }
        var result = sim.Result(0, 0);
        var kart = Assert.Single(result.karts);
        Assert.True(kart.finished, $"lap {kart.lap}, progress {kart.progress}");
        Assert.Equal(0, kart.stuckCount);
        // Two laps of the 776 m oval at racing speed, not a crawl along the walls.
        Assert.InRange(kart.finishTime, 20f, 45f);
        Assert.True(driftFrames > 50, $"drifted {driftFrames} frames");
        Assert.True(driftBoosts >= 2, $"{driftBoosts} small boosts");
    }

    [Theory]
    [InlineData(SimulationMaps.Oval, 6)]
    [InlineData(MapCatalog.Riverside, 6)]
    public void AFieldOfAIKartsFinishesWithoutGettingStuck(string map, int karts)
    {
        var sim = NewRace(new SimulationOptions { map = map, kartCount = karts, laps = 1 });
        using var _ = sim.world;
        while (sim.Step()) { }
        var result = sim.Result(0, 0);
        Assert.Equal(karts, result.finishedCount);
        Assert.Equal(0, result.stuckCount);
        // The ranking pass put the finishers in finishing order.
        var times = sim.controller!.playerList.Select(c => sim.controller.finishedCarList[c]).ToList();
        Assert.Equal(times.OrderBy(t => t), times);
    }

    [Fact]
    public void TheSameSeedRacesTheSameRaceBitForBit()
    {
        // Two worlds in one process, one after the other: the second sees other body ids and a warmer JIT.
        List<Vector3> Positions()
        {
            var sim = NewRace(new SimulationOptions { map = MapCatalog.Riverside, kartCount = 12, laps = 1 });
            using var _ = sim.world;
            // Long enough for a full grid to bunch up in the first bends and touch.
            for (int i = 0; i < 1500 && sim.Step(); i++) { }
            return sim.karts.Select(k => k.transform.position).ToList();
        }
        var first = Positions();
        var second = Positions();
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(5f, 6f)]  // last of six: the catch-up force counts
    [InlineData(0f, 6f)]  // leading: the leader gets none at any level
    public void DifficultySetsHowHardAKartBehindCatchesUp(float place, float fieldSize)
    {
        // Speed three seconds down the first straight, the kart held at that place (the physics steps of the
        // next frame read it before the ranking pass runs again) and kept off boosts, which add their own push.
        float SpeedAfterThreeSeconds(int difficulty)
        {
            var sim = NewRace(new SimulationOptions { kartCount = 1, difficulty = difficulty });
            using var _ = sim.world;
            var car = sim.karts[0];
            do
            {
                car.serverCarRanking = place;
                car.serverPlayerAmount = fieldSize;
                if (car.isBoosting) using (sim.world.Enter()) car.EndBoostMode();
            }
            while (sim.Step() && sim.controller!.RaceTime < 3f);
            return car.forwardSpeed;
        }
        float easy = SpeedAfterThreeSeconds(0), hard = SpeedAfterThreeSeconds(1);
        if (place > 0) Assert.True(hard > easy + 2f, $"easy {easy:0.00} m/s, hard {hard:0.00} m/s");
        else Assert.Equal(easy, hard, 0.01f);
    }

    [Theory]
    [InlineData(90f, 20f)]    // turned toward the outer wall and shoved that way
    [InlineData(-90f, -20f)]  // toward the infield wall
    [InlineData(180f, 0f)]    // spun round to face the wrong way
    public void AKartKnockedOffItsLineFindsTheRouteAgain(float yawDegrees, float sideSpeed)
    {
        var sim = NewRace(new SimulationOptions { kartCount = 1, laps = 1 });
        using var _ = sim.world;
        var car = sim.karts[0];
        // Well into the first straight, then the knock.
        for (int i = 0; i < 150; i++) sim.Step();
        using (sim.world.Enter())
        {
            var body = car.carRigidBody!;
            car.transform.rotation = MathEx.Euler(0f, yawDegrees, 0f) * car.transform.rotation;
            var shove = car.transform.right * sideSpeed;
            car.carVelocity = shove;
            body.velocity = shove;
            body.angularVelocity = Vector3.Zero;
        }
        while (sim.Step()) { }
        var kart = Assert.Single(sim.Result(0, 0).karts);
        Assert.True(kart.finished, $"lap {kart.lap}, progress {kart.progress}, at {car.transform.position}");
        Assert.Equal(0, kart.stuckCount);
    }

    [Fact]
    public void AIKartsTakeTheShortCutWhereTheMapOffersIt()
    {
        var sim = NewRace(new SimulationOptions { map = MapCatalog.Canyon, kartCount = 4, laps = 1 });
        using var _ = sim.world;
        var trackers = sim.karts.Select(c => c.GetComponent<WaypointProgressTracker>()!).ToArray();
        var tookShortCut = new bool[trackers.Length];
        while (sim.Step())
            for (int i = 0; i < trackers.Length; i++)
                if (trackers[i].circuitId == 1 && trackers[i].circuit == trackers[i].circuitList[1]
                    && MathF.Abs(sim.karts[i].transform.position.X - 500f) < 10f && MathF.Abs(sim.karts[i].transform.position.Z) < 60f)
                    tookShortCut[i] = true;
        var result = sim.Result(0, 0);
        Assert.Equal(4, result.finishedCount);
        Assert.Contains(true, tookShortCut);
    }
}
