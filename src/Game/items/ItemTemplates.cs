/*
 * Supplies the builders for the objects that item play spawns, keyed by template path. Register
 * fills a world's template table, and RegisterSpawnables makes sure of that before it announces
 * the three networked roots. The drone, banana and shield are plain local bodies: a Spawner_Base
 * container is spawned over the network, and its NetSpawnItem instantiates the body that the
 * synchronized ID selects. That container then drives the body through its Animator states and the
 * particle lists of its ItemProperty, so state names and component placement here are a contract
 * with it. The gift box and the missile carry their own looks instead.
 */
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartGame.Presentation;

namespace KartGame;

/// <summary>
/// The item object templates: the gift box, the item container "Item/Spawner_Base", the bodies of the drone,
/// banana and shield ("Item/Item_10001" … "Item/Item_10003") and the homing missile "Item/Item_10004".
/// Looks are built in code from the mesh factory; the timings of the body clips are set here.
/// </summary>
public static class ItemTemplates
{
    /// <summary>
    /// NetSpawnItem looks a body up by the path ItemIds.BodyPath returns for the ID, so these three
    /// keys must equal those paths; on a mismatch the container stays without a body.
    /// </summary>
    public const string DroneBody = "Item/Item_10001";
    public const string BananaBody = "Item/Item_10002";
    public const string ShieldBody = "Item/Item_10003";

    /// <summary>Clip lengths of the bodies (seconds).</summary>
    public const float DroneRiseTime = 1f, DroneEndTime = 0.6f, DroneBlockTime = 0.6f;
    /// <summary>
    /// Each of these lengths is both the duration of a state and, for the exit, the time of its
    /// closing event, so changing the constant keeps the two together.
    /// </summary>
    public const float ShieldStartTime = 0.25f, ShieldExitTime = 0.3f;
    /// <summary>The missile's flight speed (units per second) and warhead spiral radius in its template.</summary>
    public const float MissileSpeed = 90f, MissileRadius = 1f;

    /// <summary>Register the templates in a world (every peer).</summary>
    public static void Register(World world)
    {
        world.Templates.Register(ItemIds.GiftBox, BuildGiftBox);
        world.Templates.Register(ItemIds.SpawnerBase, BuildSpawnerBase);
        world.Templates.Register(DroneBody, BuildDrone);
        world.Templates.Register(BananaBody, BuildBanana);
        world.Templates.Register(ShieldBody, BuildShield);
        world.Templates.Register(ItemIds.HomingMissilePath, BuildMissile);
        // The showcase scenes are guarded because a world may already hold them when this method
        // runs.
        if (!world.Scenes.IsRegistered(ItemShowcase.Name)) ItemShowcase.Register(world);
        if (!world.Scenes.IsRegistered(ItemHitShowcase.Name)) ItemHitShowcase.Register(world);
    }

    /// <summary>The networked ones, for the network manager of every peer of a room.</summary>
    public static void RegisterSpawnables(NetworkManager net)
    {
        // The gift box stands in for the whole set: Register adds all the templates together, so
        // finding this one means the others are there too.
        if (!net.world.Templates.Contains(ItemIds.GiftBox)) Register(net.world);
        // Only templates whose root has a NetworkIdentity are listed. The bodies have none, since
        // every peer builds them from the container's ID.
        net.RegisterSpawnable(ItemIds.GiftBox);
        net.RegisterSpawnable(ItemIds.SpawnerBase);
        net.RegisterSpawnable(ItemIds.HomingMissilePath);
    }

    /// <summary>
    /// One material serves differently coloured parts because the colours are given per part to
    /// MeshMerge.
    /// </summary>
    static Material Body(World w) => PresentationAssets.Of(w).body;

