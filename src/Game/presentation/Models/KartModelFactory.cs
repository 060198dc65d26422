/*
 * Assembles what a player sees and hears of one kart, leaving the simulation values it reads
 * untouched. AddLooks is the entry point: it looks up the character, then has each Build method
 * create child objects and register them in the lists and fields of the plugin, which is the state
 * the steps share. Parts are merged into meshes that carry their own colours, so one shared body
 * material serves nearly all of them. Order matters: wheels and rider must exist before the
 * animator is wired, and the rider's event receiver before the sounds. The closing interface lets
 * a world supply its own clips.
 */
using System.Numerics;
using KartEngine;

namespace KartGame.Presentation;

/// <summary>
/// Builds a character's visual kart model under a <see cref="CarPluginController"/>: wheel markers and
/// visible wheels, the kart body, the rider with its animator, boost effects, sounds, the name label and
/// the portrait. The kart's physical values (size, springs, wheel radius) stay as the template set them.
/// </summary>
public static class KartModelFactory
{
    /// <summary>Height of the wheel markers above the kart's origin (the kart's own wheel points).</summary>
    public const float MarkerHeight = 0.4f;

    /// <summary>Names of the clips a model asks the sound bank for.</summary>
    public const string BoosterClipName = "Booster";
    public const string DriftClipName = "Drift";
    /// <summary>
    /// The suffix is the look's name, not its index or the player's name: a look named Fox asks for
    /// Voice_Fox. Renaming a look therefore also changes the clip that is requested.
    /// </summary>
    public static string VoiceClipName(string character) => "Voice_" + character;

    /// <summary>
    /// Adds the looks of character <paramref name="index"/> to a model whose physical side is set. Safe to
    /// call once per model; a second call does nothing.
    /// </summary>
    public static void AddLooks(CarPluginController plugin, int index)
    {
        var root = plugin.gameObject;
        // The Visual child doubles as the marker that the looks are built, so nothing else
        // directly under the kart root may take that name. BuildSounds also finds the rider's
        // object through it.
        if (root.transform.Find("Visual") != null) return;
        var w = root.world;
        // A dedicated server takes the model's physical values and destroys it: no looks to build there.
        if (w.GetService<KartEngine.Networking.NetworkManager>() is { mode: KartEngine.Networking.NetworkMode.Server }) return;
        var look = CharacterLooks.For(index);
        plugin.lookIndex = index;
        var assets = PresentationAssets.Of(w);
        var size = plugin.carSize;
        float r = plugin.carPhysicWheelRadius;
        // Drawn wheels take the physical radius, so the wheels seen and the wheels simulated agree
        // in size.
        plugin.wheelRadius = r;
        plugin.backOffset = look.backOffset;
        plugin.upOffset = look.upOffset;
        // BuildSounds later fetches this source with GetComponent and expects it to be there. A
        // source the template already carries is kept with its own settings; playOnAwake is
        // cleared only on a new one.
        if (root.GetComponent<AudioSource>() == null) root.AddComponent<AudioSource>().playOnAwake = false;

        var visual = Child(root, "Visual", Vector3.Zero);
        BuildWheels(plugin, root, look, assets, size, r);
        visual.AddComponent<MeshFilter>().mesh = KartBody(look, size, r);
        visual.AddComponent<MeshRenderer>().sharedMaterial = assets.body;
        // Where the quality level has no shadow map, a soft disc on the road grounds the kart.
        var blob = visual.AddComponent<BlobShadow>();
        // Takes the larger of the width and 60 percent of the length, then three quarters of that.
        // With a width of 1.6 and a length of 2.4 this is max(1.6, 1.44) * 0.75 = 1.2.
        blob.radius = MathF.Max(size.X, size.Z * 0.6f) * 0.75f;

        // The steering wheel is two nested objects: the outer one holds the fixed tilt of its axis
        // back toward the rider, the inner one only turns. Animating the inner one about its local
        // y then never disturbs the tilt.
        var handle = Child(visual, "SteeringWheel", new Vector3(0, 0.86f, 0.05f * size.Z));
        handle.transform.localRotation = MathEx.Euler(-62, 0, 0);
        var handleSpin = Child(handle, "Spin", Vector3.Zero);
        MeshRenderer.Attach(handleSpin, SteeringWheelMesh(look), assets.body);
        plugin.presentationHandleList.Add(handleSpin.transform);
        // SteeringWheelMesh lays its ring in the x-z plane, so y is the axis that spins it in
        // place.
        plugin.presentationHandleRotateDir = Vector3.UnitY;

        // The rider needs the finished steering wheel position, because the arm length and
        // direction are computed from it.
        var rig = BuildRider(visual, look, assets, size, handle.transform);
        BuildEffects(plugin, visual, look, size);
        BuildAnimator(plugin, visual, rig, index);
        BuildSounds(plugin, root, look);
        AddCoarseStandIns(root);

        // A head transform already assigned on the plugin wins over the one built here.
        plugin.headTransform ??= rig.head;
        var label = Child(root, "NameLabel", new Vector3(0, 2.35f, -0.1f * size.Z));
        var text = label.AddComponent<WorldText>();
        var face = label.AddComponent<UIFaceCamera>();
        face.nameText = text;
        plugin.characterName = face;
        // An empty or missing player name falls back to the character's name, so the label is not
        // left blank for lack of a player name.
        text.text = string.IsNullOrEmpty(plugin.playerName) ? look.name : plugin.playerName;

        var portrait = Portraits.Draw(look);
        plugin.relateCarSprite = KartEngine.UI.Sprite.Create(portrait, "Portrait " + look.name);
    }

    /// <summary>
    /// Scales the three colour channels and leaves alpha alone. Nothing is clamped; the callers
    /// here pass 0.8 to 0.92, which only darkens.
    /// </summary>
    static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>Cell of the coarse stand-ins: a kart a few pixels across needs no finer shape.</summary>
    public const float CoarseCell = 0.1f;

