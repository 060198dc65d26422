using System.Numerics;
using KartEngine;

namespace KartGame.Tests.Race;

/// <summary>Where the players of a room stand before any race, on a dedicated server and on a host.</summary>
public class RoomSpawnTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryPlayerOfTheRoomGetsASpotOfItsOwn(bool dedicated)
    {
        using var rig = new RaceRig(realMaps: true);
        var server = dedicated ? rig.DedicatedServer() : rig.Host("Hana");
        var players = Enumerable.Range(0, 4).Select(i => rig.Player(server, $"P{i}")).ToList();
        rig.Seconds(1f);
        var karts = server.race.humanPlayerList;
        Assert.Equal(dedicated ? 4 : 5, karts.Count);
        var spots = karts.Select(k => k.transform.position).ToList();
        // On the room map's ground, not fallen through where no ground is.
        Assert.All(spots, p => Assert.InRange(p.Y, -0.5f, 2f));
        for (int a = 0; a < spots.Count; a++)
            for (int b = a + 1; b < spots.Count; b++)
                Assert.True(Vector3.Distance(spots[a], spots[b]) > 2f, $"{karts[a].characterName} and {karts[b].characterName} share a spot at {spots[a]} / {spots[b]}");
        // Each client sees its own kart where the server put it.
        foreach (var p in players)
        {
            var onServer = server.race.GetCarBaseByNetID(p.kart!.netId)!;
            Assert.True(Vector3.Distance(onServer.transform.position, p.kart.transform.position) < 1f, $"server {onServer.transform.position} client {p.kart.transform.position}");
        }
    }
}
