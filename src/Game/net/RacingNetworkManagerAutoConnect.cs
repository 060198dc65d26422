using System.Collections;
using System.Globalization;
using KartEngine;
using KartEngine.Networking;

namespace KartGame.Net;

/// <summary>
/// The room's connection starter. When the room scene starts it picks this process's role from the profile:
/// a client, a spectator client or a host; with no profile it is a dedicated server, which reports its port,
/// human player count and racing flag to the lobby web service every 5 seconds. It also takes a player back
/// to the lobby.
/// </summary>
public sealed class RacingNetworkManagerAutoConnect : MonoBehaviour
{
    public const string LobbyScene = "CarSelect";

    public NetworkManager? manager;
    public IRoomStatus? racingController;
    public string serverAddress = HostIpConfig.Default.serverAddress;
    public string portNumStr = HostIpConfig.Default.portNumStr;
    public ushort port;
    public Coroutine? heartBeatRoutine;

    /// <summary>Heartbeats answered so far, for the log and tests.</summary>
    public int heartBeatCount { get; private set; }
    /// <summary>Heartbeats in a row that failed; the next one waits <see cref="RetryPause"/>'s pause.</summary>
    public int heartBeatFailures => heartBeatRetry.failures;
    RetryPause heartBeatRetry;
    /// <summary>The configured lobby, when there is one; else "hostIP.txt" names it.</summary>
    public LobbyLink? lobbyLink;

    bool disconnecting;

    /// <summary>The race controller's figures for the heartbeat.</summary>
    sealed class ControllerStatus(RacingGameController race) : IRoomStatus
    {
        public int GetHumanPlayerCount() => race.IsAlive() ? race.GetHumanPlayerCount() : 0;
        public bool GetIsInRacing() => race.IsAlive() && race.GetIsInRacing();
    }

    /// <summary>The profile the lobby left for this room, or none on a dedicated server.</summary>
    IConnectionProfile? profile =>
        world.GetService<IConnectionProfile>() ?? (LocalCarInfo.For(world) is { } info ? new LocalCarInfoProfile(info) : null);

    sealed class LocalCarInfoProfile(LocalCarInfo info) : IConnectionProfile
    {
        public string targetIp => info.targetIp;
        public int targetPort => info.targetPort;
        public bool isClientMode => info.isClientMode;
        public bool isInObserverMode => info.isInObserverMode;
    }

    protected override void Awake()
    {
        manager = NetworkManager.Get(world);
        racingController = GetComponent<IRoomStatus>() ?? world.GetService<IRoomStatus>();
        if (racingController == null && GetComponent<RacingGameController>() is { } race) racingController = new ControllerStatus(race);
        var config = HostIpConfig.Read(world);
        serverAddress = config.serverAddress;
        portNumStr = config.portNumStr;
        lobbyLink = world.GetService<LobbyLink>();
        if (lobbyLink != null) serverAddress = lobbyLink.baseAddress;
    }

