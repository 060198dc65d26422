using KartEngine;

namespace KartGame.Content.Scenes;

/// <summary>
/// The front end's scenes and widget templates: call once per world before loading "CarSelect". The room
/// scene takes its overlay from <see cref="RoomHud.Build"/>.
/// </summary>
public static class FrontendScenes
{
    public const string ServerEntryTemplate = "UI/ServerEntry";

    public static void Register(World world)
    {
        KartTemplates.Register(world);
        world.Templates.Register(ServerEntryTemplate, CarSelect.BuildServerEntry);
        RoomHud.RegisterTemplates(world);
        CarSelect.Register(world);
    }
}
