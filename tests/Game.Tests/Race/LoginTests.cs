/*
 * Tests how a dedicated server names joining players by asking a lobby over HTTP. FakeLobby
 * records each request, then holds its answer until the release event is set, so a test can look
 * at the server while a login is pending. UntilAnswered ticks the room in real time, because the
 * answers arrive on other threads. LoginTests covers the names, the room host and players who
 * leave early; LoginFloodTests covers repeated joins, the cap on open logins and the time-out.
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
    /// Starts set, so answers go out at once. A test calls Reset before the player joins to hold
    /// them, and Set to let all waiting ones go.
    /// </summary>
    public readonly ManualResetEventSlim release = new(true);
    /// <summary>
    /// Volatile because the test thread writes these while pool threads read them. They are read
    /// only after release lets the answer through.
    /// </summary>
    public volatile int status = 200;
    public volatile string body = "";

    public FakeLobby()
    {
        int port = FreePort();
        address = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(address);
        listener.Start();
        // Not awaited: the loop runs beside the test and ends when Dispose closes the listener.
        _ = Task.Run(Serve);
    }

    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port, which is read back and given up again. With
        // no listener started on it, the number also serves as an address where nobody answers.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, which is the normal way out of
            // this loop.
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            // Recorded before the answer is held back, so a test can wait for the request to
            // arrive while the reply is still pending.
            requests.Enqueue(ctx.Request.RawUrl ?? "");
            // Each request waits on its own, so several can hang at once.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        release.Wait();
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        // The server may have timed out or gone by now; a failed write then matters to no test and
        // must not surface from this unobserved task.
        try { await ctx.Response.OutputStream.WriteAsync(bytes); ctx.Response.Close(); } catch { }
    }

    public void Dispose()
    {
        // Frees the answers still waiting before the listener closes; otherwise their pool threads
        // would stay blocked after the test.
        release.Set();
        listener.Close();
    }
}

/// <summary>A dedicated server names players from the lobby's login answer when they have an account id.</summary>
public class LoginTests
{
    // Ticks the room until the condition holds; the lobby answers on its own thread, so real time may pass.
    internal static bool UntilAnswered(RaceRig rig, Func<bool> done, int maxWallSeconds = 30)
    {
        // Limited by wall time rather than ticks, since the lobby does not follow the room's
        // clock. The condition is read once more at the end, so success on the last tick still
        // counts.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && wall.Elapsed.TotalSeconds < maxWallSeconds)
        {
            rig.Tick();
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>
    /// An empty body and "No results found" lead to a generated name without an error, while status
    /// 500 also logs a failure. The long body has 36 characters and is cut to 32: the 26 letters
    /// and 012345.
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
        // The extra ticks give the name and the host flag time to reach the client's copy of the
        // kart, which is compared with the server's below.
        rig.Tick(10);

        var name = server.race.humanPlayerList.Single().characterName;
        if (expected != null) Assert.Equal(expected, name);
        else Assert.Matches(@"^K_\d\d:\d\d$", name);
        Assert.Equal(name, p.kart!.characterName);
        Assert.Equal(failed, log.Contains("Client Name Failed"));
        // The rows with an account all use id 10, so the expected path is fixed. Single also
        // proves that the server asked once.
        if (vantorID > 9) Assert.Equal("/PlayerLogin?id=10", Assert.Single(lobby.requests));
        else Assert.Empty(lobby.requests);
        Assert.True(p.kart.isHostPlayer);
    }

    [Fact]
    public void AnUnreachableLobbyStillGivesAKartUnderAGeneratedName()
    {
        using var rig = new RaceRig();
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
        // Holds the answer, so the first player to join is still without a kart when the second
        // one gets theirs.
        lobby.release.Reset();
        using var rig = new RaceRig();
        var server = rig.DedicatedServer(o => o.loginServiceAddress = lobby.address);
        var slow = rig.Client(server, "Slow", vantorID: 11);
        // Waiting for the request makes sure that the slow login is under way before Quick joins;
        // otherwise the order would be left to chance.
        Assert.True(UntilAnswered(rig, () => !lobby.requests.IsEmpty), "the login was never asked");
        var quick = rig.Player(server, "Quick");

        lobby.release.Set();
        Assert.True(UntilAnswered(rig, () => slow.kart.IsAlive()), "no kart after the answer");
        rig.Tick(10);
        var sr = server.race;
        Assert.Equal(2, sr.humanPlayerList.Count);
        Assert.Equal("Slow", sr.humanPlayerList[1].characterName);
        // The host goes by the order in which karts are created, not by who connected first: Slow
        // joined earlier but comes second in the list.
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
        Assert.Equal(1, server.race.pendingLoginCount);

        p.Do(r => r.StopClient());
        // The server needs a few ticks to notice the departure before the answer is let go, so
        // that the answer finds its player gone.
        rig.Tick(5);
        lobby.release.Set();
        // The count must drop back to 0 even though nobody is left to name, or the entry would go
        // on using up a place among the open logins.
        Assert.True(UntilAnswered(rig, () => server.race.pendingLoginCount == 0), "the answer never came");
        rig.Tick(5);
        Assert.Empty(server.race.humanPlayerList);
        Assert.Null(server.race.roomHostCarOnServer);
        Assert.DoesNotContain(server.net.spawned.Values, id => id.GetComponent<CarBase>() != null);
    }
}

/// <summary>What a dedicated server asks of a lobby that is slow or hangs: few requests, each with an end.</summary>
public class LoginFloodTests
{
    static bool UntilAnswered(RaceRig rig, Func<bool> done, int maxWallSeconds = 30) => LoginTests.UntilAnswered(rig, done, maxWallSeconds);

    [Fact]
    public void AConnectionThatRepeatsItsJoinCostsOneLoginAndGetsOneKart()
    {
        using var lobby = new FakeLobby { body = "Repeater" };
        lobby.release.Reset();
        using var rig = new RaceRig();
        var server = rig.DedicatedServer(o => o.loginServiceAddress = lobby.address);
        using var log = server.world.Log.Capture();
        var p = rig.Client(server, "Typed", vantorID: 4242);
        Assert.True(UntilAnswered(rig, () => !lobby.requests.IsEmpty), "the login was never asked");

        for (int i = 0; i < 300; i++)
            using (p.world.Enter()) p.net.Send(new RacingGameController.CreateCarCharacterMessage { name = "Typed", vantorID = 4242 + i % 3 });
        // The player's own first join is not counted, so exactly the 300 extra ones are dropped,
        // and the log mentions them once rather than 300 times.
        Assert.True(UntilAnswered(rig, () => server.race.ignoredRepeatJoins == 300), $"{server.race.ignoredRepeatJoins} joins dropped");
        Assert.Single(lobby.requests);
        Assert.Equal(1, server.race.pendingLoginCount);
        Assert.Single(log.Lines, l => l.Message.Contains("another join while its login is pending"));

        lobby.release.Set();
        Assert.True(UntilAnswered(rig, () => p.kart.IsAlive()), "no kart after the answer");
        rig.Tick(10);
        Assert.Equal("Repeater", Assert.Single(server.race.humanPlayerList).characterName);
        Assert.Equal(0, server.race.pendingLoginCount);
        Assert.Single(lobby.requests);
    }

    [Fact]
    public void LoginsInFlightAreCappedAndPlayersPastTheCapJoinUnderAGeneratedName()
    {
        using var lobby = new FakeLobby { body = "Named" };
        lobby.release.Reset();
        using var rig = new RaceRig();
        var server = rig.DedicatedServer(o => o.loginServiceAddress = lobby.address);
        // Set before any client joins. All four ids belong to accounts, so the cap alone decides
        // that two are asked about and two get generated names.
        server.Do(r => r.maxLoginsInFlight = 2);
        var players = Enumerable.Range(0, 4).Select(i => rig.Client(server, "P" + i, vantorID: 100 + i)).ToList();

        Assert.True(UntilAnswered(rig, () => lobby.requests.Count == 2 && players.Count(p => p.kart.IsAlive()) == 2),
            $"{lobby.requests.Count} requests, {players.Count(p => p.kart.IsAlive())} karts");
        // Time for a wrongly queued third request to show up; both counts must stay at 2 while the
        // answers are held.
        rig.Tick(20);
        Assert.Equal(2, lobby.requests.Count);
        Assert.Equal(2, server.race.pendingLoginCount);
        Assert.All(players.Where(p => p.kart.IsAlive()), p => Assert.Matches(@"^K_\d\d:\d\d$", p.kart!.characterName));

        lobby.release.Set();
        Assert.True(UntilAnswered(rig, () => players.All(p => p.kart.IsAlive())), "the asked-about players got no kart");
        rig.Tick(10);
        Assert.Equal(2, server.race.humanPlayerList.Count(k => k.characterName == "Named"));
        Assert.Equal(0, server.race.pendingLoginCount);
    }

    [Fact]
    public void ALobbyThatNeverAnswersTimesOutAsAFailedLogin()
    {
        using var lobby = new FakeLobby { body = "Too late" };
        lobby.release.Reset();
        using var rig = new RaceRig();
        var server = rig.DedicatedServer(o => o.loginServiceAddress = lobby.address);
        // The lobby is not released during this test, so only this limit can end the login.
        server.Do(r => r.loginTimeout = 0.5f);
        using var log = server.world.Log.Capture();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var p = rig.Client(server, "Waiting", vantorID: 77);

        Assert.True(UntilAnswered(rig, () => p.kart.IsAlive()), "no kart while the lobby hangs");
        // The watch starts before the client joins, so the measured time includes the join. 0.45
        // leaves a small margin under the 0.5 s limit, yet still catches a server that gives up at
        // once.
        Assert.True(wall.Elapsed.TotalSeconds >= 0.45, $"gave up after {wall.Elapsed.TotalSeconds:0.00} s");
        Assert.Matches(@"^K_\d\d:\d\d$", p.kart!.characterName);
        Assert.True(log.Contains("Request timeout"));
        Assert.True(log.Contains("Client Name Failed"));
        Assert.Equal(0, server.race.pendingLoginCount);
        // On a busy machine the time-out may come before the lobby even saw the request.
        Assert.InRange(lobby.requests.Count, 0, 1);
    }
}
