/*
 * Puts spectator clients into rooms of the race rig and checks their camera, HUD and race state
 * against what the server runs. Watchers holds the shared steps: Server and Join name the same
 * spectator template, Join returns once the client's CarObserver is observing, and StartRace
 * begins a race on the server. The peers advance when a test calls Tick, Seconds or Until, so a
 * request made through Do needs ticks before another peer is checked for its effect. The scenario
 * tests follow races with players, while the simulation tests cover races of AI karts that a
 * spectator asks for.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content.Scenes;
using KartGame.Presentation;
using KartGame.Spectator;
using KartGame.Tests.Race;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Spectator;

/// <summary>Rooms of the race rig with spectators that have the real overlay and the real spectator object.</summary>
static class Watchers
{
    /// <summary>
    /// Join sets the same template path on the client, so both ends of the connection name one
    /// spectator object. A test that passes another kind of server to Join has to configure this
    /// path itself, as the host test does.
    /// </summary>
    public static RacePeer Server(RaceRig rig) => rig.DedicatedServer(o => o.spectatorTemplate = CarObserverTemplate.Path);

    /// <summary>A spectator client of <paramref name="server"/>, ticked until its spectator object has taken over its view.</summary>
    public static RacePeer Join(RaceRig rig, RacePeer server, string name = "Watcher")
    {
        // The profile is handed over when the peer is made, before StartClient, so
        // isInObserverMode is already set when the client connects.
        var p = rig.Peer(name, new TestProfile { localPlayerName = name, isInObserverMode = true }, o =>
        {
            o.spectatorTemplate = CarObserverTemplate.Path;
            o.addHud = root =>
            {
                // Templates are registered in this peer's own world before RoomHud.Build runs
                // there. Peers have separate worlds, so a registration made for one watcher does
                // not serve the next.
                RoomHud.RegisterTemplates(root.world);
                // A celebration without figures: enough to see which mode the spectator runs it in.
                new GameObject(root.world, "Celebration").AddComponent<F1MemeController>();
                return RoomHud.Build(root);
            };
        });
        // The port comes from the server's live transport, so the server must be running before
        // Join is called, and it has to be set before StartClient uses it.
        p.net.port = server.net.transport!.LocalPort;
        Assert.True(p.In(r => r.StartClient()));
        // Of returns null until the local player exists, and the property pattern treats null as
        // not yet, so polling can begin straight after StartClient.
        Assert.True(rig.Until(() => Of(p) is { isObserving: true }, 3f), $"{name} never got its spectator object");
        return p;
    }

    /// <summary>
    /// Looks the component up afresh on each call instead of keeping it, so it can be polled while
    /// the client is still connecting. The result is null while there is no live local player.
    /// </summary>
    public static CarObserver? Of(RacePeer p) => p.net.localPlayer.IsAlive() ? p.net.localPlayer!.GetComponent<CarObserver>() : null;
    public static CarUIManager Hud(RacePeer p) => Assert.IsType<CarUIManager>(p.race.uiManager);
    /// <summary>
    /// Tests activeInHierarchy, so a component under an inactive parent counts as hidden even if
    /// its own object is switched on. One that is no longer alive counts as hidden too.
    /// </summary>
    public static bool Shown(Component? c) => c.IsAlive() && c!.gameObject.activeInHierarchy;
    public static Transform Eye(CarObserver o) => o.relateCarObserveCamera!.transform;

    /// <summary>The room host's start, as its command does it on the server.</summary>
    public static void StartRace(RacePeer server, int fieldSize, int mapId = 1) =>
        server.Do(r => { r.currentCarMapID = mapId; r.GameStartTriggerByButton(fieldSize); });
}

/// <summary>
/// Covers races with human players: a watcher present from the start, one who joins midway, and one
/// watching a room run by a host.
/// </summary>
public class SpectatorRaceScenarioTests
{
    /// <summary>
    /// Walks one race through its phases in order, and later checks rest on earlier ones: the
    /// keyboard, the AI kart's index and the HUD are reused to the end. The waits are upper limits,
    /// so a phase that comes sooner also passes, except where the clock is compared.
    /// </summary>
    [Fact]
    public void ASpectatorsCameraFollowsARaceFromTheGridToTheResults()
    {
        using var rig = new RaceRig();
        var server = Watchers.Server(rig);
        var ann = rig.Player(server, "Ann");
        // Capturing starts before the watcher joins, so the check at the end that Ann never logged
        // a spectator's phase call covers the whole race.
        using var annLog = ann.world.Log.Capture();
        var watcher = Watchers.Join(rig, server);
        using var watcherLog = watcher.world.Log.Capture();
        var o = Watchers.Of(watcher)!;
        var hud = Watchers.Hud(watcher);
        rig.Tick(5);

        // Admitted as a spectator: on the server's list, no kart, the room's camera and listener handed over,
        // and a HUD without the controls of a driver. A room with a player offers no AI race.
        Assert.Single(server.race.observerList);
        Assert.Single(server.race.humanPlayerList);
        Assert.Null(watcher.kart);
        Assert.False(watcher.race.localPlayerCamera!.activeSelf);
        Assert.False(watcher.race.audioListener!.activeSelf);
        Assert.NotNull(Eye(o).gameObject.GetComponent<AudioListener>());
        Assert.True(o.relateCarObserveCamera!.isActiveAndEnabled);
        Assert.False(Watchers.Shown(hud.readyBtn));
        Assert.False(Watchers.Shown(hud.switchCarBtn));
        Assert.False(Watchers.Shown(hud.itemUI));
        Assert.False(Watchers.Shown(hud.boostProgressBar));
        Assert.False(Watchers.Shown(hud.simulateMatchObserveBtn));
        Assert.False(watcher.race.GetIsInSimulationMode());
        Assert.Equal(ObserveMode.GameStart, o.observeMode);
        // The start view: 50 m down the road from the room's grid, 3 m up, looking back at it.
        var roomGrid = watcher.race.startPosTransList[0].parent!.position;
        // The offset is along world axes and not the grid's own: a grid at (10, 0, 20) puts the
        // camera at (10, 3, 70), give or take a centimetre.
        Assert.True(Vector3.Distance(roomGrid + new Vector3(0, 3, 50), Eye(o).position) < 0.01f, $"{Eye(o).position}");

        // A field of two: Ann and an AI kart that drives off at the release.
        Watchers.StartRace(server, fieldSize: 2);
        // Map ids count from 1 and RaceMaps from 0, so the default mapId of 1 in StartRace is
        // RaceMaps[0], and id 3 would be RaceMaps[2].
        string map = RaceRig.RaceMaps[0];
        Assert.True(rig.Until(() => watcher.race.currentMapName == map, 5f), "the spectator never loaded the race's map");
        Assert.True(rig.Until(() => watcher.race.currentRaceState == RaceState.During, 20f), "the race never started for the spectator");
        // Taken on the tick where the watcher is first seen in During; the length of the start
        // view is measured from here.
        float started = rig.clock;
        // The grid is read again because the race's map has replaced the room's, and the start
        // positions now belong to the new map.
        var raceGrid = watcher.race.startPosTransList[0].parent!.position;
        Assert.True(Vector3.Distance(raceGrid + new Vector3(0, 3, 50), Eye(o).position) < 0.01f, "the start view is not on the race's grid");
        Assert.Contains(watcherLog.Lines, l => l.Message == "Ranking Active");

        // Seven seconds on the start area; the race clock starts three seconds in; then the chase of the leader.
        rig.Seconds(6.5f);
        // At 6.5 seconds the start view must still hold. The next wait allows one more second, and
        // the range check then narrows the switch to between 6.95 and 7.2 seconds after the start.
        Assert.Equal(ObserveMode.GameStart, o.observeMode);
        Assert.True(o.finishStartCountDown);
        Assert.True(watcher.race.raceTimeUpdate);
        Assert.True(rig.Until(() => o.observeMode == ObserveMode.TraceBackward, 1f));
        Assert.InRange(rig.clock - started, 6.95f, 7.2f);
        Assert.Same(watcher.race.playerList[0], o.targetCar);

        // Its position key puts the AI kart, which drives off, under the camera.
        int ai = watcher.race.playerList.FindIndex(k => k.isAI);
        // The device is added to the watcher's world, so the key presses below are input for this
        // peer and not for Ann or the server.
        var keyboard = InputSystem.For(watcher.world).AddDevice<Keyboard>();
        // Position keys follow the order of playerList: index 0 is the 1 key and index 1 the 2
        // key. The tick between press and release lets the spectator see the key down.
        keyboard.Press(Key.Digit1 + ai);
        rig.Tick();
        keyboard.Release(Key.Digit1 + ai);
        Assert.Same(watcher.race.playerList[ai], o.targetCar);
        var kart = o.observeTarget!;
        // The position is kept as a value, so it stays at the starting point while the kart drives
        // on, and the distance after five seconds shows real movement.
        var setOff = kart.position;
        rig.Seconds(5f);
        Assert.True(Vector3.Distance(setOff, kart.position) > 50f, "the AI kart did not drive off");
        var fromKart = Eye(o).position - kart.position;
        Assert.InRange(fromKart.Length(), 5.5f, 25f);
        // The sign of the dot product tells the side: with the kart facing (0, 0, 1) and the
        // camera 8 m behind it, the product is -8. Ahead of the kart it is positive, as checked
        // after J.
        Assert.True(Vector3.Dot(fromKart, kart.forward) < 0f, "the chase camera is not behind the kart");
        Assert.True(fromKart.Y > 2f, "the chase camera is not above the kart");

        // From the front the kart's name label still reads toward the spectator's camera.
        keyboard.Press(Key.J);
        rig.Tick();
        keyboard.Release(Key.J);
        rig.Seconds(1f);
        Assert.Equal(ObserveMode.TraceForward, o.observeMode);
        Assert.True(Vector3.Dot(Eye(o).position - kart.position, kart.forward) > 0f, "the front camera is not ahead of the kart");
        var label = kart.GetComponentInChildren<UIFaceCamera>()!.transform;
        var away = label.position - Eye(o).position;
        away.Y = 0;
        // With the height removed only the heading counts. The label's forward has to point away
        // from the camera to be readable, and 0.95 allows about 18 degrees of error.
        Assert.True(Vector3.Dot(Vector3.Normalize(away), label.forward) > 0.95f, "the name label does not face the spectator's camera");

        // The AI kart finishes, which for a field of two starts the end countdown; the countdown and the
        // results come to the spectator's fixed views.
        server.Do(r => r.OnCarEnterGoal(r.aiList[0], r.MaxLoopCount + 1));
        // The goal call with a lap count one above MaxLoopCount is what ends the AI kart's race;
        // Ann never drives, so exactly one of the two results below is marked finished.
        Assert.True(rig.Until(() => o.observeMode == ObserveMode.GameEnd, 1f));
        Assert.True(rig.Until(() => o.observeMode == ObserveMode.GameShowWinner, 15f));
        Assert.Equal(2, watcher.race.finalScoreList.Count);
        Assert.Single(watcher.race.finalScoreList, r => r.isFinished);
        Assert.True(hud.scoreListUI!.finishCount >= 1);
        Assert.True(Watchers.Shown(hud.scoreListUI));
        Assert.False(Watchers.Shown(hud.rankingListUI));
        var podium = watcher.race.relateWinnerPlatform!.transform;
        var center = podium.position + new Vector3(0, 3, 0);
        // The results view stands 10 m behind the podium along its own forward and 3 m up: a
        // podium at the origin facing (0, 0, 1) gives (0, 3, -10).
        Assert.True(Vector3.Distance(center - 10f * podium.forward, Eye(o).position) < 0.01f);
        // T in a fixed view: the room's players dance in front of the spectator's camera.
        var f1 = Assert.IsType<F1MemeController>(hud.f1Controller);
        keyboard.Press(Key.T);
        rig.Tick();
        keyboard.Release(Key.T);
        Assert.True(f1.inF1Mode);
        Assert.Equal(F1Mode.AllPlayer, f1.currentMode);
        Assert.Same(o.relateCarObserveCamera, f1.relateCamera);

        // Back in the room: the HUD of the room, the race clock stopped.
        Assert.True(rig.Until(() => watcher.race.currentRaceState == RaceState.Idle, 15f));
        Assert.False(watcher.race.raceTimeUpdate);
        Assert.False(o.finishStartCountDown);
        Assert.True(Watchers.Shown(hud.readyPlayerListController));
        Assert.False(Watchers.Shown(hud.scoreListUI));
        // A race with a finisher is celebrated with its winners.
        Assert.Equal(F1Mode.Winner, f1.currentMode);
        Assert.True(f1.inF1Mode);

        // None of it reached the player: her copy of the spectator never ran a phase call.
        var annsCopy = ann.net.spawned.Values.Select(i => i.GetComponent<CarObserver>()).Single(c => c != null)!;
        Assert.False(annsCopy.isObserving);
        // GameStart is also the mode the watcher began in. The watcher's own object has since gone
        // through chase, end and results, so finding it here shows that Ann's copy was left
        // untouched.
        Assert.Equal(ObserveMode.GameStart, annsCopy.observeMode);
        Assert.False(annsCopy.finishStartCountDown);
        Assert.DoesNotContain(annLog.Lines, l => l.Message == "Ranking Active");
        Assert.Equal(2, ann.race.finalScoreList.Count); // her own results came by her kart
    }

    /// <summary>
    /// The watcher arrives when the room's map is gone and the karts are moving, so it has to reach
    /// the map, race state, clock and leader without having seen the start.
    /// </summary>
    [Fact]
    public void ASpectatorJoiningMidRaceLoadsTheRaceMapAndChasesTheLeaderOnTheRaceClock()
    {
        using var rig = new RaceRig();
        var server = Watchers.Server(rig);
        rig.Player(server, "Ann");
        Watchers.StartRace(server, fieldSize: 3, mapId: 2);
        // raceTimeUpdate turns true when the karts are released, about three seconds into the
        // race. With three more seconds below, most of a seven-second start view has passed before
        // the watcher joins.
        Assert.True(rig.Until(() => server.race.raceTimeUpdate, 25f), "the karts were never released");
        rig.Seconds(3f);

        var watcher = Watchers.Join(rig, server);
        var o = Watchers.Of(watcher)!;
        Assert.Single(server.race.observerList);
        Assert.True(rig.Until(() => o.observeMode == ObserveMode.TraceBackward, 5f), "the late joiner stayed on the start view");
        Assert.Equal(RaceRig.RaceMaps[1], watcher.race.currentMapName);
        Assert.False(watcher.world.Scenes.IsLoaded(RoomMapScene));
        Assert.Equal(RaceState.During, watcher.race.currentRaceState);
        Assert.True(watcher.race.raceTimeUpdate);
        // Elapsed time is compared, not raceStartTime itself, because Time.time is read inside
        // each peer's own world. Elapsed times of 4.0 on the server and 3.9 on the watcher differ
        // by -0.1, within the range.
        float serverClock = server.In(r => Time.time - r.raceStartTime);
        float watcherClock = watcher.In(r => Time.time - r.raceStartTime);
        Assert.InRange(watcherClock - serverClock, -0.3f, 0.3f);
        Assert.Same(watcher.race.playerList[0], o.targetCar);
        Assert.Equal(3, watcher.race.playerList.Count);

        rig.Seconds(2f);
        Assert.InRange(Vector3.Distance(Eye(o).position, o.observeTarget!.position), 5.5f, 25f);

        // From here on it follows the race like everybody else.
        server.Do(r => r.StartGameEndCountDown());
        Assert.True(rig.Until(() => o.observeMode == ObserveMode.GameEnd, 1f));
    }

    /// <summary>
    /// A host is server and player in one world, so the watcher's object exists there as well. That
    /// copy must stay passive, or it would take the camera away from the host's own player.
    /// </summary>
    [Fact]
    public void OnAHostTheSpectatorsCopyLeavesTheHostsViewAndListenerAlone()
    {
        using var rig = new RaceRig();
        var host = rig.Host(configure: o => o.spectatorTemplate = CarObserverTemplate.Path);
        var watcher = Watchers.Join(rig, host);
        rig.Tick(5);

        var copy = host.net.spawned.Values.Select(i => i.GetComponent<CarObserver>()).Single(c => c != null)!;
        Assert.False(copy.isObserving);
        // The camera's object is expected to be inactive, so the search has to include inactive
        // children to find it at all.
        Assert.False(copy.GetComponentInChildren<Camera>(includeInactive: true)!.gameObject.activeSelf);
        Assert.True(host.race.localPlayerCamera!.activeSelf);
        // The passive copy is still the host's entry for the spectator: being on observerList does
        // not depend on isObserving.
        Assert.Same(copy, host.race.observerList.Single());
        Assert.NotNull(host.kart!.GetComponent<AudioListener>());
        Assert.True(Watchers.Of(watcher)!.isObserving);

        // The race's phase calls go to the spectator's client, not to the host's copy.
        rig.StartRace(host, host, [host], fieldSize: 1);
        Assert.True(rig.Until(() => watcher.race.currentRaceState == RaceState.During, 5f));
        // Eight seconds takes the race past the seven-second start view, so the watcher must be
        // chasing by now while the host's copy still shows GameStart.
        rig.Seconds(8f);
        Assert.Equal(ObserveMode.TraceBackward, Watchers.Of(watcher)!.observeMode);
        Assert.Equal(ObserveMode.GameStart, copy.observeMode);
        Assert.True(host.race.localPlayerCamera!.activeSelf);
    }

    static Transform Eye(CarObserver o) => Watchers.Eye(o);
}

/// <summary>
/// Covers the AI races a spectator can ask for: who is offered one, who is refused, and how the
/// room opens again afterwards.
/// </summary>
public class SpectatorSimulationTests
{
    [Fact]
    public void TheFirstSpectatorOfAnEmptyRoomStartsARaceOfAIKartsThatTheServerRunsAndWindsBackUp()
    {
        using var rig = new RaceRig();
        var server = Watchers.Server(rig);
        var watcher = Watchers.Join(rig, server);
        var o = Watchers.Of(watcher)!;
        var hud = Watchers.Hud(watcher);

        // The simulation host: the button and the map panel, simulation mode on its client only.
        Assert.True(Watchers.Shown(hud.simulateMatchObserveBtn));
        Assert.All(hud.carMapSelectManager!.hideList, go => Assert.True(go.activeSelf));
        Assert.True(watcher.race.GetIsInSimulationMode());
        Assert.False(server.race.GetIsInSimulationMode());

        // The map is chosen on the watcher's controller only. The server later reports
        // RaceMaps[2], so the choice has to travel with the request.
        watcher.Do(r => r.currentCarMapID = 3);
        watcher.Do(_ => hud.simulateMatchObserveBtn!.onClick.Invoke());
        // Checked without a tick in between: the button goes away on the click itself, before the
        // server can have answered, which prevents a second request.
        Assert.False(Watchers.Shown(hud.simulateMatchObserveBtn));
        Assert.True(rig.Until(() => server.race.roomIsInRacing, 1f), "the server never took the request");
        Assert.True(server.race.GetIsInSimulationMode());
        Assert.True(o.IsAlive());
        Assert.True(rig.Until(() => server.race.aiList.Count == CarObserver.SimulatedRaceKarts, 10f), "no AI field");
        Assert.Equal(RaceRig.RaceMaps[2], server.race.currentMapName);
        Assert.Equal(RaceRig.RaceMaps[2], watcher.race.currentMapName);
        Assert.Empty(server.race.humanPlayerList);

        Assert.True(rig.Until(() => o.observeMode == ObserveMode.TraceBackward, 25f), "the spectator never chased anybody");
        Assert.True(o.targetCar!.isAI);
        Assert.Equal(CarObserver.SimulatedRaceKarts, watcher.race.playerList.Count);

        // An empty room is not wound down while the simulated race runs; it ends as races do.
        rig.Seconds(3f);
        // No human player is in the room at this point, and the race clock must still be running
        // after three more seconds.
        Assert.True(server.race.raceTimeUpdate);
        server.Do(r => r.StartGameEndCountDown());
        Assert.True(rig.Until(() => o.observeMode == ObserveMode.GameShowWinner, 16f));
        Assert.Equal(CarObserver.SimulatedRaceKarts, watcher.race.finalScoreList.Count);
        Assert.True(rig.Until(() => !server.race.roomIsInRacing, 20f), "the room never opened again");
        Assert.Empty(server.race.aiList);
        Assert.False(server.race.GetIsInSimulationMode());
        rig.Tick(5);
        Assert.True(Watchers.Shown(hud.simulateMatchObserveBtn), "the spectator is offered another race");
    }

    /// <summary>
    /// Two spectators share one room, and only the first is offered a race. The late one sees no
    /// button while the race runs and is refused by the server after it.
    /// </summary>
    [Fact]
    public void ASpectatorJoiningAnAIRaceUnderWayIsOfferedNoOtherUntilTheRoomOpens()
    {
        using var rig = new RaceRig();
        var server = Watchers.Server(rig);
        var first = Watchers.Join(rig, server, "First");
        var firstHud = Watchers.Hud(first);
        first.Do(_ => firstHud.simulateMatchObserveBtn!.onClick.Invoke());
        Assert.True(rig.Until(() => server.race.raceTimeUpdate, 25f), "the AI race never started");

        var late = Watchers.Join(rig, server, "Late");
        var o = Watchers.Of(late)!;
        Assert.True(rig.Until(() => o.observeMode == ObserveMode.TraceBackward, 5f));
        Assert.False(Watchers.Shown(Watchers.Hud(late).simulateMatchObserveBtn));

        server.Do(r => r.StartGameEndCountDown());
        Assert.True(rig.Until(() => !server.race.roomIsInRacing, 40f), "the room never opened again");
        rig.Tick(5);
        Assert.True(Watchers.Shown(firstHud.simulateMatchObserveBtn));
        // Only the first spectator may ask; the server says no to the late one even with the room open.
        using var log = server.world.Log.Capture();
        // Calls the command directly, since the late spectator has no button to press. This tests
        // the server's own check and not just the hidden control.
        late.Do(_ => o.CmdRequestSimulatedRace(1));
        rig.Tick(5);
        Assert.False(server.race.roomIsInRacing);
        Assert.True(log.Contains("asked for a race of AI karts"));
    }

    [Fact]
    public void ASpectatorWhoLeavesItsAIRaceHasTheRoomReopened()
    {
        using var rig = new RaceRig();
        var server = Watchers.Server(rig);
        var watcher = Watchers.Join(rig, server);
        var hud = Watchers.Hud(watcher);
        watcher.Do(_ => hud.simulateMatchObserveBtn!.onClick.Invoke());
        // The wait for at least one AI kart matters: without it the later check for an empty
        // aiList could pass before the race had begun.
        Assert.True(rig.Until(() => server.race.aiList.Count > 0, 10f));
        using var log = server.world.Log.Capture();

        watcher.Do(r => r.StopClient());
        Assert.True(rig.Until(() => server.race.aiList.Count == 0, 2f), "the AI race went on with nobody watching");
        Assert.Contains(log.Lines, l => l.Message == "Trigger Mannual Resume Server!!!!");
        Assert.False(server.race.GetIsInSimulationMode());
        Assert.True(rig.Until(() => !server.race.roomIsInRacing, 10f));
    }

    /// <summary>
    /// A player's attempt to enter has two effects here: the player is disconnected, and the AI
    /// race is ended so that a second attempt can succeed.
    /// </summary>
    [Fact]
    public void APlayerWhoKnocksDuringASpectatorsAIRaceIsRefusedAndTheRoomOpensForTheNextTry()
    {
        using var rig = new RaceRig();
        var server = Watchers.Server(rig);
        var watcher = Watchers.Join(rig, server);
        watcher.Do(_ => Watchers.Hud(watcher).simulateMatchObserveBtn!.onClick.Invoke());
        Assert.True(rig.Until(() => server.race.aiList.Count > 0, 10f), "the AI race never started");
        using var log = server.world.Log.Capture();

        var knocking = rig.Client(server, "Knocking");
        Assert.True(rig.Until(() => !knocking.net.isClientConnected, 3f), "the player was let into a race");
        Assert.True(log.Contains("Client can not enter"));
        Assert.True(log.Contains("the spectators' race of AI karts ends"));
        Assert.True(rig.Until(() => !server.race.roomIsInRacing && server.race.aiList.Count == 0, 15f), "the room never opened");

        var player = rig.Player(server, "Player");
        // Exactly one human is listed, so the refused attempt left no entry behind.
        Assert.Equal(player.kart!.characterName, Assert.Single(server.race.humanPlayerList).characterName);
        Assert.False(server.race.roomIsInRacing);
    }

    [Fact]
    public void InARoomWithAPlayerNoAIRaceIsOfferedAndAnAskingSpectatorIsRefused()
    {
        using var rig = new RaceRig();
        var server = Watchers.Server(rig);
        rig.Player(server, "Ann");
        var watcher = Watchers.Join(rig, server);
        var o = Watchers.Of(watcher)!;
        Assert.False(Watchers.Shown(Watchers.Hud(watcher).simulateMatchObserveBtn));
        Assert.False(watcher.race.GetIsInSimulationMode());

        using var log = server.world.Log.Capture();
        // The request bypasses the hidden button. The ticks after it carry it to the server, which
        // must log it and leave both the room and simulation mode unchanged.
        watcher.Do(_ => o.CmdRequestSimulatedRace(1));
        rig.Tick(5);
        Assert.False(server.race.roomIsInRacing);
        Assert.False(server.race.GetIsInSimulationMode());
        Assert.Contains(log.Lines, l => l.Message.Contains("asked for a race of AI karts"));
    }
}
