/*
 * Runs several game worlds in one process as the peers of a room, so that tests can play a server
 * and its clients against each other in simulated time. The rig's Peer method builds a world,
 * registers its templates, scenes and spawnables and loads the room; DedicatedServer, Host and
 * Client then start the network role on top of that. The peers share one memory network and one
 * clock, which moves in Tick alone, so a test decides how much time passes. Tests act on a
 * controller through RacePeer and read results from it or from the recording HUD. A server has to
 * be started before its clients, because they take their port from it.
 */
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartGame.Content;
using KartGame.Content.Scenes;
using KartGame.Content.TestMaps;
using KartGame.Content.Maps;
using KartGame.AI;
using KartGame.Tests.Kart;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Race;

/// <summary>A player profile as the lobby leaves it.</summary>
sealed class TestProfile : IRaceProfile
{
    public string localPlayerName { get; set; } = "Player";
    public int localPlayerPluginID { get; set; }
    public int vantorID { get; set; }
    public bool isInObserverMode { get; set; }
}

/// <summary>A HUD that remembers what it was told.</summary>
sealed class RecordingHud : IRaceHud
{
    public bool isInEditMode { get; set; }
    /// <summary>
    /// The size of the whole field, not of the AI share: "6" with two human players gives four AI
    /// karts.
    /// </summary>
    public string aiCountText { get; set; } = "6";
    /// <summary>
    /// Null means the controller never made the call, which a test can tell apart from an explicit
    /// false.
    /// </summary>
    public bool? startButton, mapPanel, readyButton, timeUi, disconnectMessage, reachEnd;
    public RaceState? uiState;
    /// <summary>
    /// Counts every call, including those that repeat the value already shown.
    /// </summary>
    public int startButtonCalls, mapPanelCalls;
    public readonly List<List<CarRecord>> finalScores = new();
    /// <summary>
    /// One entry per call, so a test can check with Single() that the end animation played exactly
    /// once.
    /// </summary>
    public readonly List<bool> endAnims = new();
    public string? mapShown;

    public void ToggleUIState(RaceState state) => uiState = state;
    public void ToggleTimeUI(bool visible) => timeUi = visible;
    public void DisplayTimeText(float seconds) { }
    public void UpdateRanking(IReadOnlyList<CarBase> playerList) { }
    public void UpdateCircleCountUI(int lap, int laps) { }
    public void ToggleGameCircleCountUI(bool visible) { }
    public void PlayShowWinnerSpoundClip() { }
    public void PlayTimeUpSpoundClip() { }
    public void ToggleReadyBtn(bool isReady) => readyButton = isReady;
    public void ToggleReadyBtnVisible(bool visible) { }
    public void ToggleReadyBtnWord(bool isReady) { }
    public void ToggleCarSwitchBtn(bool visible) { }
    public void ToggleReadyPlayerList(bool visible) { }
    public void ToggleGameStartBtn(bool isActive) { startButton = isActive; startButtonCalls++; }
    public void ToggleMapSelectPanel(bool isActive) { mapPanel = isActive; mapPanelCalls++; }
    public void ToggleMapSelector(bool visible) { }
    public void UpdateCurrentMapInfo(object? sprite, string mapName) => mapShown = mapName;
    public void ToggleDisconnectMessage(bool isActive) => disconnectMessage = isActive;
    public void CloseCarSwitchUI() { }
    public void ToggleMobileUI(bool visible) { }
    public void ToggleRankingList(bool visible) { }
    public void SetReachEndActive(bool active) => reachEnd = active;
    public void PlayEndAnim(bool isWinner) => endAnims.Add(isWinner);
    public void ToggleLookAtOtherClientBtn(bool visible) { }
    public void SetLookAtOtherClientInfo(string characterName) { }
    /// <summary>
    /// Copies the list, so later additions or removals by the caller do not alter the recorded
    /// result.
    /// </summary>
    public void UpdateFinalScore(IReadOnlyList<CarRecord> pList) => finalScores.Add(pList.ToList());
}

/// <summary>A spectator that joins the room's list on the server and remembers the calls sent to it.</summary>
sealed class RecordingObserver : NetworkBehaviour, IRaceObserver
{
    public readonly List<string> calls = new();

    /// <summary>
    /// The spectator registers itself when its server side starts; in a world without a controller
    /// the lookup gives null and nothing is registered.
    /// </summary>
    public override void OnStartServer() => world.GetService<RacingGameController>()?.RegisterObserver(this);

