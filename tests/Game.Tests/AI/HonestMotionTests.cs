using KartEngine;
using KartGame.AI;
using KartGame.Content.Maps;
using KartGame.Net;
using Xunit.Abstractions;

namespace KartGame.Tests.AI;

/// <summary>
/// The server's motion check must never refuse an honest kart: AI karts race every map of the game (boosts,
/// the catch-up push, falls, recovery), and what they do goes through the same check as a player's reports,
/// sampled as a client sends them.
/// </summary>
public class HonestMotionTests(ITestOutputHelper output)
{
    /// <summary>Every race map at the lowest level (a catch-up push close to a player's) and the highest.</summary>
    public static TheoryData<string, int> RaceMaps()
    {
        var data = new TheoryData<string, int>();
        foreach (var (_, inner) in MapCatalog.CarMaps)
            if (inner.Length > 0) { data.Add(inner, AIDifficultyLevels.Min); data.Add(inner, AIDifficultyLevels.Max); }
        return data;
    }

    [Theory]
    [MemberData(nameof(RaceMaps))]
    public void AIKartsRacingAMapAreNeverRefused(string map, int difficulty)
    {
        using var world = new World("HonestMotion", 3);
        world.Log.WriteToConsole = false;
        AIRaceSimulation.RegisterContent(world);
        MapScenes.Register(world);
        var sim = new AIRaceSimulation(world, new SimulationOptions { map = map, kartCount = 8, laps = 1, difficulty = difficulty });
        Assert.True(sim.Setup());

        double Now() => world.Clock.realtimeSinceStartupAsDouble;
        var checks = sim.karts.Select(k => k.motionCheck = new KartMotionCheck(k, Now)).ToArray();
        const double SendInterval = 0.05;
        double nextSend = 0;
        float fastest = 0f;
        int jumps = 0;
        var counters = sim.karts.Select(k => k.networkTransform?.teleportCounter ?? 0).ToArray();
        while (sim.Step())
        {
            for (int i = 0; i < sim.karts.Count; i++)
            {
                var k = sim.karts[i];
                if (!k.IsAlive()) continue;
                checks[i].AcceptVelocity(k.carVelocity);
                var v = k.carVelocity;
                fastest = MathF.Max(fastest, MathF.Sqrt(v.X * v.X + v.Z * v.Z));
            }
            if (Now() < nextSend) continue;
            nextSend = Now() + SendInterval;
            for (int i = 0; i < sim.karts.Count; i++)
            {
                var k = sim.karts[i];
                if (!k.IsAlive()) continue;
                byte counter = k.networkTransform?.teleportCounter ?? 0;
                if (counter != counters[i]) { jumps++; counters[i] = counter; }
                checks[i].AcceptOwnerPose(Now(), counter, k.transform.position, k.transform.rotation);
            }
        }
        var result = sim.Result(0, 0);
        output.WriteLine($"{map}, level {difficulty}: {result.finishedCount}/{result.karts.Count} finished in {result.raceSeconds:0} s, fastest {fastest:0.0} m/s " +
                         $"(check allows {checks[0].TopSpeed():0.0}), {jumps} recoveries");
        Assert.True(result.finishedCount > 0, "nobody finished: the race did not run");
        for (int i = 0; i < checks.Length; i++)
            Assert.True(checks[i].refusals == 0, $"{sim.karts[i].name}: {checks[i].refusals} refused, last: {checks[i].lastReason}");
    }
}
