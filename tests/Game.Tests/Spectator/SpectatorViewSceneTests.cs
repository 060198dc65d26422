using System.Numerics;
using KartEngine;
using KartGame.Spectator;
using KartGame.Tests.Race;
using KartGame.Tests.UI;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Spectator;

/// <summary>A spectator of a room on the game's own maps, with the real overlay: what its room panel and start view show.</summary>
public class SpectatorViewSceneTests
{
    [Fact]
    public void ASpectatorComingAfterTheMapWasPickedSeesThatMapAndTheWholeGridFillsItsStartView()
    {
        using var rig = new RaceRig(realMaps: true);
        var server = Watchers.Server(rig);
        var ann = SceneHudRig.Player(rig, server, "Ann");
        var bob = SceneHudRig.Player(rig, server, "Bob");
        // Ann is the room host: she picks the third map before anybody watches.
        ann.Do(r => r.localPlayer!.CmdRequestChangeSelectMap(3));
        Assert.True(rig.Until(() => server.race.currentCarMapID == 3, 2f));
        var picked = server.race.carMapList[3].mapDescription;

        var watcher = SceneHudRig.Spectator(rig, server);
        var hud = SceneHudRig.Hud(watcher);
        Assert.True(rig.Until(() => hud.carMapSelectManager!.mapNameText!.text == picked, 2f),
            $"the spectator's panel shows '{hud.carMapSelectManager!.mapNameText!.text}', the host picked '{picked}'");
        Assert.Equal(3, watcher.race.currentCarMapID);

        // The race starts: the spectator's start view shows every kart of the grid, not empty road.
        ann.Do(r => r.ToggleLocalPlayerReadyState());
        bob.Do(r => r.ToggleLocalPlayerReadyState());
        Watchers.StartRace(server, fieldSize: 8, mapId: 3);
        var o = Watchers.Of(watcher)!;
        Assert.True(rig.Until(() => watcher.race.currentRaceState == RaceState.During && watcher.race.playerList.Count == 8, 30f), "the race never began for the spectator");
        rig.Seconds(1f);
        Assert.Equal(ObserveMode.GameStart, o.observeMode);
        var camera = o.relateCarObserveCamera!;
        var eye = camera.transform;
        float halfV = camera.fieldOfView * MathF.PI / 360f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * 16f / 9f);
        float minX = 1f, maxX = -1f;
        foreach (var kart in watcher.race.playerList)
        {
            var local = eye.InverseTransformPoint(kart.transform.position + new Vector3(0, 0.5f, 0));
            Assert.True(local.Z > 1f, $"{kart.characterName} is behind the start view");
            // Screen coordinates from −1 to 1 across and up.
            float x = local.X / local.Z / MathF.Tan(halfH), y = local.Y / local.Z / MathF.Tan(halfV);
            Assert.True(MathF.Abs(x) < 0.95f && MathF.Abs(y) < 0.95f, $"{kart.characterName} is off the start view at ({x:0.00}, {y:0.00})");
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
        }
        Assert.True(maxX - minX > 0.4f, $"the grid takes only {(maxX - minX) / 2:P0} of the start view's width");
    }
}
