/*
 * Builds scenes that show karts, tracks and cameras on their own. Registration ties each scene
 * name to a builder. The roster is complete when its builder returns, the drift builder makes the
 * plaza and leaves the karts to a ShowcaseDirector, and the speed, minimap and grid builders
 * create only that director. Its Start coroutine then places karts on circles, or loads a map
 * additively, waits for the LevelMapInfo and adds karts, cameras and HUD. A ShowcaseRace object
 * holds the active camera. Moving karts follow a function from distance travelled to position and
 * direction, while grid karts are pinned to their slots.
 */
using System.Collections;
using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Content;
using KartGame.Content.Maps;
using RoadSystem;

namespace KartGame.Presentation.Showcase;

/// <summary>
/// Scenes that show the presentation on its own: the roster side by side, a drift with skid marks, the
/// chase camera at speed with speed lines and the minimap, and a start grid on a race map.
/// </summary>
public static class PresentationScenes
{
    public const string Roster = "RosterShowcase";
    /// <summary>The roster's front row from close by (to judge faces and karts).</summary>
    public const string RosterCloseUp = "RosterCloseUp";
    public const string Drift = "DriftShowcase";
    public const string Speed = "SpeedShowcase";
    public const string Minimap = "MinimapShowcase";
    public const string Grid = "GridShowcase";
    /// <summary>
    /// The start grid's own track: Riverside as it was before the maps were redrawn (a rounded rectangle), kept in
    /// this assembly and always built plain (road, kerbs, ground; no scenery, barriers or theme), whatever the
    /// maps and their decoration become. The window benchmark measures every map against the grid on it.
    /// </summary>
    public const string GridTrack = "GridShowcaseTrack";

    /// <summary>The grid track's map data, read from the copy built into this assembly.</summary>
    public static MapData GridTrackData()
    {
        // The resource name is the scene name plus the map extension, so renaming GridTrack
        // without renaming the embedded file makes this throw. The data is read and parsed again
        // on each call, so no caller shares a MapData with another.
        using var stream = typeof(PresentationScenes).Assembly.GetManifestResourceStream(GridTrack + MapFile.Extension)
            ?? throw new InvalidOperationException($"{GridTrack}{MapFile.Extension} is not built into the game.");
        using var reader = new StreamReader(stream);
        return MapFile.Parse(GridTrack + MapFile.Extension, reader.ReadToEnd());
    }

    /// <summary>
    /// Only stores builders; nothing is built until a scene loads. The showcase builders ask for
    /// World.Current when they run rather than capturing the world passed in here, so they must run
    /// while the loading world is the current one.
    /// </summary>
    public static void Register(World world)
    {
        world.Scenes.Register(GridTrack, (Scene _) => MapBuilder.Build(GridTrackData(), MapBuildOptions.Server));
        world.Scenes.Register(Roster, (Scene _) => BuildRoster(World.Current));
        world.Scenes.Register(RosterCloseUp, (Scene _) => BuildRoster(World.Current, closeUp: true));
        world.Scenes.Register(Drift, (Scene _) => BuildDrift(World.Current));
        world.Scenes.Register(Speed, (Scene _) => Director(World.Current, ShowcaseDirector.Mode.Speed));
        world.Scenes.Register(Minimap, (Scene _) => Director(World.Current, ShowcaseDirector.Mode.Minimap));
        world.Scenes.Register(Grid, (Scene _) => Director(World.Current, ShowcaseDirector.Mode.Grid));
    }

    // ---- shared bits ----

    internal static void Light(World w, float yaw = -35f)
    {
        var sun = new GameObject(w, "Sun");
        sun.transform.rotation = MathEx.Euler(48, yaw, 0);
        var l = sun.AddComponent<Light>();
        l.intensity = 1.15f;
        l.color = new Color(1f, 0.96f, 0.88f);
        var scene = RenderScene.Of(w);
        scene.ambientLight = new Color(0.46f, 0.5f, 0.6f);
        scene.skyColor = new Color(0.24f, 0.5f, 0.92f);
        scene.horizonColor = new Color(0.78f, 0.88f, 0.98f);
        scene.fog = true;
        scene.fogColor = new Color(0.78f, 0.86f, 0.96f);
        scene.fogStartDistance = 90f;
        scene.fogEndDistance = 600f;
    }

