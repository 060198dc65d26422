/*
 * Polls a web address for room status and mirrors the answer as a list of server buttons.
 * GetServerInfoList starts the GetServerList coroutine, which requests, waits, and passes the text
 * to UpdateServerButtonByJson. That method parses everything first, then updates, adds and removes
 * entries in serverBtnDict, keyed by port. Clicked entries call back into OnButtonClick, which
 * keeps one highlight. A failed request empties the list and ends the polling until
 * GetServerInfoList is called again.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using KartEngine;

namespace KartGame;

/// <summary>
/// The server browser: asks the lobby web service for its room list every 5 seconds and keeps one entry
/// per game port. Picking an idle entry records its port in the profile.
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
    public readonly Dictionary<int, ServerSelectBtn> serverBtnDict = new();
    public Coroutine? serverListRoutine;
    public Color highLightColor = DefaultHighlightColor;
    public Color inValidColor = DefaultInvalidColor;

    /// <summary>One server as the room-status answer lists it.</summary>
    public readonly record struct RoomStatusEntry(int port, int players, int racing);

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
        while (true)
        {
            // An inactive panel ends the routine but keeps its handle, so it does not restart by itself.
            if (!gameObject.activeInHierarchy) yield break;
            var request = WebRequestService.For(world).Get(targetURL);
            yield return request;
            if (request.result != WebRequestResult.Success)
            {
                world.Log.Info(request.error);
                ClearEntries();
                // Clearing the handle lets a later GetServerInfoList or SetTargetURL start polling
                // again; without it the guard there would refuse.
                serverListRoutine = null;
                yield break;
            }
            UpdateServerButtonByJson(request.text);
            // The wait begins after the answer is handled, so the time between two requests is the
            // interval plus the duration of the request.
            yield return new WaitForSeconds(PollInterval);
        }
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
    /// (port, players, racing flag). Null, with the reason, for anything else; then the list is left alone.
    /// </summary>
    public static List<RoomStatusEntry>? ParseRoomStatus(string? content, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(content)) { error = "empty answer"; return null; }
        try
        {
            // The document is disposed on leaving the try block; the result holds only copied
            // integers, so it stays usable afterwards.
            using var doc = JsonDocument.Parse(content);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            var entries = new List<RoomStatusEntry>();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var value = property.Value;
                // Elements past the third are ignored: [55201, 4, 0, 9] gives port 55201 with 4
                // players and racing 0.
                if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < 3)
                {
                    error = $"value of \"{property.Name}\" is not an array of three numbers";
                    return null;
                }
                var numbers = new int[3];
                // One bad element rejects the whole answer, not just its room, so the caller never
                // works from a partial list.
                for (int i = 0; i < 3; i++)
                    if (!TryReadInt(value[i], out numbers[i]))
                    {
                        error = $"element {i} of \"{property.Name}\" is not a whole number";
                        return null;
                    }
                entries.Add(new RoomStatusEntry(numbers[0], numbers[1], numbers[2]));
            }
            return entries;
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return null;
        }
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

        // Starts with every known port, and each port served below is struck off; what remains is
        // gone from the answer. With 55201 and 55202 known and 55202 and 55203 listed, 55201 is
        // removed and 55203 added.
        var stale = new HashSet<int>(serverBtnDict.Keys);
        foreach (var e in entries)
        {
            if (serverBtnDict.TryGetValue(e.port, out var entry) && entry.IsAlive())
                stale.Remove(e.port);
            else
            {
                entry = MakeEntry();
                // When no entry can be made the port is skipped. If it had a dead entry, the port
                // stays in the stale set and is dropped from the dictionary below.
                if (entry == null) continue;
                serverBtnDict[e.port] = entry;
                stale.Remove(e.port);
            }
            entry!.parentUI = this;
            entry.SetPortNum(e.port);
            entry.UpdateServerName("Server_" + e.port.ToString(CultureInfo.InvariantCulture));
            entry.UpdatePlayerCount(e.players);
            // Any racing value other than 0 marks the server as not selectable and drops its
            // selection; 0 leaves an existing selection in place.
            entry.SetIsValid(e.racing == 0);
        }

        foreach (var port in stale)
        {
            // The loop runs over the separate set, so the dictionary can be changed during it.
            if (serverBtnDict.Remove(port, out var gone) && gone.IsAlive()) Destroy(gone.gameObject);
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
