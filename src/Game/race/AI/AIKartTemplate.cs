using KartEngine;
using KartEngine.Networking;
using KartGame.Content;
using RoadSystem;

namespace KartGame.AI;

/// <summary>
/// The AI kart's object template: the ordinary kart with a progress tracker and the AI driver. The driver is
/// added inside the builder, so the kart counts as AI from its first wake on every peer.
/// </summary>
public static class AIKartTemplate
{
    public const string Path = "Kart/AIKart";

    /// <summary>Registers the template (and the kart templates it builds on, when missing).</summary>
    public static void Register(World world)
    {
        if (!world.Templates.Contains(KartTemplates.KartPath)) KartTemplates.Register(world);
        world.Templates.Register(Path, Build);
    }

    /// <summary>Lets the world's server spawn AI karts; clients need it too to accept the spawns.</summary>
    public static void RegisterSpawnable(NetworkManager manager)
    {
        if (!manager.world.Templates.Contains(Path)) Register(manager.world);
        manager.RegisterSpawnable(Path);
    }

    static GameObject Build(World w)
    {
        var go = w.Templates.Instantiate(KartTemplates.KartPath);
        go.name = "AIKart";
        go.AddComponent<WaypointProgressTracker>();
        go.AddComponent<CarAIInput>();
        var car = go.GetComponent<CarBase>();
        if (car != null) car.isAI = true;
        return go;
    }
}