    /// <summary>
    /// Every part of the model with more than a handful of triangles gets a coarse stand-in (<see cref="Mesh.lod"/>),
    /// which the renderer draws while the part is small on screen: the karts further up the road, the minimap and
    /// the shadow map then cost a fraction of their triangles.
    /// </summary>
    static void AddCoarseStandIns(GameObject model)
    {
        foreach (var filter in model.GetComponentsInChildren<MeshFilter>(includeInactive: true))
            if (filter.sharedMesh is { lod: null } mesh && mesh.indexCount > 3 * 150)
            {
                var coarse = mesh.Simplified(CoarseCell);
                // Worth a second mesh only where it saves a third of the triangles or more.
                if (coarse.indexCount * 3 <= mesh.indexCount * 2) mesh.lod = coarse;
            }
    }

    /// <summary>
    /// Creates an empty object in the parent's world and on its layer. Attaching with false keeps
    /// the local values, so the position given is relative to the parent wherever the kart stands.
    /// </summary>
    static GameObject Child(GameObject parent, string name, Vector3 localPos)
    {
        var go = new GameObject(parent.world, name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPos;
        return go;
    }

    // ---- wheels ----

    static void BuildWheels(CarPluginController plugin, GameObject root, CharacterLook look, PresentationAssets assets, Vector3 size, float r)
    {
        plugin.wheelCount = 4;
        // The wheel order is a rule for the whole method: indices 0 and 1 are front, 2 and 3 rear,
        // and even indices are left. The plugin's wheel lists are filled in this order, and
        // BuildAnimator relies on the front pair coming first.
        string[] names = ["FL", "FR", "RL", "RR"];
        var smoke = root.AddComponent<KartDriftSmoke>();
        smoke.plugin = plugin;
        float frontWidth = look.kartStyle == KartStyle.Buggy ? 0.42f : 0.34f;
        bool bigRear = look.kartStyle is KartStyle.Hotrod or KartStyle.Buggy;
        // Left wheels are the right ones mirrored in the mesh, so every spin part turns the same way about its x.
        var meshes = new Mesh[4];
        for (int i = 0; i < 4; i++)
        {
            bool rear = i >= 2, left = i % 2 == 0;
            // Hotrod and Buggy get rear wheels 8 percent larger and 0.44 wide. KartBody's
            // clearances are sized for that width, so a wider tyre here needs a larger margin
            // there.
            meshes[i] = rear && bigRear ? WheelMesh(look, r * 1.08f, 0.44f, left) : WheelMesh(look, r, frontWidth, left);
        }
        for (int i = 0; i < 4; i++)
        {
            float sx = i % 2 == 0 ? -1f : 1f, sz = i < 2 ? 1f : -1f;
            // Wheels sit at 80 percent of the half size, which is 0.4 of the full width and
            // length. A kart 1.6 wide and 2.4 long has them at x = ±0.64 and z = ±0.96; KartBody
            // uses the same 0.4 and must change with it.
            var at = new Vector3(sx * size.X * 0.5f * 0.8f, MarkerHeight, sz * size.Z * 0.5f * 0.8f);
            var marker = Child(root, "WheelMarker_" + names[i], at);
            // The ground probe looks along the marker's -forward: forward points up.
            marker.transform.localRotation = MathEx.Euler(-90, 0, 0);
            plugin.wheelTransformList.Add(marker.transform);

            // The visible wheel starts at the marker's position but hangs beside it under the
            // root, because the marker's rotation serves the ground probe and would otherwise tip
            // the wheel over.
            var visible = Child(root, "Wheel_" + names[i], at);
            // Steering and rolling use separate nested pivots, so the two rotations do not mix.
            // Steer has to be the first child of the wheel: BuildAnimator fetches it with
            // GetChild(0), which is why the smoke emitter is attached only afterwards.
            var steer = Child(visible, "Steer", Vector3.Zero);
            var spin = Child(steer, "Spin", Vector3.Zero);
            MeshRenderer.Attach(spin, meshes[i], assets.body);
            plugin.presentationWheelList.Add(visible.transform);
            (i < 2 ? plugin.presentationFrontWheelList : plugin.presentationBackWheelList).Add(spin.transform);

            var notifier = visible.AddComponent<CarSkidNotifier>();
            plugin.skidNotifier.Add(notifier);
            // Only rear wheels smoke. The wheel index is stored with the emitter, so the pair says
            // which wheel it belongs to.
            if (i >= 2) smoke.emitters.Add((i, DriftSmoke(visible, assets, r)));
        }
        // The axle runs along x in the right and the left meshes alike, so one axis serves the
        // four wheels.
        plugin.wheelRotateAxis = Vector3.UnitX;
    }

    /// <summary>
    /// Builds one wheel's smoke emitter, set up but not running, and returns it for
    /// KartDriftSmoke's list.
    /// </summary>
    static ParticleSystem DriftSmoke(GameObject wheel, PresentationAssets assets, float r)
    {
        var ps = Effects.Emitter(wheel, "DriftSmoke", new Vector3(0, -r * 0.8f, -0.2f), MathEx.Euler(-20, 180, 0), assets.smoke);
        ps.playOnAwake = false;
        ps.loop = true;
        ps.duration = 1f;
        // With lifetimes of 0.5 to 0.9 seconds, 16 particles a second means about 8 to 14 alive
        // per wheel.
        ps.rateOverTime = 16f;
        ps.startLifetime = new MinMax(0.5f, 0.9f);
        ps.startSpeed = new MinMax(0.8f, 2f);
        ps.startSize = new MinMax(0.7f, 1.2f);
        ps.startColor = new Color(0.92f, 0.92f, 0.95f, 0.4f);
        ps.colorOverLifetime = new Color(0.85f, 0.86f, 0.9f, 0f);
        ps.sizeOverLifetime = 3f;
        // Negative gravity lets the smoke rise slowly instead of falling.
        ps.gravityModifier = -0.05f;
        ps.shapeAngle = 30f;
        ps.shapeRadius = 0.15f;
        // World space leaves the puffs behind on the road; in local space they would travel along
        // with the kart.
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.Stop(false);
        return ps;
    }

    /// <summary>A tyre with a rim and hub, its axle along x; the outer face is +x (−x for a left wheel).</summary>
    static Mesh WheelMesh(CharacterLook look, float r, float width, bool left)
    {
        var m = new MeshMerge();
        // Cylinders are made standing along y; this quarter turn about z lays them along x, the
        // axle.
        var axle = MathEx.Euler(0, 0, 90);
        var tyre = new Color(0.09f, 0.09f, 0.1f);
        m.Add(MeshFactory.Cylinder(r, width, 20), Vector3.Zero, axle, tyre);
        m.Add(MeshFactory.Cylinder(r * 0.86f, width * 0.7f, 20), Vector3.Zero, axle, new Color(0.16f, 0.16f, 0.17f));
        // The rim, the hub and the spokes below are shifted toward +x, which makes the mesh
        // one-sided and is why a left wheel needs its own version.
        m.Add(MeshFactory.Cylinder(r * 0.62f, width * 0.74f, 16), new Vector3(0.02f, 0, 0), axle, look.rim);
        m.Add(MeshFactory.Cylinder(r * 0.2f, width * 0.8f, 10), new Vector3(0.03f, 0, 0), axle, look.kartTrim);
        // Tread blocks show the spin.
        for (int k = 0; k < 10; k++)
        {
            float a = k * MathF.PI * 2f / 10f;
            var p = new Vector3(0, MathF.Cos(a) * (r - 0.008f), MathF.Sin(a) * (r - 0.008f));
            m.Add(MeshFactory.Box(width * 0.92f, 0.035f, 0.09f), p, MathEx.Euler(-a * MathEx.Rad2Deg, 0, 0), Vector3.One, new Color(0.15f, 0.15f, 0.16f));
        }
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.PI * 2f / 5f;
            var p = new Vector3(width * 0.38f, MathF.Cos(a) * r * 0.4f, MathF.Sin(a) * r * 0.4f);
            m.Add(MeshFactory.Box(0.03f, r * 0.42f, 0.06f), p, MathEx.Euler(-a * MathEx.Rad2Deg, 0, 0), Vector3.One, look.kartTrim);
        }
        var wheel = m.Build("Wheel");
        if (!left) return wheel;
        // A half turn about y is baked into the vertices, moving the outer face from +x to −x
        // without flipping the triangles as a negative scale would. The Spin object stays
        // unrotated, and the colours already merged into the wheel are carried over.
        return new MeshMerge().AddKeepingColours(wheel, Vector3.Zero, MathEx.Euler(0, 180, 0)).Build("WheelLeft");
    }

