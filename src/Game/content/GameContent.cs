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
    }
}
