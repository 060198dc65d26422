using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;
using KartEngine;
using KartEngine.Networking;
using KartEngine.Networking.Diagnostics;
using KartGame.Content.Scenes;
using KartGame.Net;
using RoadSystem;
using static KartGame.RacingGameController;

namespace KartGame.Soak;

/// <summary>What a soak runs.</summary>
public sealed record SoakOptions
{
    public int clients { get; init; } = 8;
    public int spectators { get; init; } = 4;
    public int races { get; init; } = 10;
    /// <summary>AI karts added to the humans of each race.</summary>
    public int aiKarts { get; init; } = 2;
    public double lossPercent { get; init; } = 10;
    public double delayMs { get; init; } = 100;
    public int cutsPerRace { get; init; } = 2;
    /// <summary>Also cut the first driver's link just before it reaches the finish line, once per race.</summary>
    public bool cutBeforeLine { get; init; } = true;
    public double cutMinSeconds { get; init; } = 3;
    public double cutMaxSeconds { get; init; } = 5;
    /// <summary>Kill one client in this race (1-based; 0: never) and let it join again when the room reopens.</summary>
    public int killInRace { get; init; } = 2;
    /// <summary>Game seconds per real second, on the server and the players alike.</summary>
    public int timeScale { get; init; } = 1;
    public int seed { get; init; } = 1;
    /// <summary>Wall seconds one race may take before the soak gives up on it.</summary>
    public double raceWallLimit { get; init; } = 600;
    public Action<string>? log { get; init; }
}

/// <summary>One race's figures.</summary>
public sealed record SoakRace(int race, string map, double gameMinutes, int lapsLost, int lapsDoubled, int resultMismatches,
    int jumps2, int jumps10, int jumps50, int jumps10NearCuts, double viewedKartMinutes, long refusals, long serverMemoryStartMb, long serverMemoryEndMb,
    int finished, int field);

/// <summary>
/// The soak: the lobby and a dedicated server as processes, players and spectators as worlds in this process,
/// every link through the lossy relay with scripted cuts, races back to back. Players drive with
/// the game's <see cref="AutopilotDriver"/>; the figures compare what each peer saw.
/// </summary>
public sealed class SoakRun : IDisposable
{
    readonly SoakOptions o;
    readonly string folder = Directory.CreateTempSubdirectory("kart-soak-").FullName;
    readonly List<Proc> processes = new();
    readonly List<Peer> peers = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Random random;
    Proc server = null!, lobby = null!;
    UdpRelay relay = null!;
    int serverPort;
    double lastTick;

    public readonly List<SoakRace> races = new();
    public string serverOutput => server?.Output ?? "";

    public SoakRun(SoakOptions options)
    {
        o = options;
        random = new Random(options.seed);
    }

    // ---- processes ----

    sealed class Proc : IDisposable
    {
        public readonly Process process;
        readonly List<string> lines = new();
        public Proc(string dll, params string[] args)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
            foreach (var a in args) info.ArgumentList.Add(a);
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        public string Output { get { lock (lines) return string.Join("\n", lines); } }
        public string[] Lines { get { lock (lines) return lines.ToArray(); } }
        public long MemoryMb { get { process.Refresh(); return process.WorkingSet64 >> 20; } }
        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    // ---- peers ----

    sealed class Profile : IConnectionProfile, IRaceProfile
    {
        public string targetIp { get; set; } = "127.0.0.1";
        public int targetPort { get; set; }
        public bool isClientMode => true;
        public bool isInObserverMode { get; set; }
        public string localPlayerName { get; set; } = "";
        public int localPlayerPluginID { get; set; }
        public int vantorID => 0;
    }

