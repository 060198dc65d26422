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
        using var server = OvalServer(folder);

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

    [Fact]
    public void ItemObjectsAreNotHeldOnceGoneNorAfterTheirRace()
    {
        var folder = Directory.CreateTempSubdirectory("kart-memory-").FullName;
        using var server = OvalServer(folder);
        WeakReference? removed = null;
        List<WeakReference>? atEnd = null;
        int ticks = 0;
        while (server.Tick(0.02f) && ticks++ < 30000)
        {
            var race = server.controller;
            if (race == null) continue;
            if (removed == null && race is { currentRaceState: RacingGameController.RaceState.During, aiList.Count: 4 })
            {
                removed = DropABanana(race);
                for (int i = 0; i < 5; i++) server.Tick(0.02f);
                Collect();
                // Still racing: a banana that is gone is not kept by the race's own list of items.
                Assert.Equal(RacingGameController.RaceState.During, race.currentRaceState);
                Assert.False(removed.IsAlive, "a removed item is held while the race goes on");
                atEnd = WatchItems(race);
            }
            if (atEnd != null && race.currentRaceState == RacingGameController.RaceState.End) break;
        }
        Assert.NotNull(atEnd);
        for (int i = 0; i < 5; i++) server.Tick(0.02f);
        // The results are on: the race's items are gone, and nothing keeps them until the next race.
        Assert.Equal(RacingGameController.RaceState.End, server.controller!.currentRaceState);
        Collect();
        Assert.All(atEnd!, w => Assert.False(w.IsAlive, $"{w.Target} is held after its race"));
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static DedicatedServer OvalServer(string folder)
    {
        var world = new World("Server", 1);
        world.Log.WriteToConsole = false;
        AppSettings.For(world).packagedDataDirectory = folder;
        RoomScene.Register(world, new RoomScene.Options
        {
            maps = [RoomScene.AnyMap, new RacingGameController.CarMapInfo(SimulationMaps.Oval, "Oval")],
            addConnectionStarter = root => root.AddComponent<RacingNetworkManagerAutoConnect>(),
        });
        var server = new DedicatedServer(new DedicatedServerOptions
        {
            positional = [Ports.FreeUdp().ToString()], simulate = true, races = 2, simulateKarts = 4, keepReplays = 0,
        }, world);
        server.Start();
        return server;
    }

    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>A banana laid behind the first kart and taken off the network again.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference DropABanana(RacingGameController race)
    {
        var kart = race.aiList[0];
        using (race.world.Enter())
        {
            race.CreateBananaItem(kart, kart.transform.position - 4 * kart.transform.forward);
            var banana = race.netItemInGame[^1];
            banana.GetComponent<NetSpawnItem>()!.RemoveFromNetwork();
            return new WeakReference(banana);
        }
    }

    /// <summary>Weak references to the race's items and their bodies, with a banana laid so there is one at least.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> WatchItems(RacingGameController race)
    {
        using (race.world.Enter())
        {
            var kart = race.aiList[1];
            race.CreateBananaItem(kart, kart.transform.position - 4 * kart.transform.forward);
            return race.netItemInGame.SelectMany(go => new object?[] { go, go.GetComponent<NetSpawnItem>()?.objectBody })
                .Where(o => o != null).Select(o => new WeakReference(o)).ToList();
        }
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
