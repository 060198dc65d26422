using KartEngine;
using KartEngine.Networking;
using KartGame.Content;
using KartGame.Net;
using KartGame.Spectator;

namespace KartGame.Tests.Spectator;

/// <summary>
/// The player's app started with --watch against a dedicated server, both worlds with the game's own content,
/// connection starter and room scene, joined by the in-process transport on one clock.
/// </summary>
public class SpectatorLaunchTests
{
    const int GamePort = 7301;

    [Fact]
    public void WatchOnTheCommandLineBecomesASpectatorOfADedicatedServer()
    {
        double now = 0;
        var network = new MemoryNetwork(() => now) { Latency = 0.01 };
        var folder = Directory.CreateTempSubdirectory("kart-watch-").FullName;
        // No lobby answers here; the server's heartbeat gives up after its first try.
        File.WriteAllText(Path.Combine(folder, HostIpConfig.FileName), "127.0.0.1:9\n");

        var serverWorld = new World("Server", 1);
        serverWorld.Log.WriteToConsole = false;
        AppSettings.For(serverWorld).packagedDataDirectory = folder;
        NetworkManager.Get(serverWorld).transportFactory = () => new MemoryTransport(network);
        using var server = new DedicatedServer(new DedicatedServerOptions { positional = [GamePort.ToString()] }, serverWorld);
        server.Start();
        // The server is up before anybody watches it.
        for (int i = 0; i < 500 && !NetworkManager.Get(serverWorld).isServer; i++)
        {
            now += 0.02;
            server.Tick(0.02f);
        }
        Assert.True(NetworkManager.Get(serverWorld).isServer, "the server never started");

        using var serverLog = serverWorld.Log.Capture();
        using var app = new World("KartRacer", 2);
        app.Log.WriteToConsole = false;
        using var appLog = app.Log.Capture();
        AppSettings.For(app).packagedDataDirectory = folder;
        AppSettings.For(app).dataDirectory = folder;
        NetworkManager.Get(app).transportFactory = () => new MemoryTransport(network);
        GameContent.RegisterClient(app);
        var roles = LaunchRoles.Parse(["--watch", $"127.0.0.1:{GamePort}", "--name", "Eve"]);
        Assert.True(roles.HasRole);
        using (app.Enter()) app.Scenes.LoadScene(roles.Apply(app));

        CarObserver? Observer() => NetworkManager.Get(app).localPlayer is { } id && id.IsAlive() ? id.GetComponent<CarObserver>() : null;
        for (int i = 0; i < 500 && Observer() is not { isObserving: true }; i++)
        {
            now += 0.02;
            server.Tick(0.02f);
            app.Tick(0.02f);
        }
        Assert.True(Observer() is { isObserving: true }, "the app never became a spectator:\n"
            + string.Join("\n", serverLog.Lines.TakeLast(12).Select(l => "server: " + l.Message)) + "\n"
            + string.Join("\n", appLog.Lines.TakeLast(12).Select(l => "app: " + l.Message)));

        var room = server.controller!;
        var onServer = Assert.IsType<CarObserver>(Assert.Single(room.observerList));
        Assert.StartsWith("CarObserver [connId=", onServer.gameObject.name);
        Assert.Equal(0, room.GetHumanPlayerCount());
        Assert.Equal(NetworkMode.Client, NetworkManager.Get(app).mode);
        var o = Observer()!;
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
