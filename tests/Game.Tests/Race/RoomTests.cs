/*
 * Runs whole rooms inside one process: each test builds a RaceRig, starts a host or a dedicated
 * server on it, joins clients, lets the rig tick, and then reads the server's state next to what
 * each client holds. Player actions go through Do on the acting peer, and their effect shows after
 * some ticks, so the ticks or the Until between an action and its asserts are part of the test.
 * The same kart exists once per peer; GetCarBaseByNetID finds the copy belonging to the race it is
 * called on. Several HUD fields are nullable, where null means that the peer was not told anything
 * and false that it was told no. Log captures are opened after the setup, so that its lines don't
 * count.
 */
using KartEngine;
using KartEngine.Networking;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Race;

/// <summary>Admission, refusals, the room host, ready state and the host-only commands.</summary>
public class RoomTests
{
    [Fact]
    public void JoinDuringARaceIsLoggedAndClosed_ASpectatorIsStillAdmitted()
    {
        using var rig = new RaceRig();
        var host = rig.Host(configure: o => o.spectatorTemplate = RaceRig.SpectatorTemplate);
        // A field of one is the host's own kart, so the race runs without AI karts.
        rig.StartRace(host, host, [host], fieldSize: 1);
        using var log = host.world.Log.Capture();

        var late = rig.Client(host, "Late");
        rig.Tick(10);
        Assert.True(log.Contains("Server is in game matching, "));
        Assert.True(log.Lines.Exists(l => l.Message.EndsWith(" Client can not enter") && l.Message.Contains("00:0")));
        Assert.False(late.net.isClientConnected);
        Assert.Single(host.race.humanPlayerList);

        var watcher = rig.Client(host, "Watcher", observer: true);
        rig.Tick(10);
        Assert.True(watcher.net.isClientConnected);
        Assert.NotNull(watcher.net.localPlayer);
        // Single leaves out connection 0 and those without an object. It throws if the refused
        // player still held one, so the match is the watcher's.
        Assert.StartsWith("Spectator [connId=", host.net.connections.Values.Single(c => c.connectionId != 0 && c.identity != null).identity!.name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARoomStartedOnTheNetworkManagerDirectlyStillAdmitsPlayers(bool host)
    {
        using var rig = new RaceRig();
        // The profile is what gives the host a player of its own; the server without one gets
        // none. Starting on net directly passes by the rig's Host and DedicatedServer helpers.
        var server = rig.Peer("Server", host ? new TestProfile { localPlayerName = "Host" } : null);
        Assert.True(host ? server.net.StartHost() : server.net.StartServer());
        rig.Tick(3);
        var p = rig.Player(server, "P");
        Assert.True(server.race.isOnServer);
        // A host counts itself: host plus P is 2, a bare server holds P alone. Either way the
        // first in the list is the room host.
        Assert.Equal(host ? 2 : 1, server.race.humanPlayerList.Count);
        Assert.Equal(host ? "Host" : p.kart!.characterName, server.race.humanPlayerList[0].characterName);
        Assert.Same(server.race.humanPlayerList[0], server.race.roomHostCarOnServer);
    }

    [Theory]
    [InlineData(false)] // the room's options say so
    [InlineData(true)]  // the app runs as a phone (--phone)
    public void APhoneThatHostsRefusesTheSecondPlayerAndKeepsItsOwnKart(bool fromAppSettings)
    {
        using var rig = new RaceRig();
        var host = fromAppSettings ? rig.Host(phone: true) : rig.Host(configure: o => o.isMobilePlatform = true);
        Assert.True(host.kart.IsAlive());
        using var log = host.world.Log.Capture();

        var second = rig.Client(host, "Second");
        rig.Tick(10);
        Assert.True(log.Contains("Can not Host Game On Mobile"));
        Assert.False(second.net.isClientConnected);
        // Single throws if the second player had been added, so this checks the count as well as
        // the kart.
        Assert.Same(host.kart, host.race.humanPlayerList.Single());
        Assert.True(host.kart!.isHostPlayer);
    }

    [Fact]
    public void AHostTakesEightHumans_TheNinthIsRefusedAsRoomFull()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        var players = new List<RacePeer>();
        // Starts at 1 because the host has the first seat: 1 + 7 joins = 8 humans.
        for (int i = 1; i < 8; i++) players.Add(rig.Player(host, "P" + i));
        Assert.Equal(8, host.race.humanPlayerList.Count);

        // Left connected without a kart, the ninth would sit in a room it cannot play in; it is told why.
        var ninth = rig.Client(host, "Ninth");
        var reasons = new List<string>();
        // Subscribed ahead of the ticks in which the refusal arrives; later, the reason would be
        // missed.
        ninth.net.ClientDisconnected += reasons.Add;
        rig.Tick(20);
        Assert.False(ninth.net.isClientConnected);
        Assert.Equal(["room full"], reasons);
        Assert.Null(ninth.kart);
        Assert.Equal(8, host.race.humanPlayerList.Count);
        // A refused client must not stay behind as an open connection without a kart.
        Assert.DoesNotContain(host.net.connections.Values, c => c.identity == null && c.isConnected);
        Assert.All(players, p => Assert.True(p.net.isClientConnected));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void ADedicatedServerOffersTheStartOnlyToTwoOrMoreReadyHumans(int humans, bool shown)
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        var players = Enumerable.Range(0, humans).Select(i => rig.Player(server, "P" + i)).ToList();
        foreach (var p in players) p.Do(r => r.ToggleLocalPlayerReadyState());
        rig.Tick(20);
        // Being all ready is not what tells the two rows apart: it holds for one human too. What
        // differs is the button, which a dedicated server withholds from a lone player.
        Assert.True(server.race.IsAllPlayerReady());
        Assert.True(server.race.lastFrameAllReady);
        Assert.Equal(shown, players[0].hud.startButton == true);
        // Stricter than the line above, where null would pass too: the lone player must have been
        // told false.
        if (!shown) Assert.Equal(false, players[0].hud.startButton);
    }

    [Fact]
    public void UnreadyHidesTheStartButtonInTheSameServerFrameAndReadyShowsItAgain()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        var other = rig.Player(host, "Other");
        host.Do(r => r.ToggleLocalPlayerReadyState());
        other.Do(r => r.ToggleLocalPlayerReadyState());
        Assert.True(rig.Until(() => host.hud.startButton == true, 1f));
        // The server's own copy, since other.kart is the client's and changes at another moment
        // than the server's.
        var serverCopy = host.race.GetCarBaseByNetID(other.kart!.netId)!;

        other.Do(r => r.ToggleLocalPlayerReadyState());
        // The server frame that takes the change also works out the button.
        Assert.True(rig.Until(() => !serverCopy.isHumanReady, 1f));
        // Until stops on the tick in which the server's copy turned unready, and nothing ticks in
        // between, so a flag worked out one frame later would fail here.
        Assert.False(host.race.lastFrameAllReady);
        rig.Tick(2);
        Assert.False(host.hud.startButton);

        other.Do(r => r.ToggleLocalPlayerReadyState());
        Assert.True(rig.Until(() => host.hud.startButton == true, 1f));
        // Null, not false: the button is a matter for the room host, and the other player is told
        // nothing about it.
        Assert.Null(other.hud.startButton);
    }

