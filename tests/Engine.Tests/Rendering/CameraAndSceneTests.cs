/*
 * Checks camera lookup and projection, together with the per-world RenderScene that lists what can
 * be drawn. Cameras, renderers and lights join the scene as components of active objects and leave
 * it when disabled, deactivated or destroyed. Tests read the scene through RenderScene.Of(world),
 * or enter the world first when they use the static Camera members. The remaining tests cover
 * which material a renderer owns and how its bounds are computed.
 */
using System.Numerics;

namespace KartEngine.Tests.Rendering;

public class CameraAndSceneTests
{
    /// <summary>
    /// Cameras are untagged unless the caller says otherwise, so they do not count as the main
    /// camera by accident.
    /// </summary>
    static Camera MakeCamera(World world, string name, Vector3 position, string tag = "Untagged")
    {
        var go = new GameObject(world, name) { tag = tag };
        go.transform.position = position;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void Main_camera_is_looked_up_in_the_current_world_only()
    {
        using var a = new World("a");
        using var b = new World("b");
        var camA = MakeCamera(a, "camA", Vector3.Zero, "MainCamera");
        var camB = MakeCamera(b, "camB", Vector3.Zero, "MainCamera");
        MakeCamera(a, "other", Vector3.Zero);

        using (a.Enter()) Assert.Same(camA, Camera.main);
        using (b.Enter()) Assert.Same(camB, Camera.main);

        // With camA off, the untagged camera is the one still counted, and it must not step in as
        // the main camera.
        camA.enabled = false;
        using (a.Enter())
        {
            Assert.Null(Camera.main);
            Assert.Equal(1, Camera.allCamerasCount);
        }
    }

    /// <summary>
    /// An unrotated camera at the origin looks along +z. Viewport coordinates put the centre at
    /// 0.5, and the third value is the distance in front of the camera in world units, not a depth
    /// from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 10, true, false)]    // right of centre
    [InlineData(-1, 0, 10, false, false)]
    [InlineData(0, 1, 10, false, true)]    // above centre
    public void Viewport_x_grows_to_the_right_and_y_upward(float x, float y, float z, bool right, bool up)
    {
        using var w = new World();
        var cam = MakeCamera(w, "cam", Vector3.Zero);
        var v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(right, v.X > 0.5f);
        Assert.Equal(up, v.Y > 0.5f);
        Assert.Equal(z, v.Z, 4);
    }

    /// <summary>
    /// Goes from viewport to ray and back. The last row covers the orthographic case, where the
    /// rays run parallel and it is the origin that varies with the point.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.1f, 0.8f, false)]
    [InlineData(0.9f, 0.2f, false)]
    [InlineData(0.25f, 0.75f, true)]
    public void Rays_through_viewport_points_project_back_onto_them(float vx, float vy, bool ortho)
    {
        using var w = new World();
        var cam = MakeCamera(w, "cam", new Vector3(3, 4, -5));
        cam.orthographic = ortho;
        cam.transform.LookAt(new Vector3(0, 0, 20));
        var (origin, dir) = cam.ViewportPointToRay(new Vector2(vx, vy));
        // The distance of 37 is arbitrary: a point further along the ray must still project to the
        // same place on the viewport.
        var v = cam.WorldToViewportPoint(origin + dir * 37f);
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
    }

    [Fact]
    public void A_camera_that_looks_at_a_point_sees_it_in_the_middle_of_its_target()
    {
        using var w = new World();
        var cam = MakeCamera(w, "cam", new Vector3(10, 8, -6));
        // The target texture sets the pixel size: its middle is (128, 64) and its aspect is 256 /
        // 128 = 2.
        cam.targetTexture = new RenderTexture(256, 128);
        cam.transform.LookAt(new Vector3(-2, 0, 4));
        var s = cam.WorldToScreenPoint(new Vector3(-2, 0, 4));
        Assert.Equal(128f, s.X, 2);
        Assert.Equal(64f, s.Y, 2);
        Assert.Equal(2f, cam.aspect);
    }

    [Fact]
    public void Scene_lists_follow_enable_deactivate_and_destroy()
    {
        using var w = new World();
        var scene = RenderScene.Of(w);
        var go = new GameObject(w, "box");
        var r = MeshRenderer.Attach(go, MeshFactory.Box(1, 1, 1), new Material());
        var light = go.AddComponent<Light>();
        Assert.Contains(r, scene.Renderers);
        Assert.Contains(light, scene.Lights);

        // Turning off the component removes just the renderer, while deactivating the object below
        // removes the light as well.
        r.enabled = false;
        Assert.DoesNotContain(r, scene.Renderers);
        r.enabled = true;
        go.SetActive(false);
        Assert.DoesNotContain(r, scene.Renderers);
        Assert.DoesNotContain(light, scene.Lights);
        go.SetActive(true);
        Assert.Contains(r, scene.Renderers);

        EngineObject.Destroy(go);
        // The lists are read after a tick, by which time the destroyed object's components must be
        // gone.
        w.Tick(0.01f);
        Assert.Empty(scene.Renderers);
        Assert.Empty(scene.Lights);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_the_sun_is_the_brightest_directional_light()
    {
        using var w = new World();
        var c1 = MakeCamera(w, "c1", Vector3.Zero); c1.depth = 5;
        var c2 = MakeCamera(w, "c2", Vector3.Zero); c2.depth = -1;
        // Shares depth 5 with c1, so the order among equals matters: the camera created first
        // draws first, which an unstable sort would not guarantee.
        var c3 = MakeCamera(w, "c3", Vector3.Zero); c3.depth = 5;
        var order = new List<Camera>();
        RenderScene.Of(w).GetCamerasInDrawOrder(order);
        Assert.Equal(new[] { c2, c1, c3 }, order);

        var dim = new GameObject(w, "dim").AddComponent<Light>(); dim.intensity = 0.5f;
        // Far stronger than the others, but a point light must not be picked as the sun. The other
        // two never set a type and count as directional.
        var point = new GameObject(w, "lamp").AddComponent<Light>(); point.type = LightType.Point; point.intensity = 9;
        var bright = new GameObject(w, "sun").AddComponent<Light>(); bright.intensity = 1.2f;
        Assert.Same(bright, RenderScene.Of(w).sun);
    }

    [Fact]
    public void Renderer_material_is_its_own_copy_and_shared_material_is_not()
    {
        using var w = new World();
        var shared = new Material(Color.white);
        shared.SetFloat("_Glow", 2);
        var r1 = MeshRenderer.Attach(new GameObject(w, "a"), MeshFactory.Quad(), shared);
        var r2 = MeshRenderer.Attach(new GameObject(w, "b"), MeshFactory.Quad(), shared);

        // The first read of material makes a private copy and puts it in the shared one's place,
        // so sharedMaterial then returns the copy too. Later reads return that same copy, and r2
        // keeps the original.
        var own = r1.material!;
        own.color = Color.red;
        own.SetFloat("_Glow", 5);
        Assert.Same(own, r1.material);
        Assert.Same(own, r1.sharedMaterial);
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(2f, shared.GetFloat("_Glow"));
        Assert.Same(shared, r2.sharedMaterial);
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform()
    {
        using var w = new World();
        var go = new GameObject(w, "box");
        var r = MeshRenderer.Attach(go, MeshFactory.Box(2, 2, 4));
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.rotation = MathEx.Euler(0, 90, 0);
        // Bounds are axis-aligned in world space and follow the transform as it stands, with no
        // tick needed after the move.
        var b = r.bounds;
        Assert.Equal(10f, b.center.X, 4);
        Assert.Equal(4f, b.size.X, 4);   // the long side now lies along x
        Assert.Equal(2f, b.size.Z, 4);
    }
}
