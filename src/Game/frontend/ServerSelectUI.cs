using System.Collections;
using System.Globalization;
using System.Text.Json;
using KartEngine;
using KartGame.Net;

namespace KartGame;

/// <summary>
/// The server browser: asks the lobby web service for its room list every 5 seconds and keeps one entry
/// per room (its address, when the lobby gives one, and its game port). Picking an idle entry records its
/// port and address in the profile. When the lobby cannot be reached the list empties and the browser asks
/// again after a growing pause (1 s doubling to 30 s), saying so, until the lobby answers.
/// </summary>
public sealed class ServerSelectUI : MonoBehaviour
{
    public const float PollInterval = 5f;
    public static readonly Color DefaultHighlightColor = new(0, 1, 0, 1);
    public static readonly Color DefaultInvalidColor = new(1, 0, 0, 1);

    /// <summary>Template path of one entry (a button with a <see cref="ServerSelectBtn"/>).</summary>
    public string serverEntryTemplate = "";
    public Transform? serverBtnUIRoot;
    public string targetURL = "http://" + LocalCarInfo.LoopbackAddress + ":55200/RoomStatus";
    public readonly Dictionary<RoomKey, ServerSelectBtn> serverBtnDict = new();
    public Coroutine? serverListRoutine;
    public Color highLightColor = DefaultHighlightColor;
    public Color inValidColor = DefaultInvalidColor;

    /// <summary>One server as the room-status answer lists it; the address is there when the lobby gives one.</summary>
    public readonly record struct RoomStatusEntry(int port, int players, int racing, string? address = null)
    {
        public RoomKey key => new(address ?? "", port);
    }

    /// <summary>A room's identity in the list: its address ("" when the lobby gave none) and game port.</summary>
    public readonly record struct RoomKey(string address, int port)
    {
        public static implicit operator RoomKey(int port) => new("", port);
    }

    /// <summary>True while the lobby cannot be reached and the browser is waiting to ask again.</summary>
    public bool lobbyUnreachable => pollRetry.failures > 0;
    /// <summary>Calls in a row that failed.</summary>
    public int failedPolls => pollRetry.failures;
    /// <summary>World time of the next call while the lobby is unreachable.</summary>
    public float nextTryAt { get; private set; }
    /// <summary>Why the last call failed; empty after an answer.</summary>
    public string lastError { get; private set; } = "";
    RetryPause pollRetry;

    public void GetServerInfoList()
    {
        // The handle doubles as the running flag: while it is set, further calls start no second
        // polling loop.
        if (serverListRoutine != null) return;
        serverListRoutine = StartCoroutine(GetServerList());
    }

    public void SetTargetURL(string url)
    {
        // A loop already running reads targetURL anew for each request, so the new address takes
        // effect at its next round without a restart.
        targetURL = url;
        GetServerInfoList();
    }

    protected override void OnDestroy()
    {
        StopCoroutine(serverListRoutine);
        serverListRoutine = null;
    }

    IEnumerator GetServerList()
    {
        pollRetry = default;
        while (true)
        {
            // An inactive panel ends the routine but keeps its handle, so it does not restart by itself.
            if (!gameObject.activeInHierarchy) yield break;
            var request = WebRequestService.For(world).Get(targetURL, LobbyWebService.RequestTimeout);
            yield return request;
            if (request.result != WebRequestResult.Success)
            {
                // Rooms of a lobby that does not answer may be gone; the list empties until it answers again.
                ClearEntries();
                float pause = pollRetry.Failed();
                lastError = request.error;
                if (pollRetry.failures == 1) world.Log.Warning(LobbyUnreachable(targetURL, request.error));
                nextTryAt = Time.time + pause;
                yield return new WaitForSeconds(pause);
                continue;
            }
            if (pollRetry.failures > 0) world.Log.Info($"The lobby answers again after {pollRetry.failures} failed tries.");
            pollRetry.Succeeded();
            lastError = "";
            UpdateServerButtonByJson(request.text);
            yield return new WaitForSeconds(PollInterval);
        }
    }

    /// <summary>What a player reads in the console when the lobby service does not answer: which service, where, and what still works.</summary>
    public static string LobbyUnreachable(string url, string error)
    {
        string where = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : url;
        return $"The lobby service at {where} does not answer ({error}): no server list and no account check until it does " +
               "(asking again with growing pauses). Host works, and so do Join and Watch with an address typed in.";
    }

    /// <summary>The line shown while the list is empty.</summary>
    public string StatusLine()
    {
        if (lobbyUnreachable)
        {
            int seconds = Math.Max(0, (int)MathF.Ceiling(nextTryAt - Time.time));
            return seconds > 0 ? $"Lobby unreachable, retrying in {seconds} s" : "Lobby unreachable, retrying...";
        }
        return serverListRoutine != null ? "Looking for servers..." : "No servers found";
    }