    /// <summary>
    /// Places the camera before calling LookAt, because the rotation depends on where the camera
    /// stands. It also carries the AudioListener, so a scene using this needs no other one.
    /// </summary>
    internal static Camera MainCamera(World w, Vector3 position, Vector3 lookAt, float fov = 55f)
    {
        var go = new GameObject(w, "Main Camera") { tag = "MainCamera" };
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        var c = go.AddComponent<Camera>();
        c.fieldOfView = fov;
        c.farClipPlane = 1500f;
        c.cullingMask &= ~PresentationLayers.MinimapOnly;
        go.AddComponent<AudioListener>();
        return c;
    }

    /// <summary>A model of character <paramref name="index"/> with its looks, without a kart body.</summary>
    public static CarPluginController Model(World w, int index, Vector3 position, Quaternion rotation)
    {
        // The path of model 0 is used as the test for whether the templates are registered, so
        // repeated calls register them once per world.
        if (!w.Templates.Contains(KartRoster.ModelPath(0))) KartTemplates.Register(w);
        var go = w.Templates.Instantiate(KartRoster.ModelPath(index), position, rotation);
        var plugin = go.GetComponent<CarPluginController>()!;
        KartModelFactory.AddLooks(plugin, index);
        plugin.Init();
        plugin.SetName(CharacterLooks.For(index).name);
        return plugin;
    }

    /// <summary>A kart from the kart template with character <paramref name="index"/>'s model; extras are not the player's.</summary>
    public static CarBase Kart(World w, int index, Vector3 position, Quaternion rotation, bool extra)
    {
        if (!w.Templates.Contains(KartTemplates.KartPath)) KartTemplates.Register(w);
        var go = w.Templates.Instantiate(KartTemplates.KartPath, position, rotation);
        if (extra) go.AddComponent<ShowcaseExtra>();
        var car = go.GetComponent<CarBase>()!;
        car.isAI = extra;
        // The roster index is stored before the model is generated. Generation is skipped when the
        // template instance already has a model, and the second null check lets a kart without one
        // through, just without looks or a name.
        car.currentPluginID = index;
        if (car.relateCarPlugin == null) car.GenerateCarPlugin(-1, index);
        if (car.relateCarPlugin != null)
        {
            KartModelFactory.AddLooks(car.relateCarPlugin, index);
            car.relateCarPlugin.Init();
            car.relateCarPlugin.SetName(CharacterLooks.For(index).name);
        }
        return car;
    }

