using System.Collections.Concurrent;
using KartEngine;
using KartGame.AI;
using KartGame.Content.Maps;
using Xunit.Abstractions;

namespace KartGame.Tests.Maps;

/// <summary>
/// Full fields of AI karts race every race map on many seeds: every kart finishes, none gets stuck, and a
/// lap takes as long as a lap should. The seeds of one case run side by side on the thread pool (each race
/// is its own world), so the whole table stays quick.
/// </summary>
public class MapRaceTests(ITestOutputHelper output)
{
    public const int Seeds = 20;
    public const int Karts = 12;

    public static TheoryData<string, int> Races()
    {
        var data = new TheoryData<string, int>();
        foreach (var m in MapCatalog.All.Where(m => m.kind == MapKind.Race))
            foreach (int laps in new[] { 1, 3 }) data.Add(m.sceneName, laps);
        return data;
    }

    [Theory]
    [MemberData(nameof(Races))]
    public void EveryKartOfAFullFieldFinishesOnEverySeed(string map, int laps)
    {
        var results = new ConcurrentDictionary<int, SimulationResult>();
        Parallel.For(1, Seeds + 1, seed =>
        {
            var world = new World("MapRace", seed);
            world.Log.WriteToConsole = false;
            AIRaceSimulation.RegisterContent(world);
            var sim = new AIRaceSimulation(world, new SimulationOptions { map = map, kartCount = Karts, laps = laps });
            using var _ = world;
            Assert.True(sim.Setup(), $"{map} seed {seed} did not set up");
            while (sim.Step()) { }
            results[seed] = sim.Result(0, 0);
        });
        var lapTimes = new List<float>();
        foreach (var (seed, r) in results.OrderBy(p => p.Key))
        {
            var late = r.karts.Where(k => !k.finished).Select(k => $"{k.name} lap {k.lap} at {k.progress:0} m");
            Assert.True(r.finishedCount == Karts, $"{map}, {laps} laps, seed {seed}: not finished: {string.Join("; ", late)}");
            lapTimes.AddRange(r.karts.Select(k => k.finishTime / laps));
        }
        lapTimes.Sort();
        float median = lapTimes[lapTimes.Count / 2];
        output.WriteLine($"{map}, {laps} laps: {results.Values.Sum(r => r.stuckCount)} stuck spells; lap times {lapTimes[0]:0.0} .. {lapTimes[^1]:0.0} s, median {median:0.0} s");
        // Laps are meant to take 45-80 s, on the item race's short cut too.
        Assert.InRange(median, 45f, 80f);
    }
}

/// <summary>The crests built as jumps throw karts into the air, and every kart lands and races on.</summary>
public class MapJumpTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Map_MountainPass")]
    [InlineData(MapCatalog.Canyon)]
    public void KartsLeaveTheGroundOverTheCrestAndLandAndFinish(string map)
    {
        var world = new World("MapJump", 1);
        world.Log.WriteToConsole = false;
        AIRaceSimulation.RegisterContent(world);
        var sim = new AIRaceSimulation(world, new SimulationOptions { map = map, kartCount = 4, laps = 1 });
        using var _ = world;
        Assert.True(sim.Setup());
        var airborne = new float[sim.karts.Count];
        var longest = new float[sim.karts.Count];
        var flightEnds = new List<float>();
        while (sim.Step())
            for (int i = 0; i < sim.karts.Count; i++)
            {
                var car = sim.karts[i];
                if (!car.isGrounded) { airborne[i] += world.Clock.fixedDeltaTime; continue; }
                if (airborne[i] > 0.3f) flightEnds.Add(airborne[i]);
                longest[i] = MathF.Max(longest[i], airborne[i]);
                airborne[i] = 0;
            }
        var result = sim.Result(0, 0);
        output.WriteLine($"{map}: longest flights {string.Join(", ", longest.Select(t => t.ToString("0.00")))} s");
        Assert.Equal(sim.karts.Count, result.finishedCount);
        // Every kart flew at least once (a crest it only rolls over would not count), and a jump is a hop,
        // not a fall: the typical flight is short.
        Assert.All(longest, t => Assert.True(t >= 0.3f, $"longest flight {t:0.00} s"));
        flightEnds.Sort();
        Assert.InRange(flightEnds[flightEnds.Count / 2], 0.3f, 1.5f);
    }
}
