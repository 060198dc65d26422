using KartEngine;

namespace KartGame.Content.Maps;

/// <summary>
/// The maps of one folder of map files (<c>data/maps/</c> beside the program): each file is read and checked
/// on its own, a bad one is refused with a message naming the file and the fault, and the rest load. The room
/// map comes first, then the race maps in selector order.
/// </summary>
public sealed class MapLibrary
{
    public const string FolderName = "maps";

    readonly List<MapData> maps = new();
    readonly List<string> refused = new();

    public IReadOnlyList<MapData> Maps => maps;
    /// <summary>One message per refused file: "file.json: fault".</summary>
    public IReadOnlyList<string> Refused => refused;

    /// <summary>The maps of a folder; a missing folder gives none (and one refusal saying so).</summary>
    public static MapLibrary LoadFolder(string folder)
    {
        var lib = new MapLibrary();
        string[] files;
        try { files = Directory.GetFiles(folder, "*" + MapFile.Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            lib.refused.Add($"{folder}: no map folder ({e.Message}).");
            return lib;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            try { lib.maps.Add(MapFile.Load(path)); }
            catch (MapFileException e) { lib.refused.Add(e.Message); }
        }
        lib.maps.Sort((a, b) => a.kind != b.kind ? (a.kind == MapKind.Room ? -1 : 1)
            : a.order != b.order ? a.order.CompareTo(b.order) : string.CompareOrdinal(a.sceneName, b.sceneName));
        return lib;
    }

    /// <summary>The folder of map files beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, DataFolders.PackagedFolderName, FolderName);

    /// <summary>
    /// The world's maps, read once from the map folder of its packaged data folder (a world whose packaged folder
    /// was moved elsewhere and has none reads the one beside the program); each refused file is logged as an error.
    /// </summary>
    public static MapLibrary For(World world)
    {
        var lib = world.GetService<MapLibrary>();
        if (lib != null) return lib;
        var folder = Path.Combine(DataFolders.For(world).packagedDataPath, FolderName);
        lib = LoadFolder(Directory.Exists(folder) ? folder : DefaultFolder);
        foreach (var message in lib.refused) world.Log.Error($"Map refused: {message}");
        world.Log.Info($"Maps loaded: {string.Join(", ", lib.maps.Select(m => m.sceneName))}.");
        world.SetService(lib);
        return lib;
    }

    public MapData? Find(string sceneName) => maps.FirstOrDefault(m => m.sceneName == sceneName);

    /// <summary>
    /// The map selector's entries: (name shown, scene to load). Entry 0 stands for any map: a race started
    /// with it runs on one of the others drawn at random.
    /// </summary>
    public (string mapDescription, string mapInnerName)[] CarMaps =>
        [("Any Map", ""), .. maps.Where(m => m.kind == MapKind.Race).Select(m => (m.description, m.sceneName))];
}