    sealed class Hud : IRaceHud
    {
        public bool isInEditMode => false;
        public string aiCountText { get; set; } = "";
        public bool? startButton;
        public void ToggleUIState(RaceState state) { }
        public void ToggleTimeUI(bool visible) { }
        public void DisplayTimeText(float seconds) { }
        public void UpdateRanking(IReadOnlyList<CarBase> playerList) { }
        public void UpdateCircleCountUI(int lap, int laps) { }
        public void ToggleGameCircleCountUI(bool visible) { }
        public void PlayShowWinnerSpoundClip() { }
        public void PlayTimeUpSpoundClip() { }
        public void ToggleReadyBtn(bool isReady) { }
        public void ToggleReadyBtnVisible(bool visible) { }
        public void ToggleReadyBtnWord(bool isReady) { }
        public void ToggleCarSwitchBtn(bool visible) { }
        public void ToggleReadyPlayerList(bool visible) { }
        public void ToggleGameStartBtn(bool isActive) => startButton = isActive;
        public void ToggleMapSelectPanel(bool isActive) { }
        public void ToggleMapSelector(bool visible) { }
        public void UpdateCurrentMapInfo(object? sprite, string mapName) { }
        public void ToggleDisconnectMessage(bool isActive) { }
        public void CloseCarSwitchUI() { }
        public void ToggleMobileUI(bool visible) { }
        public void ToggleRankingList(bool visible) { }
        public void SetReachEndActive(bool active) { }
        public void PlayEndAnim(bool isWinner) { }
        public void ToggleLookAtOtherClientBtn(bool visible) { }
        public void SetLookAtOtherClientInfo(string characterName) { }
        public void UpdateFinalScore(IReadOnlyList<CarRecord> pList) { }
    }

    sealed class Peer
    {
        public required World world;
        public required Hud hud;
        public required int lane;
        public required bool spectator;
        public RacingGameController? race => world.GetService<RacingGameController>();
        public CarBase? kart => race?.localPlayer;
        public bool alive = true;
        // lap truth from the kart's own positions
        public float lastSide;
        public bool hasSide;
        public int crossings;
        /// <summary>The lap count the server last gave this kart during the race.</summary>
        public int counted;
        // what this peer saw of the others
        public readonly Dictionary<CarBase, (Vector3 pos, int teleports)> lastSeen = new();
        public byte ownTeleports;
        public int ownCount;
        public string lastState = "";
        /// <summary>What happened to this driver's laps in the race, printed when its counts disagree.</summary>
        public readonly List<string> trace = new();
        public void Note(string line)
        {
            if (trace.Count < 400) trace.Add($"{world.Clock.frameTime,7:0.00} {line}");
        }
        public void Do(Action<RacingGameController> f) { using (world.Enter()) f(race!); }
    }

    Peer Join(int lane, bool spectator)
    {
        string name = (spectator ? "Watcher" : "Driver") + lane;
        var w = new World(name, o.seed * 100 + lane + peers.Count);
        w.Log.WriteToConsole = false;
        var hud = new Hud();
        RoomScene.Register(w, new RoomScene.Options { addHud = _ => hud, spectatorTemplate = KartGame.Spectator.CarObserverTemplate.Path });
        DedicatedServer.RegisterContent(w);
        var profile = new Profile { targetPort = relay.FrontPort(lane), localPlayerName = name, isInObserverMode = spectator };
        w.SetService<IConnectionProfile>(profile);
        w.SetService<IRaceProfile>(profile);
        var p = new Peer { world = w, hud = hud, lane = lane, spectator = spectator };
        w.Log.AddSink((_, line) => { if (racing && line.StartsWith("Autopilot", StringComparison.Ordinal)) p.Note(line); });
        peers.Add(p);
        w.Scenes.LoadSceneAsync(RoomScene.Name);
        return p;
    }

    void Kill(Peer p)
    {
        // As a killed process: no goodbye (the link is down while the world goes), the server finds out by the time-out.
        p.alive = false;
        relay.Cut(p.lane, TimeSpan.FromSeconds(10));
        p.world.Dispose();
    }

    IEnumerable<Peer> Live => peers.Where(p => p.alive);
    IEnumerable<Peer> Drivers => Live.Where(p => !p.spectator);

    void Log(string line) => o.log?.Invoke($"[{clock.Elapsed.TotalSeconds,7:0.0}] {line}");

    // ---- ticking ----

