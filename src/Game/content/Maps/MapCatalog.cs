namespace KartGame.Content.Maps;

/// <summary>
/// The scene names the game relies on and the maps of the folder beside the program. Every read parses the
/// files again, so a caller that changes its copy changes nobody else's; a world keeps its own
/// <see cref="MapLibrary"/> (<see cref="MapLibrary.For"/>).
/// </summary>
public static class MapCatalog
{
    public const string RoomMap = "CityMap1_Additive";
    public const string Riverside = "Map_Riverside";
    public const string Crossover = "Map_Crossover";
    public const string Canyon = "Map_Canyon";

    static MapLibrary Read() => MapLibrary.LoadFolder(MapLibrary.DefaultFolder);

    static MapData Named(string scene) =>
        MapFile.Load(Path.Combine(MapLibrary.DefaultFolder, scene + MapFile.Extension));

    public static MapData City => Named(RoomMap);
    public static MapData RiversideMap => Named(Riverside);
    public static MapData CrossoverMap => Named(Crossover);
    public static MapData CanyonMap => Named(Canyon);

    /// <summary>Every map that loads, the room map first.</summary>
    public static MapData[] All => Read().Maps.ToArray();

    /// <inheritdoc cref="MapLibrary.CarMaps"/>
    public static (string mapDescription, string mapInnerName)[] CarMaps => Read().CarMaps;
}
