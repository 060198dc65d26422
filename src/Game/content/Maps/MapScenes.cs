using KartEngine;

namespace KartGame.Content.Maps;

/// <summary>Registers every map of <see cref="MapCatalog.All"/> as a scene, built over a few frames.</summary>
public static class MapScenes
{
    public static void Register(World world)
    {
        foreach (var map in MapCatalog.All)
        {
            var data = map;
            world.Scenes.Register(data.sceneName, _ => MapBuilder.Build(data));
        }
    }
}