    static Texture2D Asphalt(World w, int size = 128)
    {
        var t = new Texture2D(size, size) { name = "Asphalt" };
        // The fixed seed gives the same texture on every run. Base grey runs from 0.42 to just
        // under 0.52, about one texel in forty is a speck 0.12 brighter, and blue is lifted by 4%
        // for a cool tint.
        var rnd = new Random(7);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = 0.42f + 0.1f * (float)rnd.NextDouble();
                if (rnd.Next(40) == 0) n += 0.12f;
                t.SetPixel(x, y, new Color(n, n, n * 1.04f));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Bakes trees into as few meshes as the vertex limit allows. Each tree draws from one seeded
    /// sequence, so adding or removing a draw, or reordering the spots, changes the size, colour
    /// and shape of the trees after it.
    /// </summary>
    static void Trees(World w, IEnumerable<Vector3> spots, int seed)
    {
        var rnd = new Random(seed);
        var m = new MeshMerge();
        foreach (var p in spots)
        {
            // Scale runs from 0.8 to just under 1.5. The height offsets below are multiplied by it
            // as well as the meshes, because Add scales a mesh only about its own origin; with
            // unscaled offsets the crown would part from the trunk or sink into it.
            float s = 0.8f + (float)rnd.NextDouble() * 0.7f;
            var green = new Color(0.16f + 0.1f * (float)rnd.NextDouble(), 0.42f + 0.15f * (float)rnd.NextDouble(), 0.18f);
            m.Add(MeshFactory.Cylinder(0.35f, 2.4f, 8), p + new Vector3(0, 1.2f * s, 0), Quaternion.Identity, new Vector3(s), new Color(0.42f, 0.28f, 0.16f));
            if (rnd.Next(2) == 0)
            {
                m.Add(MeshFactory.Cone(2.4f, 0f, 4.5f, 10), p + new Vector3(0, 4.3f * s, 0), Quaternion.Identity, new Vector3(s), green);
                m.Add(MeshFactory.Cone(1.8f, 0f, 3.2f, 10), p + new Vector3(0, 6.2f * s, 0), Quaternion.Identity, new Vector3(s), green);
            }
            else m.Add(MeshFactory.Sphere(2.3f, 12, 8), p + new Vector3(0, 4.2f * s, 0), Quaternion.Identity, new Vector3(s), green);
            // Checked after a whole tree has been added, so a batch can pass 50000 vertices by up
            // to one tree. The flush after the loop writes whatever remains.
            if (m.vertexCount > 50000) { Flush(); }
        }
        Flush();

        // Shares the variable m with the loop. It has to replace m after building, or the next
        // batch would contain the earlier trees again. An empty batch returns early, which covers
        // an empty spot list and a limit reached on the last tree.
        void Flush()
        {
            if (m.vertexCount == 0) return;
            var go = new GameObject(w, "Trees");
            MeshRenderer.Attach(go, m.Build("Trees"), PresentationAssets.Of(w).body);
            m = new MeshMerge();
        }
    }

    static void Hills(World w, float radius, int count, int seed)
    {
        var rnd = new Random(seed);
        var m = new MeshMerge();
        for (int i = 0; i < count; i++)
        {
            // Even spacing plus up to 0.2 radians of jitter. With 18 hills the step is about 0.35
            // radians, so neighbours never swap places but the ring doesn't look regular.
            float a = i * MathF.PI * 2f / count + (float)rnd.NextDouble() * 0.2f;
            // Distance varies from 0.9 to 1.2 times the radius. The drift scene passes 520, giving
            // 468 to 624, around the fog end of 600 set in Light, so the hills fade into the
            // horizon.
            float r = radius * (0.9f + 0.3f * (float)rnd.NextDouble());
            float h = 40f + 70f * (float)rnd.NextDouble();
            var c = Color.Lerp(new Color(0.36f, 0.52f, 0.4f), new Color(0.55f, 0.62f, 0.72f), (float)rnd.NextDouble());
            m.Add(MeshFactory.Cone(h * 1.6f, 0f, h, 12), new Vector3(MathF.Sin(a) * r, h * 0.5f - 2f, MathF.Cos(a) * r), c);
        }
        MeshRenderer.Attach(new GameObject(w, "Hills"), m.Build("Hills"), PresentationAssets.Of(w).body);
    }

    // ---- roster ----

    static void BuildRoster(World w, bool closeUp = false)
    {
        Light(w, -150f);
        // Must follow Light, which turns fog on.
        RenderScene.Of(w).fog = false;
        var race = new GameObject(w, "ShowcaseRace").AddComponent<ShowcaseRace>();
        var cam = MainCamera(w, new Vector3(0, 3.9f, -13.5f), new Vector3(0, 1.25f, 2.6f), 50f);
        race.activeCamera = cam;
        if (closeUp)
        {
            // The close-up moves the same camera to x = -3.6, between the second and third racers
            // of the front row, which stand at -5.4 and -1.8. LookAt is repeated because moving
            // the camera doesn't turn it.
            cam.transform.position = new Vector3(-3.6f, 1.9f, -5.2f);
            cam.transform.LookAt(new Vector3(-3.6f, 1.0f, 0f));
        }

        var floor = new GameObject(w, "Stage");
        var sm = new MeshMerge();
        sm.Add(MeshFactory.Cylinder(22f, 0.4f, 48), new Vector3(0, -0.3f, 2f), new Color(0.2f, 0.22f, 0.3f));
        // This smaller disc is a little taller and set a little higher than the one beneath, so
        // its top lies above the other and the two surfaces don't flicker against each other.
        sm.Add(MeshFactory.Cylinder(21f, 0.42f, 48), new Vector3(0, -0.29f, 2f), new Color(0.3f, 0.33f, 0.44f));
        sm.Add(MeshFactory.Box(24f, 0.9f, 5.2f), new Vector3(0, 0.35f, 5.2f), new Color(0.24f, 0.26f, 0.36f));
        sm.Add(MeshFactory.Box(24.2f, 0.06f, 0.25f), new Vector3(0, 0.82f, 2.6f), new Color(1f, 0.8f, 0.2f));
        for (int i = 0; i < 12; i++)
        {
            int row = i / 6, col = i % 6;
            // Six racers to a row, 3.6 apart and centred on zero, with the back row shifted 0.9 to
            // show between the front ones. Racer 0 is at -9, racer 5 at 9 and racer 6 at -8.1. The
            // loop that places the models repeats this formula, so change both together or racers
            // will stand off their discs.
            float x = (col - 2.5f) * 3.6f + (row == 1 ? 0.9f : 0f);
            float z = row == 0 ? 0f : 5.2f;
            float y = row == 0 ? -0.08f : 0.8f;
            sm.Add(MeshFactory.Cylinder(1.75f, 0.06f, 32), new Vector3(x, y, z), CharacterLooks.For(i).kartTrim);
        }
        // Backdrop: a wall of banners in the roster's colours.
        for (int i = 0; i < 16; i++)
        {
            // Sixteen banners at a 3.3 pitch and 3.2 width run from x = -24.75 to 24.75, leaving a
            // gap of 0.1 between neighbours.
            var c = CharacterLooks.For(i).kartMain;
            sm.Add(MeshFactory.Box(3.2f, 9f, 0.4f), new Vector3((i - 7.5f) * 3.3f, 4.2f, 14f), Quaternion.Identity, Vector3.One, c);
            sm.Add(MeshFactory.Box(3.2f, 0.5f, 0.5f), new Vector3((i - 7.5f) * 3.3f, 8.9f, 13.9f), Quaternion.Identity, Vector3.One, new Color(0.95f, 0.95f, 0.95f));
        }
        MeshRenderer.Attach(floor, sm.Build("Stage"), PresentationAssets.Of(w).body);

        for (int i = 0; i < 12; i++)
        {
            int row = i / 6, col = i % 6;
            float x = (col - 2.5f) * 3.6f + (row == 1 ? 0.9f : 0f);
            float z = row == 0 ? 0f : 5.2f;
            float y = row == 0 ? 0.33f : 1.2f;
            // 180 degrees turns a model toward negative z, where the camera stands. The column
            // term angles the ends of a row and the last term alternates neighbours: racer 0 gets
            // 180 + 22.5 + 18 = 220.5, racer 5 gets 180 - 22.5 - 14 = 143.5.
            float yaw = 180f + (col - 2.5f) * -9f + (i % 2 == 0 ? 18f : -14f);
            var plugin = Model(w, i, new Vector3(x, y, z), MathEx.Euler(0, yaw, 0));
            // Racers 1, 4, 7 and 10 cheer. The delay below gives them 0.8, 0.55, 1.3 and 1.05, so
            // they don't all move at once; for the others the lookup returns null and nothing is
            // set.
            if (i % 3 == 1) plugin.gameObject.AddComponent<ShowcaseCheer>().plugin = plugin;
            var cheer = plugin.GetComponent<ShowcaseCheer>();
            if (cheer != null) cheer.delay = 0.55f + 0.25f * (i % 4);
        }

        var canvas = UIFactory.CreateCanvas(w, "RosterUI", 5);
        var title = UIFactory.CreateText(canvas.transform, "Title", "CHOOSE YOUR RACER", 76, Color.white, TextAnchor.UpperCenter);
        title.rectTransform.Place(Anchor.UpperCenter, new Vector2(0, -30), new Vector2(1400, 110));
        title.outlineColor = new Color(0.05f, 0.05f, 0.15f);
        title.outlineWidth = 5;
        var strip = UIFactory.CreateImage(canvas.transform, "Portraits", new Color(0.04f, 0.05f, 0.1f, 0.78f), new Vector2(1800, 150));
        strip.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, 24), new Vector2(1800, 150));
        strip.cornerRadius = 24;
        for (int i = 0; i < 12; i++)
        {
            var look = CharacterLooks.For(i);
            var pic = UIFactory.CreateImage(strip.transform, "Portrait_" + look.name, Color.white, new Vector2(112, 112));
            // Portraits hang from the strip's left edge at a pitch of 147. The last starts at 26 +
            // 11 * 147 = 1643 and ends at 1755, inside the 1800 wide strip, so a thirteenth would
            // not fit.
            pic.rectTransform.Place(Anchor.MiddleLeft, new Vector2(26 + i * 147, 8), new Vector2(112, 112), new Vector2(0, 0.5f));
            pic.sprite = Sprite.Create(Portraits.Draw(look), "Portrait " + look.name);
            pic.cornerRadius = 16;
            var name = UIFactory.CreateText(pic.transform, "Name", look.name.ToUpperInvariant(), 22, Color.white, TextAnchor.UpperCenter);
            name.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, -4), new Vector2(140, 28), new Vector2(0.5f, 1f));
            name.outlineColor = Color.black;
            name.outlineWidth = 2;
        }
    }

    // ---- drift on a plaza ----

    static void BuildDrift(World w)
    {
        Light(w, -60f);
        var ground = new GameObject(w, "Plaza") { layer = Layers.Ground };
        // The box is one unit thick, so lowering its centre by half puts the driving surface at y
        // = 0. The collider and the visible plane are separate objects and have to agree on that
        // height.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(300, 1, 300);
        var view = new GameObject(w, "PlazaView");
        var asphalt = new Material(new Color(0.55f, 0.56f, 0.6f), Shader.Lit, "Asphalt") { mainTexture = Asphalt(w) };
        var plane = MeshFactory.Plane(120, 120, 1, 1);
        var uv = plane.uv!;
        // Scaling the coordinates by 14 repeats the asphalt fourteen times as densely as the
        // plane's own mapping would, which keeps its grain fine on a plaza this large.
        for (int i = 0; i < uv.Length; i++) uv[i] *= 14f;
        plane.uv = uv;
        MeshRenderer.Attach(view, plane, asphalt);
        var grass = new GameObject(w, "Grass");
        // Slightly below the plaza so the asphalt covers the grass where they overlap, instead of
        // both fighting for the same depth. The painted marks sit 0.01 above the asphalt for the
        // same reason.
        grass.transform.position = new Vector3(0, -0.03f, 0);
        MeshRenderer.Attach(grass, MeshFactory.Plane(1200, 1200), new Material(new Color(0.34f, 0.55f, 0.28f), name: "Grass"));

        var paint = new MeshMerge();
        var white = new Color(0.95f, 0.95f, 0.92f);
        for (int i = 0; i < 48; i++)
        {
            float a = i * MathF.PI * 2f / 48f;
            var p = new Vector3(MathF.Sin(a) * 22f, 0.01f, MathF.Cos(a) * 22f);
            // Painting only the even steps of 48 gives 24 dashes, one every 15 degrees. The angle
            // a points outward from the centre, so adding 90 degrees lays each dash along the
            // circle.
            if (i % 2 == 0) paint.Add(MeshFactory.Box(0.3f, 0.01f, 2.2f), p, MathEx.Euler(0, a * MathEx.Rad2Deg + 90, 0), Vector3.One, white);
        }
        // The step of 2 gives k = -1 and 1, hence one striped line at z = -40 and one at z = 40.
        // Ten blocks 4 wide at a pitch of 4 join into a line from x = -20 to 20.
        for (int k = -1; k <= 1; k += 2)
            for (int i = 0; i < 10; i++)
                paint.Add(MeshFactory.Box(4f, 0.01f, 0.5f), new Vector3(-18f + i * 4f, 0.01f, k * 40f), i % 2 == 0 ? white : new Color(0.85f, 0.15f, 0.12f));
        MeshRenderer.Attach(new GameObject(w, "Paint"), paint.Build("Paint"), PresentationAssets.Of(w).body);

        // Barriers and cones round the plaza.
        var props = new MeshMerge();
        for (int i = 0; i < 72; i++)
        {
            float a = i * MathF.PI * 2f / 72f;
            var p = new Vector3(MathF.Sin(a) * 56f, 0.5f, MathF.Cos(a) * 56f);
            props.Add(MeshFactory.Box(5f, 1f, 0.8f), p, MathEx.Euler(0, a * MathEx.Rad2Deg + 90, 0), Vector3.One, i % 2 == 0 ? new Color(0.9f, 0.15f, 0.12f) : white);
        }
        for (int i = 0; i < 16; i++)
        {
            // The cones ring the origin at radius 6, inside the first kart's drift circle, which
            // has the same centre and a radius of 14.
            float a = i * MathF.PI * 2f / 16f;
            var p = new Vector3(MathF.Sin(a) * 6f, 0, MathF.Cos(a) * 6f);
            props.Add(MeshFactory.Cone(0.35f, 0.04f, 0.9f, 10), p + new Vector3(0, 0.45f, 0), new Color(1f, 0.45f, 0.05f));
            props.Add(MeshFactory.Cylinder(0.27f, 0.12f, 10), p + new Vector3(0, 0.5f, 0), white);
        }
        MeshRenderer.Attach(new GameObject(w, "Props"), props.Build("Props"), PresentationAssets.Of(w).body);
        var spots = new List<Vector3>();
        var rnd = new Random(5);
        for (int i = 0; i < 140; i++)
        {
            // Trees start at radius 68, beyond the barrier ring at 56, and reach almost 158.
            float a = (float)rnd.NextDouble() * MathF.PI * 2f, r = 68f + (float)rnd.NextDouble() * 90f;
            spots.Add(new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r));
        }
        Trees(w, spots, 11);
        Hills(w, 520f, 18, 3);

        new GameObject(w, "Skidmarks").AddComponent<CarSkidmarks>();
        var race = new GameObject(w, "ShowcaseRace").AddComponent<ShowcaseRace>();
        // This camera is only a starting view. The director looks up the ShowcaseRace, takes its
        // active camera and attaches a ShowcaseView to it, so both must exist before the director
        // starts.
        var cam = MainCamera(w, new Vector3(0, 10, -30), Vector3.Zero, 50f);
        race.activeCamera = cam;
        new GameObject(w, "Director").AddComponent<ShowcaseDirector>().mode = ShowcaseDirector.Mode.Drift;
    }

    /// <summary>
    /// Sets the director's fields right after adding it, since its coroutine reads them once it
    /// starts. The environment map is applied after the grid track, so it replaces that choice too.
    /// </summary>
    static void Director(World w, ShowcaseDirector.Mode mode)
    {
        var d = new GameObject(w, "Director").AddComponent<ShowcaseDirector>();
        d.mode = mode;
        if (mode == ShowcaseDirector.Mode.Grid) d.mapScene = GridTrack;
        // SHOWCASE_MAP / SHOWCASE_AT pick another map or stretch when framing a picture.
        if (Environment.GetEnvironmentVariable("SHOWCASE_MAP") is { Length: > 0 } map) d.mapScene = map;
        // Invariant culture makes a dot the decimal separator on any machine. An unset or
        // unreadable value fails to parse and leaves the default start distance; only the chase
        // scenes use it.
        if (float.TryParse(Environment.GetEnvironmentVariable("SHOWCASE_AT"), System.Globalization.CultureInfo.InvariantCulture, out var at)) d.startDistance = at;
    }
}

