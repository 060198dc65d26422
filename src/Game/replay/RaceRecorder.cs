using System.Globalization;
using KartEngine;
using KartFormats;
using KartGame.Net;
using KartGame.Net.Live;

namespace KartGame.Replays;

/// <summary>How many replays a dedicated server keeps; 0 records none.</summary>
public sealed record ReplaySettings(int keep = ReplaySettings.DefaultKeep)
{
    public const int DefaultKeep = 20;
    public const string FolderName = "replays";
}

/// <summary>
/// Dedicated server: records every race from its countdown to the room's return, twenty samples a second of
/// game time, writes it to "replays/" in the data folder (the newest <see cref="ReplaySettings.keep"/> are
/// kept) and offers it to the lobby, whose page lists it for download.
/// </summary>
public sealed class RaceRecorder : MonoBehaviour
{
    public const float SampleInterval = 0.05f;

    public string lobbyAddress = "";
    public ushort gamePort;
    /// <summary>A lobby on another machine: the address players reach this server at, and the token.</summary>
    public LobbyLink? lobbyLink;

    /// <summary>The file of the last race recorded, for the log and tests.</summary>
    public string? lastFile { get; private set; }
    public int racesRecorded { get; private set; }
    /// <summary>World time of the current (or last) recording's first sample; sample times count from it.</summary>
    public float recordingStartedAt => startedAt;

    readonly List<SampledKart> sample = new();
    readonly List<ReplayKart> karts = new();
    readonly Dictionary<uint, int> index = new();
    readonly List<ReplayFrame> frames = new();
    bool recording;
    float startedAt, nextSampleAt;
    string map = "", mapName = "";
    int laps;

    int Keep => world.GetService<ReplaySettings>()?.keep ?? ReplaySettings.DefaultKeep;

    protected override void Update()
    {
        if (Keep <= 0) return;
        var race = RacingGameController.getInstance();
        if (race == null) return;
        var state = RaceSampler.State(race);
        if (!recording)
        {
            if (state != LiveRaceState.Countdown && state != LiveRaceState.Racing) return;
            Begin(race);
        }
        if (state == LiveRaceState.Room)
        {
            Finish(race);
            return;
        }
        float now = world.Clock.time;
        if (now + 1e-4f < nextSampleAt) return;
        nextSampleAt = now + SampleInterval;
        Sample(race, state, now);
    }

    void Begin(RacingGameController race)
    {
        recording = true;
        karts.Clear(); index.Clear(); frames.Clear();
        startedAt = world.Clock.time;
        nextSampleAt = startedAt;
        (map, mapName) = RaceSampler.Map(race);
        laps = race.MaxLoopCount;
    }

    void Sample(RacingGameController race, LiveRaceState state, float now)
    {
        RaceSampler.Karts(race, sample);
        foreach (var k in sample)
            if (!index.ContainsKey(k.netId))
            {
                index[k.netId] = karts.Count;
                karts.Add(new ReplayKart(k.netId, k.name, k.character, k.isAI));
            }
        var states = new ReplayKartState[karts.Count];
        foreach (var k in sample)
            states[index[k.netId]] = new ReplayKartState(true, k.position, k.rotation, k.lap, k.place, k.finished);
        frames.Add(new ReplayFrame(now - startedAt, RaceSampler.Clock(race), (byte)state, states));
    }

    void Finish(RacingGameController race)
    {
        recording = false;
        if (frames.Count == 0) return;
        var results = race.finalScoreList.Select(r => new ReplayResult(r.carId, r.finishTime, r.isFinished)).ToArray();
        var replay = new Replay(map, mapName, laps, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            karts.ToArray(), frames.ToArray(), results);
        frames.Clear();
        try
        {
            var bytes = ReplayFile.Write(replay);
            var folder = Path.Combine(DataFolders.For(world).persistentDataPath, ReplaySettings.FolderName);
            Directory.CreateDirectory(folder);
            string name = string.Create(CultureInfo.InvariantCulture,
                $"race-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{gamePort}-{racesRecorded + 1}{ReplayFile.Extension}");
            string path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            lastFile = path;
            racesRecorded++;
            world.Log.Info($"Race recorded to {name} ({bytes.Length / 1024.0:0.0} KiB, {replay.frames.Length} samples).");
            Prune(folder);
            Offer(name, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"Could not save the race's replay: {e.Message}");
        }
    }

    /// <summary>Only the newest files stay.</summary>
    void Prune(string folder)
    {
        var old = new DirectoryInfo(folder).GetFiles("*" + ReplayFile.Extension)
            .OrderByDescending(f => f.Name, StringComparer.Ordinal).Skip(Keep);
        foreach (var f in old)
            try { f.Delete(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    void Offer(string name, byte[] bytes)
    {
        if (lobbyAddress.Length == 0) return;
        string url = (lobbyAddress.EndsWith('/') ? lobbyAddress : lobbyAddress + "/") + "replays?port="
            + gamePort.ToString(CultureInfo.InvariantCulture) + LobbyWebService.AddressQuery(lobbyLink?.publicAddress)
            + "&name=" + WebRequest.EscapeQueryValue(name);
        WebRequestService.For(world).Post(url, bytes, "application/octet-stream", lobbyLink?.headers);
    }
}
