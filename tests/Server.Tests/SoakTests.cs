using KartGame;
using KartGame.Soak;
using Xunit.Abstractions;

namespace KartServer.Tests;

/// <summary>
/// The soak, short: the lobby and a server process, players and a spectator through the relay at 10 % loss
/// and 100 ms each way, link cuts shorter than the time-out (one of them just before a player reaches the
/// line), a player killed and joining again.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void ARaceThroughALossyLinkWithCutsKeepsEveryLapAndEveryPeerAgrees()
    {
        using var soak = new SoakRun(new SoakOptions
        {
            clients = 3, spectators = 1, races = 1, aiKarts = 1, lossPercent = 10, delayMs = 100,
            cutsPerRace = 2, cutBeforeLine = true, killInRace = 1, timeScale = 4, raceWallLimit = 150,
            log = output.WriteLine,
        });
        soak.Run();
        var race = Assert.Single(soak.races);
        Assert.True(race.finished >= 1, "nobody finished: the race did not run");
        Assert.Equal(0, race.lapsLost);
        Assert.Equal(0, race.lapsDoubled);
        Assert.Equal(0, race.resultMismatches);
        Assert.Equal(0, race.refusals);
    }

    [Fact]
    public void AModifiedClientDrivingAt150MetresPerSecondIsRefusedOverUdpAndClosed()
    {
        using var soak = new SoakRun(new SoakOptions { clients = 2, spectators = 0, races = 0, lossPercent = 0, delayMs = 20, log = output.WriteLine });
        soak.StartOnly();
        var (closed, farthest, seconds) = soak.Cheat(150f, 30);
        Assert.Equal(CarBase.MotionRefusedReason, closed);
        Assert.Contains("motion refused", soak.serverOutput);
        // The other player saw the kart go no faster than a kart can (about 134 m/s with every boost).
        Assert.True(farthest < 140f * seconds, $"seen {farthest:0} m away after {seconds:0.0} s");
    }
}