    /// <summary>
    /// The entries keep the order of the calls and leave out the target; the flag is written as
    /// True or False, as in "ChangeScene RaceTestMapB True".
    /// </summary>
    public void TargetChangeObserverSceneOnClient(NetworkConnection target, string newSceneName, bool shouldStartRace) => calls.Add($"ChangeScene {newSceneName} {shouldStartRace}");
    public void TargetResumeObserverStatus(NetworkConnection target, int mapID) => calls.Add("Resume");
    public void TargetAllPlayerStandByOnObserver(NetworkConnection target) => calls.Add("StandBy");
    public void TargetGameStartOnObserver(NetworkConnection target) => calls.Add("GameStart");
    public void TargetGameEndCountDownOnObserver(NetworkConnection target) => calls.Add("EndCountDown");
    public void TargetShowWinnerOnObserver(NetworkConnection target) => calls.Add("ShowWinner");
    public void TargetUpdateFinalScore(NetworkConnection target, List<CarRecord> pList) => calls.Add($"FinalScore {pList.Count}");
}

/// <summary>One peer of a room: its world, network manager, controller and HUD.</summary>
sealed class RacePeer
{
    public required World world;
    public required NetworkManager net;
    public required RecordingHud hud;
    /// <summary>
    /// Null for a dedicated server, whose world also gets no IRaceProfile service.
    /// </summary>
    public TestProfile? profile;
    /// <summary>
    /// Looked up anew on each access, so it needs the room scene to have put the controller in
    /// place; Peer waits for the scene before it returns.
    /// </summary>
    public RacingGameController race => world.GetService<RacingGameController>()!;
    public CarBase? kart => race.localPlayer;
    /// <summary>
    /// Runs f inside the world's Enter scope, which closes again even if f throws. With several
    /// worlds in one process, controller calls go through here or Do so that they run in the right
    /// one.
    /// </summary>
    public T In<T>(Func<RacingGameController, T> f) { using (world.Enter()) return f(race); }
    public void Do(Action<RacingGameController> f) { using (world.Enter()) f(race); }
}

/// <summary>
/// A room of worlds over the in-process transport on one clock: the room scene, a room map and race maps
/// made of flat ground with five grid slots, human karts from the kart template and AI karts that hold the
/// accelerator.
/// </summary>
sealed class RaceRig : IDisposable
{
    public const float Frame = 0.05f;
    public const string AiTemplate = "Race/TestAI";
    public const string SpectatorTemplate = "Race/TestSpectator";
    /// <summary>
    /// A field larger than this wraps round: the sixth kart, index 5, stands on slot 5 % 5 = 0.
    /// </summary>
    public const int GridSlots = 5;
    public static readonly string[] RaceMaps = ["RaceTestMapA", "RaceTestMapB", "RaceTestMapC", "RaceTestMapD"];

    /// <summary>
    /// Kept as a double so that adding up many small steps loses little precision; clock narrows it
    /// just for reading.
    /// </summary>
    double now;
    readonly MemoryNetwork network;
    public readonly List<RacePeer> peers = new();
    public float clock => (float)now;
    /// <summary>Seconds of one tick of every world; a game window's frames are shorter than the default.</summary>
    public float step = Frame;

    readonly bool realMaps;

    /// <param name="realMaps">the game's maps and AI karts instead of the flat test maps and accelerator-holding karts</param>
    public RaceRig(bool realMaps = false)
    {
        this.realMaps = realMaps;
        // The lambda reads now at every call, so latency follows the rig's clock and not real
        // time. The 0.01 s is shorter than one default tick of 0.05 s.
        network = new MemoryNetwork(() => now) { Latency = 0.01 };
    }

    public static List<CarMapInfo> MapList()
    {
        // The room's entry takes index 0, which shifts the race maps by one: map id 1 is
        // RaceMaps[0] and map id 2 is RaceMaps[1].
        var list = new List<CarMapInfo> { RoomScene.AnyMap };
        foreach (var m in RaceMaps) list.Add(new CarMapInfo(m, m));
        return list;
    }

