/*
 * Takes a player from the lobby into a room he hosts and back again, with the real room scene and
 * HUD. HostingLobby prepares the world and must run before the room is loaded; other tests use it
 * too. The test then steps the world's clock with Advance, so that scene loads, spawning and
 * network messages have time to take effect before each group of checks.
 */
using KartEngine;
using KartEngine.Networking;
using KartEngine.UI;
using KartGame.Content;
using KartGame.Content.Scenes;
using KartGame.Tests.UI;

namespace KartGame.Tests.Frontend;

/// <summary>From the lobby into a hosted room and back, over the in-process transport.</summary>
public class LobbyToRoomTests
{
    internal static LobbyFixture HostingLobby()
    {
        var f = new LobbyFixture();
        var w = f.world;
        // The real room replaces the fixture's stand-in.
        RoomScene.Register(w, new RoomScene.Options { addHud = RoomHud.Build, roomMap = "", aiKartTemplate = null });
        // The network takes its time from the world's clock, so messages move on with Advance and
        // do not depend on real time.
        var network = new MemoryNetwork(() => w.Clock.time);
        var net = NetworkManager.Get(w);
        net.transportFactory = () => new MemoryTransport(network);
        // The kart template has to be known to the manager before hosting starts, or the player's
        // kart could not be spawned.
        KartTemplates.RegisterSpawnable(net);
        return f;
    }

    /// <summary>
    /// Works once the room is loaded and its HUD is built; before that there is no race controller
    /// to ask.
    /// </summary>
    static CarUIManager HudOf(LobbyFixture f) => (CarUIManager)f.world.GetService<RacingGameController>()!.uiManager!;

    [Fact]
    public void Host_types_a_name_gets_ready_and_may_start_then_leaves_with_the_profile_kept()
    {
        using var f = HostingLobby();
        f.LoadLobby();
        f.lobby.nameInputText!.text = "Ada";
        f.lobby.characterSelect!.characterButtonList[2]!.Press();
        f.lobby.frameRateOptions!.JumpToIndex(2);
        f.lobby.startHostBtn!.Press();
        f.world.Advance(1f);

        var race = f.world.GetService<RacingGameController>()!;
        var hud = HudOf(f);
        Assert.Equal(120, AppSettings.For(f.world).targetFrameRate);
        Assert.True(race.localPlayer.IsAlive());
        Assert.Equal(2, race.localPlayer!.currentPluginID);
        Assert.True(HudFixture.Shown(hud.readyBtn));
        var row = Assert.Single(hud.readyPlayerListController!.readyItemList);
        Assert.Equal("Not Ready", row.playerReady!.text);
        Assert.False(HudFixture.Shown(hud.gameStartBtn));

        hud.readyBtn!.Press();
        f.world.Advance(0.5f);
        Assert.True(race.localPlayer.isHumanReady);
        Assert.Equal("取消准备", hud.readyBtn.GetComponentInChildren<Text>()!.text);
        Assert.Equal("Ready", row.playerReady.text);
        // Being ready locks the choice of kart, so the switch button goes away just as the start
        // button appears.
        Assert.False(HudFixture.Shown(hud.switchCarBtn));
        Assert.True(HudFixture.Shown(hud.gameStartBtn));

        hud.exitBtn!.Press();
        f.world.Advance(0.5f);
        Assert.NotNull(f.world.GetService<LobbyCharacterGenerator>());
        Assert.Equal("Ada", f.lobby.nameInputText!.text);
        Assert.Equal(2, f.lobby.currentSelect);
        Assert.Single(f.world.FindObjectsOfType<LocalCarInfo>(includeInactive: true));
        // Leaving has to stop the server as well as change the scene, or the next hosting would
        // meet one still running.
        Assert.False(NetworkManager.Get(f.world).isServer);
    }
}
