/*
 * Drives the controls card and the Escape menu with a simulated keyboard and with direct button
 * presses. Most tests use a HudFixture and set the race state by hand, since the card reacts to
 * changes of that state as well as to its key. The test of an open menu in a running race needs a
 * RaceRig with a server and a client, and the lobby test has its own fixture. Key presses and
 * state changes take effect in a tick, so a tick has to come before the result is read.
 */
using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Content.Scenes;
using KartGame.Tests.Race;
using static KartGame.RacingGameController;

namespace KartGame.Tests.UI;

/// <summary>The controls card and the Escape menu of the room overlay, as the room scene builds them.</summary>
public class PauseAndControlsTests
{
    /// <summary>
    /// One full key stroke. The tick between press and release lets the overlay see the key go
    /// down; the one after the release lets it see the key up, so the next stroke counts as a new
    /// one.
    /// </summary>
    static void Key(HudFixture f, Keyboard k, KartEngine.Key key) { k.Press(key); f.Tick(); k.Release(key); f.Tick(); }

    [Fact]
    public void The_controls_show_in_the_room_hide_in_a_race_and_F1_shows_or_hides_them()
    {
        using var f = new HudFixture();
        var keyboard = InputSystem.For(f.world).AddDevice<Keyboard>();
        var card = f.world.Find(ControlsHelp.PanelName)!;
        f.Tick();
        Assert.True(card.activeInHierarchy, "a newcomer waiting in the room sees the controls");
        var texts = card.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        // Each row of the table must appear in full, with action, key and pad text, so a row added
        // to it is checked here without changing the test.
        foreach (var (action, keys, pad) in ControlsHelp.Rows)
        {
            Assert.Contains(action, texts);
            Assert.Contains(keys, texts);
            Assert.Contains(pad, texts);
        }
        // Named outright, because the loop above would still pass if one of these rows were taken
        // out of the table.
        foreach (var needed in new[] { "Drive", "Steer", "Drift (hold)", "Use item", "Swap items", "Back on the track" }) Assert.Contains(needed, texts);

        Key(f, keyboard, ControlsHelp.ToggleKey);
        Assert.False(card.activeInHierarchy);

        // The card is already hidden by the key at this point, so the race has to leave it hidden,
        // and the key must still bring it back.
        f.race.currentRaceState = RaceState.During;
        f.Tick();
        Assert.False(card.activeInHierarchy, "the race starts with the view clear");
        Key(f, keyboard, ControlsHelp.ToggleKey);
        Assert.True(card.activeInHierarchy);
        var rt = card.GetComponent<RectTransform>()!;
        // During a race the card is anchored to the middle of the screen.
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.anchorMin);
        Key(f, keyboard, ControlsHelp.ToggleKey);
        Assert.False(card.activeInHierarchy);

