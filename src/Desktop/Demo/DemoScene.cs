/*
 * Builds a small test scene from generated meshes and registers it under a name, so that loading
 * that name fills the world. DesktopApp registers it at startup and falls back to it when the
 * wanted scene is unknown. Building runs only when the scene is loaded: it sets the fog, places
 * the shapes through one helper, then adds the particles, sun and camera.
 */
using System.Numerics;
using KartEngine;

namespace KartRacer.Demo;

/// <summary>
/// A small lit scene that shows the renderer works until the game's own scenes take over: ground, a
/// loop of road, a few shapes, a turning box, a fountain of particles, a sun and a camera.
/// </summary>
static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(World world) => world.Scenes.Register(Name, (Scene _) => Build(world));

    sealed class Spin : MonoBehaviour
    {
        /// <summary>
        /// Degrees around y per second: 45 gives a full turn in 8 seconds. Scaling by deltaTime
        /// keeps that speed the same at any frame rate.
        /// </summary>
        public float degreesPerSecond = 45f;
        protected override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0));
    }

    static void Build(World w)
    {
        var scene = RenderScene.Of(w);
        scene.fog = true;
        // The road and the shapes lie within about 35 units of the camera, so they stay clear and
        // only distant ground fades.
        scene.fogStartDistance = 60;
        scene.fogEndDistance = 220;

        Shape(w, "Ground", MeshFactory.Plane(200, 200, 8, 8), new Color(0.36f, 0.55f, 0.3f), Vector3.Zero);

        var loop = new List<Vector3>();
        for (int i = 0; i < 48; i++)
        {
            float a = i / 48f * MathF.PI * 2f;
            // Each point lies on an ellipse around (0, 4): i = 0 gives (0, 15) and i = 12 gives
            // (18, 4) in x and z. The last point stops short of the first, and closed joins them.
            // The height of 0.02 keeps the road from flickering against the ground at 0.
            loop.Add(new Vector3(MathF.Sin(a) * 18f, 0.02f, MathF.Cos(a) * 11f + 4f));
        }
        Shape(w, "Road", MeshFactory.Ribbon(loop, 4f, closed: true), new Color(0.28f, 0.28f, 0.3f), Vector3.Zero);

        Shape(w, "RedBox", MeshFactory.Box(2, 2, 2), new Color(0.85f, 0.2f, 0.18f), new Vector3(-4, 1, 3));
        Shape(w, "Pillar", MeshFactory.Cylinder(0.8f, 3f, 24), new Color(0.95f, 0.8f, 0.2f), new Vector3(0, 1.5f, 6));
        Shape(w, "Ball", MeshFactory.Sphere(1.2f, 32, 20), new Color(0.25f, 0.45f, 0.9f), new Vector3(4, 1.2f, 3));
        Shape(w, "Cone", MeshFactory.Cone(1f, 0f, 2f, 24), new Color(0.95f, 0.5f, 0.15f), new Vector3(7.5f, 1f, 8));
        var spinner = Shape(w, "Spinner", MeshFactory.Box(1.5f, 0.6f, 3f), new Color(0.6f, 0.3f, 0.8f), new Vector3(-8, 0.3f, 9));
        spinner.AddComponent<Spin>();

        var glass = Shape(w, "Glass", MeshFactory.Box(3, 2, 0.2f), new Color(0.6f, 0.9f, 1f, 0.45f), new Vector3(1.5f, 1f, 0));
        // Shape gives each object a material of its own, so this switch leaves the others
        // untouched.
        glass.GetComponent<MeshRenderer>()!.sharedMaterial!.transparent = true;

        var fountain = new GameObject(w, "Fountain");
        fountain.transform.position = new Vector3(-2, 0.2f, 10);
        fountain.transform.rotation = MathEx.Euler(-90, 0, 0); // the cone shoots along +z: point it up
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.startSpeed = new MinMax(4, 6);
        ps.startLifetime = 1.2f;
        ps.startSize = new MinMax(0.15f, 0.3f);
        ps.startColor = new Color(0.7f, 0.9f, 1f, 0.9f);
        ps.colorOverLifetime = new Color(1, 1, 1, 0);
        ps.gravityModifier = 0.8f;
        // With a lifetime of 1.2 seconds, 60 a second settles at about 72 live particles.
        ps.rateOverTime = 60;
        ps.shapeRadius = 0.2f;
        ps.shapeAngle = 12;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;

        var sun = new GameObject(w, "Sun");
        sun.transform.rotation = MathEx.Euler(50, -35, 0);
        sun.AddComponent<Light>().intensity = 1.1f;

        var camGo = new GameObject(w, "Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 7, -13);
        camGo.transform.LookAt(new Vector3(0, 1, 5));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55;
        camGo.AddComponent<AudioListener>();
    }

    static GameObject Shape(World w, string name, Mesh mesh, Color color, Vector3 position)
    {
        var go = new GameObject(w, name);
        go.transform.position = position;
        MeshRenderer.Attach(go, mesh, new Material(color, name: name));
        return go;
    }
}
