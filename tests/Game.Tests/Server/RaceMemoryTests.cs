using System.Runtime.CompilerServices;
using KartEngine;
using KartGame.AI;
using KartGame.Content.Scenes;
using KartGame.Net;

namespace KartGame.Tests.Server;

/// <summary>What a dedicated server keeps of a race once the room is back: nothing of its AI karts.</summary>
public class RaceMemoryTests
{
    [Fact]
    public void AFinishedRacesAIKartsAreNotKeptByTheNextRace()
    {
        var folder = Directory.CreateTempSubdirectory("kart-memory-").FullName;
        var world = new World("Server", 1);
        world.Log.WriteToConsole = false;
        AppSettings.For(world).packagedDataDirectory = folder;
        RoomScene.Register(world, new RoomScene.Options
        {
            maps = [RoomScene.AnyMap, new RacingGameController.CarMapInfo(SimulationMaps.Oval, "Oval")],
            addConnectionStarter = root => root.AddComponent<RacingNetworkManagerAutoConnect>(),
        });
        using var server = new DedicatedServer(new DedicatedServerOptions
        {
            positional = [Ports.FreeUdp().ToString()], simulate = true, races = 2, simulateKarts = 4, keepReplays = 0,
        }, world);
        server.Start();

        List<WeakReference>? firstRace = null;
        int ticks = 0;
        while (server.Tick(0.02f) && ticks++ < 30000)
        {
            var race = server.controller;
            if (firstRace == null && race is { currentRaceState: RacingGameController.RaceState.During, aiList.Count: 4 })
                firstRace = Watch(race);
            // The second race runs: the first one's karts went with the room between.
            if (firstRace != null && server.simulation!.racesFinished == 1 && race is { currentRaceState: RacingGameController.RaceState.During })
                break;
        }
        Assert.NotNull(firstRace);
        Assert.Equal(1, server.simulation!.racesFinished);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(firstRace!, w => Assert.False(w.IsAlive, $"{w.Target} of the first race is still held"));
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Weak references to the race's AI karts (each holds its tracker, the tracker the map's circuits), after a drone was
    /// aimed at one of the karts (the server keeps such state per kart during a race).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> Watch(RacingGameController race)
    {
        var karts = race.aiList.ToList();
        race.dronDict[karts[0]] = (null, null);
        var held = karts.Select(k => new WeakReference(k)).ToList();
        return held;
    }
}
