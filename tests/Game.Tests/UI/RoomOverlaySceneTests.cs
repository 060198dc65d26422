using KartEngine;
using KartEngine.UI;
using KartGame.Content.Scenes;

namespace KartGame.Tests.UI;

public class RoomOverlaySceneTests
{
    [Fact]
    public void The_room_scene_takes_the_overlay_and_the_kart_finds_it()
    {
        using var world = new World("room", 1);
        world.Log.WriteToConsole = false;
        using var log = world.Log.Capture();
        AppSettings.For(world).targetFrameRate = 0;
        FrontendScenes.Register(world);
        // No connection starter: a host on the default port would clash with anything else on this machine.
        RoomScene.Register(world, new RoomScene.Options { addHud = RoomHud.Build, roomMap = "", addConnectionStarter = null });
        using (world.Enter()) world.Scenes.LoadScene(RoomScene.Name);
        world.Tick(1f / 60f);

        var race = world.GetService<RacingGameController>()!;
        var hud = Assert.IsType<CarUIManager>(race.uiManager);
        Assert.Same(hud, world.GetService<IKartHud>());
        Assert.NotNull(hud.minimapUI);
        // A player who just joined sees the room; the start button and the host's map controls wait for the server.
        Assert.True(HudFixture.Shown(hud.readyBtn));
        Assert.True(HudFixture.Shown(hud.switchCarBtn));
        Assert.True(HudFixture.Shown(hud.readyPlayerListController));
        Assert.True(HudFixture.Shown(hud.carMapSelectManager));
        Assert.All(hud.carMapSelectManager!.hideList, go => Assert.False(go.activeSelf));
        Assert.False(HudFixture.Shown(hud.gameStartBtn));
        Assert.False(HudFixture.Shown(hud.timeText));
        Assert.False(HudFixture.Shown(hud.scoreListUI));
        Assert.Equal("准  备", hud.readyBtn!.GetComponentInChildren<Text>()!.text);
        Assert.Equal(60, AppSettings.For(world).targetFrameRate);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
