/*
 * Follows a player from the lobby's host button into the room and checks the driver, touch
 * controls and steering layout they end up with. HostingLobby prepares the world, presses the
 * button and returns after the room has had a second to start; Touch then plays the fingers. Ready
 * state and the start button depend on messages to and from the server, so the last test advances
 * the world between a press and its check.
 */
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartEngine.UI;
using KartGame.Content;
using KartGame.Content.Scenes;
using KartGame.Tests.Frontend;

namespace KartGame.Tests.UI;

/// <summary>Hosting a room from the lobby on a phone and on a desktop, over the in-process transport.</summary>
public class PhoneRoomTests
{
    /// <summary>
    /// The phone flag, the room scene and the transport are set before the lobby loads, because
    /// hosting relies on them. `inTheLobby` runs after loading and before the press, which is the
    /// moment to change lobby settings that the room should pick up. The caller disposes the
    /// fixture.
    /// </summary>
    static LobbyFixture HostingLobby(bool phone, Action<LobbyFixture>? inTheLobby = null)
    {
        var f = new LobbyFixture();
        var w = f.world;
        AppSettings.For(w).isPhone = phone;
        RoomScene.Register(w, new RoomScene.Options { addHud = RoomHud.Build, roomMap = "", aiKartTemplate = null });
        // The network takes its time from the world's clock, so advancing the world also moves its
        // messages along.
        var network = new MemoryNetwork(() => w.Clock.time);
        var net = NetworkManager.Get(w);
        net.transportFactory = () => new MemoryTransport(network);
        KartTemplates.RegisterSpawnable(net);
        f.LoadLobby();
        inTheLobby?.Invoke(f);
        f.lobby.startHostBtn!.Press();
        f.world.Advance(1f);
        return f;
    }

    /// <summary>
    /// Feeds one input state, in 1920 by 1080 screen coordinates, and runs one frame. Calling it
    /// without points lifts all fingers.
    /// </summary>
    static void Touch(World w, params TouchPoint[] touches)
    {
        EventSystem.For(w).Feed(new UIInputState { screenSize = new Vector2(1920, 1080), touches = touches });
        w.Tick(1f / 60f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_local_kart_gets_the_touch_driver_and_the_touch_controls_only_on_a_phone(bool phone)
    {
        using var f = HostingLobby(phone);
        var race = f.world.GetService<RacingGameController>()!;
        var hud = (CarUIManager)race.uiManager!;
        var kart = race.localPlayer!;
        Assert.True(kart.IsAlive());
        Assert.Equal(phone, HudFixture.Shown(hud.driftBtn));
        if (!phone)
        {
            Assert.IsType<CarKeyboardInput>(kart.carInput);
            return;
        }
        var touch = Assert.IsType<CarMobileInput>(kart.carInput);
        Assert.Same(hud, touch.relateManager);
        Assert.Same(hud, kart.uiManager);
        Assert.Equal(1.05f * race.speedScale, kart.currentSpeedScale, 4);   // the touch driver's speed bonus

        // A finger on the right of the slider steers right while auto forward holds the accelerator.
        var stick = hud.relateJoyStick!.rectTransform.screenRect.center;
        Touch(f.world, new TouchPoint(1, stick + new Vector2(90, 0)));
        Assert.Equal(1f, kart.m_ctrl.accel);
        // The slider steers by distance: 90 to the right of its centre gives 0.72, short of full
        // lock.
        Assert.Equal(0.72f, kart.m_ctrl.steer, 3);
        Touch(f.world);
        Assert.Equal(0f, kart.m_ctrl.steer);
        Assert.DoesNotContain(f.log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_steering_layout_chosen_in_the_lobbys_settings_is_the_one_the_room_shows()
    {
        using var f = HostingLobby(phone: true, l => l.lobby.leftRightHandleOptions!.NextValue());
        var hud = (CarUIManager)f.world.GetService<RacingGameController>()!.uiManager!;
        Assert.Equal(1, hud.leftRightHandleType);
        Assert.True(HudFixture.Shown(hud.leftBtnImage) && HudFixture.Shown(hud.rightBtnImage));
        // In this layout the slider's handle is made transparent, and the two arrows are shown for
        // steering.
        Assert.Equal(0f, hud.sliderHandleImage!.color.a);
        // A finger on the right arrow steers full right.
        Touch(f.world, new TouchPoint(1, hud.rightBtnImage!.rectTransform.screenRect.center));
        Assert.Equal(1f, f.world.GetService<RacingGameController>()!.localPlayer!.m_ctrl.steer);
    }

    [Fact]
    public void Editing_the_layout_unreadies_the_player_and_leaving_it_asks_the_server_for_the_start_button()
    {
        using var f = HostingLobby(phone: true);
        var race = f.world.GetService<RacingGameController>()!;
        var hud = (CarUIManager)race.uiManager!;
        var kart = race.localPlayer!;
        hud.readyBtn!.Press();
        // The ready state goes to the server and comes back, and the start button follows from it,
        // so both are checked after half a second and not straight after the press.
        f.world.Advance(0.5f);
        Assert.True(kart.isHumanReady);
        Assert.True(HudFixture.Shown(hud.gameStartBtn));

        hud.ToggleUIEditMode();
        f.world.Advance(0.5f);
        Assert.False(kart.isHumanReady);
        Assert.True(HudFixture.Shown(hud.gameStartBtn), "shown to be moved");
        hud.readyBtn.Press();                       // refused while editing
        f.world.Advance(0.5f);
        Assert.False(kart.isHumanReady);

        hud.ToggleUIEditMode();
        f.world.Advance(0.5f);
        Assert.False(HudFixture.Shown(hud.gameStartBtn), "nobody is ready, so the server keeps it hidden");

        // Ready again and into edit mode: the player's ready state goes through the server meanwhile, and
        // the server's word on the start button, ignored while editing, comes back when editing ends.
        hud.ToggleUIEditMode();
        f.world.Advance(0.5f);
        // The command is sent directly because the ready button refuses presses during editing, as
        // shown above.
        using (f.world.Enter()) kart.CmdSyncIsHumanReady(true);
        f.world.Advance(0.5f);
        Assert.True(kart.isHumanReady);
        hud.ToggleUIEditMode();
        // Checked before any frame has run: leaving edit mode hides the button first, and it
        // returns only when the server's answer has arrived.
        Assert.False(HudFixture.Shown(hud.gameStartBtn));
        f.world.Advance(0.5f);
        Assert.True(HudFixture.Shown(hud.gameStartBtn));
    }
}
