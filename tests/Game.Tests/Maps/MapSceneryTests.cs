using System.Numerics;
using KartEngine;
using KartGame.Content.Maps;
using KartGame.Presentation.Materials;

namespace KartGame.Tests.Maps;

/// <summary>
/// Scenery, barriers and sky are built only in a client's world, merged into a few meshes per area and
/// surface with the shared surface materials, and never change what the race simulates.
/// </summary>
public class MapSceneryTests
{
    /// <summary>Every collider of the map: what it is, where, how big.</summary>
    static List<string> Colliders(MapWorld mw)
    {
        using var _ = mw.Enter();
        return mw.world.FindObjectsOfType<Collider>(includeInactive: true).Select(c =>
        {
            var t = c.transform;
            string shape = c switch
            {
                BoxCollider b => $"box {b.size:0.00} at {b.center:0.00}",
                MeshCollider m => $"mesh {m.triangleCount} triangles",
                _ => c.GetType().Name,
            };
            return $"{c.gameObject.name} layer {c.gameObject.layer} trigger {c.isTrigger} {shape} pos {t.position:0.00} rot {t.rotation:0.000}";
        }).OrderBy(s => s, StringComparer.Ordinal).ToList();
    }

    static GameObject[] SceneryPieces(MapWorld mw)
    {
        using var _ = mw.Enter();
        var root = mw.world.FindObjectsOfType<Transform>().FirstOrDefault(t => t.gameObject.name == "Scenery");
        return root == null ? [] : Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).gameObject).ToArray();
    }

    [Theory]
    [MemberData(nameof(MapWorld.RaceMaps), MemberType = typeof(MapWorld))]
    public void AClientBuildsTheSceneryAServerDoesNotAndBothRaceOnTheSameColliders(string scene)
    {
        using var server = new MapWorld(scene);
        using var client = MapWorld.Client(scene);
        Assert.Empty(SceneryPieces(server));
        Assert.NotEmpty(SceneryPieces(client));
        Assert.Equal(Colliders(server), Colliders(client));
        using (server.Enter()) Assert.False(RenderScene.Of(server.world).fog);
    }

    [Theory]
    [MemberData(nameof(MapWorld.RaceMaps), MemberType = typeof(MapWorld))]
    public void SceneryIsMergedPerAreaAndSurfaceWithTheSharedMaterials(string scene)
    {
        using var mw = MapWorld.Client(scene);
        var pieces = SceneryPieces(mw);
        using var _ = mw.Enter();
        var surfaces = Enum.GetValues<Surface>();
        var keys = new HashSet<string>();
        foreach (var go in pieces)
        {
            // Near pieces are static for the renderer to merge and cull by area; the distant ones are already
            // one mesh per surface and sector.
            Assert.Equal(!go.name.StartsWith("Scenery_Far_", StringComparison.Ordinal), go.isStatic);
            Assert.Null(go.GetComponentInChildren<Collider>(true));
            var renderer = go.GetComponent<MeshRenderer>()!;
            var material = Assert.Single(renderer.sharedMaterials);
            // Named Scenery_<cell x>_<cell z>_<surface>: the one shared material of that surface.
            var surface = surfaces.Single(s => go.name.EndsWith("_" + s, StringComparison.Ordinal));
            Assert.Same(SurfaceMaterials.Get(mw.world, surface), material);
            var mesh = renderer.mesh!;
            Assert.InRange(mesh.vertexCount, 3, MapScenery.MaxVertices + 5000);
            Assert.Equal(mesh.vertexCount, mesh.uv!.Length);
            Assert.Equal(mesh.vertexCount, mesh.colors32!.Length);
            Assert.All(mesh.vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
            // One mesh per area and surface, a second only when the first is full.
            if (!keys.Add(go.name)) Assert.True(pieces.Count(p => p.name == go.name) <= 1 + mesh.vertexCount / MapScenery.MaxVertices + 1);
        }
        // A few meshes per area, not one per tree.
        Assert.InRange(pieces.Length, 5, 400);
        Assert.True(pieces.Sum(p => p.GetComponent<MeshRenderer>()!.mesh!.vertexCount) > 20000);
    }

    [Theory]
    [MemberData(nameof(MapWorld.RaceMaps), MemberType = typeof(MapWorld))]
    public void DistantSceneryComesInSectorsSoMostOfItLiesWhollyBehindAViewAndNoneCastsShadows(string scene)
    {
        using var mw = MapWorld.Client(scene);
        var far = SceneryPieces(mw).Where(p => p.name.StartsWith("Scenery_Far_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(far);
        using var _ = mw.Enter();
        var renderers = far.Select(p => p.GetComponent<MeshRenderer>()!).ToList();
        Assert.All(renderers, r => Assert.Equal(ShadowCastingMode.Off, r.shadowCastingMode));
        int total = renderers.Sum(r => r.mesh!.indexCount / 3);
        // From the middle of the map looking north, east, south and west: each time a good part of the distant
        // scenery lies in pieces wholly behind the eye, which the renderer culls whole.
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var c in mw.world.FindObjectsOfType<LevelMapInfo>().Single().mapCircuitList)
            foreach (var p in c.waypointList.items) { lo = Vector3.Min(lo, p.position); hi = Vector3.Max(hi, p.position); }
        var eye = 0.5f * (lo + hi) with { Y = 0 };
        foreach (var look in new[] { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX })
        {
            var ahead = Vector3.Normalize(look with { Y = 0 });
            int behind = 0;
            foreach (var r in renderers)
            {
                var b = r.bounds;
                bool wholly = true;
                for (int k = 0; k < 8 && wholly; k++)
                {
                    var corner = new Vector3((k & 1) == 0 ? b.min.X : b.max.X, 0, (k & 2) == 0 ? b.min.Z : b.max.Z);
                    wholly = Vector3.Dot(corner - eye, ahead) < 0f;
                }
                if (wholly) behind += r.mesh!.indexCount / 3;
            }
            Assert.True(behind >= total / 5, $"{scene}: only {behind} of {total} distant triangles lie wholly behind a view along {look:0.00}");
        }
    }

    [Theory]
    [MemberData(nameof(MapWorld.RaceMaps), MemberType = typeof(MapWorld))]
    public void NoSceneryStandsWhereTheEndCameraCirclesThePodium(string scene)
    {
        using var mw = MapWorld.Client(scene);
        var pieces = SceneryPieces(mw);
        using var _ = mw.Enter();
        var podium = mw.world.FindObjectsOfType<WinnerPlatform>().Single().transform.position;
        var orbit = new EndCameraOrbit();
        // Ground cover up to the top step's height is fine; anything taller inside the circle hides the podium.
        float reach = orbit.radius + 2f, low = podium.Y + 2.7f;
        foreach (var go in pieces.Where(p => !p.name.StartsWith("Scenery_Far_", StringComparison.Ordinal)))
        {
            var t = go.transform;
            foreach (var v in go.GetComponent<MeshRenderer>()!.mesh!.vertices)
            {
                var w = t.TransformPoint(v);
                float dx = w.X - podium.X, dz = w.Z - podium.Z;
                Assert.False(dx * dx + dz * dz < reach * reach && w.Y > low,
                    $"{go.name} has a vertex at {w} inside the end camera's circle around the podium at {podium}");
            }
        }
    }

    [Fact]
    public void SceneryDensityFollowsTheQualityLevel()
    {
        long Vertices(int quality)
        {
            using var mw = MapWorld.Client(MapCatalog.Riverside, quality);
            return SceneryPieces(mw).Sum(p => (long)p.GetComponent<MeshRenderer>()!.mesh!.vertexCount);
        }
        long lowest = Vertices(RenderQuality.Lowest), low = Vertices(1), full = Vertices(RenderQuality.Default);
        Assert.True(lowest < low && low < full, $"{lowest} < {low} < {full}");
        Assert.True(lowest < 0.7 * full, $"{lowest} vs {full}");
    }

    public static TheoryData<string, Surface> Barriers => new()
    {
        { MapCatalog.Riverside, Surface.Tyre },
        { "Map_MountainPass", Surface.Metal },
        { MapCatalog.Canyon, Surface.Rock },
        { "Map_Seaside", Surface.Sand },
        { "Map_DuskCity", Surface.Concrete },
        { MapCatalog.Crossover, Surface.Wood },
    };

    /// <summary>
    /// The tall collision walls are not drawn; what is drawn along the road is the theme's low barrier, and
    /// the sky, fog, ambient light and sun are the theme's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Barriers))]
    public void WhatIsDrawnIsTheThemesLowBarrierUnderTheThemesSky(string scene, Surface barrier)
    {
        using var mw = MapWorld.Client(scene);
        var theme = MapThemes.Find(mw.data.theme)!;
        using var _ = mw.Enter();
        var walls = mw.world.FindObjectsOfType<Transform>().Single(t => t.gameObject.name == "Walls");
        Assert.Empty(walls.gameObject.GetComponentsInChildren<MeshRenderer>(true));
        var pieces = SceneryPieces(mw).Where(p => p.name.EndsWith("_" + barrier, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(pieces);

        var scene3 = RenderScene.Of(mw.world);
        Assert.Equal(theme.sky, scene3.skyColor);
        Assert.Equal(theme.horizon, scene3.horizonColor);
        Assert.Equal(theme.ambient, scene3.ambientLight);
        Assert.True(scene3.fog);
        Assert.Equal(theme.fogColor, scene3.fogColor);
        Assert.Equal(theme.fogEnd, scene3.fogEndDistance);
        var sun = scene3.sun!;
        Assert.Equal(theme.sunColor, sun.color);
        var expected = Vector3.Transform(Vector3.UnitZ, MathEx.Euler(theme.sunPitch, theme.sunYaw, 0));
        Assert.True(Vector3.Dot(sun.transform.forward, expected) > 0.999f);
    }
}