    protected override void Start()
    {
        var net = manager!;
        if (net.isClient) return;
        var p = profile;
        if (p != null)
        {
            net.networkAddress = p.targetIp;
            if (p.isClientMode)
            {
                port = ToPort(p.targetPort);
                setTransportPort(port);
                net.StartClient();
            }
            else if (IsThisMachine(p.targetIp))
            {
                port = DefaultGamePort();
                setTransportPort(port);
                if (p.isInObserverMode) net.StartClient();
                else net.StartHost();
            }
            else
            {
                port = ToPort(p.targetPort);
                setTransportPort(port);
                net.StartClient();
            }
            return;
        }

        net.networkAddress = HostIpConfig.LoopbackAddress;
        var args = world.GetService<LaunchArguments>()?.positional;
        if (args is { Count: > 0 })
            port = ushort.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var given) ? given : DefaultGamePort();
        else
            port = DefaultGamePort();
        setTransportPort(port);
        world.Log.Info("Trigger Server Start " + port.ToString(CultureInfo.InvariantCulture));
        if (!net.StartServer()) return;
        if (lobbyLink != null)
        {
            // Player names come from the lobby the server reports to.
            if (GetComponent<RacingGameController>() is { } race) race.loginServiceAddress = lobbyLink.baseAddress;
            world.Log.Info("Reporting to " + lobbyLink);
        }
        heartBeatRoutine = StartCoroutine(HeartBeat());
        StartRaceFeeds();
    }

    /// <summary>The live page's feed and the race recorder, on a dedicated server only.</summary>
    void StartRaceFeeds()
    {
        var reporter = gameObject.AddComponent<Live.LiveRaceReporter>();
        reporter.lobbyAddress = serverAddress;
        reporter.gamePort = port;
        reporter.lobbyLink = lobbyLink;
        var recorder = gameObject.AddComponent<KartGame.Replays.RaceRecorder>();
        recorder.lobbyAddress = serverAddress;
        recorder.gamePort = port;
        recorder.lobbyLink = lobbyLink;
    }

    ushort DefaultGamePort() =>
        ushort.TryParse(portNumStr, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : HostIpConfig.Default.gamePort;

    /// <summary>A profile's port; one outside the port range falls back to the default game port (logged).</summary>
    ushort ToPort(int value)
    {
        if (value is >= 0 and <= ushort.MaxValue) return (ushort)value;
        world.Log.Warning($"Port {value} is not a port; using {portNumStr}.");
        return DefaultGamePort();
    }

    /// <summary>The loopback host name in any letter case, or the loopback address.</summary>
    public static bool IsThisMachine(string? address) =>
        string.Equals(address, "localhost", StringComparison.OrdinalIgnoreCase) || address == HostIpConfig.LoopbackAddress;

    /// <summary>
    /// Both transports the game uses (UDP and in-process) take their port from the manager at each start, so
    /// the port goes there.
    /// </summary>
    public void setTransportPort(ushort value)
    {
        if (manager != null) manager.port = value;
    }

    /// <summary>
    /// Dedicated server: report to the lobby every 5 s while this object is active. A lobby that is down or
    /// refuses is asked again after a growing pause (1 s doubling to 30 s), so the room is listed again
    /// soon after the lobby is back. The first failure of a run and the recovery are logged, not each try.
    /// </summary>
    public IEnumerator HeartBeat()
    {
        heartBeatRetry = default;
        while (true)
        {
            if (!gameObject.activeInHierarchy) yield break;
            int players = racingController?.GetHumanPlayerCount() ?? 0;
            bool racing = racingController?.GetIsInRacing() ?? false;
            var url = LobbyWebService.HeartbeatUrl(serverAddress, port, players, racing, lobbyLink?.publicAddress);
            var request = WebRequestService.For(world).Get(url, LobbyWebService.RequestTimeout, lobbyLink?.headers);
            yield return request;
            if (request.result != WebRequestResult.Success)
            {
                float pause = heartBeatRetry.Failed();
                if (heartBeatRetry.failures == 1)
                {
                    world.Log.Info(request.error);
                    world.Log.Warning($"The lobby did not take the report ({request.error}); retrying, at most every {RetryPause.Longest:0} s.");
                }
                yield return new WaitForSeconds(pause);
                continue;
            }
            if (heartBeatRetry.failures > 0)
                world.Log.Info($"The lobby took the report again after {heartBeatRetry.failures} failed tries.");
            heartBeatRetry.Succeeded();
            heartBeatCount++;
            yield return new WaitForSeconds(LobbyWebService.HeartbeatInterval);
        }
    }

    /// <summary>Stops the heartbeat and this process's network role, then removes the room's controller object.</summary>
    public void Disconnect() => Disconnect(destroyObject: true);

    void Disconnect(bool destroyObject)
    {
        if (disconnecting) return;
        disconnecting = true;
        if (heartBeatRoutine != null) StopCoroutine(heartBeatRoutine);
        heartBeatRoutine = null;
        var net = manager;
        if (net != null && (net.isServer || net.isClientConnected || net.isClient))
        {
            var p = profile;
            if (p == null) net.StopServer();
            else if (IsThisMachine(p.targetIp)) net.StopHost();
            else net.StopClient();
        }
        if (destroyObject) Destroy(gameObject);
    }

    /// <summary>The HUD's exit: leave the room and go back to the lobby.</summary>
    public void BackToCarSelect()
    {
        Disconnect();
        NetworkManager.ResetStatics();
        world.Scenes.LoadSceneAsync(LobbyScene);
    }

    protected override void OnDestroy() => Disconnect(destroyObject: false);
}
