using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartGame.Content;

/// <summary>
/// The kart object template and the kart model templates. The kart has its solid box and rigid body on the
/// root, the trigger box on its first child, four hovers and four wheel points (front-left, front-right,
/// rear-left, rear-right) and the root of its model.
/// </summary>
public static class KartTemplates
{
    public const string KartPath = "Kart/Kart";

    /// <summary>Local height of the hovers and wheel points above the kart's origin.</summary>
    public const float SuspensionHeight = 0.4f;

    static readonly string[] CornerNames = ["FL", "FR", "RL", "RR"];

    public static void Register(World world)
    {
        world.Templates.Register(KartPath, BuildKart);
        for (int i = 0; i < KartRoster.Count; i++)
        {
            var character = KartRoster.Characters[i];
            int index = i;
            world.Templates.Register(KartRoster.ModelPath(i), w => BuildModel(w, character, index));
        }
    }

    /// <summary>Registers the kart template with a world's network manager so servers can spawn it.</summary>
    public static void RegisterSpawnable(NetworkManager manager) => manager.RegisterSpawnable(KartPath);

    static GameObject BuildKart(World w)
    {
        var look = KartRoster.Characters[0];
        var root = new GameObject(w, "Kart") { layer = Layers.Car };
        root.AddComponent<NetworkIdentity>();

        var body = root.AddComponent<Rigidbody>();
        body.mass = 100f;
        // The kart applies its own gravity; the body takes only the kart's velocity changes and the springs.
        body.useGravity = false;

        var solid = root.AddComponent<BoxCollider>();
        solid.center = look.carCenter;
        solid.size = look.carSize;

        var detect = new GameObject(w, "DetectTrigger") { layer = Layers.Car };
        detect.transform.SetParent(root.transform, false);
        var trigger = detect.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = look.carCenter;
        trigger.size = look.carSize * 1.05f;

        var car = root.AddComponent<CarBase>();
        // Field changes go out at most ten times a second; the steering angle comes back within that.
        car.syncInterval = 0.1f;
        car.groundedCheckDistance = look.groundCheckDistance;
        car.wheelRadius = look.wheelRadius;

        float hx = look.carSize.X / 2f, hz = look.carSize.Z / 2f;
        for (int i = 0; i < 4; i++)
        {
            float sx = i % 2 == 0 ? -1f : 1f, sz = i < 2 ? 1f : -1f;
            var hoverObject = new GameObject(w, "Hover_" + CornerNames[i]) { layer = Layers.Car };
            hoverObject.transform.SetParent(root.transform, false);
            hoverObject.transform.localPosition = new Vector3(sx * hx, SuspensionHeight, sz * hz);
            var hover = hoverObject.AddComponent<CarHover>();
            hover.springStrength = look.springStrength;
            hover.springDamper = KartCharacter.SpringDamper;
            car.carHoverList.Add(hover);

            var wheel = new GameObject(w, "Wheel_" + CornerNames[i]) { layer = Layers.Car };
            wheel.transform.SetParent(root.transform, false);
            wheel.transform.localPosition = new Vector3(sx * hx * 0.8f, SuspensionHeight, sz * hz * 0.8f);
            car.wheelTransformList.Add(wheel.transform);
        }

        var presentation = new GameObject(w, "Presentation") { layer = Layers.Car };
        presentation.transform.SetParent(root.transform, false);
        car.presentationRoot = presentation.transform;

        var sync = root.AddComponent<NetworkTransform>();
        // Owner-authoritative: a human kart's owner moves it, an AI kart (no owner) is moved by the server.
        sync.authority = TransformAuthority.Owner;
        return root;
    }

    static GameObject BuildModel(World w, KartCharacter character, int index)
    {
        var root = new GameObject(w, "Model_" + character.name) { layer = Layers.Car };
        var plugin = root.AddComponent<CarPluginController>();
        plugin.carSize = character.carSize;
        plugin.carCenter = character.carCenter;
        plugin.springStrength = character.springStrength;
        plugin.springDamper = KartCharacter.SpringDamper;
        plugin.carPhysicGroundCheckDistance = character.groundCheckDistance;
        plugin.carPhysicWheelRadius = character.wheelRadius;
        plugin.backOffset = character.backOffset;
        plugin.upOffset = character.upOffset;
        plugin.playerName = character.name;
        plugin.headTransform = Point(w, root, "Head", new Vector3(0f, character.carSize.Y + 0.9f, -0.2f));
        plugin.centerTransform = Point(w, root, "Center", character.carCenter);
        plugin.footTransform = Point(w, root, "Foot", new Vector3(0f, 0.05f, 0f));
        plugin.cameraCenter = Point(w, root, "CameraCenter", new Vector3(0f, character.carSize.Y + 0.4f, 0f));
        // The rider, kart body, wheels, effects, portrait and label (nothing on a headless server).
        KartGame.Presentation.KartModelFactory.AddLooks(plugin, index);
        return root;
    }

    static Transform Point(World w, GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(w, name) { layer = Layers.Car };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        return go.transform;
    }
}
