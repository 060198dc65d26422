/*
 * Drives the lobby through its fields, buttons, keyboard, pad and mouse, then checks the shown
 * character, the profile, the save file and whether the room loads. Most tests build a fresh
 * LobbyFixture, call LoadLobby before touching the lobby or profile, and tick the world where an
 * effect needs a frame to arrive. The fixture's hostIp plays the service address that a start
 * falls back on. The last class builds a bare World instead, because it needs the room scene to be
 * missing.
 */
using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame.Tests.Frontend;

public class LobbyNameAndCharacterTests
{
    /// <summary>
    /// The limit counts UTF-16 units, and a surrogate pair is not split. In "abcdefg😀" the emoji
    /// takes units eight and nine, so a plain cut at eight would keep half of it; the expected
    /// result stops at seven.
    /// </summary>
    [Theory]
    [InlineData("abcdefghi", "abcdefgh")]
    [InlineData("abcdefghijklmnop", "abcdefgh")]
    [InlineData("abcdefgh", "abcdefgh")]
    [InlineData("abc", "abc")]
    [InlineData("", "")]
    [InlineData("abcdefg😀", "abcdefg")]
    public void Name_is_cut_to_eight_units_while_typed(string typed, string kept)
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        f.lobby.nameInputText!.text = typed;
        // No tick comes between the assignment and this check, so the cut has to happen as the
        // text is set.
        Assert.Equal(kept, f.lobby.nameInputText.text);
    }

    [Fact]
    public void Choosing_the_shown_character_keeps_its_model()
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        var lobby = f.lobby;
        lobby.GenerateCharacter(3);
        var model = lobby.currentTarget;
        lobby.GenerateCharacter(3);
        // A frame passes before the check, so that a destruction put off until the end of the
        // frame would also be noticed.
        f.Tick();
        Assert.Same(model, lobby.currentTarget);
        Assert.True(model.IsAlive());

        lobby.GenerateCharacter(4);
        f.Tick();
        Assert.False(model.IsAlive());
        Assert.Equal(4, lobby.currentSelect);
        // A single controller under the root shows that the old model left the turntable and was
        // not stacked beneath the new one.
        Assert.Single(lobby.characterRoot!.GetComponentsInChildren<CarPluginController>());
    }

    [Fact]
    public void The_model_sits_on_the_turntable_turned_round_and_the_camera_follows_its_offsets()
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        var lobby = f.lobby;
        lobby.GenerateCharacter(2);
        var model = lobby.currentTarget!;
        Assert.Same(lobby.characterRoot, model.transform.parent);
        Assert.Equal(Vector3.Zero, model.transform.localPosition);
        // Rotating +Z by the local rotation gives the way the model faces. A result of -Z is a
        // half turn, measured against the turntable and not the world.
        var forward = model.transform.localRotation.Rotate(Vector3.UnitZ);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, forward) < 1e-4f, $"forward {forward}");
        float back = model.GetComponent<CarPluginController>()!.backOffset;
        // The camera moves back five units for each unit of the model's backOffset: an offset of 1
        // would give z = -14.89. The height stays at 2.22, which holds for a model whose
        // lobbyOffset adds nothing.
        var expected = new Vector3(0f, 2.22f, -9.89f - 5f * back);
        Assert.True(Vector3.Distance(expected, lobby.relateCamera!.transform.position) < 1e-3f);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(12)]
    [InlineData(int.MaxValue)]
    public void A_stored_character_outside_the_list_falls_back_to_the_first(int stored)
    {
        using var f = new LobbyFixture();
        // The save has to be on disk before LoadLobby, which is when the lobby reads it. The valid
        // name beside the bad id shows that one bad field does not discard the rest of the record.
        f.files.SaveRecord(KartSave.FileName, new KartSave { playerName = "Bo", lastSelectID = stored });
        f.LoadLobby();
        Assert.Equal(0, f.lobby.currentSelect);
        Assert.Equal(0, f.lobby.characterSelect!.currentSelectID);
        Assert.Equal("Bo", f.lobby.nameInputText!.text);
    }

    /// <summary>
    /// Past a magnitude of 0.2 the turn is -2 degrees times the axis, so 0.25 gives -0.5 and a full
    /// push gives -2. The limit itself still belongs to the dead zone, on both sides.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.25f, -0.5f)]
    [InlineData(1f, -2f)]
    [InlineData(-1f, 2f)]
    public void Turntable_turns_a_fixed_step_outside_its_dead_zone(float axis, float degrees)
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        var root = f.lobby.characterRoot!;
        root.rotation = Quaternion.Identity;
        f.lobby.TurnWithAxis(axis);
        var forward = root.rotation.Rotate(Vector3.UnitZ);
        // Atan2 of X over Z reads the yaw from the forward vector: zero when facing +Z and
        // positive towards +X. A push to the right therefore comes out negative.
        float turned = MathF.Atan2(forward.X, forward.Z) * MathEx.Rad2Deg;
        Assert.Equal(degrees, turned, 3);
    }

    [Fact]
    public void Full_stick_turns_two_degrees_a_frame_whatever_the_frame_time()
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        var root = f.lobby.characterRoot!;
        root.rotation = Quaternion.Identity;
        f.gamepad.SetLeftStick(new Vector2(1f, 0f));
        // The three frames differ in length on purpose. Three steps of -2 degrees make -6, while a
        // turn scaled by the frame time would give another sum.
        f.Tick(1f / 60f);
        f.Tick(1f / 20f);
        f.Tick(1f / 120f);
        var forward = root.rotation.Rotate(Vector3.UnitZ);
        Assert.Equal(-6f, MathF.Atan2(forward.X, forward.Z) * MathEx.Rad2Deg, 2);
    }
}