/// <summary>Sets a showcase up once the scene is awake (karts need the race side registered first).</summary>
public sealed class ShowcaseDirector : MonoBehaviour
{
    /// <summary>
    /// Drift works in the scene that is already built, whereas the other three load mapScene first.
    /// Drift is also the value a new director has until mode is set.
    /// </summary>
    public enum Mode { Drift, Speed, Minimap, Grid }
    public Mode mode;
    /// <summary>Map of the race-map showcases and where along its route the chase begins.</summary>
    public string mapScene = MapCatalog.Riverside;
    public float startDistance = 180f;

    protected override void Start() => StartCoroutine(Run());

    /// <summary>
    /// Runs once as a coroutine because a map load spans frames. The drift branch ends early with
    /// yield break and never reaches the loading code.
    /// </summary>
    IEnumerator Run()
    {
        var w = world;
        if (mode == Mode.Drift)
        {
            var race = w.FindObjectOfType<ShowcaseRace>()!;
            // Three karts drifting round their own circles; the camera rides with the first.
            var circles = new[] { (new Vector3(0, 0, 0), 14f, 0), (new Vector3(26, 0, 18), 10f, 4), (new Vector3(-24, 0, 20), 11f, 8) };
            CarBase? first = null;
            for (int k = 0; k < circles.Length; k++)
            {
                var (c, r, index) = circles[k];
                var car = PresentationScenes.Kart(w, index, c + new Vector3(r, 0.2f, 0), Quaternion.Identity, extra: k > 0);
                car.enableSkidMark = true;
                var d = car.gameObject.AddComponent<ShowcaseDriver>();
                d.car = car;
                float radius = r;
                var centre = c;
                d.path = s => Circle(centre, radius, s);
                // Path distance divided by radius is the angle, so this starts the karts at 1.2,
                // 2.2 and 3.2 radians whatever their radii. For the first kart that is 14 * 1.2 =
                // 16.8 along its circle.
                d.distance = radius * (1.2f + k);
                d.speed = 19f + k;
                d.yawOffset = -32f;
                d.steerAngle = -0.17f;
                d.drifting = true;
                first ??= car;
            }
            var view = race.activeCamera!.gameObject.AddComponent<ShowcaseView>();
            view.target = first!.transform;
            view.offset = new Vector3(-6.5f, 4.2f, -6.5f);
            view.lookOffset = new Vector3(0, 0.6f, 0);
            yield break;
        }

        if (!w.Scenes.IsRegistered(mapScene)) MapScenes.Register(w);
        // Loaded additively so the scene holding this director stays, and with it the coroutine
        // that has to finish the setup.
        var op = w.Scenes.LoadSceneAsync(mapScene, LoadSceneMode.Additive);
        yield return op;
        LevelMapInfo? info = null;
        // The condition also stores what it finds in info, so the value is set when the wait ends.
        // A map that never produces a LevelMapInfo keeps the coroutine waiting here and no karts
        // appear.
        yield return new WaitUntil(() => (info = w.FindObjectOfType<LevelMapInfo>()) != null);
        var circuit = info!.mapCircuitList.Count > 0 ? info.mapCircuitList[0] : null;
        // The chase reads points along the route, so a circuit without a cached route is prepared
        // first.
        if (circuit != null && !circuit.HasRoute) circuit.CachePositionsAndDistances();
        if (w.FindObjectOfType<CarSkidmarks>() == null) new GameObject(w, "Skidmarks").AddComponent<CarSkidmarks>();
        var showRace = new GameObject(w, "ShowcaseRace").AddComponent<ShowcaseRace>();
        // The grid needs only start slots and works without a circuit. The chase needs one, so a
        // map without any gets a ShowcaseRace but no karts, camera or HUD.
        if (mode == Mode.Grid) Grid(w, info, showRace);
        else if (circuit != null) Chase(w, circuit, showRace, mode == Mode.Minimap);
    }