    [Fact]
    public void WhenTheHostLeavesTheNextHumanInJoinOrderBecomesHostAndGetsTheMapPanel()
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        var first = rig.Player(server, "First");
        var second = rig.Player(server, "Second");
        var third = rig.Player(server, "Third");
        rig.Tick(5);
        Assert.True(first.hud.mapPanel);
        Assert.Null(second.hud.mapPanel);
        // Taken before the host leaves, so that a call made by the change of host can be told from
        // one made at joining.
        int thirdCalls = third.hud.mapPanelCalls;

        first.Do(r => r.StopClient());
        rig.Tick(10);
        var sr = server.race;
        Assert.Equal(2, sr.humanPlayerList.Count);
        // With First removed, Second moves up to index 0, which is the place the new host is taken
        // from.
        Assert.Same(sr.humanPlayerList[0], sr.roomHostCarOnServer);
        Assert.True(second.kart!.isHostPlayer);
        Assert.False(third.kart!.isHostPlayer);
        Assert.True(second.hud.mapPanel);
        // Third is told outright that it has no panel, hence false and a higher call count, not
        // null.
        Assert.Equal(false, third.hud.mapPanel);
        Assert.True(third.hud.mapPanelCalls > thirdCalls);
        Assert.Equal(1, sr.humanPlayerList.Count(k => k.isHostPlayer));
        // The clients drop the leaver too.
        Assert.Equal(2, third.race.playerList.Count);
    }

    [Fact]
    public void OnlyTheRoomHostMayStartChangeTheMapOrKick()
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        var hostPlayer = rig.Player(server, "Host");
        var guest = rig.Player(server, "Guest");
        var sr = server.race;
        using var log = server.world.Log.Capture();

        guest.Do(_ => guest.kart!.CmdRequestGameStart(1, 6));
        guest.Do(_ => guest.kart!.CmdRequestChangeSelectMap(3));
        // The kart to kick is looked up in the caller's own race, because a client can name only
        // its own copy of it.
        guest.Do(_ => guest.kart!.CmdRequestKickPlayer(guest.race.GetCarBaseByNetID(hostPlayer.kart!.netId)));
        rig.Tick(10);
        Assert.False(sr.roomIsInRacing);
        Assert.Equal(0, sr.currentCarMapID);
        Assert.True(hostPlayer.net.isClientConnected);
        // Repeats of one kind of refusal are held back from the log, but these are three different
        // commands, so each writes its own line.
        Assert.Equal(3, log.Lines.Count(l => l.Message.Contains("not the room host")));

        hostPlayer.Do(_ => hostPlayer.kart!.CmdRequestChangeSelectMap(3));
        rig.Tick(5);
        Assert.Equal(3, sr.currentCarMapID);
        // The choice must also reach the other client, not just the server.
        Assert.Equal(3, guest.race.currentCarMapID);

        // A kart that is gone arrives as none: nothing happens.
        hostPlayer.Do(_ => hostPlayer.kart!.CmdRequestKickPlayer(null));
        rig.Tick(10);
        Assert.True(guest.net.isClientConnected);
        Assert.Null(guest.hud.disconnectMessage);

        hostPlayer.Do(_ => hostPlayer.kart!.CmdRequestKickPlayer(hostPlayer.race.GetCarBaseByNetID(guest.kart!.netId)));
        rig.Tick(2);
        // The message has to be there first; the connection is required to be closed only after
        // the half second that follows.
        Assert.True(guest.hud.disconnectMessage);
        rig.Seconds(0.5f);
        Assert.False(guest.net.isClientConnected);
        Assert.Single(sr.humanPlayerList);
    }

    [Theory]
    [InlineData(99, 6, 0)]      // no such map: ignored
    [InlineData(-1, 6, 0)]
    [InlineData(2, 1000000, 12)] // the field is capped
    [InlineData(2, -5, 0)]
    public void StartRequestsAreCheckedOnTheServer(int mapId, int aiCount, int expectedField)
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        // On a host one ready human is enough to start, so a refusal here comes from the map id
        // alone.
        host.Do(r => r.ToggleLocalPlayerReadyState());
        rig.Tick(3);
        host.Do(_ => host.kart!.CmdRequestGameStart(mapId, aiCount));
        rig.Tick(5);
        // Ids run from 0 to the list's count less one, so 99 and -1 fall outside. For a valid map
        // the AI count is brought into range instead of refused: 1000000 becomes 12 and -5 becomes
        // 0.
        bool valid = mapId >= 0 && mapId < host.race.carMapList.Count;
        Assert.Equal(valid, host.race.roomIsInRacing);
        if (valid) Assert.Equal(expectedField, host.race.MaxAICount);
    }

    [Fact]
    public void ASecondStartRequestWhileRacingIsIgnored()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        // Three karts less one human leave 2 AI karts.
        rig.StartRace(host, host, [host], fieldSize: 3, mapId: 1);
        var race = host.race;
        Assert.Equal(2, race.aiList.Count);
        using var log = host.world.Log.Capture();
        // Differs from the running race in both map and field, so that taking over either would
        // show below.
        host.Do(_ => host.kart!.CmdRequestGameStart(2, 8));
        // Two seconds give a wrongly accepted request time to begin its scene change.
        rig.Seconds(2f);
        Assert.True(log.Contains("the room is racing"));
        Assert.False(race.isInSceneChanging);
        Assert.Equal(1, race.currentCarMapID);
        Assert.Equal(2, race.aiList.Count);
        Assert.Equal(RaceState.During, race.currentRaceState);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(12, -1)] // not a kart model: ignored
    [InlineData(-2, -1)]
    public void CharacterSwitchTakesOnlyKnownModels(int nextId, int expected)
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        var p = rig.Player(server, "P", pluginID: 1);
        p.Do(r => r.SwitchCarInPrepare(nextId));
        rig.Tick(10);
        // An expected -1 stands for "unchanged": the kart keeps model 1, which it joined with.
        Assert.Equal(expected >= 0 ? expected : 1, p.kart!.currentPluginID);
        Assert.Equal(expected >= 0 ? expected : 1, server.race.humanPlayerList[0].currentPluginID);
        // The profile keeps what the player asked for even when the server ignores it: asked for
        // 12, the kart stays at 1 and the profile says 12.
        Assert.Equal(nextId, p.profile!.localPlayerPluginID);
    }

    /// <summary>
    /// Control characters are dropped, not replaced by a space, while ordinary spaces stay, at the
    /// ends too. The cap is 32 characters: of the 40 digits the first 32 remain, ending in 01.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  spaced  ", "  spaced  ")]
    [InlineData("tab\there\n", "tabhere")]
    [InlineData("0123456789012345678901234567890123456789", "01234567890123456789012345678901")]
    [InlineData("", "")]
    public void NamesAreCappedAndStrippedOfControlCharacters(string raw, string kept)
        => Assert.Equal(kept, CleanName(raw));

    [Fact]
    public void AHostNamesPlayersAsTheyAskAndAnUnknownCharacterFallsBackToZero()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        var p = rig.Player(host, new string('x', 40), pluginID: 57);
        Assert.Equal(new string('x', 32), p.kart!.characterName);
        // At joining there is no earlier model to keep, so an unknown id gives 0, unlike a switch
        // in the room, which leaves the kart as it was.
        Assert.Equal(0, p.kart.currentPluginID);
        Assert.Matches(@"^PlayerKart \[connId=\d+\]$", host.race.GetCarBaseByNetID(p.kart.netId)!.name);
    }
}