public class LobbyRoleStartTests
{
    [Fact]
    public void Host_start_targets_loopback_whatever_the_address_field_holds_and_saves()
    {
        using var f = new LobbyFixture(hostIp: "10.9.8.7:55200");
        f.LoadLobby();
        var lobby = f.lobby;
        lobby.nameInputText!.text = "Host";
        // Both the service host and the typed address are set to something other than loopback, so
        // either one leaking into a host start would show in targetIp.
        lobby.ipInputText!.text = "192.168.1.50";
        lobby.characterSelect!.characterButtonList[6]!.Press();
        lobby.startHostBtn!.Press();

        var p = f.profile;
        Assert.Equal(("Host", 6, "127.0.0.1", false, false), (p.localPlayerName, p.localPlayerPluginID, p.targetIp, p.isClientMode, p.isInObserverMode));
        Assert.Equal(6, f.files.LoadRecord<KartSave>(KartSave.FileName)!.lastSelectID);
        // The room scene is not there at once after the press; the load is given two frames to
        // finish.
        f.Ticks(2);
        Assert.True(f.RoomLoaded);
    }

    [Theory]
    [InlineData("192.168.1.50", "192.168.1.50")]
    [InlineData("", "10.9.8.7")]
    [InlineData("   ", "10.9.8.7")]        // blanks are not an address
    [InlineData(" \t", "10.9.8.7")]
    [InlineData(" 192.168.1.50 ", "192.168.1.50")]
    public void Client_start_uses_the_typed_address_or_the_service_host(string typed, string expected)
    {
        using var f = new LobbyFixture(hostIp: "10.9.8.7:55200");
        f.LoadLobby();
        f.lobby.ipInputText!.text = typed;
        f.lobby.startClientBtn!.Press();
        var p = f.profile;
        Assert.Equal((expected, true, false), (p.targetIp, p.isClientMode, p.isInObserverMode));
        Assert.True(File.Exists(f.data.File(KartSave.FileName)));
    }

    [Fact]
    public void Client_start_ignores_a_hidden_address_field()
    {
        using var f = new LobbyFixture(hostIp: "10.9.8.7:55200");
        f.LoadLobby();
        f.lobby.ipInputText!.text = "192.168.1.50";
        // The field keeps its text while its object is inactive, so the start has to look at
        // visibility and not just at whether the text is empty.
        f.lobby.ipInputText.gameObject.SetActive(false);
        f.lobby.StartGameClient();
        Assert.Equal("10.9.8.7", f.profile.targetIp);
    }

    /// <summary>
    /// Without a picked server the typed address is ignored and loopback stays. With one, the same
    /// rule as for a client applies: the typed address, or the service host when the field is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(false, "192.168.1.50", "127.0.0.1")]
    [InlineData(true, "192.168.1.50", "192.168.1.50")]
    [InlineData(true, "", "10.9.8.7")]
    public void Spectator_start_leaves_loopback_only_for_a_picked_server_and_never_saves(bool picked, string typed, string expected)
    {
        using var f = new LobbyFixture(hostIp: "10.9.8.7:55200");
        f.LoadLobby();
        f.profile.hasPortUpdate = picked;
        f.lobby.ipInputText!.text = typed;
        f.lobby.frameRateOptions!.JumpToIndex(2);
        f.lobby.StartGameObserve();
        var p = f.profile;
        // Index 2 of the frame rate option is 120. The chosen rate has to reach the profile even
        // though this kind of start writes no save file.
        Assert.Equal((expected, true, false, 120), (p.targetIp, p.isInObserverMode, p.isClientMode, p.preferFrameRate));
        Assert.False(File.Exists(f.data.File(KartSave.FileName)));
        f.Ticks(2);
        Assert.True(f.RoomLoaded);
    }

