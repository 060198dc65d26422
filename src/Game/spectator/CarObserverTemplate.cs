using KartEngine;
using KartEngine.Networking;

namespace KartGame.Spectator;

/// <summary>
/// The spectator's player object, "Spectator/CarObserver": the networked <see cref="CarObserver"/> with its
/// camera on a child. The camera starts switched off, so the copies a server or a host keeps of other
/// people's spectators never draw; the spectator's own client turns its copy's camera on.
/// </summary>
public static class CarObserverTemplate
{
    public const string Path = "Spectator/CarObserver";
    public const string CameraObjectName = "ObserveCamera";

    public static void Register(World world)
    {
        if (world.Templates.Contains(Path)) return;
        world.Templates.Register(Path, Build);
    }

    static GameObject Build(World w)
    {
        var root = new GameObject(w, "CarObserver");
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<CarObserver>();
        var eye = new GameObject(w, CameraObjectName);
        eye.transform.SetParent(root.transform, false);
        var camera = eye.AddComponent<Camera>();
        camera.fieldOfView = 75f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 2000f;
        // The minimap's arrows and map picture are the minimap's own.
        camera.cullingMask &= ~PresentationLayers.MinimapOnly;
        eye.SetActive(false);
        return root;
    }
}