        // The key hid the card just before. Going back to the room shows it again all the same, so
        // that choice does not outlast the race.
        f.race.currentRaceState = RaceState.Idle;
        f.Tick();
        Assert.True(card.activeInHierarchy, "back in the room the card is there again");
    }

    [Fact]
    public void A_spectator_gets_the_card_only_on_F1()
    {
        using var f = new HudFixture(before: w =>
        {
            // The observer flag is set in the hook that the fixture takes for work before the
            // overlay, so that the card can start out hidden.
            using (w.Enter()) new GameObject(w, "Profile").AddComponent<LocalCarInfo>().isInObserverMode = true;
        });
        var keyboard = InputSystem.For(f.world).AddDevice<Keyboard>();
        var card = f.world.FindObjectOfType<ControlsCardToggle>()!.card!;
        f.Tick();
        Assert.False(card.activeInHierarchy);
        Key(f, keyboard, ControlsHelp.ToggleKey);
        Assert.True(card.activeInHierarchy);
    }

    [Fact]
    public void Escape_opens_the_menu_whose_buttons_resume_show_controls_set_quality_leave_and_quit()
    {
        // Changing the quality writes a save record, so the settings point to a temporary folder,
        // which the finally block deletes even when a check fails.
        var data = Directory.CreateTempSubdirectory("kartracer-menu-").FullName;
        try
        {
            using var f = new HudFixture(before: w => AppSettings.For(w).dataDirectory = data);
            var keyboard = InputSystem.For(f.world).AddDevice<Keyboard>();
            var menu = f.world.FindObjectOfType<PauseMenu>()!;
            var panel = menu.panel!;
            Assert.Equal(PauseMenu.PanelName, panel.name);
            var card = f.world.FindObjectOfType<ControlsCardToggle>()!.card!;
            f.race.currentRaceState = RaceState.During;
            f.Tick();
            Assert.False(panel.activeInHierarchy);

            Key(f, keyboard, PauseMenu.OpenKey);
            Assert.True(panel.activeInHierarchy);
            // Opening the menu must not change the race state.
            Assert.Equal(RaceState.During, f.race.currentRaceState);
            // Finds a button by its object name among the panel's children. Renaming one in the
            // menu makes the lookup fail here.
            Button B(string name) => panel.transform.Find(name)!.GetComponent<Button>()!;
            B("Resume").Press();
            Assert.False(panel.activeInHierarchy);

            Key(f, keyboard, PauseMenu.OpenKey);
            B("ShowControls").Press();
            f.Tick();
            Assert.False(panel.activeInHierarchy);
            // The button swaps one panel for the other: the menu closes and the card, hidden
            // during the race, comes up.
            Assert.True(card.activeInHierarchy);

            // Quality: applied at once, and kept for the next start as the settings panel's index.
            AppSettings.For(f.world).qualityLevel = 2;
            Key(f, keyboard, PauseMenu.OpenKey);
            Assert.Equal("Medium", menu.quality!.valueText!.text);
            // One step from index 2, "Medium", to 3, "High". The setting, the shown text and the
            // saved record must all agree, with no separate confirmation.
            menu.quality.NextValue();
            Assert.Equal(3, AppSettings.For(f.world).qualityLevel);
            Assert.Equal("High", menu.quality.valueText!.text);
            Assert.Equal(3, DataFolders.For(f.world).LoadRecord<KartSave>(KartSave.FileName)!.graphicQuality);

            Assert.False(AppSettings.For(f.world).quitRequested);
            // Quitting only raises a flag here, so the test can go on to press the next button.
            B("QuitGame").Press();
            Assert.True(AppSettings.For(f.world).quitRequested);

            B("LeaveRoom").Press();
            Assert.False(panel.activeInHierarchy);
            // In this fixture leaving shows up as a log line, so its wording is part of the test.
            Assert.True(f.log.Contains("loading the lobby directly"));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void The_menu_stops_nothing_the_servers_race_and_the_players_kart_go_on()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        // Bob gets the overlay built by RoomHud, because the menu looked up in his world below
        // comes from it.
        var bob = rig.Player(host, "Bob", configure: o => o.addHud = RoomHud.Build);
        var keyboard = InputSystem.For(bob.world).AddDevice<Keyboard>();
        bob.Do(r => r.ToggleLocalPlayerReadyState());
        rig.StartRace(host, host, [host], fieldSize: 4);
        var menu = bob.world.FindObjectOfType<PauseMenu>()!;

        // Pressed and released by hand, since the Key helper ticks a single fixture and here the
        // whole rig has to move.
        keyboard.Press(PauseMenu.OpenKey);
        rig.Tick();
        keyboard.Release(PauseMenu.OpenKey);
        rig.Tick();
        Assert.True(menu.isOpen);

        var ai = host.race.aiList.First();
        // An AI kart on the host stands for the server's race: it has to cover more than 5 units
        // in the two seconds the client's menu is open.
        var before = ai.transform.position;
        float clock = rig.clock;
        rig.Seconds(2f);
        Assert.True(menu.isOpen);
        Assert.Equal(RaceState.During, host.race.currentRaceState);
        Assert.Equal(RaceState.During, bob.race.currentRaceState);
        Assert.True(Vector3.Distance(before, ai.transform.position) > 5f, "the race stood still");
        Assert.True(bob.kart!.canMove);
        // Bob's own clock must run at full speed too; a menu that paused his world would show here
        // even while the host raced on.
        Assert.Equal(1f, bob.world.Clock.timeScale);
        Assert.InRange(rig.clock - clock, 1.9f, 2.1f);
    }

    [Fact]
    public void The_lobby_opens_and_closes_the_controls_from_a_button_beside_settings()
    {
        using var f = new Frontend.LobbyFixture();
        f.LoadLobby();
        var button = f.world.Find("ControlsButton")!.GetComponent<Button>()!;
        // The lobby has no card until the button is pressed, so the lookup is repeated after the
        // press and a tick.
        Assert.Null(f.world.Find(ControlsHelp.PanelName));
        button.Press();
        f.Ticks(1);
        var card = f.world.Find(ControlsHelp.PanelName)!;
        Assert.NotNull(card);
        Assert.Contains(card.GetComponentsInChildren<Text>(), t => t.text == "Use item");
        card.transform.Find("CloseControls")!.GetComponent<Button>()!.Press();
        // Closing takes effect at once, without a tick.
        Assert.False(card.activeInHierarchy);
    }
}
