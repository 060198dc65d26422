using System.Numerics;
using KartEngine;

namespace KartGame.Content;

/// <summary>
/// A view for a scene opened on its own (<c>--scene</c>) that brings no camera of its own, such as a map's
/// scene: a camera high over one corner looking at the middle of everything drawn, and a sun if the scene
/// has no light.
/// </summary>
public static class SceneOverview
{
    public const string CameraName = "Overview Camera";

    /// <summary>Adds the view when no enabled camera draws to the screen; returns it, or null when one does.</summary>
    public static Camera? EnsureView(World world)
    {
        var scene = RenderScene.Of(world);
        foreach (var c in scene.Cameras)
            if (c.targetTexture == null) return null;

        bool any = false;
        var all = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var r in scene.Renderers)
        {
            if (!r.enabled || !r.gameObject.activeInHierarchy) continue;
            var b = r.bounds;
            if (!IsFinite(b.center) || !IsFinite(b.size)) continue;
            if (!any) { all = b; any = true; }
            else all.Encapsulate(b);
        }
        // A map is framed on its routes, not on the distant hills and clouds around it.
        bool onRoutes = false;
        foreach (var circuit in world.FindObjectsOfType<RoadSystem.WaypointCircuit>())
        {
            if (circuit.points == null) continue;
            for (int i = 0; i < circuit.numPoints && i < circuit.points.Length; i++)
            {
                var p = circuit.points[i];
                if (!IsFinite(p)) continue;
                var b = new Bounds(p, new Vector3(60f));
                if (!onRoutes) { all = b; onRoutes = true; any = true; }
                else all.Encapsulate(b);
            }
        }
        if (!any) all = new Bounds(Vector3.Zero, new Vector3(20f));
        float radius = MathF.Max(5f, 0.5f * all.size.Length());

        using var _ = world.Enter();
        var go = new GameObject(world, CameraName) { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        // Far enough back that the sphere round everything fits the narrower (vertical) view.
        float distance = radius / MathF.Sin(0.5f * cam.fieldOfView * MathF.PI / 180f);
        var from = Vector3.Normalize(new Vector3(-0.5f, 0.75f, -0.45f));
        go.transform.position = all.center + from * distance;
        go.transform.LookAt(all.center);
        cam.nearClipPlane = MathF.Max(0.3f, distance * 0.01f);
        cam.farClipPlane = distance + 2f * radius;
        go.AddComponent<AudioListener>();
        // A map's fog is set for the chase camera's few hundred metres; from up here it would hide everything.
        scene.fog = false;

        if (scene.Lights.Count == 0)
        {
            var sun = new GameObject(world, "Overview Sun");
            sun.transform.rotation = MathEx.Euler(50, -30, 0);
            sun.AddComponent<Light>();
        }
        world.Log.Info($"Scene has no camera of its own: viewing it from above ({CameraName}).");
        return cam;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
