using KartEngine;
using KartEngine.Networking;
using KartGame.Net;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Race;

/// <summary>What the server refuses from a client, and how little it writes about it.</summary>
public class RefusalTests
{
    [Fact]
    public void AFloodOfRefusedCommandsWritesAFewLinesPerKindAndCountsTheRest()
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        rig.Player(server, "Host");
        var guest = rig.Player(server, "Guest");
        using var log = server.world.Log.Capture();

        for (int round = 0; round < 20; round++)
        {
            guest.Do(_ =>
            {
                for (int i = 0; i < 1000; i++)
                {
                    guest.kart!.CmdRequestGameStart(1, int.MinValue); // not the room host
                    guest.kart!.CmdSwitchCarInPrepare(-7);            // no such model
                }
            });
            rig.Tick();
        }
        rig.Tick(5);
        var conn = server.net.connections.Values.Single(c => c.identity != null && c.identity.netId == guest.kart!.netId);
        Assert.Equal(40_000, conn.warnings.Total);
        Assert.Single(log.Lines, l => l.Message.Contains("not the room host"));
        Assert.Single(log.Lines, l => l.Message.Contains("no such kart model"));
        Assert.True(guest.net.isClientConnected);

        // After the quiet window the next one is written again, with the count of those held back.
        rig.Seconds((float)PeerWarnings.Window + 1);
        guest.Do(_ => guest.kart!.CmdRequestGameStart(1, 0));
        rig.Tick(3);
        var again = log.Lines.Where(l => l.Message.Contains("not the room host")).ToList();
        Assert.Equal(2, again.Count);
        Assert.Contains("(19999 more like it in the last", again[1].Message);
        Assert.StartsWith(conn.ToString(), again[1].Message);
    }

    public static TheoryData<string, bool, bool, bool> StartRooms => new()
    {
        // room, host ready, guest joins, guest ready
        { "host", false, false, false },
        { "host", true, true, false },
        { "dedicated", true, false, false },  // a lone human on a dedicated server
        { "dedicated", true, true, false },
        { "dedicated", false, true, true },
    };

    [Theory]
    [MemberData(nameof(StartRooms))]
    public void AStartRequestTheButtonWouldNotOfferIsRefused(string room, bool hostReady, bool guestJoins, bool guestReady)
    {
        using var rig = new RaceRig();
        var server = room == "host" ? rig.Host() : rig.DedicatedServer();
        var host = room == "host" ? server : rig.Player(server, "Host");
        var guest = guestJoins ? rig.Player(server, "Guest") : null;
        if (hostReady) host.Do(r => r.ToggleLocalPlayerReadyState());
        if (guestReady) guest!.Do(r => r.ToggleLocalPlayerReadyState());
        rig.Tick(5);
        using var log = server.world.Log.Capture();

        host.Do(_ => host.kart!.CmdRequestGameStart(1, int.MinValue));
        rig.Seconds(2f);
        Assert.False(server.race.roomIsInRacing);
        Assert.False(server.race.isInSceneChanging);
        Assert.Empty(server.race.aiList);
        Assert.True(log.Contains("the room is not ready to start"));

        // The same request once the button would be there starts the race.
        if (!hostReady) host.Do(r => r.ToggleLocalPlayerReadyState());
        if (guestJoins && !guestReady) guest!.Do(r => r.ToggleLocalPlayerReadyState());
        guest ??= room == "dedicated" ? rig.Player(server, "Guest") : null;
        if (guest != null && !guest.kart!.isHumanReady) guest.Do(r => r.ToggleLocalPlayerReadyState());
        rig.Tick(5);
        host.Do(_ => host.kart!.CmdRequestGameStart(1, 3));
        Assert.True(rig.Until(() => server.race.raceTimeUpdate, 20f));
    }

    [Fact]
    public void ASceneReadyReportCountsOnlyAsTheAnswerToTheServersSceneChange()
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        var a = rig.Player(server, "A");
        var b = rig.Player(server, "B");
        using var log = server.world.Log.Capture();

        // In the open room nobody is asked: the report would put B on a slot.
        var before = server.race.GetCarBaseByNetID(b.kart!.netId)!;
        b.Do(_ => b.kart!.CmdNotifyChangeSceneReady(0));
        rig.Tick(5);
        Assert.True(log.Contains("no scene change is waiting for it"));

        a.Do(r => r.ToggleLocalPlayerReadyState());
        b.Do(r => r.ToggleLocalPlayerReadyState());
        Assert.True(rig.Until(() => a.hud.startButton == true, 2f));
        a.hud.aiCountText = "2";
        a.Do(r => { r.currentCarMapID = 1; r.GameStartTriggerByHostPlayer(); });
        var sr = server.race;

        // During the countdown a report would set canMove before the start.
        bool sawPrepare = false;
        for (int i = 0; i < 400 && !sr.raceTimeUpdate; i++)
        {
            rig.Tick();
            if (b.race.currentRaceState != RaceState.Prepare || sr.raceTimeUpdate || sawPrepare) continue;
            sawPrepare = true;
            b.Do(_ => b.kart!.CmdNotifyChangeSceneReady(4));
            rig.Tick(3);
            Assert.False(before.canMove);
            Assert.False(b.kart!.canMove);
        }
        Assert.True(sawPrepare);
        Assert.True(sr.raceTimeUpdate);
        var bConn = server.net.connections.Values.Single(c => c.identity != null && c.identity.netId == b.kart!.netId);
        Assert.Equal(2, bConn.warnings.Total);
    }

    [Theory]
    [InlineData(null, 8)] // the default: as many as a host takes
    [InlineData(3, 3)]
    public void ADedicatedServerTakesItsCapOfHumansAndRefusesTheNextAsRoomFull(int? setting, int cap)
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        if (setting is { } max) server.world.SetService(new RoomLimits { maxHumanPlayers = max });
        var players = new List<RacePeer>();
        for (int i = 0; i < cap; i++) players.Add(rig.Player(server, "P" + i));
        using var log = server.world.Log.Capture();

        var reasons = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var extra = rig.Client(server, "Extra" + i);
            extra.net.ClientDisconnected += reasons.Add;
            rig.Tick(10);
            Assert.False(extra.net.isClientConnected);
            Assert.Null(extra.kart);
        }
        Assert.Equal(["room full", "room full", "room full"], reasons);
        Assert.Equal(cap, server.race.humanPlayerList.Count);
        Assert.All(players, p => Assert.True(p.net.isClientConnected));
        Assert.Equal(3, log.Lines.Count(l => l.Message.Contains("the room is full")));

        // A seat that frees up is taken again.
        players[0].Do(r => r.manager.StopClient());
        rig.Tick(10);
        var late = rig.Player(server, "Late");
        Assert.Equal(cap, server.race.humanPlayerList.Count);
        Assert.True(late.net.isClientConnected);
    }

    public enum Phase { OnTheGrid, InTheCountdown, Released }
    public enum Asked { ByItsCommand, ByAResetVolume }

    /// <summary>
    /// A put-back while the server holds the kart on the grid, asked for by the player (its reset key, or its
    /// client's stuck check) or by a reset volume the server's copy sits in (it stays where its owner last
    /// reported it, from before the map loaded, until the owner's jump to the grid comes back): granted, it took
    /// the kart off the grid free to move, to where its progress last lay (in the soak, 200 m past the line), so
    /// it started the race ahead and its first crossing of the line was never made.
    /// </summary>
    [Theory]
    [InlineData(Phase.OnTheGrid, Asked.ByItsCommand)]
    [InlineData(Phase.InTheCountdown, Asked.ByItsCommand)]
    [InlineData(Phase.Released, Asked.ByItsCommand)]
    [InlineData(Phase.OnTheGrid, Asked.ByAResetVolume)]
    [InlineData(Phase.Released, Asked.ByAResetVolume)]
    public void APutBackAskedForWhileTheKartIsHeldOnTheGridLeavesItThere(Phase phase, Asked asked)
    {
        using var rig = new RaceRig(realMaps: true);
        var host = rig.Host("Hana");
        var guest = rig.Player(host, "Cato");
        foreach (var p in new[] { host, guest }) p.Do(r => r.ToggleLocalPlayerReadyState());
        Assert.True(rig.Until(() => host.hud.startButton == true, 5f), "start button never shown");
        host.hud.aiCountText = "2";
        host.Do(r => r.currentCarMapID = 1);
        host.Do(r => r.GameStartTriggerByHostPlayer());

        var own = () => guest.kart!;
        bool onGrid() => own().IsAlive() && !own().canMove && own().carRigidBody!.isKinematic;
        if (asked == Asked.ByAResetVolume && phase == Phase.OnTheGrid)
        {
            // The moment the server sends the kart to the grid, before the owner's jump comes back.
            Assert.True(rig.Until(() => host.race.GetCarBaseByNetID(own().netId) is { canMove: false }, 30f), "never sent to the grid");
            Assert.True(host.race.GetCarBaseByNetID(own().netId)!.motionCheck!.AwaitsTeleport());
        }
        Func<bool> reached = asked == Asked.ByAResetVolume && phase == Phase.OnTheGrid ? () => true : phase switch
        {
            Phase.OnTheGrid => () => onGrid() && host.race.currentRaceState != RaceState.During,
            Phase.InTheCountdown => () => onGrid() && host.race.currentRaceState == RaceState.During && !host.race.raceTimeUpdate,
            _ => () => host.race.raceTimeUpdate && own().canMove && !own().carRigidBody!.isKinematic,
        };
        Assert.True(rig.Until(reached, 30f), $"never {phase}");
        if (asked == Asked.ByItsCommand || phase != Phase.OnTheGrid) rig.Tick(2);
        var before = own().transform.position;
        using var log = host.world.Log.Capture();

        if (asked == Asked.ByItsCommand) guest.Do(_ => own().CmdStuckResumeProcess());
        else
        {
            // The server's copy in the nearest reset volume for one physics step, as a stale copy would be.
            var copy = host.race.GetCarBaseByNetID(own().netId)!;
            host.Do(_ =>
            {
                var volume = host.world.FindObjectsOfType<RoadSystem.CarResetArea>()
                    .OrderBy(v => System.Numerics.Vector3.Distance(v.transform.position, copy.transform.position)).First();
                copy.transform.position = volume.transform.position;
                copy.carRigidBody!.position = volume.transform.position;
                copy.carRigidBody.velocity = System.Numerics.Vector3.Zero;
            });
            Assert.True(rig.Until(() => host.world.FindObjectsOfType<RoadSystem.CarResetArea>().Any(v => v.kartsCaught > 0), 1f), "no reset volume caught the copy");
            if (phase == Phase.OnTheGrid)
            {
                // The owner takes the jump to the grid; from there on it must stay.
                Assert.True(rig.Until(onGrid, 2f), "the owner never reached the grid");
                rig.Tick(2);
                before = own().transform.position;
            }
        }
        rig.Seconds(0.5f);

        float moved = System.Numerics.Vector3.Distance(own().transform.position, before);
        if (phase == Phase.Released)
        {
            // Free to drive, the kart is put back on the route's centre line beside its slot.
            Assert.True(moved > 1f, $"moved {moved:0.00} m");
            return;
        }
        Assert.True(moved < 0.1f, $"moved {moved:0.00} m off the grid");
        Assert.True(own().carRigidBody!.isKinematic, "freed on the grid");
        if (asked == Asked.ByItsCommand) Assert.Contains(log.Lines, l => l.Message.Contains("CmdStuckResumeProcess") && l.Message.Contains("held"));
        // Released as the others, from the grid.
        Assert.True(rig.Until(() => host.race.raceTimeUpdate, 20f));
        rig.Tick(2);
        Assert.True(System.Numerics.Vector3.Distance(own().transform.position, before) < 0.5f);
    }
}
