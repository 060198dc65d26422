using KartEngine;
using KartEngine.Networking;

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
}
