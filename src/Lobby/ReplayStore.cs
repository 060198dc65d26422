using System.Text.RegularExpressions;
using KartFormats;

namespace KartLobby;

/// <summary>One replay the page lists.</summary>
public sealed record ReplayEntry(string file, string room, long bytes, string map, int karts, long recordedAt, float seconds);

/// <summary>
/// Replays the game servers offered, kept in a folder of the lobby's own (the newest <see cref="Keep"/>).
/// A file is stored only once it reads as a whole replay, under a name made here from the server's port and
/// its own file name, which must be a plain replay file name: nothing a server sends can pick a path.
/// </summary>
public sealed partial class ReplayStore(string folder, int keep = ReplayStore.DefaultKeep)
{
    public const int DefaultKeep = 50;
    public const int MaxFileBytes = 8 << 20;

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9._-]{0,199}\.kreplay$")]
    private static partial Regex FileName();

    readonly object gate = new();
    public string Folder { get; } = folder;
    public int Keep { get; } = keep;

    public static bool IsPlainName(string? name) => name != null && FileName().IsMatch(name) && !name.Contains("..");

    /// <summary>Stores an offered replay; false with the reason when the name or the file is refused.</summary>
    public bool Add(string address, int port, string? name, byte[] file, out string error)
    {
        if (!IsPlainName(name)) { error = "the name is not a replay file name"; return false; }
        if (file.Length > MaxFileBytes) { error = "the file is too large"; return false; }
        Replay replay;
        try { replay = ReplayFile.Read(file); }
        catch (ReplayFormatException e) { error = e.Message; return false; }
        // Only letters, digits, dots and dashes from the address reach the file name.
        string from = address.Length == 0 ? "" : new string(address.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_').ToArray()) + "_";
        string stored = $"{from}{port}-{name}";
        string room = LobbyServer.RoomKey(address, port);
        lock (gate)
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(Path.Combine(Folder, stored), file);
            WriteSummary(stored, room, replay);
            Prune();
        }
        error = "";
        return true;
    }

    public List<ReplayEntry> List()
    {
        lock (gate)
        {
            if (!Directory.Exists(Folder)) return [];
            var list = new List<ReplayEntry>();
            foreach (var f in new DirectoryInfo(Folder).GetFiles("*" + ReplayFile.Extension))
            {
                var entry = ReadSummary(f);
                if (entry != null) list.Add(entry);
            }
            list.Sort((a, b) => b.recordedAt.CompareTo(a.recordedAt));
            return list;
        }
    }

    /// <summary>The stored file of that name, or null.</summary>
    public string? PathOf(string? stored)
    {
        if (!IsPlainName(stored)) return null;
        string path = Path.Combine(Folder, stored!);
        return File.Exists(path) ? path : null;
    }

    // A small side file per replay, so listing never reads the replays themselves.
    void WriteSummary(string stored, string room, Replay r) =>
        File.WriteAllText(Path.Combine(Folder, stored + ".info"), string.Join('\t',
            r.mapName.Length > 0 ? r.mapName : r.map, r.karts.Length, r.recordedAtUnixMs, r.duration.ToString(System.Globalization.CultureInfo.InvariantCulture), room));

    ReplayEntry? ReadSummary(FileInfo f)
    {
        try
        {
            var parts = File.ReadAllText(f.FullName + ".info").Split('\t');
            if (parts.Length != 5) return null;
            return new ReplayEntry(f.Name, parts[4], f.Length, parts[0], int.Parse(parts[1]), long.Parse(parts[2]),
                float.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or FormatException or OverflowException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    void Prune()
    {
        var files = new DirectoryInfo(Folder).GetFiles("*" + ReplayFile.Extension)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).Skip(Keep);
        foreach (var f in files)
        {
            try { f.Delete(); File.Delete(f.FullName + ".info"); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
