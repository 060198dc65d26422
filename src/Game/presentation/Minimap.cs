using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Presentation;

namespace KartGame;

/// <summary>
/// The minimap camera: a view straight down on the race map, turned so the followed kart drives up the picture,
/// drawn into <see cref="Camera.targetTexture"/>. It draws no scene: the map's ground is a picture of the map's
/// static objects taken once from above (<see cref="Camera.staticPicture"/>) and laid on a flat plane, and every
/// kart of the world gets an arrow over it, the followed one larger and brighter. So a refresh costs a plane
/// and a few arrows, whatever the map's scenery.
/// <para>
/// It follows <see cref="targetObject"/>; without one, the local player's kart, or else the kart a spectator of
/// this process watches; with none of them, it shows the whole map north up.
/// </para>
/// </summary>
public class MinimapCamera : MonoBehaviour
{
    public Transform? targetObject;
    /// <summary>Without a target, follow the local player's kart (or the watched one) when there is one.</summary>
    public bool followLocalKart = true;
    /// <summary>Half the height of the view, metres.</summary>
    public float viewHalfSize = 70f;
    /// <summary>How far ahead of the followed kart the view's middle lies, as a share of <see cref="viewHalfSize"/>.</summary>
    public float lookAhead = 0.45f;
    /// <summary>The panel that shows the picture: while it is hidden, nothing is drawn.</summary>
    public GameObject? panel;

    /// <summary>Metres per texel of the map's picture, at most, and the largest side it may have.</summary>
    public const float GroundMetresPerTexel = 0.3f;
    public const int GroundMaxTexels = 2560;
    /// <summary>Open ground drawn around the map's routes, metres.</summary>
    public const float GroundMargin = 70f;

    float nextSearch;
    Transform? lastFollowed;
    bool placed;
    LevelMapInfo? groundOf;
    GameObject? ground, overview;
    /// <summary>One target for every map's picture, resized to each (the back end keeps a target per texture).</summary>
    RenderTexture? groundTexture;
    float groundHeight, topHeight;
    /// <summary>Arrows by kart, and whether each is drawn as the followed kart's.</summary>
    readonly Dictionary<CarBase, (GameObject icon, bool followed)> icons = new();
    readonly List<CarBase> gone = new();

    /// <summary>The camera that takes the map's picture (none before a map is there).</summary>
    public Camera? overviewCamera => overview.IsAlive() ? overview!.GetComponent<Camera>() : null;
    /// <summary>The plane that shows the map's picture.</summary>
    public GameObject? groundPlane => ground.IsAlive() ? ground : null;
    /// <summary>The arrow over a kart, if it has one yet.</summary>
    public GameObject? IconOf(CarBase car) => icons.TryGetValue(car, out var e) && e.icon.IsAlive() ? e.icon : null;

    public void Init()
    {
        if (GetComponent<Camera>() is { } c) c.enabled = true;
    }

    protected override void Update()
    {
        var picture = GetComponent<Camera>();
        if (picture == null) return;
        // A dedicated server shows nothing.
        bool shown = (panel == null || panel.activeInHierarchy)
                     && world.GetService<KartEngine.Networking.NetworkManager>() is not { mode: KartEngine.Networking.NetworkMode.Server };
        if (picture.enabled != shown) picture.enabled = shown;
        // A hidden minimap takes no pictures, not even of a map that changed meanwhile.
        if (overview.IsAlive() && overview!.activeSelf != shown) overview.SetActive(shown);
        if (!shown) return;
        picture.renderInterval = RenderQuality.PictureInterval(RenderQuality.Level(world));
        picture.orthographic = true;
        picture.orthographicSize = viewHalfSize;
        picture.cullingMask = PresentationLayers.MinimapOnly;

        if (!targetObject.IsAlive()) targetObject = null;
        var followed = targetObject ?? (followLocalKart ? WatchedKart() : null);
        if (world.Clock.time >= nextSearch || followed != lastFollowed)
        {
            nextSearch = world.Clock.time + 0.25f;
            if (targetObject == null && followLocalKart)
                foreach (var car in world.FindObjectsOfType<CarBase>())
                    if (car.isLocalPlayerKart) { targetObject = followed = car.transform; break; }
            KeepGround();
            KeepIcons(followed);
            lastFollowed = followed;
        }
        if (followed != null) Follow(followed.position, followed.forward, world.Clock.deltaTime);
        else WholeMap(picture);
    }

    protected override void OnDestroy() => DropGround();

    /// <summary>The kart the spectator of this process watches, if any.</summary>
    Transform? WatchedKart()
    {
        if (world.GetService<IRaceCameraSource>() is KartGame.Spectator.CarObserver { isObserving: true } o && o.observeTarget.IsAlive()) return o.observeTarget;
        return null;
    }

