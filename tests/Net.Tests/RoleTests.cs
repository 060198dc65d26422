/*
 * Checks which roles a kart component reports and where its remote calls run, on a dedicated
 * server, a client, a host and in a bare World with no network. The networked tests spawn a kart
 * on the server, pump the harness until the client has its copy, then compare both sides. The
 * remote handlers of KartProbe write to its log or counted list, so the tests read those to see
 * where a call ran.
 */
using KartEngine;

namespace KartEngine.Networking.Tests;

/// <summary>
/// The roles the layer answers for a component (networked, server, client), on each kind of peer, and what
/// an unspawned component does with its remote calls: it is server and client at once, so they run here.
/// </summary>
public sealed class RoleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no peers carry over from one test
    /// to the next, and Dispose ends this harness after the test.
    /// </summary>
    readonly Harness h = new();

    public void Dispose() => h.Dispose();

    static KartProbe Offline(out LogCapture logs)
    {
        var world = new World("Offline");
        world.Log.WriteToConsole = false;
        // Capture starts before the component is added, so the lines of its whole life can be
        // checked by the caller.
        logs = world.Log.Capture();
        return new GameObject(world, "Solo").AddComponent<KartProbe>();
    }

    [Fact]
    public void EachCopyAnswersItsRolesAndAnUnspawnedOnePlaysThemAll()
    {
        var server = h.Server();
        var a = h.Client(server);
        var kart = h.SpawnKart(server, a.onServer);
        h.RunUntil(() => a.net.FindSpawned(kart.netId) != null);
        var mine = a.Find<KartProbe>(kart.netId);

        // The host gets its own harness, which keeps its peers apart from the dedicated server
        // above; the using ends it with the test.
        using var hosting = new Harness();
        var host = hosting.Server(host: true);
        var hostKart = hosting.SpawnKart(host, host.net.localConnection);
        // The client role of the host's kart is waited for, not assumed to hold as soon as the
        // spawn returns.
        hosting.RunUntil(() => hostKart.isClient);

        var offline = Offline(out _);

        var cases = new (string copy, NetworkBehaviour b, bool networked, bool server, bool client)[]
        {
            ("dedicated server", kart, true, true, false),
            ("client", mine, true, false, true),
            ("host", hostKart, true, true, true),
            ("unspawned", offline, false, true, true),
        };
        foreach (var (copy, b, networked, onServer, onClient) in cases)
        {
            Assert.True(b.isNetworked == networked, $"{copy}: isNetworked");
            Assert.True(b.onServer == onServer, $"{copy}: onServer");
            Assert.True(b.onClient == onClient, $"{copy}: onClient");
        }
    }

    [Fact]
    public void TargetedCallsForTheOwnerGoToItsConnectionOrRunHereWhenUnspawned()
    {
        var server = h.Server();
        var a = h.Client(server);
        var human = h.SpawnKart(server, a.onServer);
        var ai = h.SpawnKart(server, null);
        h.RunUntil(() => a.net.FindSpawned(human.netId) != null);

        // Three outcomes: an owned kart gives its owner's connection, a spawned kart without owner
        // gives false, and an unspawned one gives true although it has no connection to hand out.
        Assert.True(human.TryGetOwnerTarget(out var conn));
        Assert.Same(a.onServer, conn);
        Assert.False(ai.TryGetOwnerTarget(out _));
        Assert.True(Offline(out _).TryGetOwnerTarget(out _));

        human.TargetToggleGameStartBtn(conn, true);
        h.RunUntil(() => a.Find<KartProbe>(human.netId).log.Contains("TargetToggleGameStartBtn True"));
    }

    [Fact]
    public void AnUnspawnedComponentRunsItsCallsHereInsteadOfDroppingThem()
    {
        var kart = Offline(out var logs);
        using (kart.world.Enter())
        {
            kart.CmdCount(3);
            kart.RpcSyncTrackerLoopCount(2);
            kart.TargetToggleGameStartBtn(null!, true); // no connection to aim at: this world is that client
            kart.TargetSetCarPosTo(null!, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, true, false);
        }
        // CmdCount records its number in counted and the other three calls write to log. Comparing
        // whole lists also proves that each ran exactly once and in call order, with no tick in
        // between.
        Assert.Equal([3], kart.counted);
        Assert.Equal(["RpcSyncTrackerLoopCount 2", "TargetToggleGameStartBtn True", "TargetSetCarPosTo 1,2,3 True False"], kart.log);
        Assert.DoesNotContain(logs.Lines, l => l.Message.Contains("not sent"));
    }

    [Fact]
    public void ASpawnedCopyStillSendsOnlyWhatItsSideMaySend()
    {
        var server = h.Server();
        var a = h.Client(server);
        var kart = h.SpawnKart(server, a.onServer);
        h.RunUntil(() => a.net.FindSpawned(kart.netId) != null);
        var mine = a.Find<KartProbe>(kart.netId);

        // A client's copy is no server: its broadcast goes nowhere and runs nowhere.
        using (a.world.Enter()) mine.RpcSyncTrackerLoopCount(5);
        // Ten ticks give a broadcast sent by mistake the time to arrive, without which the two
        // absence checks below would prove little.
        h.Tick(10);
        Assert.DoesNotContain("RpcSyncTrackerLoopCount 5", mine.log);
        Assert.DoesNotContain("RpcSyncTrackerLoopCount 5", kart.log);
        Assert.Contains(a.logs.Lines, l => l.Message.Contains("RpcSyncTrackerLoopCount") && l.Message.Contains("not sent"));
    }
}
