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
        FrontendScenes.Register(world);
        RoomScene.Register(world, new RoomScene.Options { addHud = RoomHud.Build, roomMap = "" });
        using (world.Enter()) world.Scenes.LoadScene(RoomScene.Name);
        world.Tick(1f / 60f);

        var race = world.GetService<RacingGameController>()!;
        var hud = Assert.IsType<CarUIManager>(race.uiManager);
        Assert.Same(hud, world.GetService<IKartHud>());
        Assert.NotNull(hud.minimapUI);
        // Everything starts hidden until the room tells the overlay what to show.
        Assert.False(HudFixture.Shown(hud.readyBtn));
        Assert.False(HudFixture.Shown(hud.gameStartBtn));
        Assert.False(HudFixture.Shown(hud.timeText));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);

        hud.ToggleReadyBtnVisible(true);
        Assert.Equal("准  备", hud.readyBtn!.GetComponentInChildren<Text>()!.text);
    }
}
