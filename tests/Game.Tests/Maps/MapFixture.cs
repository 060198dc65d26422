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

    /// <summary>
    /// Loads a scene; <paramref name="mapName"/> names its map when the scene is not the map's own. With no
    /// <paramref name="register"/> the world is a server's (the templates and map scenes only); a client's is
    /// registered as the player's app does it.
    /// </summary>
    public MapWorld(string sceneName, string? mapName = null, int seed = 1, Action<World>? register = null)
    {
        world = new World("MapTest", seed);
        world.Log.WriteToConsole = false;
        if (register != null) register(world);
        else
        {
            KartTemplates.Register(world);
            MapScenes.Register(world);
        }
        data = MapCatalog.All.Single(m => m.sceneName == (mapName ?? sceneName));
        var op = world.Scenes.LoadSceneAsync(sceneName);
        for (int i = 0; i < 30 && !op.isDone; i++) world.Tick(Frame);
        if (!op.isDone) throw new InvalidOperationException($"{sceneName} did not load.");
        using (world.Enter()) info = world.FindObjectOfType<LevelMapInfo>() ?? throw new InvalidOperationException("No LevelMapInfo.");
    }

    public static IEnumerable<object[]> AllMaps => MapCatalog.All.Select(m => new object[] { m.sceneName });
    public static IEnumerable<object[]> RaceMaps => MapCatalog.All.Where(m => m.roadWalls).Select(m => new object[] { m.sceneName });

    /// <summary>A client's world at a quality level, registered as the player's app registers it.</summary>
    public static MapWorld Client(string sceneName, int quality = 3) => new(sceneName, register: w =>
    {
        AppSettings.For(w).qualityLevel = quality;
        GameContent.RegisterClient(w);
    });

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) world.Tick(Frame);
    }

    public World.Scope Enter() => world.Enter();

    public void Dispose() => world.Dispose();
}
