using System.Globalization;
using KartEngine;

namespace KartGame.Net;

/// <summary>
/// "hostIP.txt" as the connection starter reads it: one "host:port" naming the lobby web service. The
/// dedicated server reports to the service on the loopback address at that port, and takes the port after
/// it as its own default game port.
/// </summary>
public readonly record struct HostIpConfig(string serverAddress, string portNumStr)
{
    public const string FileName = "hostIP.txt";
    public const string LoopbackAddress = "127.0.0.1";
    public const int DefaultLobbyPort = 55200;

    /// <summary>Lobby on port 55200, game on 55201.</summary>
    public static readonly HostIpConfig Default =
        new($"http://{LoopbackAddress}:{DefaultLobbyPort}/", (DefaultLobbyPort + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The settings in a file's text. Surrounding white space goes first (an editor's final line break would
    /// otherwise end up in every address). Without a ':' the defaults stay; a port piece that is not a number
    /// still goes into the lobby address, but the game port keeps its default, as it does when the next port
    /// would not be a port at all.
    /// </summary>
    public static HostIpConfig Parse(string? text)
    {
        if (text == null) return Default;
        var pieces = text.Trim().Split(':');
        if (pieces.Length < 2) return Default;
        string p = pieces[1];
        string address = "http://" + LoopbackAddress + ":" + p + "/";
        string gamePort = Default.portNumStr;
        if (int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int lobbyPort)
            && lobbyPort >= 0 && lobbyPort < ushort.MaxValue)
            gamePort = (lobbyPort + 1).ToString(CultureInfo.InvariantCulture);
        return new HostIpConfig(address, gamePort);
    }

    /// <summary>Reads the packaged data folder's file; a missing or unreadable file gives the defaults.</summary>
    public static HostIpConfig Read(World world) => Parse(DataFolders.For(world).ReadPackagedText(FileName));

    /// <summary>The default game port as a port number.</summary>
    public ushort gamePort => ushort.TryParse(portNumStr, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : (ushort)(DefaultLobbyPort + 1);
}
