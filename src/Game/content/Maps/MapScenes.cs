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
    /// <summary>
    /// "<c>name</c>_Chase": the map seen from a chase camera with karts in front, at the distance along the main
    /// route that the environment variable MAP_VIEW_AT gives (metres; negative counts back from the line; none:
    /// the grid). For the docs' pictures of each map.
    /// </summary>
    public const string ChaseSuffix = "_Chase";

    public static void Register(World world)
    {
        foreach (var map in MapLibrary.For(world).Maps)
        {
            var data = map;
            world.Scenes.Register(data.sceneName, _ => MapBuilder.Build(data));
            world.Scenes.Register(data.sceneName + OverviewSuffix, _ => Overview(data));
            world.Scenes.Register(data.sceneName + ChaseSuffix, _ => Chase(data));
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

    static IEnumerator Chase(MapData data)
    {
        var build = MapBuilder.Build(data);
        while (build.MoveNext()) yield return build.Current;
        // Karts are set up once the scene is awake: they take their models from a race.
        new GameObject(World.Current, "MapView").AddComponent<MapView>();
    }
}

/// <summary>The chase view of <see cref="MapScenes.ChaseSuffix"/>: karts ahead of a camera on the route.</summary>
public sealed class MapView : MonoBehaviour
{
    protected override void Start()
    {
        var w = world;
        var info = w.FindObjectOfType<LevelMapInfo>();
        if (info == null) return;
        var circuit = info.mapCircuitList[0];
        if (!circuit.HasRoute) circuit.CachePositionsAndDistances();
        float? at = float.TryParse(Environment.GetEnvironmentVariable("MAP_VIEW_AT"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : null;
        var slots = new List<(Vector3 position, Quaternion rotation)>();
        float eyeAt;
        if (at is not { } dist)
        {
            foreach (var s in info.startPosTransList) slots.Add((s.position, s.rotation));
            eyeAt = -MapBuilder.GridFirstRow - MapBuilder.GridRowSpacing * (info.startPosTransList.Count / 2) - 8f;
        }
        else
        {
            for (int k = 0; k < 4; k++)
            {
                var p = circuit.GetRoutePoint(dist + 9f + 11f * k);
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, p.direction) with { Y = 0 });
                slots.Add((p.position + side * (k % 2 == 0 ? -3f : 3.5f) + new Vector3(0, 0.6f, 0), MathEx.LookRotation(p.direction, Vector3.UnitY)));
            }
            eyeAt = dist - 6.5f;
        }
        var race = new GameObject(w, "ViewRace").AddComponent<KartGame.Presentation.Showcase.ShowcaseRace>();
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = new GameObject(w, $"ViewSlot_{i}");
            slot.transform.SetPositionAndRotation(slots[i].position, slots[i].rotation);
            var car = KartGame.Presentation.Showcase.PresentationScenes.Kart(w, i % 12, slots[i].position, slots[i].rotation, extra: i > 0);
            car.gameObject.AddComponent<KartGame.Presentation.Showcase.GridHold>().slot = slot.transform;
        }
        var eye = circuit.GetRoutePoint(eyeAt);
        var look = circuit.GetRoutePosition(eyeAt + 25f) + new Vector3(0, 1f, 0);
        var go = new GameObject(w, "ViewCamera");
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 62f;
        camera.farClipPlane = 2500f;
        var from = eye.position + new Vector3(0, 3.2f, 0);
        go.transform.SetPositionAndRotation(from, MathEx.LookRotation(look - from, Vector3.UnitY));
        race.activeCamera = camera;
    }
}
