namespace KartGame.Content.Maps;

/// <summary>The scenery of a map: decoration built only on clients, merged into a few meshes per area.</summary>
public sealed partial class MapScenery
{
    /// <summary>The kinds of scenery entry a map file may list.</summary>
    public static readonly IReadOnlySet<string> Kinds = new SortedSet<string>(StringComparer.Ordinal)
    {
        "trees", "rocks", "buildings", "grandstand", "flags", "banners", "hills", "skyline", "clouds",
        "river", "sea", "mesas", "rockwall", "lamps",
    };
}