    /// <summary>
    /// One frame of the follow: the view's middle eases toward a point ahead of the target and turns with the
    /// target's heading; it looks straight down from above the map's highest road.
    /// </summary>
    public void Follow(Vector3 t, Vector3 f, float dt)
    {
        var flat = new Vector3(f.X, 0f, f.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var wanted = t + flat * (lookAhead * viewHalfSize);
        var look = MathEx.LookRotation(-Vector3.UnitY, flat);
        float top = groundOf != null ? topHeight : t.Y + 80f;
        var pos = transform.position;
        if (!placed)
        {
            placed = true;
            transform.SetPositionAndRotation(new Vector3(wanted.X, top, wanted.Z), look);
            return;
        }
        var eased = pos + Math.Clamp(5f * dt, 0f, 1f) * (wanted - pos);
        transform.SetPositionAndRotation(new Vector3(eased.X, top, eased.Z), MathEx.Slerp(transform.rotation, look, Math.Clamp(6f * dt, 0f, 1f)));
        Clip();
    }

    /// <summary>No kart to follow: the whole map, north up.</summary>
    void WholeMap(Camera picture)
    {
        placed = false;
        if (groundOf == null || !ground.IsAlive()) return;
        var size = ground!.transform.localScale;
        var at = ground.transform.position;
        picture.orthographicSize = 0.5f * MathF.Max(size.Z, size.X / MathF.Max(picture.aspect, 0.01f));
        transform.SetPositionAndRotation(new Vector3(at.X, topHeight, at.Z), MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        Clip();
    }

    void Clip()
    {
        if (GetComponent<Camera>() is not { } c) return;
        c.nearClipPlane = 1f;
        c.farClipPlane = MathF.Max(10f, transform.position.Y - groundHeight + 10f);
    }

    // ---- the map's picture ----

    /// <summary>The race's map (else any map in the world); a new one gets its picture and plane.</summary>
    void KeepGround()
    {
        var info = RacingGameController.getInstance() is { } race && race.currentMapInfo.IsAlive() ? race.currentMapInfo : null;
        info ??= world.FindObjectOfType<LevelMapInfo>();
        if (!info.IsAlive()) info = null;
        if (info == groundOf && (info == null || ground.IsAlive())) return;
        DropGround();
        groundOf = info;
        if (info != null) BuildGround(info);
    }

    void DropGround()
    {
        if (ground.IsAlive()) Destroy(ground!);
        if (overview.IsAlive()) Destroy(overview!);
        ground = overview = null;
        groundOf = null;
    }

    void BuildGround(LevelMapInfo info)
    {
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        foreach (var circuit in info.mapCircuitList)
            foreach (var p in circuit.waypointList.items)
                if (p.IsAlive()) { lo = Vector3.Min(lo, p.position); hi = Vector3.Max(hi, p.position); }
        if (!(lo.X <= hi.X)) { lo = info.transform.position; hi = lo; }
        var centre = 0.5f * (lo + hi);
        var size = new Vector2(hi.X - lo.X, hi.Z - lo.Z) + new Vector2(2f * GroundMargin);
        float mpt = MathF.Max(GroundMetresPerTexel, MathF.Max(size.X, size.Y) / GroundMaxTexels);
        int w = Math.Max(16, (int)MathF.Ceiling(size.X / mpt)), h = Math.Max(16, (int)MathF.Ceiling(size.Y / mpt));
        size = new Vector2(w * mpt, h * mpt);
        groundHeight = lo.Y - 30f;
        topHeight = hi.Y + 150f;

        var texture = groundTexture ??= new RenderTexture(w, h) { name = "Minimap ground", wrapMode = TextureWrapMode.Clamp };
        texture.Resize(w, h);
        overview = new GameObject(world, "MinimapOverview");
        var cam = overview.AddComponent<Camera>();
        cam.targetTexture = texture;
        cam.staticPicture = true;
        cam.orthographic = true;
        cam.orthographicSize = 0.5f * size.Y;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = topHeight - groundHeight;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = GetComponent<Camera>()?.backgroundColor ?? new Color(0.2f, 0.32f, 0.2f);
        cam.cullingMask = ~PresentationLayers.MinimapOnly & ~(1 << Layers.Car);
        cam.depth = -20f;
        // North at the top of the picture: its rows run south to north, as the plane's texture coordinates do.
        overview.transform.SetPositionAndRotation(new Vector3(centre.X, topHeight, centre.Z), MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ));

        ground = new GameObject(world, "MinimapGround") { layer = PresentationLayers.MinimapGround };
        var r = MeshRenderer.Attach(ground, MeshFactory.Plane(1f, 1f), new Material(Color.white, Shader.Unlit, "MinimapGround") { mainTexture = texture });
        r.shadowCastingMode = ShadowCastingMode.Off;
        ground.transform.position = new Vector3(centre.X, groundHeight, centre.Z);
        ground.transform.localScale = new Vector3(size.X, 1f, size.Y);
    }

    // ---- the karts' arrows ----

    void KeepIcons(Transform? followed)
    {
        gone.Clear();
        foreach (var (car, entry) in icons)
        {
            bool wanted = car.IsAlive() && entry.icon.IsAlive();
            if (wanted && entry.followed == (car.transform == followed)) continue;
            if (entry.icon.IsAlive()) Destroy(entry.icon);
            gone.Add(car);
        }
        foreach (var car in gone) icons.Remove(car);
        foreach (var car in world.FindObjectsOfType<CarBase>())
        {
            if (icons.ContainsKey(car)) continue;
            bool own = car.transform == followed;
            icons[car] = (MinimapPanel.AddKartIcon(car.transform, own ? MinimapPanel.FollowedColor : MinimapPanel.KartColor(car), own), own);
        }
    }
}

/// <summary>The minimap: a render target for the minimap camera and the round panel that shows it.</summary>
public static class MinimapPanel
{
    /// <summary>The followed kart's arrow.</summary>
    public static readonly Color FollowedColor = new(1f, 0.85f, 0.1f);
    static readonly Color Outline = new(0.05f, 0.05f, 0.07f);

