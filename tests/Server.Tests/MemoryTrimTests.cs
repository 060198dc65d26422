using System.Net;
using System.Net.Sockets;
using KartEngine;
using KartGame;
using KartGame.Net;

namespace KartServer.Tests;

/// <summary>The server's trim after a map unloads, through the dedicated server's own room and races.</summary>
public class MemoryTrimTests
{
    [Fact]
    public void AfterEachMapGoesTheCollectorHoldsNoMoreThanTheLiveHeap()
    {
        var folder = Directory.CreateTempSubdirectory("kart-trim-").FullName;
        var world = new World("Server", 1);
        world.Log.WriteToConsole = false;
        AppSettings.For(world).packagedDataDirectory = folder;
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        using var server = new DedicatedServer(new DedicatedServerOptions
        {
            positional = [port.ToString()], simulate = true, races = 1, simulateKarts = 2, keepReplays = 0, map = KartGame.Content.Maps.MapCatalog.Riverside,
        }, world);
        using var trim = new MemoryTrim(world);
        var unloaded = new List<string>();
        world.Scenes.sceneUnloaded += s => unloaded.Add(s.name);
        server.Start();

        int ticks = 0;
        while (server.Tick(0.02f) && ticks++ < 60000)
        {
            int before = trim.trims;
            trim.AfterTick();
            if (trim.trims == before) continue;
            // What the collector keeps beyond the live objects after the trim: next to nothing.
            Assert.True(trim.committedBytes - trim.heapBytes < 2 << 20,
                $"{trim.committedBytes >> 10} KiB held for a heap of {trim.heapBytes >> 10} KiB");
        }
        Assert.Equal(1, server.simulation!.racesFinished);
        // The room's map went as the race began and the race's map as the room came back, each followed by a
        // trim; no trim came without a scene going.
        Assert.Contains(KartGame.Content.Maps.MapCatalog.Riverside, unloaded);
        Assert.Contains(RacingGameController.RoomMapScene, unloaded);
        Assert.InRange(trim.trims, 2, unloaded.Count);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
