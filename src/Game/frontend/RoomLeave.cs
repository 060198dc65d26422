using System.Globalization;
using KartEngine;
using KartEngine.Networking;
using KartEngine.UI;
using KartGame.Net;

namespace KartGame;

/// <summary>
/// Why a server closed a player's link, as the short reason the link carries, and the one place that turns
/// a reason (ours or the transport's) into what the lobby shows.
/// </summary>
public static class LeaveReasons
{
    public const string RoomFull = RoomLimits.RoomFullReason;
    public const string RaceUnderWay = "race under way";
    public const string Kicked = "kicked";
    public const string NoHostOnPhone = "no joining a phone's room";
    /// <summary>What our own leaving reports; nothing to show for it.</summary>
    public const string Stopped = "stopped";

    /// <summary>The lobby's line for a link to <paramref name="address"/> that ended with <paramref name="reason"/>.</summary>
    public static string Describe(string reason, string address) => reason switch
    {
        RoomFull => $"The room at {address} is full.",
        RaceUnderWay => $"The room at {address} is racing; join again when the race is over.",
        Kicked => "The room's host removed you from the room.",
        NoHostOnPhone => $"The room at {address} runs on a phone and takes no other players.",
        "ConnectionFailed" or "HostUnreachable" or "NetworkUnreachable" or "UnknownHost" or "ConnectionRejected" or "InvalidProtocol"
            => $"No server answered at {address}: check the address and port, and that the server runs.",
        "Timeout" => $"The connection to {address} was lost.",
        "RemoteConnectionClose" or "DisconnectPeerCalled" => $"The server at {address} closed the connection.",
        _ => $"Left the room at {address}: {reason}.",
    };

    /// <summary>
    /// "host" or "host:port" ("[v6]:port" for an IPv6 address with a port). False, with a message, for a port
    /// that is not a number from 1 to 65535.
    /// </summary>
    public static bool TrySplitAddress(string text, out string host, out int? port, out string? problem)
    {
        text = text.Trim();
        host = text;
        port = null;
        problem = null;
        int colon = text.LastIndexOf(':');
        bool bracketed = text.StartsWith('[');
        // A bare IPv6 address has several colons and no port.
        if (colon <= 0 || (!bracketed && text.IndexOf(':') != colon)) return true;
        if (bracketed && text[colon - 1] != ']') return true;
        var digits = text[(colon + 1)..].Trim();
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < 1 || p > 65535)
        {
            problem = $"'{text}' has no usable port: give HOST or HOST:PORT with a port from 1 to 65535.";
            return false;
        }
        host = text[..colon].Trim().Trim('[', ']');
        port = p;
        return true;
    }
}

/// <summary>The line the lobby shows after a room was left against the player's will (a world service).</summary>
public sealed class RoomLeaveNotice
{
    public string? message;
}

/// <summary>
/// On a player's or spectator's client: a link that ends for any reason but our own leaving (refused,
/// kicked, server gone, never reached) takes the player back to the lobby, which says what happened.
/// </summary>
public sealed class ReturnToLobbyOnLoss : MonoBehaviour
{
    NetworkManager? net;
    string? pending;

    protected override void OnEnable()
    {
        net = NetworkManager.Get(world);
        net.ClientDisconnected += OnLost;
    }

    protected override void OnDisable()
    {
        if (net != null) net.ClientDisconnected -= OnLost;
    }

    void OnLost(string reason)
    {
        // A host's own client, or our own leaving, is no loss to report.
        if (reason == LeaveReasons.Stopped || net == null || net.isServer) return;
        pending = reason;
    }

    protected override void Update()
    {
        if (pending == null) return;
        var reason = pending;
        pending = null;
        var address = net != null ? $"{net.networkAddress}:{net.port}" : "the server";
        var message = LeaveReasons.Describe(reason, address);
        world.Log.Warning($"Back to the lobby: {message}");
        var notice = world.GetService<RoomLeaveNotice>() ?? new RoomLeaveNotice();
        notice.message = message;
        world.SetService(notice);
        var starter = world.FindObjectOfType<RacingNetworkManagerAutoConnect>();
        if (starter != null) starter.BackToCarSelect();
        else world.Scenes.LoadSceneAsync(RacingNetworkManagerAutoConnect.LobbyScene);
    }
}

/// <summary>The lobby's line about the last room left against the player's will; it goes after a while.</summary>
public sealed class RoomLeaveNoticeView : MonoBehaviour
{
    public const float ShownSeconds = 15f;
    public Text? text;
    float hideAt;

    protected override void Start()
    {
        var notice = world.GetService<RoomLeaveNotice>();
        string? message = notice?.message;
        if (notice != null) notice.message = null;
        Show(message);
    }

    /// <summary>Shows a line (none: hides it).</summary>
    public void Show(string? message)
    {
        if (text == null) return;
        text.text = message ?? "";
        text.gameObject.SetActive(!string.IsNullOrEmpty(message));
        hideAt = world.Clock.time + ShownSeconds;
    }

    protected override void Update()
    {
        if (text != null && text.gameObject.activeSelf && world.Clock.time >= hideAt) text.gameObject.SetActive(false);
    }
}