    /// <summary>
    /// Gives <paramref name="camera"/> a square render target and shows it in the corner of
    /// <paramref name="canvasRoot"/>; returns the picture.
    /// </summary>
    public static Image Create(Transform canvasRoot, Camera camera, float size = 340f, int pixels = 384)
    {
        camera.targetTexture ??= new RenderTexture(pixels, pixels) { name = "Minimap" };
        camera.orthographic = true;
        camera.depth = -10f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.2f, 0.32f, 0.2f);
        camera.cullingMask = PresentationLayers.MinimapOnly;
        var frame = UIFactory.CreateImage(canvasRoot, "MinimapFrame", new Color(0.05f, 0.06f, 0.1f, 0.85f), new Vector2(size + 16, size + 16));
        frame.rectTransform.Place(Anchor.UpperRight, new Vector2(-24, -24), new Vector2(size + 16, size + 16));
        frame.cornerRadius = 26f;
        var picture = UIFactory.CreateImage(frame.transform, "Minimap", Color.white, new Vector2(size, size));
        picture.sprite = Sprite.Create(camera.targetTexture, "Minimap");
        picture.cornerRadius = 20f;
        picture.raycastTarget = false;
        if (camera.GetComponent<MinimapCamera>() is { } mini) mini.panel = frame.gameObject;
        return picture;
    }

    /// <summary>The colour of a kart's arrow: its body's colour.</summary>
    public static Color KartColor(CarBase car)
    {
        int look = car.relateCarPlugin?.lookIndex ?? -1;
        return look >= 0 ? CharacterLooks.For(look).kartMain : new Color(0.85f, 0.85f, 0.9f);
    }

    /// <summary>An arrow over a kart, nose first, that only the minimap camera draws: dark-edged, larger when <paramref name="local"/>.</summary>
    public static GameObject AddKartIcon(Transform kart, Color color, bool local)
    {
        var go = new GameObject(kart.gameObject.world, "MinimapIcon") { layer = PresentationLayers.MinimapIcon };
        go.transform.SetParent(kart, false);
        // Close over the kart, so a kart on a slope keeps its arrow over its place; the followed one's above the rest.
        go.transform.localPosition = new Vector3(0, local ? 1.5f : 0.8f, 0);
        float s = local ? 11f : 8.5f;
        // The cone's first corner points along +z: the kart's nose. The dark one under it is its edge.
        var arrow = MeshFactory.Cone(0.5f, 0f, 0.3f, 3);
        var edge = new GameObject(go.world, "Edge") { layer = PresentationLayers.MinimapIcon };
        edge.transform.SetParent(go.transform, false);
        edge.transform.localPosition = new Vector3(0, -0.5f, 0);
        edge.transform.localScale = new Vector3(1.35f, 1f, 1.3f);
        MeshRenderer.Attach(edge, arrow, new Material(local ? Color.white : Outline, Shader.Unlit, "MinimapIconEdge")).shadowCastingMode = ShadowCastingMode.Off;
        MeshRenderer.Attach(go, arrow, new Material(color, Shader.Unlit, "MinimapIcon")).shadowCastingMode = ShadowCastingMode.Off;
        go.transform.localScale = new Vector3(0.8f * s, 1f, 1.1f * s);
        return go;
    }
}

/// <summary>Layers the presentation draws on besides the physics ones.</summary>
public static class PresentationLayers
{
    /// <summary>Kart markers seen only by the minimap camera.</summary>
    public const int MinimapIcon = 20;
    /// <summary>The minimap's picture of the map, seen only by the minimap camera.</summary>
    public const int MinimapGround = 21;
    /// <summary>The layers only the minimap camera draws; every other camera leaves them out.</summary>
    public const int MinimapOnly = (1 << MinimapIcon) | (1 << MinimapGround);
}
