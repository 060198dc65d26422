/*
 * Registers a drivable scene and builds it when the scene is loaded. Build first lays down the
 * colliders, race controller and start points of the shared oval, then adds meshes, light, a kart
 * and a camera that rely on those objects already being there. The camera object carries
 * KartChaseView, which offers itself to the world as the follow camera while enabled. It has no
 * per-frame method of its own, so the view moves only when UpdateCamera is called.
 */
using System.Numerics;
using KartEngine;

namespace KartGame.Content.TestMaps;

/// <summary>
/// "KartTestDrive": the test track with something to look at, one kart for the local player (keyboard or
/// gamepad) and a plain chase view behind it.
/// </summary>
public static class KartTestDrive
{
    public const string Scene = "KartTestDrive";

    public static void Register(World world)
    {
        // Build instantiates the kart by its template path, so the templates have to be registered
        // before this scene is loaded.
        KartTemplates.Register(world);
        KartTestMaps.Register(world);
        world.Scenes.Register(Scene, (Scene s) => Build(World.Current, s));
    }

    static void Build(World w, Scene scene)
    {
        KartTestMaps.BuildTrackInto(scene);

        // The grass and road views have no colliders; karts drive on the mesh collider at height
        // 0. The small height differences keep the drawn surfaces from flickering through each
        // other.
        var grass = new GameObject(w, "GrassView");
        grass.transform.position = new Vector3(0, -0.05f, 0);
        MeshRenderer.Attach(grass, MeshFactory.Plane(600, 600, 4, 4), new Material(new Color(0.33f, 0.52f, 0.28f), name: "Grass"));

        var road = new GameObject(w, "RoadView");
        road.transform.position = new Vector3(0, 0.01f, 0);
        MeshRenderer.Attach(road, MeshFactory.Ribbon(KartTestMaps.OvalCentreLine(64), KartTestMaps.RoadWidth, closed: true),
            new Material(new Color(0.27f, 0.27f, 0.3f), name: "Road"));

        var wallMaterial = new Material(new Color(0.75f, 0.72f, 0.68f), name: "Wall");
        // The walls come from BuildTrackInto, so this search must follow it. Each box mesh takes
        // the collider's size, so the drawn wall matches the one karts hit.
        foreach (var wall in w.FindObjectsOfType<BoxCollider>())
            if (wall.gameObject.layer == Layers.Border) MeshRenderer.Attach(wall.gameObject, MeshFactory.Box(wall.size), wallMaterial);

        var sun = new GameObject(w, "Sun");
        sun.transform.rotation = MathEx.Euler(50, -35, 0);
        sun.AddComponent<Light>().intensity = 1.1f;

        var start = w.FindObjectOfType<KartStartPoint>()!.transform;
        var kart = w.Templates.Instantiate(KartTemplates.KartPath, start.position + new Vector3(0, 0.2f, 0), start.rotation);
        var car = kart.GetComponent<CarBase>()!;
        // The kart wakes after the build, so its box is read from the template's values.
        var look = KartRoster.Characters[0];
        var body = new GameObject(w, "BodyView");
        body.transform.SetParent(car.presentationRoot ?? kart.transform, false);
        body.transform.localPosition = look.carCenter;
        MeshRenderer.Attach(body, MeshFactory.Box(look.carSize), new Material(new Color(0.85f, 0.2f, 0.18f), name: "Kart"));

        var cameraObject = new GameObject(w, "Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60;
        cameraObject.AddComponent<AudioListener>();
        var chase = cameraObject.AddComponent<KartChaseView>();
        chase.target = car;
        // Starts the camera at the offset the chase aims for, so the first frames don't sweep in
        // from the origin.
        cameraObject.transform.position = start.position - start.forward * chase.backOffset + Vector3.UnitY * chase.upOffset;
        cameraObject.transform.LookAt(start.position);
    }
}

/// <summary>A plain chase view: stays behind and above the kart and looks at it.</summary>
public sealed class KartChaseView : MonoBehaviour, IKartFollowCamera
{
    public CarBase? target;
    public float backOffset { get; set; } = 6.5f;
    public float upOffset { get; set; } = 2.5f;
    /// <summary>How fast the view catches up, per second.</summary>
    public float followRate = 8f;

    protected override void OnEnable() => world.SetService<IKartFollowCamera>(this);

    protected override void OnDisable()
    {
        // Another camera may have taken over the service; only our own registration is removed.
        if (world.GetService<IKartFollowCamera>() == this) world.RemoveService<IKartFollowCamera>();
    }

    public void UpdateCamera()
    {
        if (!target.IsAlive()) return;
        var look = target!.GetCameraLookAtPos();
        // Height is dropped so that pitch on slopes or in jumps doesn't swing the camera. A kart
        // pointing straight up or down leaves almost no flat direction, and normalizing that would
        // give NaN, so world Z stands in.
        var flatForward = target.transform.forward with { Y = 0 };
        flatForward = flatForward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(flatForward);
        var wanted = look - flatForward * backOffset + Vector3.UnitY * upOffset;
        // At 60 frames per second t is 8/60, about 0.13 of the remaining way. From 0.125 s per
        // frame on it is clamped to 1, so a slow frame lands on the wanted point and doesn't
        // overshoot.
        float t = MathEx.Clamp01(followRate * world.Clock.deltaTime);
        transform.position = Vector3.Lerp(transform.position, wanted, t);
        transform.LookAt(look + Vector3.UnitY * 0.5f);
    }
}