    [Fact]
    public void An_empty_name_draws_a_player_number_but_the_profile_keeps_the_empty_field()
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        f.lobby.StartGameHost();
        var name = f.profile.localPlayerName;
        // The drawn number lies between 1 and 99 and has no leading zero.
        Assert.Matches("^Player_[1-9][0-9]?$", name);
        // The drawn name goes to the running profile but not to the file, so the field comes back
        // empty next time instead of showing a number the player never typed.
        Assert.Equal("", f.files.LoadRecord<KartSave>(KartSave.FileName)!.playerName);
    }

    [Fact]
    public void A_second_start_press_while_the_room_loads_is_ignored()
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        f.lobby.StartGameHost();
        // No tick separates the two calls, so the second arrives while the first load is still
        // pending. Had it been accepted, it would have set the observer flag.
        f.lobby.StartGameObserve();
        Assert.False(f.profile.isInObserverMode);
    }

    [Fact]
    public void Returning_restores_name_character_and_address_and_keeps_one_profile()
    {
        using var f = new LobbyFixture(hostIp: "10.9.8.7:55200");
        f.LoadLobby();
        var first = f.profile;
        f.lobby.nameInputText!.text = "Mo";
        f.lobby.ipInputText!.text = "192.168.1.50";
        f.lobby.characterSelect!.characterButtonList[9]!.Press();
        f.lobby.StartGameClient();
        // This value is set on the live object after the start, so finding 31 again points to the
        // same profile surviving the scene change and not to a copy rebuilt from the save.
        f.profile.vantorID = 31;

        f.ReturnToLobby();
        f.Tick();

        // Inactive objects are counted too, so a duplicate profile that was merely switched off
        // would fail here.
        Assert.Single(f.world.FindObjectsOfType<LocalCarInfo>(includeInactive: true));
        Assert.Same(first, f.profile);
        Assert.Equal(31, f.profile.vantorID);
        var lobby = f.lobby;
        Assert.Equal("Mo", lobby.nameInputText!.text);
        Assert.Equal(9, lobby.currentSelect);
        Assert.Equal(9, lobby.characterSelect!.currentSelectID);
        Assert.Equal("192.168.1.50", lobby.ipInputText!.text);
    }
}

public class LobbyGamepadTests
{
    [Fact]
    public void Pad_directions_move_the_character_choice_by_row_and_column()
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        var lobby = f.lobby;
        // The release and its own tick are needed so that the next call counts as a new press,
        // even when it uses the same button. The result is the selection after both frames.
        int Step(GamepadButton b) { f.gamepad.Press(b); f.Tick(); f.gamepad.Release(b); f.Tick(); return lobby.currentSelect; }