    /// <summary>
    /// Turns distance into an angle (s / r) and returns the point with its unit tangent. At s = 0
    /// that is c + (r, 0, 0) heading along positive z. The radius must not be zero.
    /// </summary>
    static (Vector3, Vector3) Circle(Vector3 c, float r, float s)
    {
        float a = s / r;
        // Counter-clockwise seen from above: a left turn.
        var p = c + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        var dir = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
        return (p, dir);
    }

    /// <summary>
    /// Returns a path that runs beside the route at a constant sideways offset. Up crossed with the
    /// heading gives the side: heading along positive z, a positive offset moves toward positive x.
    /// A zero or vertical direction gives a zero side vector, so the point falls back onto the
    /// route itself.
    /// </summary>
    static Func<float, (Vector3, Vector3)> Along(WaypointCircuit circuit, float lateral)
    {
        return s =>
        {
            var rp = circuit.GetRoutePoint(s);
            var dir = rp.direction.NormalizedOrZero();
            var side = Vector3.Cross(Vector3.UnitY, dir).NormalizedOrZero();
            return (rp.position + side * lateral, dir);
        };
    }

    /// <summary>
    /// Sets up one player kart with a follow camera, slower karts ahead of it for it to close on,
    /// and a minimap. With bigMap the field is larger, the player doesn't boost and the map panel
    /// grows from 340 to 620.
    /// </summary>
    void Chase(World w, WaypointCircuit circuit, ShowcaseRace race, bool bigMap)
    {
        PresentationScenes.Light(w);
        var camObject = new GameObject(w, "LocalPlayerCamera") { tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.farClipPlane = 1500f;
        camObject.AddComponent<AudioListener>();
        var follow = camObject.AddComponent<FollowCamera>();
        race.activeCamera = cam;

        // SHOWCASE_SPEED_LINES=0 leaves the speed lines out, to compare the same view without them.
        DashLineRenderPassFeature? speedLines = Environment.GetEnvironmentVariable("SHOWCASE_SPEED_LINES") == "0"
            ? null : new GameObject(w, "SpeedLines").AddComponent<DashLineRenderPassFeature>();
        float start = startDistance;
        var player = PresentationScenes.Kart(w, 0, circuit.GetRoutePoint(start).position + new Vector3(0, 0.3f, 0), Quaternion.Identity, extra: false);
        player.feature = speedLines;
        player.followCamera = follow;
        follow.targetCar = player;
        follow.backOffset = player.relateCarPlugin?.backOffset ?? 0.1f;
        follow.upOffset = player.relateCarPlugin?.upOffset ?? 0.5f;
        // Called once the target and both offsets are set, so initialisation sees the finished
        // setup. The offsets come from the kart's model, with fixed fallbacks for a kart that has
        // none.
        follow.Init();
        var drive = player.gameObject.AddComponent<ShowcaseDriver>();
        drive.car = player;
        drive.path = Along(circuit, -2f);
        drive.distance = start;
        drive.speed = bigMap ? 38f : 46f;
        drive.boosting = !bigMap;
        drive.boostAfter = 0.4f;

        int[] others = bigMap ? [3, 6, 9, 4, 7, 10, 1] : [3, 6, 9, 4];
        for (int k = 0; k < others.Length; k++)
        {
            // Karts begin 22 ahead of the player and are spaced by 17, or 26 on the big map: 22,
            // 39, 56 and 73 in the speed scene. Their speeds of 44, 42, 40 and 38 are below the
            // player's 46, so the farther ones are approached faster.
            float at = start + 22f + k * (bigMap ? 26f : 17f);
            var car = PresentationScenes.Kart(w, others[k], circuit.GetRoutePoint(at).position + new Vector3(0, 0.3f, 0), Quaternion.Identity, extra: true);
            var d = car.gameObject.AddComponent<ShowcaseDriver>();
            d.car = car;
            // Even karts take one side of the route and odd ones the other, widened or narrowed by
            // 0.3 per kart: 4.5, -4.7, 5.1, -4.1. The player keeps to -2, clear of these lines.
            d.path = Along(circuit, (k % 2 == 0 ? 4.5f : -5f) + k * 0.3f);
            d.distance = at;
            d.speed = bigMap ? 36f - k : 44f - k * 2f;
            d.boosting = k == 1;
            d.boostAfter = 0.2f;
        }

        var miniObject = new GameObject(w, "MinimapCamera");
        var miniCam = miniObject.AddComponent<Camera>();
        var mini = miniObject.AddComponent<MinimapCamera>();
        mini.targetObject = player.transform;
        mini.Init();
        var canvas = UIFactory.CreateCanvas(w, "HUD", 5);
        MinimapPanel.Create(canvas.transform, miniCam, bigMap ? 620f : 340f);
    }

    /// <summary>
    /// Fills at most twelve slots, or fewer if the map has fewer, with the roster index equal to
    /// the slot index. Only the kart in the first slot is not an extra.
    /// </summary>
    void Grid(World w, LevelMapInfo info, ShowcaseRace race)
    {
        PresentationScenes.Light(w);
        var slots = info.startPosTransList;
        var karts = new List<CarBase>();
        for (int i = 0; i < Math.Min(12, slots.Count); i++)
        {
            var slot = slots[i];
            var car = PresentationScenes.Kart(w, i, slot.position + new Vector3(0, 0.3f, 0), slot.rotation, extra: i > 0);
            var body = car.GetComponent<Rigidbody>();
            karts.Add(car);
            car.gameObject.AddComponent<GridHold>().slot = slot;
        }
        var startCam = info.gameStartCamera;
        if (startCam != null)
        {
            startCam.gameObject.SetActive(true);
            startCam.fieldOfView = 58f;
            startCam.farClipPlane = 1500f;
            // The sweep reads these fields on every LateUpdate, so values set after AddComponent
            // still take effect. It begins at 28 degrees, about (3.1, 2.4, 9.7) in the rail's
            // space, and eases to 60 degrees over its default ten seconds, looking at a point 8
            // behind the rail's origin.
            var sweep = startCam.gameObject.AddComponent<StartCameraSweep>();
            sweep.startAngle = 28f;
            sweep.endAngle = 60f;
            sweep.radius = 11f;
            sweep.startHeight = 2.4f;
            sweep.endHeight = 3.4f;
            sweep.lookOffset = new Vector3(0, 0f, -8f);
            race.activeCamera = startCam;
            startCam.gameObject.AddComponent<AudioListener>();
        }
        StartCoroutine(Cheer(karts));
    }

    /// <summary>
    /// Waits 0.9 seconds, then starts the special animation on every kart in the same frame.
    /// GridHold goes on pinning the kart objects meanwhile, so the animation plays without them
    /// leaving their slots.
    /// </summary>
    IEnumerator Cheer(List<CarBase> karts)
    {
        yield return new WaitForSeconds(0.9f);
        foreach (var car in karts) car.PlaySpecialStartAnim();
    }
}

/// <summary>Keeps a grid kart still on its slot (kinematic, no driver) while the grid is shown.</summary>
public sealed class GridHold : MonoBehaviour
{
    public Transform? slot;

    /// <summary>
    /// Repeats the hold every frame, so input, velocity or a body made dynamic elsewhere can't
    /// carry the kart off. It does nothing until slot is assigned, which happens just after the
    /// component is added. Karts spawn 0.3 above the slot and are held at 0.1.
    /// </summary>
    protected override void Update()
    {
        var car = GetComponent<CarBase>();
        if (car == null || slot == null) return;
        car.isLocalInput = false;
        if (GetComponent<Rigidbody>() is { } body) body.isKinematic = true;
        car.carVelocity = Vector3.Zero;
        transform.SetPositionAndRotation(slot.position + new Vector3(0, 0.1f, 0), slot.rotation);
    }
}