    /// <summary>A peer with the room scene loaded. profile null: a dedicated server's world.</summary>
    public RacePeer Peer(string name, TestProfile? profile, Action<RoomScene.Options>? configure = null, int seed = 5, bool withRaceMaps = true, bool phone = false)
    {
        var w = new World(name, seed);
        w.Log.WriteToConsole = false;
        AppSettings.For(w).isPhone = phone;
        KartTemplates.Register(w);
        w.Templates.Register(AiTemplate, BuildAi);
        w.Templates.Register(SpectatorTemplate, ww =>
        {
            var go = new GameObject(ww, "Spectator");
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<RecordingObserver>();
            return go;
        });
        KartGame.Spectator.CarObserverTemplate.Register(w);
        // The same instance goes to the scene through addHud and to the RacePeer, so the test sees
        // what the controller tells it.
        var hud = new RecordingHud();
        var options = new RoomScene.Options
        {
            maps = MapList(),
            aiKartTemplate = AiTemplate,
            addHud = _ => hud,
            addConnectionStarter = null, // the rig starts every role itself
        };
        if (realMaps)
        {
            AIKartTemplate.Register(w);
            options.maps = RoomScene.DefaultMaps();
            options.aiKartTemplate = AIKartTemplate.Path;
        }
        // Runs after the defaults and the real-map choices, so a test can override either, and
        // before the options are handed to the scene.
        configure?.Invoke(options);
        RoomScene.Register(w, options);
        if (realMaps) MapScenes.Register(w);
        else
        {
            RegisterMap(w, RacingGameController.RoomMapScene, new Vector3(0, 0, 0));
            // Origins lie at x = 2000, 4000, 6000 and 8000, clear of the room map at 0. Without
            // race maps the scenes are not registered, though the map list still names them.
            if (withRaceMaps)
                for (int i = 0; i < RaceMaps.Length; i++) RegisterMap(w, RaceMaps[i], new Vector3(2000 * (i + 1), 0, 0));
        }
        if (profile != null) w.SetService<IRaceProfile>(profile);

        var net = NetworkManager.Get(w);
        // Every peer's transport hangs on the one shared network, which is how the worlds reach
        // each other.
        net.transportFactory = () => new MemoryTransport(network);
        net.networkAddress = "127.0.0.1";
        // Client replaces this with the port the server's transport reports.
        net.port = 0;
        KartTemplates.RegisterSpawnable(net);
        net.RegisterSpawnable(AiTemplate);
        net.RegisterSpawnable(SpectatorTemplate);
        net.RegisterSpawnable(KartGame.Spectator.CarObserverTemplate.Path);

        var peer = new RacePeer { world = w, net = net, hud = hud, profile = profile };
        peers.Add(peer);
        w.Scenes.LoadSceneAsync(RoomScene.Name);
        // Ticks just this world, for at most 200 ticks, while the shared clock and the other peers
        // stand still. It waits for the room's map as well, which is not requested here but
        // follows from loading the room scene.
        for (int i = 0; i < 200 && !(w.Scenes.IsLoaded(RoomScene.Name) && w.Scenes.IsLoaded(RacingGameController.RoomMapScene)); i++) w.Tick(Frame);
        Assert.True(w.Scenes.IsLoaded(RacingGameController.RoomMapScene));
        return peer;
    }

    public RacePeer DedicatedServer(Action<RoomScene.Options>? configure = null)
    {
        var p = Peer("Server", null, configure);
        Assert.True(p.In(r => r.StartServer()));
        return p;
    }

    public RacePeer Host(string name = "Host", Action<RoomScene.Options>? configure = null, bool phone = false)
    {
        var p = Peer(name, new TestProfile { localPlayerName = name }, configure, phone: phone);
        Assert.True(p.In(r => r.StartHost()));
        // A fixed three ticks, 0.15 s at the default step; unlike Player, this does not assert
        // that a kart has appeared.
        Tick(3);
        return p;
    }

    /// <summary>A client that joins <paramref name="server"/>; ticks until its link is up.</summary>
    public RacePeer Client(RacePeer server, string name, int vantorID = 0, bool observer = false, int pluginID = 0, bool withRaceMaps = true,
        Action<RoomScene.Options>? configure = null)
    {
        var p = Peer(name, new TestProfile { localPlayerName = name, vantorID = vantorID, isInObserverMode = observer, localPlayerPluginID = pluginID }, configure, withRaceMaps: withRaceMaps);
        // Needs a server that has already started, since its transport and port are read here.
        p.net.port = server.net.transport!.LocalPort;
        Assert.True(p.In(r => r.StartClient()));
        // Until ticks the whole rig, so the server runs along and can answer the join.
        Assert.True(Until(() => p.net.isClientConnected, 3f));
        return p;
    }

    /// <summary>A client that joins and gets its kart.</summary>
    public RacePeer Player(RacePeer server, string name, int vantorID = 0, int pluginID = 0, bool withRaceMaps = true,
        Action<RoomScene.Options>? configure = null)
    {
        var p = Client(server, name, vantorID, pluginID: pluginID, withRaceMaps: withRaceMaps, configure: configure);
        Assert.True(Until(() => p.kart.IsAlive(), 3f), $"{name} got no kart");
        return p;
    }

