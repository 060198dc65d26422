using System.Globalization;
using KartEngine;
using KartGame.AI;
using KartGame.Content;
using KartGame.Content.Maps;
using KartGame.Content.Scenes;

namespace KartGame.Net;

/// <summary>How a dedicated server was asked to run.</summary>
public sealed record DedicatedServerOptions
{
    /// <summary>Arguments that are not options; the first is the game port.</summary>
    public IReadOnlyList<string> positional { get; init; } = Array.Empty<string>();
    /// <summary>Run AI-only races back to back instead of waiting for players.</summary>
    public bool simulate { get; init; }
    /// <summary>AI karts per simulated race.</summary>
    public int simulateKarts { get; init; } = 8;
    /// <summary>Simulated races to run before stopping; none: run until stopped.</summary>
    public int? races { get; init; }
    /// <summary>Map of the simulated races (its scene name); none: a random map each race.</summary>
    public string? map { get; init; }
    public int? seed { get; init; }
    /// <summary>Human players the room takes; one more is refused as "room full".</summary>
    public int maxPlayers { get; init; } = RoomLimits.DefaultMaxHumanPlayers;
    /// <summary>Recorded races kept in the data folder; 0 records none.</summary>
    public int keepReplays { get; init; } = KartGame.Replays.ReplaySettings.DefaultKeep;
    /// <summary>A lobby given by option instead of "hostIP.txt" (another machine, a public address, a token).</summary>
    public LobbyLink? lobby { get; init; }
}

/// <summary>
/// A headless world playing the dedicated server: the game's content, the room scene with the connection
/// starter (which, with no profile in this world, starts the server on the port of the first argument and
/// its heartbeat), and in simulate mode a driver that starts AI-only races whenever the room is open.
/// </summary>
public sealed class DedicatedServer : IDisposable
{
    public readonly World world;
    public readonly DedicatedServerOptions options;
    public ServerSimulationDriver? simulation { get; private set; }

    public DedicatedServer(DedicatedServerOptions options, World? world = null)
    {
        this.options = options;
        this.world = world ?? new World("KartServer", options.seed);
        RegisterContent(this.world);
        this.world.SetService(new LaunchArguments(options.positional));
        this.world.SetService(new RoomLimits { maxHumanPlayers = options.maxPlayers });
        this.world.SetService(new KartGame.Replays.ReplaySettings(options.keepReplays));
        if (options.lobby != null) this.world.SetService(options.lobby);
    }

    /// <summary>Everything a server world needs before the room loads.</summary>
    public static void RegisterContent(World world)
    {
        if (!world.Templates.Contains(KartTemplates.KartPath)) GameContent.Register(world);
        if (!world.Scenes.IsRegistered(MapCatalog.Riverside)) MapScenes.Register(world);
        if (!world.Templates.Contains(AIKartTemplate.Path)) AIKartTemplate.Register(world);
        if (!world.Scenes.IsRegistered(SimulationMaps.Oval)) SimulationMaps.Register(world);
        KartGame.Spectator.CarObserverTemplate.Register(world);
        if (!world.Scenes.IsRegistered(RoomScene.Name))
            RoomScene.Register(world, new RoomScene.Options
            {
                addConnectionStarter = root => root.AddComponent<RacingNetworkManagerAutoConnect>(),
                spectatorTemplate = KartGame.Spectator.CarObserverTemplate.Path,
            });
    }

    /// <summary>Loads the room; the connection starter starts the server when the room wakes.</summary>
    public void Start()
    {
        world.Log.Info("Dedicated server starting" + (options.simulate ? " in simulate mode" : "") + ".");
        world.Scenes.LoadSceneAsync(RoomScene.Name);
        if (options.simulate) simulation = new ServerSimulationDriver(world, options);
    }

    /// <summary>One frame of the server; false once a simulate run has done its races.</summary>
    public bool Tick(float realSeconds)
    {
        world.Tick(realSeconds);
        if (simulation == null) return true;
        using (world.Enter()) simulation.Update();
        return !simulation.done;
    }

    public RacingGameController? controller
    {
        get { using (world.Enter()) return RacingGameController.getInstance(); }
    }

    public void Dispose()
    {
        var starter = world.FindObjectOfType<RacingNetworkManagerAutoConnect>();
        if (starter != null) using (world.Enter()) starter.Disconnect();
        world.Dispose();
    }
}

/// <summary>
/// Simulate mode: whenever the room is open and its own map has loaded, start a race of AI karts only through
/// the race controller's simulated start; log each race's results as the room reopens.
/// </summary>
public sealed class ServerSimulationDriver
{
    readonly World world;
    readonly DedicatedServerOptions options;
    bool racing;
    float raceBeganAt;
    string raceMap = "";

    public int racesStarted { get; private set; }
    public int racesFinished { get; private set; }
    public bool done => options.races is { } n && racesFinished >= n;

    public ServerSimulationDriver(World world, DedicatedServerOptions options)
    {
        this.world = world;
        this.options = options;
    }

    public void Update()
    {
        var race = RacingGameController.getInstance();
        if (race == null || !race.GetIsOnServer()) return;
        if (racing)
        {
            if (race.roomIsInRacing) return;
            racing = false;
            racesFinished++;
            LogResults(race);
            return;
        }
        if (done || race.roomIsInRacing || !world.Scenes.IsLoaded(RacingGameController.RoomMapScene)) return;

        race.SetIsInSimulationMode(true);
        race.currentCarMapID = MapIndex(race);
        racing = true;
        racesStarted++;
        raceBeganAt = world.Clock.time;
        race.GameStartTriggerBySimulate(Math.Clamp(options.simulateKarts, 1, RacingGameController.MaxAICountLimit));
        raceMap = race.currentCarMapID > 0 && race.currentCarMapID < race.carMapList.Count
            ? race.carMapList[race.currentCarMapID].mapInnerName : "?";
        if (!race.roomIsInRacing) { racing = false; racesStarted--; return; }
        world.Log.Info($"Simulated race {racesStarted} on {raceMap} with {options.simulateKarts} AI karts.");
    }

    int MapIndex(RacingGameController race)
    {
        if (options.map == null) return 0; // drawn by the controller
        int i = race.carMapList.FindIndex(m => m.mapInnerName == options.map || m.mapDescription == options.map);
        if (i > 0) return i;
        world.Log.Warning($"No map {options.map} in the map list; a random one.");
        return 0;
    }

    void LogResults(RacingGameController race)
    {
        var records = race.carRankingPlayerList;
        int finished = records.Count(r => r.isFinished);
        string best = finished > 0 ? records.Where(r => r.isFinished).Min(r => r.finishTime).ToString("0.0", CultureInfo.InvariantCulture) + " s" : "-";
        world.Log.Info($"Simulated race {racesFinished} on {raceMap} over: {finished}/{records.Count} finished, best {best}, "
            + $"{(world.Clock.time - raceBeganAt).ToString("0", CultureInfo.InvariantCulture)} s from start to room.");
        // Every place, so a soak run with a fixed seed can be compared with another.
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            string time = r.isFinished ? r.finishTime.ToString("0.000", CultureInfo.InvariantCulture) + " s" : "--";
            world.Log.Info($"  {i + 1}. kart {r.carId}, model {r.pluginId}: {time}");
        }
    }
}