    void ClearEntries()
    {
        // The objects are destroyed before the dictionary is emptied, since it holds the
        // references needed to find them.
        foreach (var entry in serverBtnDict.Values)
            if (entry.IsAlive()) Destroy(entry.gameObject);
        serverBtnDict.Clear();
    }

    /// <summary>
    /// Read a room-status answer: a JSON object whose values are arrays of at least three whole numbers
    /// (port, players, racing flag), optionally followed by the server's address as text. Null, with the
    /// reason, for anything else; then the list is left alone. An element [3] that is not a usable host
    /// name or address is read as no address, so the lobby's own address is used.
    /// </summary>
    public static List<RoomStatusEntry>? ParseRoomStatus(string? content, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(content)) { error = "empty answer"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(content);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            var entries = new List<RoomStatusEntry>();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var value = property.Value;
                if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < 3)
                {
                    error = $"value of \"{property.Name}\" is not an array of three numbers";
                    return null;
                }
                var numbers = new int[3];
                for (int i = 0; i < 3; i++)
                    if (!TryReadInt(value[i], out numbers[i]))
                    {
                        error = $"element {i} of \"{property.Name}\" is not a whole number";
                        return null;
                    }
                string? address = value.GetArrayLength() > 3 && value[3].ValueKind == JsonValueKind.String ? value[3].GetString() : null;
                entries.Add(new RoomStatusEntry(numbers[0], numbers[1], numbers[2], UsableAddress(address)));
            }
            return entries;
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>A host name or IP address fit to connect to, or null.</summary>
    public static string? UsableAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        if (text.Length > 253) return null;
        if (System.Net.IPAddress.TryParse(text, out _)) return text;
        return Uri.CheckHostName(text) == UriHostNameType.Dns ? text : null;
    }

    // The element's text read as a 32-bit integer, so "55201" counts as well as 55201.
    static bool TryReadInt(JsonElement element, out int value)
    {
        value = 0;
        string? text = element.ValueKind switch
        {
            JsonValueKind.Number => element.GetRawText(),
            JsonValueKind.String => element.GetString(),
            _ => null,
        };
        // Only digits with an optional leading sign pass: 1.5, 1e3 and 2147483648 (one above the
        // int range) fail, as do true and null, whose text is null here.
        return text != null && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public void UpdateServerButtonByJson(string content)
    {
        var entries = ParseRoomStatus(content, out var error);
        if (entries == null)
        {
            world.Log.Warning($"Room status ignored ({error}): {Shorten(content)}");
            return;
        }

        var stale = new HashSet<RoomKey>(serverBtnDict.Keys);
        foreach (var e in entries)
        {
            var key = e.key;
            if (serverBtnDict.TryGetValue(key, out var entry) && entry.IsAlive())
                stale.Remove(key);
            else
            {
                entry = MakeEntry();
                if (entry == null) continue;
                serverBtnDict[key] = entry;
                stale.Remove(key);
            }
            entry!.parentUI = this;
            entry.SetPortNum(e.port);
            entry.address = e.address;
            string name = "Server_" + e.port.ToString(CultureInfo.InvariantCulture);
            entry.UpdateServerName(e.address == null ? name : name + " @ " + e.address);
            entry.UpdatePlayerCount(e.players);
            entry.SetIsValid(e.racing == 0);
        }

        foreach (var key in stale)
        {
            if (serverBtnDict.Remove(key, out var gone) && gone.IsAlive()) Destroy(gone.gameObject);
        }
    }

    ServerSelectBtn? MakeEntry()
    {
        if (!world.Templates.TryInstantiate(serverEntryTemplate, default, System.Numerics.Quaternion.Identity, null, out var go) || go == null)
            return null;
        if (serverBtnUIRoot != null) go.transform.SetParent(serverBtnUIRoot, false);
        var entry = go.GetComponent<ServerSelectBtn>();
        if (entry == null)
        {
            world.Log.Warning($"Server entry template {serverEntryTemplate} has no ServerSelectBtn.");
            // Without the component the new object would stay in the scene with nothing tracking
            // it; the method then returns null and the caller skips the port.
            Destroy(go);
        }
        return entry;
    }

    public void OnButtonClick(ServerSelectBtn passin)
    {
        // Clearing all entries first means the previous selection need not be remembered; the
        // clicked one is marked last so that its own clearing does not win.
        foreach (var entry in serverBtnDict.Values)
            if (entry.IsAlive()) entry.SetIsSelected(false);
        passin.SetIsSelected(true);
    }

    /// <summary>
    /// Keeps a large answer from flooding the log: 200 characters stay whole, while 201 become the
    /// first 200 plus three dots.
    /// </summary>
    static string Shorten(string? s) => s == null ? "" : s.Length <= 200 ? s : s[..200] + "...";
}