    static Mesh SteeringWheelMesh(CharacterLook look)
    {
        var m = new MeshMerge();
        var dark = new Color(0.12f, 0.12f, 0.14f);
        // Twelve straight boxes approximate the ring. At radius 0.17 each covers an arc of about
        // 0.089, so the box length of 0.1 makes neighbours overlap and closes the gaps; a larger
        // radius needs longer or more boxes.
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.PI * 2f / 12f;
            var p = new Vector3(MathF.Sin(a) * 0.17f, 0, MathF.Cos(a) * 0.17f);
            m.Add(MeshFactory.Box(0.1f, 0.045f, 0.045f), p, MathEx.Euler(0, a * MathEx.Rad2Deg, 0), Vector3.One, dark);
        }
        m.Add(MeshFactory.Cylinder(0.06f, 0.05f, 12), Vector3.Zero, look.kartMain);
        m.Add(MeshFactory.Box(0.3f, 0.03f, 0.04f), Vector3.Zero, dark);
        return m.Build("SteeringWheel");
    }

    // ---- body ----

    static Mesh KartBody(CharacterLook look, Vector3 size, float r)
    {
        var m = new MeshMerge();
        float L = size.Z, W = size.X;
        var main = look.kartMain;
        var trim = look.kartTrim;
        var dark = new Color(0.1f, 0.1f, 0.12f);
        var chrome = new Color(0.82f, 0.84f, 0.88f);
        // Wheel centres lie at 0.4 of the width and the widest tyre reaches 0.22 inward, leaving
        // 0.02 to spare. A width of 1.6 gives 0.64 - 0.24 = 0.40; the width must exceed 0.6 or the
        // body parts get a zero or negative size.
        float wheelGap = W * 0.4f - 0.24f; // half width that clears the tyres
        // From the axle back by the wheel radius plus a margin, which also absorbs the 8 percent
        // larger rear wheels. A length of 2.4 and a radius of 0.3 give 0.96 - 0.3 - 0.08 = 0.58,
        // so the pods are 1.16 long.
        float podZ = L * 0.4f - r - 0.08f;  // half length between the axles

        m.Add(MeshFactory.Box(wheelGap * 2f, 0.12f, L * 0.94f), new Vector3(0, 0.16f, 0), dark);
        switch (look.kartStyle)
        {
            case KartStyle.Bubble:
                // A sphere of radius 0.5 is one unit across, so the scale vector reads directly as
                // the full width, height and length of the part.
                m.Add(MeshFactory.Sphere(0.5f, 20, 12), new Vector3(0, 0.42f, 0.1f * L), Quaternion.Identity, new Vector3(wheelGap * 2f, 0.5f, L * 0.85f), main);
                m.Add(MeshFactory.Sphere(0.5f, 16, 10), new Vector3(0, 0.4f, 0.38f * L), Quaternion.Identity, new Vector3(wheelGap * 1.6f, 0.34f, L * 0.3f), trim);
                m.Add(MeshFactory.Sphere(0.5f, 16, 10), new Vector3(0, 0.5f, -0.36f * L), Quaternion.Identity, new Vector3(wheelGap * 1.9f, 0.5f, L * 0.3f), main);
                break;
            case KartStyle.Hotrod:
                m.Add(MeshFactory.Box(wheelGap * 1.7f, 0.36f, L * 0.5f), new Vector3(0, 0.4f, 0.2f * L), main);
                m.Add(MeshFactory.Box(wheelGap * 1.3f, 0.3f, L * 0.22f), new Vector3(0, 0.68f, 0.28f * L), chrome);
                // Steps from −1 to 1 to cover both sides, with three stacks each at 0.20, 0.28 and
                // 0.36 of the length.
                for (int k = -1; k <= 1; k += 2)
                    for (int j = 0; j < 3; j++)
                        m.Add(MeshFactory.Cylinder(0.05f, 0.25f, 8), new Vector3(k * wheelGap * 0.55f, 0.9f, (0.2f + 0.08f * j) * L), chrome);
                m.Add(MeshFactory.Box(wheelGap * 2f, 0.34f, L * 0.35f), new Vector3(0, 0.42f, -0.28f * L), main);
                break;
            case KartStyle.Buggy:
                m.Add(MeshFactory.Box(wheelGap * 1.9f, 0.26f, L * 0.7f), new Vector3(0, 0.36f, 0), main);
                // Roll cage.
                foreach (float sx in new[] { -1f, 1f })
                {
                    // The upright is one unit long and centred at 0.9, so it ends at 1.4, the
                    // height of the crossbar that joins the pair below. Change these together.
                    m.Add(MeshFactory.Cylinder(0.04f, 1.0f, 8), new Vector3(sx * wheelGap * 0.8f, 0.9f, -0.22f * L), chrome);
                    m.Add(MeshFactory.Cylinder(0.04f, L * 0.5f, 8), new Vector3(sx * wheelGap * 0.8f, 1.0f, 0.02f * L), MathEx.Euler(62, 0, 0), chrome);
                }
                m.Add(MeshFactory.Cylinder(0.04f, wheelGap * 1.6f, 8), new Vector3(0, 1.4f, -0.22f * L), MathEx.Euler(0, 0, 90), chrome);
                m.Add(MeshFactory.Box(wheelGap * 1.4f, 0.08f, 0.3f), new Vector3(0, 0.5f, 0.46f * L), trim);
                break;
            default:
                m.Add(MeshFactory.Box(wheelGap * 1.8f, 0.3f, L * 0.56f), new Vector3(0, 0.36f, -0.04f * L), main);
                m.Add(MeshFactory.Box(wheelGap * 1.3f, 0.22f, L * 0.36f), new Vector3(0, 0.34f, 0.32f * L), MathEx.Euler(-7, 0, 0), Vector3.One, main);
                m.Add(MeshFactory.Box(wheelGap * 0.5f, 0.03f, L * 0.3f), new Vector3(0, 0.47f, 0.3f * L), MathEx.Euler(-7, 0, 0), Vector3.One, trim);
                break;
        }
        // Side pods between the axles.
        foreach (float sx in new[] { -1f, 1f })
        {
            // The pods reach into the strip the tyres run in, from 0.2 inside the wheel centre
            // line to 0.1 outside it. Only their limited length keeps them off the wheels.
            float x = sx * (W * 0.4f - 0.05f);
            m.Add(MeshFactory.Box(0.3f, 0.26f, podZ * 2f), new Vector3(x, 0.32f, 0), trim);
            m.Add(MeshFactory.Box(0.32f, 0.05f, podZ * 2f), new Vector3(x, 0.47f, 0), main);
        }
        // Bumpers.
        var across = MathEx.Euler(0, 0, 90);
        m.Add(MeshFactory.Cylinder(0.09f, W * 0.72f, 10), new Vector3(0, 0.2f, 0.49f * L), across, trim);
        m.Add(MeshFactory.Cylinder(0.09f, W * 0.7f, 10), new Vector3(0, 0.22f, -0.49f * L), across, trim);
        // Headlights.
        foreach (float sx in new[] { -1f, 1f })
            m.Add(MeshFactory.Sphere(0.075f, 10, 6), new Vector3(sx * wheelGap * 0.55f, 0.42f, 0.47f * L), new Color(1f, 0.96f, 0.7f));
        // Seat.
        m.Add(MeshFactory.Box(0.62f, 0.16f, 0.5f), new Vector3(0, 0.52f, -0.14f * L), dark);
        m.Add(MeshFactory.Box(0.6f, 0.62f, 0.12f), new Vector3(0, 0.82f, -0.25f * L), MathEx.Euler(-14, 0, 0), Vector3.One, dark);
        // Steering column.
        m.Add(MeshFactory.Cylinder(0.035f, 0.55f, 8), new Vector3(0, 0.62f, 0.12f * L), MathEx.Euler(62, 0, 0), Vector3.One, dark);
        // Engine and exhausts.
        m.Add(MeshFactory.Box(wheelGap * 1.4f, 0.32f, 0.42f), new Vector3(0, 0.5f, -0.38f * L), trim);
        // The exhaust point is the open rear end of the pipe. The pipe is 0.42 long and centred
        // 0.2 ahead, so it ends 0.01 behind the point; the dark disc ends 0.015 behind it and so
        // shows as the opening.
        foreach (var p in ExhaustPoints(look, size))
        {
            m.Add(MeshFactory.Cylinder(0.085f, 0.42f, 10), p + new Vector3(0, 0, 0.2f), MathEx.Euler(90, 0, 0), Vector3.One, chrome);
            m.Add(MeshFactory.Cylinder(0.06f, 0.02f, 10), p + new Vector3(0, 0, -0.005f), MathEx.Euler(90, 0, 0), Vector3.One, dark);
        }
        if (look.spoiler)
        {
            foreach (float sx in new[] { -1f, 1f })
            {
                m.Add(MeshFactory.Box(0.06f, 0.42f, 0.12f), new Vector3(sx * 0.35f, 0.86f, -0.44f * L), dark);
                m.Add(MeshFactory.Box(0.05f, 0.26f, 0.42f), new Vector3(sx * (wheelGap + 0.08f), 1.1f, -0.46f * L), main);
            }
            // The extra 0.16 makes the wing span exactly the distance between the end plates,
            // which stand at wheelGap + 0.08 on either side.
            m.Add(MeshFactory.Box(wheelGap * 2f + 0.16f, 0.06f, 0.4f), new Vector3(0, 1.08f, -0.46f * L), MathEx.Euler(-8, 0, 0), Vector3.One, main);
            m.Add(MeshFactory.Box(wheelGap * 2f + 0.1f, 0.02f, 0.12f), new Vector3(0, 1.12f, -0.4f * L), trim);
        }
        // Number plate on the nose.
        m.Add(MeshFactory.Box(0.34f, 0.02f, 0.28f), new Vector3(0, 0.53f, 0.22f * L), new Color(0.96f, 0.96f, 0.96f));
        return m.Build("KartBody");
    }

    /// <summary>
    /// Gives the pipe mouths in the space of the Visual object. KartBody places the pipes and
    /// BuildEffects the flames from the same points, so moving a point here moves both.
    /// </summary>
    public static Vector3[] ExhaustPoints(CharacterLook look, Vector3 size)
    {
        // Just behind the tail: a length of 2.4 gives −1.25. A count other than 1 or 3, including
        // 0, falls through to the two-pipe layout.
        float z = -0.5f * size.Z - 0.05f;
        return look.exhausts switch
        {
            1 => [new Vector3(0, 0.58f, z)],
            3 => [new Vector3(-0.28f, 0.55f, z), new Vector3(0, 0.62f, z), new Vector3(0.28f, 0.55f, z)],
            _ => [new Vector3(-0.22f, 0.56f, z), new Vector3(0.22f, 0.56f, z)],
        };
    }

    // ---- rider ----

    /// <summary>The rider's moving parts.</summary>
    public sealed class RiderRig
    {
        /// <summary>
        /// These start out null; BuildRider fills in all five before it returns the rig.
        /// </summary>
        public Transform torso = null!, head = null!, armL = null!, armR = null!, hair = null!;
        public readonly List<Transform> frontSteer = new();
    }

    /// <summary>
    /// Builds the rider as a chain: head and arms hang from the torso and the hair from the head,
    /// so moving a parent carries the rest along. The arms are fitted to the steering wheel, which
    /// must share the torso's parent.
    /// </summary>
    static RiderRig BuildRider(GameObject visual, CharacterLook look, PresentationAssets assets, Vector3 size, Transform steeringWheel)
    {
        var rig = new RiderRig();
        var torso = Child(visual, "Torso", new Vector3(0, 0.58f, -0.15f * size.Z));
        var tm = new MeshMerge();
        tm.Add(MeshFactory.Cone(0.26f, 0.3f, 0.52f, 16), new Vector3(0, 0.3f, 0), look.shirt);
        tm.Add(MeshFactory.Sphere(0.3f, 16, 8), new Vector3(0, 0.54f, 0), Quaternion.Identity, new Vector3(1.05f, 0.45f, 0.8f), look.shirt);
        tm.Add(MeshFactory.Cylinder(0.1f, 0.14f, 10), new Vector3(0, 0.68f, 0), look.skin);
        tm.Add(MeshFactory.Box(0.5f, 0.06f, 0.42f), new Vector3(0, 0.06f, 0), look.kartTrim);
        MeshRenderer.Attach(torso, tm.Build("Torso"), assets.body);
        rig.torso = torso.transform;

        var head = Child(torso, "Head", new Vector3(0, 0.74f, 0.02f));
        // The second material belongs to sub-mesh 1, the mouth in HeadMesh, and mouthMaterialIndex
        // below names the same slot. These three have to stay in step, or mouth tiles would land
        // on the wrong part.
        MeshRenderer.Attach(head, HeadMesh(look), assets.body, assets.mouth);
        rig.head = head.transform;
        var hair = Child(head, "Hair", Vector3.Zero);
        MeshRenderer.Attach(hair, HairMesh(look), assets.body);
        rig.hair = hair.transform;
        // Animation events reach the animator's own object: the event receiver sits on the visual root.
        var anim = visual.AddComponent<CharacterAnimEvent>();
        anim.relateSkin = head.GetComponent<MeshRenderer>();
        anim.mouthMaterialIndex = 1;

        // This position and the torso's are both local to the Visual object and the torso is not
        // rotated here, so a plain subtraction below brings the grip into torso space.
        var grip = steeringWheel.localPosition;
        foreach (float sx in new[] { -1f, 1f })
        {
            var shoulder = new Vector3(sx * 0.32f, 0.52f, 0f);
            var arm = Child(torso, sx < 0 ? "ArmL" : "ArmR", shoulder);
            // Hands rest on the rim of the steering wheel, a little to each side.
            var hand = grip - torso.transform.localPosition + new Vector3(sx * 0.15f, 0.02f, -0.02f);
            // For a length of 2.4 the left hand lies at (−0.15, 0.30, 0.46) and the shoulder at
            // (−0.32, 0.52, 0), giving a reach of about 0.54. The sideways difference of 0.17
            // keeps the length above zero, so the division below is sound.
            var reach = hand - shoulder;
            float len = reach.Length();
            var am = new MeshMerge();
            var down = MathEx.FromToRotation(-Vector3.UnitY, reach / len);
            // The arm's direction is baked into the mesh while its transform stays unrotated, so
            // zero rotation is the pose with hands on the wheel. The sleeve covers 90 percent of
            // the reach from the shoulder, and the glove hides the remaining gap.
            am.Add(MeshFactory.Cylinder(0.075f, len * 0.9f, 10), Vector3.Transform(new Vector3(0, -len * 0.45f, 0), down), down, look.shirt);
            am.Add(MeshFactory.Sphere(0.09f, 10, 6), reach, look.kartTrim);
            am.Add(MeshFactory.Sphere(0.09f, 10, 6), Vector3.Zero, look.shirt);
            MeshRenderer.Attach(arm, am.Build("Arm"), assets.body);
            if (sx < 0) rig.armL = arm.transform; else rig.armR = arm.transform;
        }
        return rig;
    }

    static Mesh HeadMesh(CharacterLook look)
    {
        var m = new MeshMerge();
        var white = new Color(0.98f, 0.98f, 0.98f);
        var pupil = new Color(0.08f, 0.08f, 0.12f);
        m.Add(MeshFactory.Sphere(0.28f, 20, 14), new Vector3(0, 0.22f, 0), look.skin);
        foreach (float sx in new[] { -1f, 1f })
        {
            m.Add(MeshFactory.Sphere(0.07f, 12, 8), new Vector3(sx * 0.1f, 0.27f, 0.22f), Quaternion.Identity, new Vector3(1f, 1.25f, 0.7f), white);
            m.Add(MeshFactory.Sphere(0.038f, 10, 6), new Vector3(sx * 0.1f, 0.27f, 0.275f), Quaternion.Identity, new Vector3(1f, 1.2f, 0.6f), pupil);
            m.Add(MeshFactory.Sphere(0.045f, 8, 6), new Vector3(sx * 0.28f, 0.2f, 0f), look.skin);
            m.Add(MeshFactory.Sphere(0.05f, 8, 6), new Vector3(sx * 0.17f, 0.16f, 0.2f), Quaternion.Identity, new Vector3(1f, 0.6f, 0.5f), new Color(1f, 0.55f, 0.55f));
        }
        m.Add(MeshFactory.Sphere(0.045f, 8, 6), new Vector3(0, 0.2f, 0.28f), Shade(look.skin, 0.92f));
        // The mouth is its own sub-mesh so its material can show mouth tiles.
        m.Add(MeshFactory.Sphere(0.06f, 10, 6), new Vector3(0, 0.1f, 0.245f), Quaternion.Identity, new Vector3(1.4f, 0.55f, 0.5f), Color.white, subMesh: 1);
        return m.Build("Head");
    }

    static Mesh HairMesh(CharacterLook look)
    {
        var m = new MeshMerge();
        var hc = look.hair;
        // The centre of the head sphere in HeadMesh; the hair object sits at the head's origin, so
        // both meshes share one space. Move one and the other must follow. Hair shells are shifted
        // back to leave the face free: the fallback style reaches 0.30 - 0.08 = 0.22 forward, the
        // face 0.28.
        var c = new Vector3(0, 0.22f, 0);
        switch (look.hairStyle)
        {
            case HairStyle.Spiky:
                m.Add(MeshFactory.Sphere(0.29f, 16, 10), c + new Vector3(0, 0.08f, -0.07f), Quaternion.Identity, new Vector3(1.02f, 0.92f, 1f), hc);
                for (int k = 0; k < 8; k++)
                {
                    float yaw = k * 45f;
                    // Spikes stand 45 degrees apart around the head, and their pitch alternates
                    // between −55 and −40 so the crown looks uneven. Each one is also moved out
                    // along its own rotated axis, so it points away from the head's centre.
                    var rot = MathEx.Euler(-55 + (k % 2) * 15, yaw + 180, 0);
                    m.Add(MeshFactory.Cone(0.09f, 0f, 0.3f, 8), c + Vector3.Transform(new Vector3(0, 0.3f, 0), rot), rot, hc);
                }
                break;
            case HairStyle.Bob:
                m.Add(MeshFactory.Sphere(0.31f, 18, 12), c + new Vector3(0, 0.06f, -0.09f), Quaternion.Identity, new Vector3(1.06f, 0.98f, 1f), hc);
                m.Add(MeshFactory.Box(0.42f, 0.08f, 0.12f), c + new Vector3(0, 0.21f, 0.17f), MathEx.Euler(30, 0, 0), Vector3.One, hc);
                break;
            case HairStyle.Ponytail:
                m.Add(MeshFactory.Sphere(0.295f, 16, 10), c + new Vector3(0, 0.08f, -0.07f), Quaternion.Identity, new Vector3(1.02f, 0.92f, 1f), hc);
                m.Add(MeshFactory.Cone(0.1f, 0.04f, 0.5f, 10), c + new Vector3(0, -0.08f, -0.38f), MathEx.Euler(-35, 0, 0), Vector3.One, hc);
                m.Add(MeshFactory.Sphere(0.06f, 8, 6), c + new Vector3(0, 0.14f, -0.3f), look.kartMain);
                break;
            case HairStyle.Cap:
                m.Add(MeshFactory.Sphere(0.3f, 16, 10), c + new Vector3(0, 0.13f, -0.03f), Quaternion.Identity, new Vector3(1.02f, 0.75f, 1.02f), look.kartMain);
                m.Add(MeshFactory.Cylinder(0.2f, 0.03f, 14), c + new Vector3(0, 0.17f, 0.3f), Quaternion.Identity, new Vector3(1f, 1f, 1.2f), Shade(look.kartMain, 0.8f));
                m.Add(MeshFactory.Sphere(0.27f, 12, 8), c + new Vector3(0, -0.02f, -0.1f), Quaternion.Identity, new Vector3(1.06f, 0.7f, 1f), hc);
                break;
            case HairStyle.Helmet:
                m.Add(MeshFactory.Sphere(0.33f, 18, 12), c + new Vector3(0, 0.08f, -0.1f), Quaternion.Identity, new Vector3(1.02f, 1f, 1f), look.kartTrim);
                m.Add(MeshFactory.Box(0.5f, 0.1f, 0.1f), c + new Vector3(0, 0.21f, 0.24f), MathEx.Euler(25, 0, 0), Vector3.One, new Color(0.15f, 0.25f, 0.35f, 1f));
                m.Add(MeshFactory.Box(0.06f, 0.06f, 0.66f), c + new Vector3(0, 0.36f, -0.02f), look.kartMain);
                break;
            case HairStyle.Beanie:
                m.Add(MeshFactory.Sphere(0.3f, 16, 10), c + new Vector3(0, 0.1f, -0.05f), Quaternion.Identity, new Vector3(1.02f, 0.85f, 1f), hc);
                m.Add(MeshFactory.Cylinder(0.29f, 0.1f, 16), c + new Vector3(0, 0.16f, -0.04f), Shade(hc, 0.8f));
                m.Add(MeshFactory.Sphere(0.09f, 10, 6), c + new Vector3(0, 0.38f, -0.02f), Color.white);
                break;
            case HairStyle.Mohawk:
                m.Add(MeshFactory.Sphere(0.285f, 14, 10), c + new Vector3(0, 0.07f, -0.07f), Quaternion.Identity, new Vector3(1.02f, 0.9f, 1f), Shade(look.skin, 0.85f));
                for (int k = 0; k < 6; k++)
                {
                    // The six fins follow an arc from −40 to 70 degrees in steps of 22, with 0 at
                    // the crown and positive angles toward the face. Each is turned by its own
                    // angle, so it stands out from the skull.
                    float a = (-40 + k * 22) * MathEx.Deg2Rad;
                    var p = c + new Vector3(0, MathF.Cos(a) * 0.3f, MathF.Sin(a) * 0.3f + -0.02f);
                    m.Add(MeshFactory.Box(0.06f, 0.24f, 0.1f), p, MathEx.Euler(a * MathEx.Rad2Deg, 0, 0), Vector3.One, hc);
                }
                break;
            case HairStyle.Buns:
                m.Add(MeshFactory.Sphere(0.295f, 16, 10), c + new Vector3(0, 0.08f, -0.07f), Quaternion.Identity, new Vector3(1.02f, 0.9f, 1f), hc);
                foreach (float sx in new[] { -1f, 1f })
                    m.Add(MeshFactory.Sphere(0.12f, 12, 8), c + new Vector3(sx * 0.22f, 0.24f, -0.04f), hc);
                break;
            case HairStyle.TopHat:
                m.Add(MeshFactory.Sphere(0.285f, 14, 10), c + new Vector3(0, 0.04f, -0.08f), Quaternion.Identity, new Vector3(1.03f, 0.85f, 1f), hc);
                m.Add(MeshFactory.Cylinder(0.34f, 0.03f, 18), c + new Vector3(0, 0.22f, 0), new Color(0.1f, 0.1f, 0.1f));
                m.Add(MeshFactory.Cylinder(0.2f, 0.36f, 18), c + new Vector3(0, 0.4f, 0), new Color(0.12f, 0.12f, 0.12f));
                m.Add(MeshFactory.Cylinder(0.205f, 0.06f, 18), c + new Vector3(0, 0.28f, 0), look.kartMain);
                break;
            case HairStyle.Afro:
                m.Add(MeshFactory.Sphere(0.4f, 18, 12), c + new Vector3(0, 0.16f, -0.17f), hc);
                break;
            case HairStyle.Goggles:
                m.Add(MeshFactory.Sphere(0.29f, 16, 10), c + new Vector3(0, 0.08f, -0.07f), Quaternion.Identity, new Vector3(1.02f, 0.9f, 1f), hc);
                m.Add(MeshFactory.Cylinder(0.285f, 0.06f, 18), c + new Vector3(0, 0.18f, -0.01f), look.kartTrim);
                foreach (float sx in new[] { -1f, 1f })
                    m.Add(MeshFactory.Cylinder(0.075f, 0.06f, 12), c + new Vector3(sx * 0.1f, 0.2f, 0.24f), MathEx.Euler(70, 0, 0), Vector3.One, new Color(0.5f, 0.85f, 1f));
                break;
            default:
                m.Add(MeshFactory.Sphere(0.3f, 16, 10), c + new Vector3(0, 0.08f, -0.08f), Quaternion.Identity, new Vector3(1.04f, 0.92f, 1f), hc);
                m.Add(MeshFactory.Box(0.52f, 0.5f, 0.16f), c + new Vector3(0, -0.12f, -0.18f), hc);
                break;
        }
        return m.Build("Hair");
    }

    // ---- effects ----

    static void BuildEffects(CarPluginController plugin, GameObject visual, CharacterLook look, Vector3 size)
    {
        // One flame per pipe, in the same order as the exhaust points.
        foreach (var p in ExhaustPoints(look, size))
        {
            var set = Effects.BoostFlame(visual, "BoostFlame", p, look.flameHot, look.flameCool);
            plugin.boostParticleList.Add(set);
        }
        // Every other character has its own long-boost trail: a wider, hotter flame.
        int index = Array.IndexOf(CharacterLooks.All, look);
        if (index % 2 == 0)
        {
            plugin.hasCustomLongBoostParticle = true;
            foreach (var p in ExhaustPoints(look, size))
                plugin.customBoostParticleList.Add(Effects.BoostFlame(visual, "LongBoostFlame", p, Color.white, look.flameHot, 0.85f));
        }
        plugin.seperateLongBoostAndShortBoost = true;
    }

    // ---- animator ----

    static void BuildAnimator(CarPluginController plugin, GameObject visual, RiderRig rig, int index)
    {
        var animator = visual.AddComponent<Animator>();
        var pose = visual.AddComponent<RiderPose>();
        pose.rig = rig;
        pose.style = index;
        // Collects the Steer pivot of every wheel, and the next statement keeps the first two, the
        // front pair. With four wheels it removes two entries; with fewer than two the count goes
        // negative and RemoveRange throws.
        foreach (var w in plugin.presentationWheelList)
            if (w != null) pose.frontSteer.Add(w.GetChild(0));
        pose.frontSteer.RemoveRange(2, pose.frontSteer.Count - 2);

        animator.AddState(RiderPose.Idle, 2.4f, loop: true).pose = pose.IdlePose;
        var moving = animator.AddState(RiderPose.Moving, 0.7f, loop: true);
        moving.pose = pose.MovingPose;
        // The playback speed follows the boost multiplier parameter, so this motion can run faster
        // or slower than its base cycle.
        moving.speedParameter = CarPluginController.BoostMultiplierParam;
        animator.AddState(RiderPose.Boost, 0.5f, loop: true).pose = pose.BoostPose;
        // No transition added here leads into this state, so it has to be started by name. When
        // its 1.8 seconds are over it hands on to Idle.
        var special = animator.AddState(CarPluginController.SpecialStartState, 1.8f);
        special.pose = pose.SpecialPose;
        special.nextState = RiderPose.Idle;
        // Events find their receiver by method name, and nameof keeps that name correct through a
        // rename. The shout and the first mouth change share the time 0.3 so that sound and face
        // start together.
        special.AddEvent(0.3f, nameof(CharacterAnimEvent.PlayAudio));
        // Mouth open for the shout, then back.
        special.AddEvent(new AnimationEvent { time = 0.3f, functionName = nameof(CharacterAnimEvent.SetMouthTile), intParameter = 305 });
        special.AddEvent(new AnimationEvent { time = 1.2f, functionName = nameof(CharacterAnimEvent.SetMouthTile), intParameter = 800 });

        animator.AddTransition(RiderPose.Idle, RiderPose.Moving).When(CarPluginController.IsMovingParam, AnimatorConditionMode.If);
        animator.AddTransition(RiderPose.Moving, RiderPose.Idle).When(CarPluginController.IsMovingParam, AnimatorConditionMode.IfNot);
        animator.AddTransition(RiderPose.Idle, RiderPose.Boost).When(CarPluginController.IsBoostingParam, AnimatorConditionMode.If);
        animator.AddTransition(RiderPose.Moving, RiderPose.Boost).When(CarPluginController.IsBoostingParam, AnimatorConditionMode.If);
        // Boost leads only to Moving. A kart that stands still when its boost ends passes through
        // Moving and from there to Idle, as its moving parameter is off.
        animator.AddTransition(RiderPose.Boost, RiderPose.Moving).When(CarPluginController.IsBoostingParam, AnimatorConditionMode.IfNot);
        // Attached to the animator rather than to one state, so steering is not bound to whichever
        // pose is playing.
        animator.poseUpdate += pose.ApplySteering;
        plugin.pluginAnimatorList.Add(animator);
        plugin.hasSpecialAnimation = true;
    }

    // ---- sounds ----

    static void BuildSounds(CarPluginController plugin, GameObject root, CharacterLook look)
    {
        plugin.audioSource = root.GetComponent<AudioSource>();
        var voice = Child(root, "Voice", new Vector3(0, 1.5f, 0));
        plugin.characterAudioSource = voice.AddComponent<AudioSource>();
        plugin.characterAudioSource.playOnAwake = false;
        // Drift sound and the kart's general source are one and the same component, so a setting
        // changed through either field affects both.
        plugin.driftSource = plugin.audioSource;
        // The sound bank synthesizes on first use; a world that cannot play sound does not ask it.
        var w = root.world;
        // A clip service registered in the world comes first and needs no audio device. Otherwise
        // the game's own bank is used only if a device exists and is ready; a missing device
        // counts as not ready.
        var bank = w.GetService<ISoundClips>() ?? (w.GetService<IAudioDevice>()?.isReady == true ? Audio.SoundBank.Of(w) : null);
        if (bank == null) return;
        plugin.boosterClip = bank.GetClip(BoosterClipName);
        plugin.driftClip = bank.GetClip(DriftClipName);
        plugin.characterVoice = bank.GetClip(VoiceClipName(look.name));
        // The start shout plays from the rider's own source through its animation event.
        var rider = root.transform.Find("Visual")?.gameObject;
        if (rider != null && plugin.characterVoice != null)
        {
            // Sits on the Visual object beside the event receiver, apart from the Voice source
            // above, and is handed to that receiver below. Without a voice clip this is skipped
            // and the receiver gets no source from here.
            var shout = rider.GetComponent<AudioSource>() ?? rider.AddComponent<AudioSource>();
            shout.playOnAwake = false;
            shout.clip = plugin.characterVoice;
            if (rider.GetComponent<CharacterAnimEvent>() is { } ev) ev.relateAudioSource = shout;
        }
    }
}

/// <summary>Where the kart models take their clips from (the game's sound bank, when there is one).</summary>
public interface ISoundClips
{
    /// <summary>
    /// May return null for a name it has no clip for. BuildSounds stores the booster and drift
    /// results unchecked, so code that plays them must expect null, while a missing voice just
    /// leaves out the start shout's source.
    /// </summary>
    AudioClip? GetClip(string name);
}
