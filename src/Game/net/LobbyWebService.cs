using System.Globalization;
using KartEngine;

namespace KartGame.Net;

/// <summary>The calls the game makes to the lobby web service, and how it reads the answers.</summary>
public static class LobbyWebService
{
    /// <summary>Where a dedicated server asks for player names.</summary>
    public const string DedicatedLoginAddress = "http://127.0.0.1:55200/";
    /// <summary>An answer for an id the service does not know.</summary>
    public const string NoResults = "No results found";
    /// <summary>Longest display name taken from a login answer, as for names in join messages.</summary>
    public const int MaxNameLength = 32;
    /// <summary>Seconds between two heartbeats.</summary>
    public const float HeartbeatInterval = 5f;
    /// <summary>Seconds a heartbeat or a room-status call may take before it counts as failed.</summary>
    public const float RequestTimeout = 5f;
    /// <summary>Seconds a login call may take; past it the player gets a generated name.</summary>
    public const float LoginTimeout = 5f;

    /// <summary>
    /// "{base}PlayerLogin?id=" and the id. The id may be typed by a player, so it is URL-encoded; a dedicated
    /// server's decimal id comes out unchanged.
    /// </summary>
    public static string PlayerLoginUrl(string baseAddress, string id) =>
        WithSlash(baseAddress) + "PlayerLogin?id=" + WebRequest.EscapeQueryValue(id);

    public static string PlayerLoginUrl(string baseAddress, int id) =>
        PlayerLoginUrl(baseAddress, id.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// "{base}update?port={port}&amp;players={players}&amp;racing={1|0}", and "&amp;address={host}" when the
    /// server was told under which address players reach it.
    /// </summary>
    public static string HeartbeatUrl(string baseAddress, int port, int players, bool racing, string? publicAddress = null) =>
        string.Format(CultureInfo.InvariantCulture, "{0}update?port={1}&players={2}&racing={3}",
            baseAddress, port, players, racing ? "1" : "0")
        + AddressQuery(publicAddress);

    /// <summary>"&amp;address=…" for a server reached at another address than the one it calls from; "" otherwise.</summary>
    public static string AddressQuery(string? publicAddress) =>
        string.IsNullOrEmpty(publicAddress) ? "" : "&address=" + WebRequest.EscapeQueryValue(publicAddress);

    /// <summary>The header that carries the shared secret of a lobby on another machine.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>>? TokenHeader(string? token) =>
        string.IsNullOrEmpty(token) ? null : [new("Authorization", "Bearer " + token)];

    /// <summary>"{base}RoomStatus".</summary>
    public static string RoomStatusUrl(string baseAddress) => WithSlash(baseAddress) + "RoomStatus";

    /// <summary>
    /// The display name in a login answer, or null for an unknown id (an empty answer or "No results
    /// found"). The answer is kept as received (spaces too) except that control characters are dropped and it
    /// is cut to <see cref="MaxNameLength"/> characters, never inside a surrogate pair.
    /// </summary>
    public static string? NameFromLoginAnswer(string? body)
    {
        if (string.IsNullOrEmpty(body) || body == NoResults) return null;
        var sb = new System.Text.StringBuilder(Math.Min(body.Length, MaxNameLength));
        for (int i = 0; i < body.Length && sb.Length < MaxNameLength; i++)
        {
            char c = body[i];
            if (char.IsControl(c)) continue;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= body.Length || !char.IsLowSurrogate(body[i + 1])) continue;
                if (sb.Length + 2 > MaxNameLength) break;
                sb.Append(c).Append(body[++i]);
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            sb.Append(c);
        }
        return sb.Length > 0 ? sb.ToString() : null;
    }

    static string WithSlash(string baseAddress) => baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/";
}

/// <summary>
/// A dedicated server's lobby when it was configured rather than read from "hostIP.txt": the lobby's base
/// address, the address players reach this server at, and the shared secret a lobby on another machine
/// asks for. The secret is never part of the text of this object.
/// </summary>
public sealed class LobbyLink
{
    public readonly string baseAddress;
    public readonly string? publicAddress;
    readonly string? token;

    public LobbyLink(string baseAddress, string? publicAddress = null, string? token = null)
    {
        this.baseAddress = baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/";
        this.publicAddress = string.IsNullOrWhiteSpace(publicAddress) ? null : publicAddress.Trim();
        this.token = string.IsNullOrEmpty(token) ? null : token;
    }

    public bool hasToken => token != null;

    /// <summary>Headers for a call to the lobby (the token, when there is one).</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? headers => LobbyWebService.TokenHeader(token);

    public override string ToString() =>
        $"lobby {baseAddress}" + (publicAddress != null ? $", reached at {publicAddress}" : "") + (hasToken ? ", with a token" : "");
}
