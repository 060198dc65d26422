using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using RoadSystem;

namespace KartGame.Content.Scenes;

/// <summary>
/// The room scene "RoomScene": the race controller (which is also where the network roles start), a slot for
/// the connection starter on the same object, a slot for the HUD, the follow and minimap cameras, the
/// room's listener and a few places where joining karts appear. The room's own map is loaded into it
/// additively when it starts.
/// </summary>
public static class RoomScene
{
    public const string Name = "RoomScene";

    /// <summary>A human player's kart: the kart with its progress tracker.</summary>
    public const string PlayerKartPath = "Kart/PlayerKart";

    /// <summary>What a world puts into its room scene.</summary>
    public sealed class Options
    {
        /// <summary>Selectable maps; entry 0 is the "any map" entry. None: the maps of the world's map folder.</summary>
        public List<RacingGameController.CarMapInfo>? maps;
        /// <summary>The room's own map, loaded additively when the room starts (skipped when not registered).</summary>
        public string roomMap = RacingGameController.RoomMapScene;
        /// <summary>Adds the connection starter (and the return to the lobby when the link ends) to the controller's object (none: the roles are started by hand).</summary>
        public Action<GameObject>? addConnectionStarter = go =>
        {
            go.AddComponent<Net.RacingNetworkManagerAutoConnect>();
            go.AddComponent<ReturnToLobbyOnLoss>();
        };
        /// <summary>Builds the HUD; given the controller's object.</summary>
        public Func<GameObject, IRaceHud?>? addHud;
        /// <summary>The player's kart template.</summary>
        public string playerTemplate = PlayerKartPath;
        public string? aiKartTemplate = "Kart/AIKart";
        public string? spectatorTemplate;
        /// <summary>This process runs on a phone.</summary>
        public bool isMobilePlatform;
        /// <summary>The lobby web service asked for player names on a dedicated server.</summary>
        public string? loginServiceAddress;
        /// <summary>Where joining karts appear before a map hands out grid slots.</summary>
        public int joinPositions = 8;
    }

    static GameObject BuildPlayerKart(World w)
    {
        var go = w.Templates.Instantiate(KartTemplates.KartPath);
        go.name = "PlayerKart";
        go.AddComponent<WaypointProgressTracker>();
        return go;
    }

    public static readonly RacingGameController.CarMapInfo AnyMap = new("", "Any Map");

    /// <summary>The game's map selector entries, "any map" first: the maps of the world's map folder, else of the one beside the program.</summary>
    public static List<RacingGameController.CarMapInfo> DefaultMaps(World? world = null)
    {
        var list = new List<RacingGameController.CarMapInfo>();
        var maps = world != null ? Maps.MapLibrary.For(world).CarMaps : Maps.MapCatalog.CarMaps;
        foreach (var (description, inner) in maps) list.Add(new(inner, description));
        return list;
    }

    /// <summary>Register the room scene with these options on a world.</summary>
    public static void Register(World world, Options? options = null)
    {
        var o = options ?? new Options();
        world.Scenes.Register(Name, scene => Build(world, o));
    }

    static void Build(World w, Options o)
    {
        // Every peer of a room spawns the same karts; the network manager may have been reset since the last room.
        var net = NetworkManager.Get(w);
        if (!w.Templates.Contains(KartTemplates.KartPath)) KartTemplates.Register(w);
        net.RegisterSpawnable(PlayerKartPath, BuildPlayerKart);
        foreach (var path in new[] { o.playerTemplate, o.aiKartTemplate, o.spectatorTemplate })
            if (!string.IsNullOrEmpty(path) && w.Templates.Contains(path)) net.RegisterSpawnable(path);
        ItemTemplates.RegisterSpawnables(net);

        var root = new GameObject(w, "RacingGameController");
        var controller = root.AddComponent<RacingGameController>();
        controller.carMapList = new List<RacingGameController.CarMapInfo>(o.maps ?? DefaultMaps(w));
        controller.playerPrefab = o.playerTemplate;
        controller.aiKartTemplate = o.aiKartTemplate;
        controller.spectatorTemplate = o.spectatorTemplate;
        // A phone hosts a room for its own player only, whether the options say so or the app runs as one.
        controller.isMobilePlatform = o.isMobilePlatform || AppSettings.For(w).isPhone;
        controller.items = controller;
        if (o.loginServiceAddress != null) controller.loginServiceAddress = o.loginServiceAddress;
        root.AddComponent<RoomMapLoader>().sceneName = o.roomMap;
        o.addConnectionStarter?.Invoke(root);

        var follow = new GameObject(w, "LocalPlayerCamera");
        follow.AddComponent<Camera>().cullingMask &= ~PresentationLayers.MinimapOnly;
        var followCamera = follow.AddComponent<FollowCamera>();
        controller.localPlayerCamera = follow;
        controller.cameraRig = follow.AddComponent<FollowCameraRig>();

        // Straight down on the map around the local kart (or the one a spectator watches).
        var minimap = new GameObject(w, "MinimapCamera");
        minimap.AddComponent<Camera>();
        minimap.AddComponent<MinimapCamera>();
        controller.minimapCamera = minimap;

        new GameObject(w, "DashLineRenderPassFeature").AddComponent<DashLineRenderPassFeature>();
        new GameObject(w, "CarSkidmarks").AddComponent<CarSkidmarks>();

        var listener = new GameObject(w, "RoomListener");
        listener.AddComponent<AudioListener>();
        controller.audioListener = listener;

        for (int i = 0; i < o.joinPositions; i++)
        {
            var p = new GameObject(w, $"JoinPosition_{i}");
            p.transform.position = new Vector3((i % 4 - 1.5f) * 6f, 0.5f, (i / 4) * -8f);
            p.AddComponent<NetworkStartPosition>();
        }

        if (o.addHud != null) controller.uiManager = o.addHud(root);
    }
}

/// <summary>Points the chase camera at the kart the race wants watched (the local kart, or another after a finish).</summary>
public sealed class FollowCameraRig : MonoBehaviour, IRaceCameraRig
{
    public void FollowKart(CarBase car)
    {
        var follow = GetComponent<FollowCamera>();
        if (follow == null || !car.IsAlive()) return;
        follow.targetCar = car;
        if (car.relateCarPlugin.IsAlive())
        {
            follow.backOffset = car.relateCarPlugin!.backOffset;
            follow.upOffset = car.relateCarPlugin.upOffset;
        }
        follow.Init();
    }
}

/// <summary>Loads the room's own map into the room scene when the room starts.</summary>
public sealed class RoomMapLoader : MonoBehaviour
{
    public string sceneName = RacingGameController.RoomMapScene;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(sceneName) || !world.Scenes.IsRegistered(sceneName) || world.Scenes.IsLoaded(sceneName)) return;
        world.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
    }
}
