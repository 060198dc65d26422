using KartEngine;
using KartGame.Content.TestMaps;

namespace KartGame.Content;

/// <summary>
/// Everything the game registers in a world before its first scene loads: scene builders and object
/// templates. Every program (window, dedicated server, tests) calls this once per world.
/// </summary>
public static class GameContent
{
    public static void Register(World world)
    {
        KartTemplates.Register(world);
        KartTestMaps.Register(world);
        KartTestDrive.Register(world);
        Maps.MapScenes.Register(world);
        KartGame.Presentation.PresentationContent.Register(world);
        ItemTemplates.Register(world);
        if (!world.Templates.Contains(KartGame.AI.AIKartTemplate.Path)) KartGame.AI.AIKartTemplate.Register(world);
        KartGame.Spectator.CarObserverTemplate.Register(world);
    }

    /// <summary>The player's app: everything above plus the lobby and the room with its HUD and connection starter.</summary>
    public static void RegisterClient(World world)
    {
        // The player's app builds the maps' scenery, sky and barriers; a server builds only what races.
        world.SetService(new Maps.MapBuildOptions { scenery = true });
        Register(world);
        Scenes.FrontendScenes.Register(world);
        KartGame.Replays.ReplayViewer.Register(world);
        Scenes.RoomScene.Register(world, new Scenes.RoomScene.Options
        {
            addHud = Scenes.RoomHud.Build,
            spectatorTemplate = KartGame.Spectator.CarObserverTemplate.Path,
        });
    }
}