    void Tick()
    {
        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)Math.Min(now - lastTick, 0.1);
        lastTick = now;
        NoteCuts();
        for (int i = 0; i < o.timeScale; i++)
            foreach (var p in Live)
            {
                p.world.Tick(dt);
                Observe(p, dt);
            }
        double left = 0.016 - (clock.Elapsed.TotalSeconds - now);
        if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    bool Until(Func<bool> done, double wallSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds || server.process.HasExited) return false;
            Tick();
        }
        return true;
    }

    // ---- per-frame observation ----

    bool racing;
    int jumps2, jumps10, jumps50, jumpsNearCuts;
    double viewedKartSeconds;
    GoalGate? gateOf(Peer p) => p.world.FindObjectOfType<GoalGate>();

    void Observe(Peer p, float dt)
    {
        if (!racing || dt <= 0) return;
        var race = p.race;
        if (!p.spectator && race != null) NoteState(p, race);
        if (race == null || race.currentRaceState != RaceState.During || !race.raceTimeUpdate) { p.lastSeen.Clear(); return; }
        using var _ = p.world.Enter();
        var mine = p.kart;
        // Laps as the kart drove them: forward crossings of the finish line's plane near the gate, until it finished.
        if (mine.IsAlive() && mine!.raceTracker is { } own && own.announcedLoopCount != p.counted)
        {
            p.counted = own.announcedLoopCount;
            p.Note($"server's count {p.counted} (own {own.circuitLoopCount}) at {Round(mine.transform.position)}, {own.wholePathProgressDistance:0} m along");
        }
        if (mine.IsAlive() && mine!.raceTracker is { } mineT && mineT.circuitLoopCount != p.ownCount)
        {
            p.ownCount = mineT.circuitLoopCount;
            p.Note($"own count {p.ownCount} at {Round(mine.transform.position)}, {mineT.wholePathProgressDistance:0} m along");
        }
        if (mine.IsAlive() && !mine!.currentCarFinishRace && gateOf(p) is { } gate)
        {
            // Within the gate's own width and height: the plane goes on beside the road, where other parts of
            // a route may pass.
            var rel = mine.transform.position - gate.transform.position;
            float side = Vector3.Dot(rel, -gate.transform.up);
            float halfWidth = 0.5f * (gate.GetComponent<BoxCollider>()?.size.X ?? 30f) + 2f;
            bool near = MathF.Abs(Vector3.Dot(rel, gate.transform.right)) < halfWidth && MathF.Abs(side) < 30f
                        && MathF.Abs(Vector3.Dot(rel, gate.transform.forward) - 6f) < 12f;
            // A jump the server sent (the grid, a recovery) is no crossing, as on the server.
            byte jumps = mine.networkTransform?.teleportCounter ?? 0;
            bool teleported = jumps != p.ownTeleports;
            p.ownTeleports = jumps;
            if (teleported) p.Note($"jumped to {Round(mine.transform.position)}, {side:0.0} m past the line{(near ? " by the gate" : "")}");
            else if (near != p.hasSide) p.Note($"{(near ? "by the gate" : "away from the gate")} at {Round(mine.transform.position)}, {side:0.0} m past the line");
            // A put-back behind the line that lands after the kart crossed it (asked for just before) takes the
            // crossing back: the server's next crossing of the kart, with no lap driven since, is no new lap.
            if (p.hasSide && near && teleported && p.lastSide >= 0 && side < 0 && p.crossings <= race.MaxLoopCount)
            {
                p.crossings = Math.Max(0, p.crossings - 1);
                p.Note($"put back behind the line ({p.crossings})");
            }
            // A finished kart's count is final (the server keeps it, however the kart rolls over the line after).
            if (p.hasSide && near && !teleported && p.crossings <= race.MaxLoopCount)
            {
                // The count never goes below zero (a kart reversing over the line from the grid).
                if (p.lastSide < 0 && side >= 0) { p.crossings++; p.Note($"crossed forward ({p.crossings})"); }
                else if (p.lastSide >= 0 && side < 0) { p.crossings = Math.Max(0, p.crossings - 1); p.Note($"crossed backward ({p.crossings})"); }
            }
            p.lastSide = side;
            p.hasSide = near;
        }
        // Jumps of the other humans' karts beyond what their speed explains; teleports shown are meant to jump.
        // Within a few seconds of a cut of the watcher's link or of the kart owner's, the kart was out of sight:
        // those jumps are counted apart.
        bool watcherCut = RecentlyCut(p.lane);
        foreach (var k in race.humanPlayerList)
        {
            if (!k.IsAlive() || k == mine || k.currentCarFinishRace) continue;
            var pos = k.transform.position;
            int shown = k.networkTransform?.teleportsShown ?? 0;
            if (p.lastSeen.TryGetValue(k, out var before) && before.teleports == shown)
            {
                viewedKartSeconds += dt;
                float extra = Vector3.Distance(pos, before.pos) - k.carVelocity.Length() * dt;
                if (watcherCut || OwnerLane(k) is int lane && RecentlyCut(lane)) { if (extra > 10f) jumpsNearCuts++; }
                else
                {
                    if (extra > 50f) jumps50++;
                    if (extra > 10f) jumps10++;
                    if (extra > 2f) jumps2++;
                }
            }
            p.lastSeen[k] = (pos, shown);
        }
    }

    /// <summary>The driver's race state, release and kart state as its own peer has them, noted when they change.</summary>
    static void NoteState(Peer p, RacingGameController race)
    {
        var k = p.kart;
        if (!k.IsAlive()) return;
        string state = $"{race.currentRaceState}{(race.raceTimeUpdate ? " released" : "")}, canMove {k!.canMove}, kinematic {k.carRigidBody?.isKinematic}, jumps {k.networkTransform?.teleportCounter}";
        if (state == p.lastState) return;
        p.lastState = state;
        p.Note($"{state} at {Round(k.transform.position)}");
    }

    readonly List<(int lane, double from, double to)> cuts = new();
    /// <summary>Wall seconds two cuts of one link lie apart at least.</summary>
    const double CutSpacing = 3.0;

    bool LaneFree(int lane, double from, double to) =>
        !cuts.Any(c => c.lane == lane && from < c.to + CutSpacing && c.from < to + CutSpacing);

    void ScheduleCut(int lane, double at, double length)
    {
        double now = clock.Elapsed.TotalSeconds;
        cuts.Add((lane, at, at + length));
        relay.Cut(lane, TimeSpan.FromSeconds(length), TimeSpan.FromSeconds(Math.Max(0, at - now)));
    }

    /// <summary>Wall time each link was last seen cut.</summary>
    readonly Dictionary<int, double> cutSeenAt = new();
    /// <summary>Seconds after a cut during which a watched kart's jumps count as the cut's.</summary>
    const double AfterCut = 3.0;

    void NoteCuts()
    {
        double now = clock.Elapsed.TotalSeconds;
        for (int lane = 0; lane < o.clients + o.spectators; lane++)
            if (relay.IsCut(lane)) cutSeenAt[lane] = now;
    }

    bool RecentlyCut(int lane) => cutSeenAt.TryGetValue(lane, out var at) && clock.Elapsed.TotalSeconds - at < AfterCut;

    int? OwnerLane(CarBase kart)
    {
        foreach (var d in Drivers)
            if (d.kart.IsAlive() && d.kart!.netId == kart.netId) return d.lane;
        return null;
    }

    // ---- the soak ----

    public void Run()
    {
        Start();
        int mapCount = peers[0].race!.carMapList.Count;
        for (int r = 1; r <= o.races; r++)
        {
            int map = 1 + (r - 1) % Math.Max(1, mapCount - 1);
            races.Add(RunRace(r, map));
            var last = races[^1];
            Log($"race {r} on {last.map}: {last.finished}/{last.field} finished in {last.gameMinutes:0.0} game min; laps lost {last.lapsLost}, doubled {last.lapsDoubled}; " +
                $"results differing {last.resultMismatches}; jumps >2 m {last.jumps2}, >10 m {last.jumps10}, >50 m {last.jumps50} (>10 m within {AfterCut:0} s of a cut {last.jumps10NearCuts}) over {last.viewedKartMinutes:0.0} kart-min; " +
                $"refusals {last.refusals}; server memory {last.serverMemoryStartMb} -> {last.serverMemoryEndMb} MB");
        }
    }

    /// <summary>
    /// A modified client: the first driver moves its own kart at <paramref name="speed"/> m/s in the open room
    /// until the server closes it or the time runs out. Returns why its link closed (null: it was not), and
    /// the farthest the second driver saw that kart from where it began.
    /// </summary>
    public (string? closedBecause, float farthestSeen, double seconds) Cheat(float speed, double wallSeconds)
    {
        var cheat = Drivers.First();
        var watcher = Drivers.Skip(1).First();
        string? reason = null;
        NetworkManager.Get(cheat.world).ClientDisconnected += r => reason = r;
        uint id = cheat.kart!.netId;
        var start = cheat.kart.transform.position;
        float farthest = 0f;
        var watch = Stopwatch.StartNew();
        Until(() =>
        {
            if (cheat.kart.IsAlive())
                using (cheat.world.Enter())
                {
                    var k = cheat.kart!;
                    var p = k.transform.position + k.transform.forward * (speed * (float)(cheat.world.Clock.unscaledDeltaTime * o.timeScale));
                    k.transform.position = p;
                    if (k.carRigidBody != null) k.carRigidBody.position = p;
                }
            if (watcher.race!.GetCarBaseByNetID(id) is { } seen && seen.IsAlive())
                farthest = MathF.Max(farthest, Vector3.Distance(seen.transform.position, start));
            return reason != null;
        }, wallSeconds);
        return (reason, farthest, watch.Elapsed.TotalSeconds);
    }

    void Start()
    {
        int lobbyPort = FreeTcpPort();
        string lobbyUrl = $"http://127.0.0.1:{lobbyPort}";
        lobby = new Proc("KartLobby.dll", "--url", lobbyUrl, "--db", Path.Combine(folder, "lobby.db"));
        processes.Add(lobby);
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        File.WriteAllText(Path.Combine(data, HostIpConfig.FileName), $"127.0.0.1:{lobbyPort}\n");
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) })
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                try { http.GetStringAsync(lobbyUrl + "/RoomStatus").GetAwaiter().GetResult(); break; }
                catch (Exception) when (DateTime.UtcNow < until) { Thread.Sleep(100); }
            }
        }
        serverPort = FreeUdpPort();
        server = new Proc("KartServer.dll", serverPort.ToString(), "--packaged-data-dir", data, "--time-scale", o.timeScale.ToString());
        processes.Add(server);
        var started = Stopwatch.StartNew();
        while (!server.Output.Contains($"Server listening on port {serverPort}"))
        {
            if (started.Elapsed.TotalSeconds > 30 || server.process.HasExited) throw new InvalidOperationException("the server did not start:\n" + server.Output);
            Thread.Sleep(20);
        }
        relay = new UdpRelay(serverPort, o.clients + o.spectators, new RelaySettings
        {
            LossPercent = o.lossPercent, DelayMs = o.delayMs, Seed = o.seed, Lifetime = TimeSpan.FromHours(3),
        });
        Log($"server on {serverPort}, lobby on {lobbyPort}; {o.clients} drivers and {o.spectators} spectators through the relay at {o.lossPercent} % loss, {o.delayMs} ms each way");

        for (int i = 0; i < o.clients; i++) Join(i, spectator: false);
        for (int i = 0; i < o.spectators; i++) Join(o.clients + i, spectator: true);
        if (!Until(() => Drivers.All(p => p.kart.IsAlive()) && Live.All(p => p.race?.humanPlayerList.Count == o.clients), 60))
            throw new InvalidOperationException("the players did not all get their karts:\n" + server.Output);
    }

    /// <summary>Only the processes and the players, for a run that does something else than races.</summary>
    public void StartOnly() => Start();

    SoakRace RunRace(int number, int mapId)
    {
        // Every driver has its own hands on the wheel.
        foreach (var p in Drivers) GiveDriver(p);
        var host = Drivers.First(p => p.kart!.isHostPlayer || p.race!.roomHostCarOnServer == p.kart);
        foreach (var p in Drivers) if (!p.kart!.isHumanReady) p.Do(r => r.ToggleLocalPlayerReadyState());
        if (!Until(() => Drivers.First(p => p.kart!.isHostPlayer).hud.startButton == true, 60))
            throw new InvalidOperationException($"race {number}: the start button never came");
        host = Drivers.First(p => p.kart!.isHostPlayer);
        host.hud.aiCountText = (Drivers.Count() + o.aiKarts).ToString();
        host.Do(r => r.currentCarMapID = mapId);
        string mapName = host.race!.carMapList[mapId].mapInnerName;
        long memStart = server.MemoryMb;
        // Each peer starts watching at its own release: the fastest karts are over the line before the slowest
        // peer hears the race began.
        foreach (var p in Drivers) { p.crossings = 0; p.counted = 0; p.hasSide = false; p.ownCount = -1; p.lastState = ""; p.trace.Clear(); }
        foreach (var p in Live) p.lastSeen.Clear();
        jumps2 = jumps10 = jumps50 = jumpsNearCuts = 0;
        viewedKartSeconds = 0;
        racing = true;
        host.Do(r => r.GameStartTriggerByHostPlayer());
        if (!Until(() => Live.All(p => p.race!.raceTimeUpdate && p.race.currentRaceState == RaceState.During), 120))
            throw new InvalidOperationException($"race {number}: the karts were never released\n{Tail(server.Output)}");

        double raceStartWall = clock.Elapsed.TotalSeconds;
        // Game time on a world that lives through the race (the last driver may be killed).
        var timer = Drivers.First();
        float raceStartGame = timer.world.Clock.frameTime;

        // Two cuts at random moments of the first minute of racing, each on a random link. Two cuts of one link
        // lie apart: overlapping, they were one outage of up to twice the length, longer than any time-out.
        for (int c = 0; c < o.cutsPerRace; c++)
        {
            int lane = random.Next(o.clients + o.spectators);
            double at = (5 + random.NextDouble() * 50) / o.timeScale;
            double length = o.cutMinSeconds + random.NextDouble() * (o.cutMaxSeconds - o.cutMinSeconds);
            double now = clock.Elapsed.TotalSeconds;
            while (!LaneFree(lane, now + at, now + at + length)) at += 1;
            ScheduleCut(lane, now + at, length);
            Log($"race {number}: link {lane} will be cut for {length:0.0} s after {at:0.0} s");
        }
        Peer? killed = null;
        if (number == o.killInRace)
        {
            killed = Drivers.Last();
            Until(() => clock.Elapsed.TotalSeconds - raceStartWall > 15.0 / o.timeScale, 60);
            Log($"race {number}: killing {killed.world.Name}");
            Kill(killed);
        }

        double nextNote = clock.Elapsed.TotalSeconds + 10;
        bool lineCutDone = !o.cutBeforeLine;
        var first = Drivers.First();
        bool over = Until(() =>
        {
            if (!lineCutDone && first.alive && first.kart.IsAlive() && first.crossings >= 1 && first.kart!.raceTracker is { mainCircuit: { } main } tr
                && tr.wholePathProgressDistance > main.Length - 40f * o.timeScale - 60f
                && LaneFree(first.lane, clock.Elapsed.TotalSeconds, clock.Elapsed.TotalSeconds + o.cutMinSeconds))
            {
                lineCutDone = true;
                double length = o.cutMinSeconds;
                ScheduleCut(first.lane, clock.Elapsed.TotalSeconds, length);
                Log($"race {number}: link {first.lane} cut for {length:0.0} s just before the line");
            }
            if (clock.Elapsed.TotalSeconds > nextNote)
            {
                nextNote += 10;
                foreach (var p in Drivers)
                    if (p.kart.IsAlive() && p.kart!.raceTracker is { } t)
                        Log($"  {p.world.Name}: at {p.kart.transform.position}, {p.kart.carVelocity.Length():0} m/s, lap {t.circuitLoopCount}, {t.wholePathProgressDistance:0} m, crossings {p.crossings}, circuits {t.circuitList.Length}, input {p.kart.carInput?.GetType().Name} fwd {p.kart.carInput?.GoForward()} steer {p.kart.carInput?.InputDirection()} canMove {p.kart.canMove}");
            }
            CheckLinks(number);
            return Live.All(p => p.race!.finalScoreList.Count > 0 && p.race.currentRaceState != RaceState.During);
        }, o.raceWallLimit);
        racing = false;
        if (!over) throw new InvalidOperationException((server.process.HasExited ? $"race {number}: the server process exited" : $"race {number}: no results after {o.raceWallLimit} s")
                                                       + $"\n{Tail(server.Output)}");
        // Each peer's own lap count and the results settle a little after the end.
        Until(() => false, 2.0);
        var reference = Live.First(p => !p.spectator).race!.finalScoreList.ToList();
        int mismatches = Live.Count(p => !p.race!.finalScoreList.SequenceEqual(reference));

        int lost = 0, doubled = 0;
        foreach (var p in Drivers)
        {
            int counted = p.counted;
            if (p.crossings > counted) lost += p.crossings - counted;
            if (counted > p.crossings) doubled += counted - p.crossings;
            if (counted == p.crossings) continue;
            Log($"race {number}: {p.world.Name} crossed the line {p.crossings} times, the server counted {counted}");
            foreach (var line in p.trace) Log($"  {p.world.Name} {line}");
        }
        double gameMinutes = (timer.world.Clock.frameTime - raceStartGame) / 60.0;
        var refusals = MotionRefusals();
        if (refusals > 0)
            foreach (var line in server.Lines.Where(l => l.Contains("motion refused")).TakeLast(5)) Log($"race {number}: server: {line}");

        if (!Until(() => { CheckLinks(number); return Live.All(p => p.race!.currentRaceState == RaceState.Idle && p.world.Scenes.IsLoaded(RoomMapScene)); }, 120))
            throw new InvalidOperationException($"race {number}: the room never came back\n{Tail(server.Output)}");
        long memEnd = server.MemoryMb;

        if (killed != null)
        {
            peers.Remove(killed);
            var again = Join(killed.lane, spectator: false);
            if (!Until(() => again.kart.IsAlive() && Live.All(p => p.race?.humanPlayerList.Count == o.clients), 60))
                throw new InvalidOperationException($"race {number}: the killed player could not join again\n{Tail(server.Output)}");
            Log($"race {number}: {again.world.Name} joined again");
        }
        return new SoakRace(number, mapName, gameMinutes, lost, doubled, mismatches, jumps2, jumps10, jumps50, jumpsNearCuts, viewedKartSeconds / 60.0,
            refusals, memStart, memEnd, reference.Count(x => x.isFinished), reference.Count);
    }

    /// <summary>A peer whose link dropped never sees the results: say so instead of waiting for them.</summary>
    void CheckLinks(int number)
    {
        foreach (var p in Live)
            if (p.race == null || !NetworkManager.Get(p.world).isClientConnected)
                throw new InvalidOperationException($"race {number}: {p.world.Name} lost its link to the server\n{Tail(server.Output)}");
    }

    void GiveDriver(Peer p)
    {
        var kart = p.kart!;
        if (kart.carInput is AutopilotDriver) return;
        using var _ = p.world.Enter();
        if (kart.carInput != null) kart.carInput.enabled = false;
        kart.carInput = kart.gameObject.AddComponent<AutopilotDriver>();
    }

    static readonly Regex RefusalLine = new(@"Motion check so far: (\d+) poses and (\d+) velocities refused", RegexOptions.Compiled);
    long reportedBefore;

    /// <summary>Refusals the server reported since the last race (its line at each return to the room).</summary>
    long MotionRefusals()
    {
        Until(() => server.Lines.Count(l => l.Contains("Motion check so far")) >= races.Count + 1, 20);
        long total = 0;
        foreach (var l in server.Lines)
            if (RefusalLine.Match(l) is { Success: true } m) total = long.Parse(m.Groups[1].Value) + long.Parse(m.Groups[2].Value);
        long delta = total - reportedBefore;
        reportedBefore = total;
        return delta;
    }

    static string Round(Vector3 v) => $"({v.X:0}, {v.Y:0}, {v.Z:0})";

    static string Tail(string text) => text.Length <= 4000 ? text : text[^4000..];

    /// <summary>Ends the lobby and server processes at once (from any thread).</summary>
    public void KillProcesses()
    {
        foreach (var proc in processes.ToArray())
            try { if (!proc.process.HasExited) proc.process.Kill(entireProcessTree: true); }
            catch (Exception) { } // gone already, or disposed
    }

    public void Dispose()
    {
        foreach (var p in peers.Where(p => p.alive))
        {
            try
            {
                var starter = p.world.FindObjectOfType<RacingNetworkManagerAutoConnect>();
                if (starter != null) using (p.world.Enter()) starter.Disconnect();
            }
            catch (Exception) { }
            p.world.Dispose();
        }
        relay?.Dispose();
        foreach (var proc in processes) proc.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
