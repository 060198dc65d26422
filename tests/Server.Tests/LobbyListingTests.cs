/*
 * Checks that a server process shows up in the lobby's room status and that the player count there
 * follows a real join. The lobby runs inside the test and the server reaches it through a host
 * file, while a client world joins the server over UDP. The test sees the result only by polling
 * the lobby over HTTP, so each expectation is a wait with a deadline.
 */
using System.Text.Json;
using KartEngine;
using KartEngine.Networking;
using KartGame;
using KartGame.Content.Scenes;
using KartGame.Net;
using KartLobby;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace KartServer.Tests;

/// <summary>The lobby web service in this process, <c>KartServer</c> as a process reporting to it, a player joining over UDP.</summary>
public class LobbyListingTests
{
    /// <summary>
    /// Stands in for the player's settings under both interfaces; the flood and metrics tests use
    /// it too. The caller must set targetPort, which otherwise stays 0.
    /// </summary>
    internal sealed class Profile : IConnectionProfile, IRaceProfile
    {
        public string targetIp { get; set; } = "127.0.0.1";
        public int targetPort { get; set; }
        public bool isClientMode => true;
        public bool isInObserverMode => false;
        public string localPlayerName { get; set; } = "Lister";
        public int localPlayerPluginID { get; set; }
        public int vantorID { get; set; }
    }

    /// <summary>
    /// Keeps only the values of the JSON object and drops its property names. Each row starts with
    /// the port, the player count and the racing flag.
    /// </summary>
    static async Task<int[][]> Rooms(HttpClient http, string lobby)
    {
        using var doc = JsonDocument.Parse(await http.GetStringAsync(lobby + "/RoomStatus"));
        return doc.RootElement.EnumerateObject().Select(p => p.Value.EnumerateArray().Select(e => e.GetInt32()).ToArray()).ToArray();
    }

    [Fact]
    public async Task TheRoomStatusListsTheServerWithItsPlayersAndRacingFlag()
    {
        var folder = Directory.CreateTempSubdirectory("kart-listing-").FullName;
        try
        {
            await using var app = LobbyServer.Build(new LobbySettings { Url = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder, "lobby.db") });
            await app.StartAsync();
            string lobby = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
            int lobbyPort = new Uri(lobby).Port;
            var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
            File.WriteAllText(Path.Combine(data, HostIpConfig.FileName), $"127.0.0.1:{lobbyPort}\n");

            int port = ServerProcessTests.FreeUdpPort();
            using var server = new ServerProcessTests.ServerProcess(port.ToString(), "--packaged-data-dir", data);
            using var http = new HttpClient();

            // Returns the first row for this server that also meets the condition, or null once
            // the deadline passes, so callers must check for null.
            async Task<int[]?> Listed(Func<int[], bool> match)
            {
                // A wall-clock deadline: on a loaded machine the server's start and each request take longer.
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (waited.Elapsed < TimeSpan.FromSeconds(90))
                {
                    var room = (await Rooms(http, lobby)).FirstOrDefault(r => r[0] == port && match(r));
                    if (room != null) return room;
                    await Task.Delay(50);
                }
                return null;
            }

            var listed = await Listed(_ => true);
            Assert.NotNull(listed);
            // Comparing the whole array also fixes its length: this row must hold exactly three
            // numbers.
            Assert.Equal([port, 0, 0], listed);

            // A player joins; the next heartbeat, five seconds on, reports one player.
            using var player = new World("Player", 1);
            player.Log.WriteToConsole = false;
            DedicatedServer.RegisterContent(player);
            var profile = new Profile { targetPort = port };
            // One object serves as both profiles, and both are registered before the scene that
            // connects is loaded.
            player.SetService<IConnectionProfile>(profile);
            player.SetService<IRaceProfile>(profile);
            player.Scenes.LoadSceneAsync(RoomScene.Name);
            using var ticking = new CancellationTokenSource();
            // The client has to keep ticking while the test waits on HTTP. Until this task has
            // ended, the test leaves the world alone.
            var ticker = Task.Run(async () =>
            {
                while (!ticking.IsCancellationRequested) { player.Tick(0.02f); await Task.Delay(10); }
            });
            var withPlayer = await Listed(r => r[1] == 1);
            ticking.Cancel();
            // Waiting here ensures that no tick is running when the world is read below or
            // disposed, and it brings up an exception thrown by a tick.
            await ticker;
            Assert.True(withPlayer != null, server.Output);
            Assert.Equal([port, 1, 0], withPlayer);
            Assert.Equal(NetworkMode.Client, NetworkManager.Get(player).mode);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
