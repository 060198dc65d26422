using KartEngine;
using KartEngine.Networking;
using KartGame.Content;
using KartGame.Net;
using KartGame.Spectator;
using KartGame.Tests.Server;

namespace KartGame.Tests.Spectator;

/// <summary>The player's app started with --watch against a dedicated server, both with the game's own content, over UDP on 127.0.0.1.</summary>
public class SpectatorLaunchTests
{
    [Fact]
    public void WatchOnTheCommandLineBecomesASpectatorOfADedicatedServer()
    {
        using var lobby = new FakeLobby();
        var folder = Directory.CreateTempSubdirectory("kart-watch-").FullName;
        File.WriteAllText(Path.Combine(folder, HostIpConfig.FileName), $"127.0.0.1:{lobby.Port}\n");
        int gamePort = Ports.FreeUdp();

        var serverWorld = new World("Server", 1);
        serverWorld.Log.WriteToConsole = false;
        AppSettings.For(serverWorld).packagedDataDirectory = folder;
        using var server = new DedicatedServer(new DedicatedServerOptions { positional = [gamePort.ToString()] }, serverWorld);
        server.Start();

        using var app = new World("KartRacer", 2);
        app.Log.WriteToConsole = false;
        AppSettings.For(app).packagedDataDirectory = folder;
        AppSettings.For(app).dataDirectory = folder;
        GameContent.RegisterClient(app);
        var roles = LaunchRoles.Parse(["--watch", $"127.0.0.1:{gamePort}", "--name", "Eve"]);
        Assert.True(roles.HasRole);
        using (app.Enter()) app.Scenes.LoadScene(roles.Apply(app));

        CarObserver? Observer() => NetworkManager.Get(app).localPlayer is { } id && id.IsAlive() ? id.GetComponent<CarObserver>() : null;
        // Both worlds build the game's real room map first, which takes a while on a busy machine.
        bool Until(Func<bool> c)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!c() && watch.Elapsed.TotalSeconds < 90)
            {
                server.Tick(0.02f);
                app.Tick(0.02f);
                Thread.Sleep(1);
            }
            return c();
        }
        Assert.True(Until(() => Observer() is { isObserving: true }), "the app never became a spectator");

        var room = server.controller!;
        Assert.Single(room.observerList);
        Assert.Equal(0, room.GetHumanPlayerCount());
        var o = Observer()!;
        Assert.StartsWith("CarObserver [connId=", ((CarObserver)room.observerList[0]).gameObject.name);
        Assert.Equal(NetworkMode.Client, NetworkManager.Get(app).mode);
        // The room's own overlay, trimmed for watching; an empty room offers a race of AI karts.
        var hud = Assert.IsType<CarUIManager>(app.GetService<RacingGameController>()!.uiManager);
        Assert.Same(hud, o.uiManager);
        Assert.False(hud.readyBtn!.gameObject.activeSelf);
        Assert.True(hud.simulateMatchObserveBtn!.gameObject.activeSelf);
        Assert.True(o.relateCarObserveCamera!.isActiveAndEnabled);
        Assert.Equal(ObserveMode.GameStart, o.observeMode);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