    static GameObject BuildAi(World w)
    {
        // Starts from the same template as the human karts and adds to it, so AI karts differ in
        // their marker, driver and isAI flag.
        var go = w.Templates.Instantiate(KartTemplates.KartPath);
        go.name = "TestAIKart";
        go.AddComponent<AIMarker>();
        go.AddComponent<ScriptedDriver>().holdForward = true;
        go.GetComponent<CarBase>()!.isAI = true;
        return go;
    }

    /// <summary>A flat map far from the others with its grid: one row across, slot i 8 m right of slot i − 1.</summary>
    static void RegisterMap(World w, string sceneName, Vector3 origin)
    {
        w.Scenes.Register(sceneName, scene =>
        {
            var root = new GameObject(w, sceneName);
            root.transform.position = origin;
            var info = root.AddComponent<LevelMapInfo>();
            var ground = new GameObject(w, "Ground") { layer = Layers.Ground };
            var (v, idx) = KartTestMaps.GridSquare(300, 6);
            // The ground object is not a child of the root and stays at the world's origin, so its
            // vertices are moved instead; the slots and podium get their offset from the root.
            for (int i = 0; i < v.Length; i++) v[i] += origin;
            ground.AddComponent<MeshCollider>().SetMesh(v, idx);
            for (int i = 0; i < GridSlots; i++)
            {
                var slot = new GameObject(w, $"Slot_{i}");
                slot.transform.SetParent(root.transform, false);
                // Slots stand at x = 0, 8, 16, 24 and 32 from the map's origin, 0.2 above the
                // ground's origin height. They join the list in that order, which is the order the
                // grid is filled in.
                slot.transform.localPosition = new Vector3(8f * i, 0.2f, 0);
                info.startPosTransList.Add(slot.transform);
            }
            var podium = new GameObject(w, "Podium").AddComponent<WinnerPlatform>();
            podium.transform.SetParent(root.transform, false);
            podium.transform.localPosition = new Vector3(-50, 0.2f, -50);
            for (int i = 0; i < 3; i++)
            {
                var place = new GameObject(w, $"Place_{i}");
                place.transform.SetParent(podium.transform, false);
                place.transform.localPosition = new Vector3(4f * i, 0, 0);
                podium.winnerPos.Add(place.transform);
            }
            info.relateWinnerPlatform = podium;
        });
    }

    /// <summary>
    /// Every player readies, the host's client starts with this field on this map, and the rig runs until
    /// the karts are released. Returns the clock at the start request.
    /// </summary>
    public float StartRace(RacePeer server, RacePeer hostClient, IEnumerable<RacePeer> players, int fieldSize, int mapId = 1)
    {
        // The start button shows once all the humans in the room are ready, so players has to name
        // every one of them, the host's client included.
        foreach (var p in players) p.Do(r => r.ToggleLocalPlayerReadyState());
        Assert.True(Until(() => hostClient.hud.startButton == true, 2f), "start button never shown");
        // Humans count towards fieldSize: two players and a fieldSize of 6 leave four AI karts.
        hostClient.hud.aiCountText = fieldSize.ToString();
        hostClient.Do(r => r.currentCarMapID = mapId);
        // Taken before the request, so times measured from it include the message's way to the
        // server and the loading of the map.
        float pressed = clock;
        hostClient.Do(r => r.GameStartTriggerByHostPlayer());
        Assert.True(Until(() => server.race.raceTimeUpdate, 20f), "the karts were never released");
        return pressed;
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Time moves before any world ticks, so all peers see the same moment within a tick.
            // They tick in the order they were created.
            now += step;
            foreach (var p in peers) p.world.Tick(step);
        }
    }

    /// <summary>
    /// Rounds to the nearest whole tick, because a float quotient just below a whole number would
    /// otherwise lose one: 0.4 s at 0.05 s is 8 ticks. A negative span gives no ticks.
    /// </summary>
    public void Seconds(float seconds) => Tick((int)MathF.Round(seconds / step));

    public bool Until(Func<bool> done, float seconds)
    {
        // Tests the condition before each tick, so one that already holds costs no time. A limit
        // of 3 s allows about 60 default ticks.
        for (int i = 0; i < seconds / step && !done(); i++) Tick();
        // Asks once more, so that a condition met by the last tick still counts; done is called
        // repeatedly and should have no side effects.
        return done();
    }

    public void Dispose()
    {
        // The network manager is shut down while its world still exists, and the world is disposed
        // after it.
        foreach (var p in peers) { p.net.Shutdown(); p.world.Dispose(); }
    }
}
