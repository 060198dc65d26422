using System.Numerics;
using KartEngine;
using KartGame.Content;

namespace KartGame.Tests.Launch;

public class SceneOverviewTests
{
    static World WithBoxes(params Vector3[] at)
    {
        var w = new World();
        w.Log.WriteToConsole = false;
        using (w.Enter())
            foreach (var p in at)
            {
                var go = new GameObject(w, "Box");
                go.transform.position = p;
                MeshRenderer.Attach(go, MeshFactory.Box(2, 2, 2), new Material(Color.white));
            }
        w.Tick(0.02f);
        return w;
    }

    [Fact]
    public void A_scene_without_a_camera_is_seen_whole_from_above()
    {
        using var w = WithBoxes(new Vector3(100, 0, 40), new Vector3(160, 0, 40), new Vector3(130, 0, 100));
        var cam = SceneOverview.EnsureView(w)!;
        Assert.NotNull(cam);
        w.Tick(0.02f);
        Assert.Contains(cam, RenderScene.Of(w).Cameras);
        var pos = cam.transform.position;
        Assert.True(pos.Y > 20f, $"not above the scene: {pos}");
        // Every box corner lies inside the vertical half-angle of the view, and within the far plane.
        foreach (var corner in new[] { new Vector3(99, 1, 39), new Vector3(161, 1, 41), new Vector3(131, -1, 101), new Vector3(130, 0, 70) })
        {
            var to = corner - pos;
            float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(to), cam.transform.forward)) * 180f / MathF.PI;
            Assert.True(angle < cam.fieldOfView / 2f, $"{corner} is {angle:0.0}° off the view's axis");
            Assert.True(to.Length() < cam.farClipPlane);
        }
        Assert.NotEmpty(RenderScene.Of(w).Lights);
        // Asked again: it has its view now.
        Assert.Null(SceneOverview.EnsureView(w));
    }

    [Theory]
    [InlineData(false, true)]   // a camera that draws to the screen: nothing to add
    [InlineData(true, false)]   // one that only fills a texture (a minimap): the screen would stay black
    public void Only_a_screen_without_any_camera_gets_one(bool toTexture, bool hasView)
    {
        using var w = WithBoxes(Vector3.Zero);
        using (w.Enter())
        {
            var cam = new GameObject(w, "Own").AddComponent<Camera>();
            if (toTexture) cam.targetTexture = new RenderTexture(64, 64);
        }
        w.Tick(0.02f);
        Assert.Equal(hasView, SceneOverview.EnsureView(w) == null);
    }
}
