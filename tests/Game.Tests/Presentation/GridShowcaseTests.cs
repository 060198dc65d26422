using KartEngine;
using KartGame.Content;
using KartGame.Content.Maps;
using KartGame.Presentation.Showcase;

namespace KartGame.Tests.Presentation;

/// <summary>
/// The start-grid showcase is the window benchmark's reference scene: it stands on its own frozen track, built
/// the same plain way whether the world decorates its maps or not, so neither the race maps nor their scenery
/// can move it.
/// </summary>
public class GridShowcaseTests
{
    /// <summary>The grid showcase loaded in a server's world or, with scenery, as the player's app registers it.</summary>
    static World Load(bool client)
    {
        var world = new World("GridShowcase", 2);
        world.Log.WriteToConsole = false;
        if (client)
        {
            AppSettings.For(world).qualityLevel = RenderQuality.Default;
            GameContent.RegisterClient(world);
        }
        else GameContent.Register(world);
        using (world.Enter()) world.Scenes.LoadScene(PresentationScenes.Grid);
        for (int i = 0; i < 60; i++) world.Tick(1f / 60f);
        return world;
    }

    /// <summary>Every drawn mesh of the scene apart from the karts: object, mesh and size.</summary>
    static List<string> TrackMeshes(World world)
    {
        using var _ = world.Enter();
        return world.FindObjectsOfType<MeshRenderer>(includeInactive: true)
            .Where(r => r.GetComponentInParent<CarBase>() == null && r.GetComponent<MeshFilter>()?.sharedMesh is not null)
            .Select(r => $"{r.gameObject.name} {r.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount}")
            .OrderBy(s => s, StringComparer.Ordinal).ToList();
    }

    [Fact]
    public void TheGridStandsOnItsFrozenTrackBuiltPlainInAClientsWorldAsInAServers()
    {
        var data = PresentationScenes.GridTrackData();
        Assert.Equal(PresentationScenes.GridTrack, data.sceneName);
        Assert.Empty(data.scenery);
        // The rounded rectangle the grid was first shown on.
        Assert.Equal(57, data.main.waypoints.Length);
        Assert.All(data.main.waypoints, p => Assert.Equal(24f, p.width));

        using var server = Load(client: false);
        using var client = Load(client: true);
        foreach (var world in new[] { server, client })
            using (world.Enter())
            {
                var info = world.FindObjectOfType<LevelMapInfo>();
                Assert.NotNull(info);
                Assert.Equal(PresentationScenes.GridTrack, info.gameObject.name);
                Assert.Null(world.FindObjectsOfType<Transform>().FirstOrDefault(t => t.gameObject.name == "Scenery"));
                Assert.Equal(Math.Min(12, info.startPosTransList.Count), world.FindObjectsOfType<CarBase>().Length);
            }
        // The client's world decorates its maps; the grid's track is drawn the same all the same.
        var drawn = TrackMeshes(server);
        Assert.NotEmpty(drawn);
        Assert.Equal(drawn, TrackMeshes(client));
    }
}
