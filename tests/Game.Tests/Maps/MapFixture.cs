/*
 * Builds a headless world with one map scene loaded and gives tests its scene info, catalogue
 * entry and a fixed frame step. The constructor registers templates and scenes before it starts
 * the load, then ticks until that is done, so a constructed MapWorld is ready to use. The caller
 * owns it and must dispose it, which disposes the world.
 */
using KartEngine;
using KartGame.Content;
using KartGame.Content.Maps;

namespace KartGame.Tests.Maps;

/// <summary>A headless world with one map scene loaded, ticked at 50 frames per second.</summary>
public sealed class MapWorld : IDisposable
{
    public const float Frame = 0.02f;
    public World world { get; }
    public LevelMapInfo info { get; }
    public MapData data { get; }

    /// <summary>Loads a scene; <paramref name="mapName"/> names its map when the scene is not the map's own.</summary>
    public MapWorld(string sceneName, string? mapName = null, int seed = 1)
    {
        world = new World("MapTest", seed);
        world.Log.WriteToConsole = false;
        KartTemplates.Register(world);
        MapScenes.Register(world);
        // Single throws if no map, or more than one, has this scene name.
        data = MapCatalog.All.Single(m => m.sceneName == (mapName ?? sceneName));
        var op = world.Scenes.LoadSceneAsync(sceneName);
        // The load gets at most 30 ticks, 0.6 s of world time.
        for (int i = 0; i < 30 && !op.isDone; i++) world.Tick(Frame);
        if (!op.isDone) throw new InvalidOperationException($"{sceneName} did not load.");
        using (world.Enter()) info = world.FindObjectOfType<LevelMapInfo>() ?? throw new InvalidOperationException("No LevelMapInfo.");
    }

    public static IEnumerable<object[]> AllMaps => MapCatalog.All.Select(m => new object[] { m.sceneName });
    public static IEnumerable<object[]> RaceMaps => MapCatalog.All.Where(m => m.roadWalls).Select(m => new object[] { m.sceneName });

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) world.Tick(Frame);
    }

    public World.Scope Enter() => world.Enter();

    public void Dispose() => world.Dispose();
}
