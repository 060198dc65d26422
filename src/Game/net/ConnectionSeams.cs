using KartEngine;

namespace KartGame.Net;

/// <summary>
/// The parts of the player's profile that choose the role a room starts in. The profile registers itself as
/// this world service; a dedicated server has none.
/// </summary>
public interface IConnectionProfile
{
    string targetIp { get; }
    int targetPort { get; }
    bool isClientMode { get; }
    bool isInObserverMode { get; }
}

/// <summary>What the heartbeat reports about the room: the race controller on the same object.</summary>
public interface IRoomStatus
{
    int GetHumanPlayerCount();
    bool GetIsInRacing();
}

/// <summary>
/// The program's arguments that are not options, in order (a dedicated server's first one is its game
/// port). The program sets it as a world service before the room scene loads; a world without it has none.
/// </summary>
public sealed class LaunchArguments
{
    public IReadOnlyList<string> positional { get; }
    public LaunchArguments(IReadOnlyList<string> positional) => this.positional = positional;
}

/// <summary>
/// How many human players a room takes (a world service; a room with none takes
/// <see cref="DefaultMaxHumanPlayers"/>). Spectators are not counted.
/// </summary>
public sealed class RoomLimits
{
    public const int DefaultMaxHumanPlayers = 8;
    /// <summary>The reason a refused joiner's link closes with.</summary>
    public const string RoomFullReason = "room full";

    public int maxHumanPlayers { get; init; } = DefaultMaxHumanPlayers;

    public static int MaxHumanPlayersOf(World world) => world.GetService<RoomLimits>()?.maxHumanPlayers ?? DefaultMaxHumanPlayers;
}