    static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(parent.world, name);
        // Passing false keeps the child's local values instead of its world pose, so the offset
        // set next is measured in the parent's space.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        return go;
    }

    // ---- gift box ----

    static GameObject BuildGiftBox(World w)
    {
        var root = new GameObject(w, "GiftBox");
        root.AddComponent<NetworkIdentity>();
        var box = root.AddComponent<GiftBox>();
        box.syncInterval = 0f;

        var spin = Child(root, "Box", Vector3.Zero);
        var trigger = spin.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // The trigger reaches 1.3 from the centre and the box only 0.8, so a kart touches it half
        // a unit before the visible face.
        trigger.size = new Vector3(2.6f, 2.6f, 2.6f);
        spin.AddComponent<TriggerItemNotifier>();

        // The look hangs below the object with the collider, and GiftBox receives only this
        // transform; switching the look off therefore leaves the trigger and the burst alone.
        var look = Child(spin, "Presentation", Vector3.Zero);
        var m = new MeshMerge();
        var gold = new Color(1f, 0.82f, 0.2f);
        m.Add(MeshFactory.Box(1.6f, 1.6f, 1.6f), Vector3.Zero, new Color(0.25f, 0.55f, 1f));
        // The bands are 1.7 wide around a 1.6 box, so they stand out 0.05 on each side and do not
        // flicker against its faces.
        m.Add(MeshFactory.Box(1.7f, 1.7f, 0.3f), Vector3.Zero, gold);
        m.Add(MeshFactory.Box(0.3f, 1.7f, 1.7f), Vector3.Zero, gold);
        m.Add(MeshFactory.Sphere(0.22f, 10, 6), new Vector3(-0.25f, 0.95f, 0f), gold);
        m.Add(MeshFactory.Sphere(0.22f, 10, 6), new Vector3(0.25f, 0.95f, 0f), gold);
        MeshRenderer.Attach(look, m.Build("GiftBox"), Body(w));
        box.presentationParent = look.transform;

        var a = PresentationAssets.Of(w);
        var burst = Child(root, "Burst", Vector3.Zero);
        var sparks = Effects.Emitter(burst, "Sparks", Vector3.Zero, MathEx.Euler(-90, 0, 0), a.sparkle);
        sparks.loop = false;
        sparks.duration = 0.2f;
        // With no continuous rate, the 24 particles of the burst at time 0 are all that one play
        // emits.
        sparks.rateOverTime = 0f;
        sparks.bursts.Add(new ParticleBurst(0f, 24));
        sparks.startLifetime = new MinMax(0.3f, 0.6f);
        sparks.startSpeed = new MinMax(4f, 9f);
        sparks.startSize = new MinMax(0.2f, 0.4f);
        sparks.startColor = gold;
        sparks.colorOverLifetime = new Color(0.3f, 0.6f, 1f, 0f);
        sparks.shape = ParticleSystemShapeType.Sphere;
        sparks.shapeRadius = 0.6f;
        box.relateParticle = burst.AddComponent<ParticleSet>();
        return root;
    }

    // ---- container ----

    static GameObject BuildSpawnerBase(World w)
    {
        // The container has no look of its own; NetSpawnItem parents the body under it, or moves
        // the body to a kart when objectbodyParent is set.
        var root = new GameObject(w, "Spawner_Base");
        root.AddComponent<NetworkIdentity>();
        var item = root.AddComponent<NetSpawnItem>();
        item.syncInterval = 0f;
        root.AddComponent<NetworkTransform>().authority = TransformAuthority.Server;
        return root;
    }

    // ---- drone ----

    static GameObject BuildDrone(World w)
    {
        var root = new GameObject(w, "Drone");
        // NetSpawnItem reads ItemProperty from the body's root only, not from children. Placed
        // lower down, the particle lists would never be found and the attach part would fall back
        // to Foot.
        root.AddComponent<ItemProperty>();
        var visual = Child(root, "Visual", Vector3.Zero);
        var m = new MeshMerge();
        var dark = new Color(0.18f, 0.18f, 0.22f);
        m.Add(MeshFactory.Box(1.2f, 0.35f, 1.2f), Vector3.Zero, new Color(0.85f, 0.15f, 0.2f));
        m.Add(MeshFactory.Sphere(0.3f, 12, 8), new Vector3(0, -0.25f, 0.35f), new Color(0.2f, 0.9f, 1f));
        for (int i = 0; i < 4; i++)
        {
            // Index parity picks the side and the first two indices the front: 0 is (-0.9, 0.9) in
            // x and z, 1 is (0.9, 0.9), 2 is (-0.9, -0.9) and 3 is (0.9, -0.9).
            var arm = new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0.1f, i < 2 ? 0.9f : -0.9f);
            // The bar is centred halfway to the rotor and turned along its direction; dropping Y
            // from that direction keeps the bar level.
            m.Add(MeshFactory.Box(0.12f, 0.12f, 0.9f), arm * 0.5f, MathEx.LookRotation(arm with { Y = 0 }), dark);
            m.Add(MeshFactory.Cylinder(0.45f, 0.05f, 16), arm + new Vector3(0, 0.12f, 0), dark);
        }
        MeshRenderer.Attach(visual, m.Build("Drone"), Body(w));

        var property = root.GetComponent<ItemProperty>()!;
        var a = PresentationAssets.Of(w);
        // Both effects hang on the root rather than on the visual, so the clips that shrink, tilt
        // and spin the visual do not distort them.
        property.itemTriggerParticleList.Add(Beam(root, a));
        property.itemBlockParticleList.Add(Sparks(root, a, new Color(1f, 0.6f, 0.2f)));

        var anim = root.AddComponent<Animator>();
        float hover = 2.5f;
        // NetSpawnItem plays "Item_Start" by this name as soon as it has built a body, so the
        // first clip of a body must keep it.
        var rise = anim.AddState("Item_Start", DroneRiseTime);
        rise.nextState = "Dron_Fly";
        // The rise ends at exactly 2.5, where the hover loop begins because its sine is 0 there,
        // so the change of state shows no jump.
        rise.pose = (_, s) => visual.transform.localPosition = new Vector3(0, hover * Smooth(s.cycleTime), 0);
        rise.AddEvent(DroneRiseTime, "OnDronFlyUpReady");
        var fly = anim.AddState("Dron_Fly", 1f, loop: true);
        // One full sine per cycle makes the loop seamless: the height is 2.5 at the start, 2.65 at
        // a quarter, 2.35 at three quarters and 2.5 again at the end.
        fly.pose = (_, s) => visual.transform.localPosition = new Vector3(0, hover + 0.15f * MathF.Sin(s.cycleTime * MathF.Tau), 0);
        var end = anim.AddState("Dron_Fly_End", DroneEndTime);
        // The drone climbs from 2.5 to 8.5 while shrinking to nothing, so it has vanished by the
        // time the end event fires.
        end.pose = (_, s) => { visual.transform.localPosition = new Vector3(0, hover + 6f * s.cycleTime, 0); visual.transform.localScale = Vector3.One * (1f - s.cycleTime); };
        end.AddEvent(DroneEndTime, "DronNormalAnimEnd");
        var block = anim.AddState("Dron_Fly_Block", DroneBlockTime);
        // The knocked-off drone falls to the root's height with two full turns. Halfway it is at
        // 1.25, turned 360 degrees, tilted 17.5 and at 0.6 of its size; it ends at 0.2.
        block.pose = (_, s) =>
        {
            visual.transform.localPosition = new Vector3(0, hover * (1f - s.cycleTime), 0);
            visual.transform.localRotation = MathEx.Euler(0, 720f * s.cycleTime, 35f * s.cycleTime);
            visual.transform.localScale = Vector3.One * (1f - 0.8f * s.cycleTime);
        };
        block.AddEvent(DroneBlockTime, "DronBlockAnimEnd");
        root.AddComponent<DronLogic>();
        return root;
    }

    /// <summary>
    /// Eases in and out with no slope at either end: 0.25 gives about 0.16, 0.5 gives 0.5 and 1
    /// gives 1. The input is not clamped and must stay within 0 to 1, as 1.5 would give 0 again.
    /// </summary>
    static float Smooth(float t) => t * t * (3f - 2f * t);

    static ParticleSet Beam(GameObject parent, PresentationAssets a)
    {
        // The beam starts just under the hovering drone and points down. At 5 to 7 units per
        // second for 0.25 to 0.4 seconds its particles travel 1.25 to 2.8 units. It loops, so it
        // runs until the container stops it.
        var holder = Child(parent, "SlowBeam", new Vector3(0, 2.3f, 0));
        var beam = Effects.Emitter(holder, "Beam", Vector3.Zero, MathEx.Euler(90, 0, 0), a.flame);
        beam.loop = true;
        beam.duration = 1f;
        beam.rateOverTime = 30f;
        beam.startLifetime = new MinMax(0.25f, 0.4f);
        beam.startSpeed = new MinMax(5f, 7f);
        beam.startSize = new MinMax(0.3f, 0.6f);
        beam.startColor = new Color(0.3f, 0.9f, 1f, 0.8f);
        beam.colorOverLifetime = new Color(0.2f, 0.4f, 1f, 0f);
        beam.shape = ParticleSystemShapeType.Cone;
        beam.shapeAngle = 12f;
        return holder.AddComponent<ParticleSet>();
    }

    static ParticleSet Sparks(GameObject parent, PresentationAssets a, Color colour)
    {
        // This height repeats the drone's hover height, so change the two together. The shield
        // uses the same emitter, 2.5 above its own origin.
        var holder = Child(parent, "BlockSparks", new Vector3(0, 2.5f, 0));
        var sparks = Effects.Emitter(holder, "Sparks", Vector3.Zero, MathEx.Euler(-90, 0, 0), a.sparkle);
        sparks.loop = false;
        sparks.duration = 0.2f;
        sparks.rateOverTime = 0f;
        sparks.bursts.Add(new ParticleBurst(0f, 30));
        sparks.startLifetime = new MinMax(0.3f, 0.7f);
        sparks.startSpeed = new MinMax(3f, 8f);
        sparks.startSize = new MinMax(0.15f, 0.35f);
        sparks.startColor = colour;
        // The fade keeps red, halves green and drops blue to 0.1 while alpha goes to 0: the
        // drone's (1, 0.6, 0.2) ends as (1, 0.3, 0.1).
        sparks.colorOverLifetime = new Color(colour.r, colour.g * 0.5f, 0.1f, 0f);
        sparks.shape = ParticleSystemShapeType.Sphere;
        sparks.shapeRadius = 0.5f;
        sparks.gravityModifier = 1f;
        return holder.AddComponent<ParticleSet>();
    }

    // ---- banana ----

    static GameObject BuildBanana(World w)
    {
        var root = new GameObject(w, "Banana");
        root.AddComponent<ItemProperty>();
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Half the height as centre puts the trigger's underside at the root's origin, so it spans
        // 0 to 1.2. It sits on the root, which the drop clip does not scale, and so has full size
        // from the first frame.
        trigger.center = new Vector3(0, 0.6f, 0);
        trigger.size = new Vector3(1.8f, 1.2f, 1.8f);

        var visual = Child(root, "Visual", Vector3.Zero);
        var m = new MeshMerge();
        var yellow = new Color(1f, 0.88f, 0.15f);
        // A fruit lying on its side, curved up at both ends, from overlapping tilted pieces.
        for (int i = 0; i < 9; i++)
        {
            // t runs from -1 to 1 along the fruit. The middle piece (t = 0) lies at height 0.32
            // with radius 0.26, the end pieces at 0.67 with radius 0.16; squaring t makes both
            // ends alike.
            float t = (i - 4) / 4f;
            var at = new Vector3(0.75f * t, 0.32f + 0.35f * t * t, 0);
            float thick = 0.26f - 0.1f * t * t;
            m.Add(MeshFactory.Sphere(thick, 12, 8), at, Quaternion.Identity, new Vector3(1.3f, 1f, 1f), yellow);
        }
        var stem = new Color(0.35f, 0.25f, 0.1f);
        m.Add(MeshFactory.Cylinder(0.05f, 0.18f, 8), new Vector3(-0.8f, 0.72f, 0), MathEx.Euler(0, 0, 35f), Vector3.One, stem);
        m.Add(MeshFactory.Sphere(0.06f, 8, 6), new Vector3(0.78f, 0.68f, 0), stem);
        MeshRenderer.Attach(visual, m.Build("Banana"), Body(w));

        var anim = root.AddComponent<Animator>();
        var drop = anim.AddState("Item_Start", 0.3f);
        // Growth starts at 0.4 so that the banana is visible at once; halfway it is at 0.7.
        drop.pose = (_, s) => visual.transform.localScale = Vector3.One * (0.4f + 0.6f * Smooth(s.cycleTime));
        root.AddComponent<BananaLogic>();
        return root;
    }

    // ---- shield ----

    static GameObject BuildShield(World w)
    {
        var root = new GameObject(w, "Shield");
        var property = root.AddComponent<ItemProperty>();
        // Without this the default Foot would hang the bubble on the kart's bottom point instead
        // of its centre.
        property.attachPart = ItemAttachPart.Center;
        var visual = Child(root, "Bubble", Vector3.Zero);
        // The bubble needs its own see-through material; the shared body material is used for the
        // ring.
        var bubble = new Material(new Color(0.45f, 0.85f, 1f, 0.35f), Shader.Unlit, "ShieldBubble") { transparent = true };
        MeshRenderer.Attach(visual, MeshFactory.Sphere(1.7f, 24, 16), bubble);
        var ring = Child(root, "Ring", Vector3.Zero);
        var ringMesh = new MeshMerge().Add(MeshFactory.Cylinder(1.75f, 0.08f, 32), Vector3.Zero, new Color(0.6f, 0.95f, 1f)).Build("ShieldRing");
        MeshRenderer.Attach(ring, ringMesh, Body(w));
        ring.AddComponent<Spinner>().degreesPerSecond = 180f;
        property.itemBlockParticleList.Add(Sparks(root, PresentationAssets.Of(w), new Color(0.6f, 0.9f, 1f)));

        var anim = root.AddComponent<Animator>();
        var grow = anim.AddState("Item_Start", ShieldStartTime);
        // The clips scale the child objects and leave the root alone, because NetSpawnItem writes
        // the root's scale when it fits the shield to a kart.
        grow.pose = (_, s) => visual.transform.localScale = Vector3.One * Smooth(s.cycleTime);
        var exit = anim.AddState("FX_Shield_Exit", ShieldExitTime);
        exit.pose = (_, s) =>
        {
            // On exit the bubble swells to 1.4 times its size while the ring shrinks to nothing.
            visual.transform.localScale = Vector3.One * (1f + 0.4f * s.cycleTime);
            ring.transform.localScale = Vector3.One * (1f - s.cycleTime);
        };
        exit.AddEvent(ShieldExitTime, "ShieldAnimFinish");
        root.AddComponent<ShieldLogic>();
        return root;
    }

    // ---- homing missile ----

    static GameObject BuildMissile(World w)
    {
        // Container and body are one object here. The missile is created with ID 0, so
        // NetSpawnItem builds no body and finds the logic among the children of this root.
        var root = new GameObject(w, "HomingMissile");
        root.AddComponent<NetworkIdentity>();
        var item = root.AddComponent<NetSpawnItem>();
        item.syncInterval = 0f;
        root.AddComponent<NetworkTransform>().authority = TransformAuthority.Server;

        var logicObject = Child(root, "Logic", Vector3.Zero);
        // The warhead is a node of its own, so it can be moved off the flight line, exhaust
        // included, without moving the synchronized root.
        var warhead = Child(logicObject, "Warhead", Vector3.Zero);
        var m = new MeshMerge();
        // The quarter turn lays the cylinder's axis along z, the flight direction. It reaches from
        // -0.7 to 0.7, where the base of the nose cone meets it.
        m.Add(MeshFactory.Cylinder(0.25f, 1.4f, 12), Vector3.Zero, MathEx.Euler(90, 0, 0), Vector3.One, new Color(0.9f, 0.9f, 0.92f));
        m.Add(MeshFactory.Cone(0.25f, 0f, 0.5f, 12), new Vector3(0, 0, 0.95f), MathEx.Euler(90, 0, 0), Vector3.One, new Color(0.95f, 0.2f, 0.15f));
        for (int i = 0; i < 4; i++)
            m.Add(MeshFactory.Box(0.05f, 0.4f, 0.35f), new Vector3(0, 0, -0.55f), MathEx.Euler(0, 0, 90f * i), Vector3.One, new Color(0.95f, 0.2f, 0.15f));
        MeshRenderer.Attach(warhead, m.Build("Missile"), Body(w));
        var a = PresentationAssets.Of(w);
        var flame = Effects.Emitter(warhead, "Exhaust", new Vector3(0, 0, -0.8f), MathEx.Euler(0, 180, 0), a.flame);
        flame.loop = true;
        flame.duration = 1f;
        flame.rateOverTime = 60f;
        flame.startLifetime = new MinMax(0.15f, 0.3f);
        flame.startSpeed = new MinMax(2f, 4f);
        flame.startSize = new MinMax(0.25f, 0.45f);
        flame.startColor = new Color(1f, 0.8f, 0.3f);
        flame.colorOverLifetime = new Color(1f, 0.2f, 0.05f, 0f);
        // In world space the emitted particles stay behind as the missile flies on, which draws a
        // trail.
        flame.simulationSpace = ParticleSystemSimulationSpace.World;
        // The missile has no ItemProperty through which the container could start the flame, so it
        // starts by itself.
        flame.playOnAwake = true;

        var logic = logicObject.AddComponent<HomingMissileLogic>();
        logic.speed = MissileSpeed;
        logic.radius = MissileRadius;
        return root;
    }
}
