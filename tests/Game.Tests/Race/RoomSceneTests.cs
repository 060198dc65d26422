/*
 * Loads the real room scene in two worlds, one with a host profile and one with a client profile,
 * and checks that both end up in the same room. The worlds share a MemoryNetwork and a hand-driven
 * clock, so nothing moves until Tick is called. The host has to run first, because the client's
 * profile needs the port the host's transport got.
 */
using KartEngine;
using KartEngine.Networking;
using KartGame.Content;
using KartGame.Content.Maps;
using KartGame.Content.Scenes;
using KartGame.Net;

namespace KartGame.Tests.Race;

/// <summary>The room scene as the lobby loads it: the connection starter picks the role from the profile.</summary>
public class RoomSceneTests
{
    /// <summary>
    /// One object serves as both profile services, so the player's data and the connection settings
    /// come from the same place.
    /// </summary>
    sealed class LobbyProfile : IRaceProfile, IConnectionProfile
    {
        public string localPlayerName { get; set; } = "";
        public int localPlayerPluginID { get; set; }
        public int vantorID { get; set; }
        public bool isInObserverMode { get; set; }
        public string targetIp { get; set; } = "127.0.0.1";
        public int targetPort { get; set; }
        public bool isClientMode { get; set; }
    }

    [Fact]
    public void AHostAndAClientComingFromTheLobbyMeetInTheRoom()
    {
        double now = 0;
        // The network reads the clock through the closure, so it follows each change of now.
        var network = new MemoryNetwork(() => now);
        var worlds = new List<World>();
        World Room(string name, LobbyProfile profile)
        {
            var w = new World(name, 1);
            w.Log.WriteToConsole = false;
            KartTemplates.Register(w);
            MapScenes.Register(w);
            RoomScene.Register(w);
            // The profile and the transport factory are set before the scene is loaded, since the
            // connection starter inside it depends on them.
            w.SetService<IRaceProfile>(profile);
            w.SetService<IConnectionProfile>(profile);
            NetworkManager.Get(w).transportFactory = () => new MemoryTransport(network);
            w.Scenes.LoadSceneAsync(RoomScene.Name);
            worlds.Add(w);
            return w;
        }
        // Time moves on before the worlds tick, by the same 0.05 s they are given, which keeps the
        // network and the worlds in step.
        void Tick(int n) { for (int i = 0; i < n; i++) { now += 0.05; foreach (var w in worlds) w.Tick(0.05f); } }

        try
        {
            // Without client mode the profile makes this world the host, and the upper-case
            // address must not prevent that.
            var host = Room("Host", new LobbyProfile { localPlayerName = "Hana", targetIp = "LOCALHOST" });
            Tick(10);
            var hostRace = host.GetService<RacingGameController>()!;
            Assert.True(hostRace.isOnServer);
            Assert.NotNull(hostRace.gameObject.GetComponent<RacingNetworkManagerAutoConnect>());
            int port = NetworkManager.Get(host).transport!.LocalPort;

            var client = Room("Client", new LobbyProfile { localPlayerName = "Cato", isClientMode = true, targetPort = port, localPlayerPluginID = 2 });
            Tick(40);
            var clientRace = client.GetService<RacingGameController>()!;
            Assert.Equal(new[] { "Hana", "Cato" }, hostRace.humanPlayerList.Select(k => k.characterName));
            Assert.True(hostRace.humanPlayerList[0].isHostPlayer);
            Assert.Equal("Cato", clientRace.localPlayer!.characterName);
            Assert.Equal(2, clientRace.localPlayer.currentPluginID);
            Assert.Equal(2, clientRace.humanPlayerList.Count);
            Assert.True(client.Scenes.IsLoaded(RacingGameController.RoomMapScene));
            Assert.Equal(RacingGameController.RoomMapScene, clientRace.currentMapName);
            Assert.Equal(MapCatalog.CarMaps.Length, hostRace.carMapList.Count);
        }
        finally
        {
            // Runs after a failed check too; each network is shut down while its world still
            // exists.
            foreach (var w in worlds) { NetworkManager.Get(w).Shutdown(); w.Dispose(); }
        }
    }
}
