/*
 * Checks how a dedicated server names players through a web login and what happens while the
 * answer is pending. FakeLobby runs a real HTTP listener on a pool thread: it queues each request,
 * waits on release, then sends status and body. The tests point loginServiceAddress at it, connect
 * clients through a RaceRig, and use UntilAnswered to tick the room while real time passes. To
 * hold a login open, a test calls release.Reset before the client joins and release.Set when the
 * answer may go out.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using KartEngine;

namespace KartGame.Tests.Race;

/// <summary>A lobby web service on the loopback address that answers player logins as a test says.</summary>
sealed class FakeLobby : IDisposable
{
    readonly HttpListener listener = new();
    public readonly string address;
    public readonly ConcurrentQueue<string> requests = new();
    /// <summary>
    /// Starts set, so answers go out at once unless a test resets it.
    /// </summary>
    public readonly ManualResetEventSlim release = new(true);
    /// <summary>
    /// Volatile, as is body, because the test's thread writes it and the serving thread reads it.
    /// Both are read only after release opens, so they can change while a request is held.
    /// </summary>
    public volatile int status = 200;
    public volatile string body = "";

    public FakeLobby()
    {
        int port = FreePort();
        address = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(address);
        listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Port 0 asks the system for an unused port. The listener is stopped before returning, so
    /// nothing listens there until the caller binds it, which also gives a test an address that
    /// refuses connections.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Serves one request at a time. The request is queued before the wait, so a test can see that
    /// a login was asked while its answer is still held.
    /// </summary>
    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending call throw, which is how this loop ends.
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            requests.Enqueue(ctx.Request.RawUrl ?? "");
            release.Wait();
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            // A client that has already gone makes the write fail; that is swallowed so the loop
            // can serve the next request.
            try { await ctx.Response.OutputStream.WriteAsync(bytes); ctx.Response.Close(); } catch { }
        }
    }

    public void Dispose()
    {
        // Opens the gate first, since a request held in Wait would otherwise block the serving
        // thread for good.
        release.Set();
        listener.Close();
    }
}

/// <summary>A dedicated server names players from the lobby's login answer when they have an account id.</summary>
public class LoginTests
{
    // Ticks the room until the condition holds; the lobby answers on its own thread, so real time may pass.
    static bool UntilAnswered(RaceRig rig, Func<bool> done, int maxWallSeconds = 10)
    {
        // Measured in real time because the answer crosses a socket and does not follow the
        // world's clock. The short sleep gives the other threads time to run.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && wall.Elapsed.TotalSeconds < maxWallSeconds)
        {
            rig.Tick();
            Thread.Sleep(1);
        }
        // Asks once more, so a condition met by the last tick still counts when time has run out.
        // Callers assert the result to get their own message.
        return done();
    }

    /// <summary>
    /// An id of 9 makes no request while 10 does. The long body has 36 characters and is cut to 32,
    /// while spaces around a name are kept.
    /// </summary>
    [Theory]
    [InlineData(9, 200, "Zed", null, false)]                 // no account: named from the clock, no request
    [InlineData(10, 200, "Zed", "Zed", false)]
    [InlineData(10, 200, "  Spaced Out ", "  Spaced Out ", false)]
    [InlineData(10, 200, "No results found", null, false)]
    [InlineData(10, 200, "", null, false)]
    [InlineData(10, 500, "oops", null, true)]
    [InlineData(10, 200, "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", false)] // capped like a join name
    public void LoginAnswerNamesThePlayer(int vantorID, int status, string body, string? expected, bool failed)
    {
        using var lobby = new FakeLobby { status = status, body = body };
        using var rig = new RaceRig();
        var server = rig.DedicatedServer(o => o.loginServiceAddress = lobby.address);
        using var log = server.world.Log.Capture();
        var p = rig.Client(server, "Typed Name", vantorID: vantorID);
        Assert.True(UntilAnswered(rig, () => p.kart.IsAlive()), "no kart");
        rig.Tick(10);

        var name = server.race.humanPlayerList.Single().characterName;
        // A null expectation means the server made up a name: K_ followed by two pairs of digits.
        // The typed name is not used in any row.
        if (expected != null) Assert.Equal(expected, name);
        else Assert.Matches(@"^K_\d\d:\d\d$", name);
        Assert.Equal(name, p.kart!.characterName);
        // Only the error status is logged as a failure; an empty answer or "No results found"
        // falls back to a generated name quietly.
        Assert.Equal(failed, log.Contains("Client Name Failed"));
        if (vantorID > 9) Assert.Equal("/PlayerLogin?id=10", Assert.Single(lobby.requests));
        else Assert.Empty(lobby.requests);
        Assert.True(p.kart.isHostPlayer);
    }

    [Fact]
    public void AnUnreachableLobbyStillGivesAKartUnderAGeneratedName()
    {
        using var rig = new RaceRig();
        // Nothing listens on this port, so the request itself fails instead of returning a bad
        // status, and the outcome must match the error status case.
        var server = rig.DedicatedServer(o => o.loginServiceAddress = $"http://127.0.0.1:{FakeLobby.FreePort()}/");
        using var log = server.world.Log.Capture();
        var p = rig.Client(server, "Typed", vantorID: 42);
        Assert.True(UntilAnswered(rig, () => p.kart.IsAlive()), "no kart");
        Assert.Matches(@"^K_\d\d:\d\d$", p.kart!.characterName);
        Assert.True(log.Contains("Client Name Failed"));
    }

    [Fact]
    public void TheRoomHostIsTheFirstKartActuallyCreated()
    {
        using var lobby = new FakeLobby { body = "Slow" };
        lobby.release.Reset();
        using var rig = new RaceRig();
        var server = rig.DedicatedServer(o => o.loginServiceAddress = lobby.address);
        var slow = rig.Client(server, "Slow", vantorID: 11);
        // Makes sure the slow player's login has reached the lobby before the quick one joins, so
        // Slow is first to connect but second to get a kart.
        Assert.True(UntilAnswered(rig, () => !lobby.requests.IsEmpty), "the login was never asked");
        var quick = rig.Player(server, "Quick");

        lobby.release.Set();
        Assert.True(UntilAnswered(rig, () => slow.kart.IsAlive()), "no kart after the answer");
        rig.Tick(10);
        var sr = server.race;
        Assert.Equal(2, sr.humanPlayerList.Count);
        Assert.Equal("Slow", sr.humanPlayerList[1].characterName);
        // The host is chosen when a kart is created, not when a player connects, so a stuck login
        // cannot leave the room without a host.
        Assert.Same(sr.humanPlayerList[0], sr.roomHostCarOnServer);
        Assert.True(quick.kart!.isHostPlayer);
        Assert.False(slow.kart!.isHostPlayer);
    }

    [Fact]
    public void APlayerWhoLeavesWhileTheLoginAnswerIsPendingGetsNoKart()
    {
        using var lobby = new FakeLobby { body = "Ghost" };
        lobby.release.Reset();
        using var rig = new RaceRig();
        var server = rig.DedicatedServer(o => o.loginServiceAddress = lobby.address);
        var p = rig.Client(server, "Leaver", vantorID: 77);
        Assert.True(UntilAnswered(rig, () => !lobby.requests.IsEmpty), "the login was never asked");
        // The login is still counted as pending when the player leaves, which is the state this
        // test needs.
        Assert.Equal(1, server.race.pendingLoginCount);

        p.Do(r => r.StopClient());
        // Gives the server time to notice the departure before the answer is let through.
        rig.Tick(5);
        lobby.release.Set();
        // The count has to return to 0 even though the player is gone; the late answer is used up
        // without creating anything.
        Assert.True(UntilAnswered(rig, () => server.race.pendingLoginCount == 0), "the answer never came");
        rig.Tick(5);
        Assert.Empty(server.race.humanPlayerList);
        Assert.Null(server.race.roomHostCarOnServer);
        // Looks through the spawned network objects as well, since a kart could exist without
        // being in the player list.
        Assert.DoesNotContain(server.net.spawned.Values, id => id.GetComponent<CarBase>() != null);
    }
}