        Assert.Equal(0, lobby.currentSelect);
        // The characters lie in rows of four: right adds 1, down adds 4, and up or left undo that.
        // The path runs 0, 1, 5, 9, stays at 9 on the last row, then goes 8, 4, 0 and stays at 0.
        Assert.Equal(1, Step(GamepadButton.DpadRight));
        Assert.Equal(5, Step(GamepadButton.DpadDown));
        Assert.Equal(9, Step(GamepadButton.DpadDown));
        Assert.Equal(9, Step(GamepadButton.DpadDown));   // no fourth row
        Assert.Equal(8, Step(GamepadButton.DpadLeft));
        Assert.Equal(4, Step(GamepadButton.DpadUp));
        Assert.Equal(0, Step(GamepadButton.DpadUp));
        Assert.Equal(0, Step(GamepadButton.DpadUp));     // no row above
    }

    [Fact]
    public void Keys_typed_into_a_field_do_not_move_the_character()
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        f.lobby.nameInputText!.ActivateInputField();
        f.keyboard.Press(Key.D);
        f.Tick();
        f.keyboard.Release(Key.D);
        f.Tick();
        Assert.Equal(0, f.lobby.currentSelect);

        // The second half repeats the same key with the field inactive. It moves the choice to 1,
        // which proves that D is bound and that the focus was what held it back before.
        f.lobby.nameInputText.DeactivateInputField();
        f.keyboard.Press(Key.D);
        f.Tick();
        Assert.Equal(1, f.lobby.currentSelect);
    }

    [Fact]
    public void Select_moves_the_highlight_between_start_buttons_and_start_runs_the_highlighted_one()
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        var lobby = f.lobby;
        void Tap(GamepadButton b) { f.gamepad.Press(b); f.Tick(); f.gamepad.Release(b); f.Tick(); }

        Assert.Same(lobby.startHostBtn!.transform, lobby.btnHighLight!.transform.parent);
        Tap(GamepadButton.Select);
        Assert.Same(lobby.startClientBtn!.transform, lobby.btnHighLight.transform.parent);
        // The highlight is moved by changing its parent, so its offset has to be zero again or it
        // would sit beside the new button.
        Assert.Equal(Vector2.Zero, lobby.btnHighLight.anchoredPosition);
        Assert.False(lobby.isStartHost);

        Tap(GamepadButton.Start);
        Assert.True(f.profile.isClientMode);
        // Select had turned isStartHost off. After the start it reads true again, although the
        // client was the one launched.
        Assert.True(lobby.isStartHost);
        Assert.True(f.RoomLoaded);
    }

    [Fact]
    public void A_disabled_lobby_stops_listening_to_the_pad()
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        f.lobby.enabled = false;
        f.gamepad.Press(GamepadButton.DpadRight);
        f.Tick();
        Assert.Equal(0, f.lobby.currentSelect);
        // Disabling the lobby has to switch off its input component as well; an unchanged
        // selection alone would not show that.
        Assert.False(f.lobby.kartInput!.enabled);
    }
}

public class TurntableDragTests
{
    [Fact]
    public void Dragging_across_the_stage_turns_the_turntable_by_the_horizontal_distance()
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        var es = EventSystem.For(f.world);
        var root = f.lobby.characterRoot!;
        root.rotation = Quaternion.Identity;
        // Feeds one mouse state and runs one frame on it. Press, moves and release have to come in
        // separate frames for the event system to see a drag.
        void Mouse(float x, float y, bool down) { es.Feed(new UIInputState { mousePresent = true, mousePosition = new Vector2(x, y), mouseDown = down }); f.Tick(); }

        // The middle of the stage, clear of every panel.
        Mouse(960, 600, false);
        Mouse(960, 600, true);
        Mouse(990, 600, true);
        Mouse(1020, 640, true);
        Mouse(1020, 640, false);

        var forward = root.rotation.Rotate(Vector3.UnitZ);
        // The pointer goes from x = 960 to 1020, so 60 pixels count, with the opposite sign. The
        // 40 pixels of vertical movement must add nothing.
        Assert.Equal(-60f * Content.Scenes.CarSelect.TurntableDragDegreesPerPixel, MathF.Atan2(forward.X, forward.Z) * MathEx.Rad2Deg, 1);
    }
}

public class LobbyWithoutRoomTests
{
    [Fact]
    public void Without_a_room_scene_the_lobby_stays_and_a_start_may_be_tried_again()
    {
        using var world = new World("no-room", 1);
        world.Log.WriteToConsole = false;
        using var log = world.Log.Capture();
        using var data = new TempFolder();
        AppSettings.For(world).dataDirectory = data.Path;
        // Both directories point at the empty temporary folder, so no profile or packaged file
        // from the machine can influence the lobby.
        AppSettings.For(world).packagedDataDirectory = data.Path;
        // Just the frontend scenes are registered here, so a start finds no RoomScene to load.
        Content.Scenes.FrontendScenes.Register(world);
        using (world.Enter()) world.Scenes.LoadScene(Content.Scenes.CarSelect.Name);
        world.Tick(1f / 60f);
        var lobby = world.GetService<LobbyCharacterGenerator>()!;

        lobby.StartGameHost();
        // This second start is the point of the test: a failed load must not leave the lobby
        // ignoring starts, as it does while a real load is pending.
        lobby.StartGameClient();
        world.Tick(1f / 60f);

        Assert.Same(lobby, world.GetService<LobbyCharacterGenerator>());
        Assert.True(world.GetService<LocalCarInfo>()!.isClientMode);
        // One error for each of the two starts. Together with the client flag above, this shows
        // that the second one was really attempted.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("RoomScene")));
    }
}
