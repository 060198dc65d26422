using System.Collections;
using System.Numerics;
using KartEngine;

namespace KartGame.Content.Maps;

/// <summary>
/// Registers every map of the world's <see cref="MapLibrary"/> as a scene, built over a few frames, and for
/// each an overview scene ("<c>name</c>_Overview": the map seen from straight above) for designers and the docs.
/// </summary>
public static class MapScenes
{
    public const string OverviewSuffix = "_Overview";

    public static void Register(World world)
    {
        foreach (var map in MapLibrary.For(world).Maps)
        {
            var data = map;
            world.Scenes.Register(data.sceneName, _ => MapBuilder.Build(data));
            world.Scenes.Register(data.sceneName + OverviewSuffix, _ => Overview(data));
        }
    }

    static IEnumerator Overview(MapData data)
    {
        var build = MapBuilder.Build(data);
        while (build.MoveNext()) yield return build.Current;

        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        foreach (var r in MapBuilder.AllRoutes(data))
            foreach (var p in r.waypoints)
            {
                lo = Vector2.Min(lo, new Vector2(p.x, p.z));
                hi = Vector2.Max(hi, new Vector2(p.x, p.z));
            }
        var w = World.Current;
        // Seen from high above, distance fog would wash the whole picture out.
        RenderScene.Of(w).fog = false;
        var go = new GameObject(w, "OverviewCamera");
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.nearClipPlane = 5f;
        camera.farClipPlane = 6000f;
        var centre = 0.5f * (lo + hi);
        // High enough that the whole layout and a margin fit a 16:9 picture, north at the top.
        float halfX = 0.5f * (hi.X - lo.X) + 60f, halfZ = 0.5f * (hi.Y - lo.Y) + 60f;
        float tan = MathF.Tan(0.5f * camera.fieldOfView * MathF.PI / 180f);
        float height = MathF.Max(halfZ / tan, halfX / (tan * 16f / 9f));
        go.transform.SetPositionAndRotation(new Vector3(centre.X, height, centre.Y), MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
    }
}
