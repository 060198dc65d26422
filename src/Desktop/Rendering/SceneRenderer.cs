using System.Numerics;
using KartEngine;
using Rl = Raylib_cs;

namespace KartRacer.Rendering;

/// <summary>
/// Draws what the enabled cameras of a world see. Per frame: cameras with a target texture first, then
/// the window's cameras by depth; per camera: clear, opaque sub-meshes (frustum-culled, grouped by
/// material), transparent ones far to near, particles, debug lines. Full-screen passes then run over the
/// window's image. Everything is read from the world's <see cref="RenderScene"/>; nothing is changed there
/// except the screen size.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    struct DrawItem
    {
        public Matrix4x4 model;
        public Material material;
        public ShaderLibrary.Program program;
        public Rl.Mesh part;
        public float distance;
        public int queue;
        public int band;
    }

    readonly GpuMeshCache meshes;
    readonly TextureCache textures = new();
    readonly ShaderLibrary shaders;
    readonly Material fallbackMaterial = new(new Color(0.8f, 0.8f, 0.8f), name: "Default");
    readonly List<Camera> cameras = new();
    readonly List<DrawItem> opaque = new(), transparent = new();
    readonly List<FullScreenPass> passes = new();
    /// <summary>Render targets drawn at least once (weakly held: a target that is dropped leaves with it).</summary>
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<RenderTexture, object> drawnTargets = new();
    readonly Vector4[] planes = new Vector4[6];
    readonly List<DrawItem> casters = new();
    readonly Vector4[] lightPlanes = new Vector4[6];
    Rl.Material drawMaterial;
    Rl.RenderTexture2D passA, passB;
    bool hasPassTargets;
    readonly ShadowMap shadow = new();
    readonly DynamicBatcher dynamicBatches = new();
    Texture2D? cloudTexture, blobTexture;

    public SceneRenderer(Log log)
    {
        meshes = new GpuMeshCache(log);
        shaders = new ShaderLibrary(log);
        drawMaterial = Rl.Raylib.LoadMaterialDefault();
    }

    /// <summary>The GPU texture of an engine texture or render target (for the UI).</summary>
    public Rl.Texture2D TextureFor(Texture texture) => textures.Get(texture);

    /// <summary>Mesh draws issued in the last frame, all cameras together (for readouts and benchmarks).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent in the last frame, all cameras and the shadow pass together.</summary>
    public int Triangles { get; private set; }

    /// <summary>Meshes currently on the GPU (for readouts).</summary>
    public int UploadedMeshes => meshes.Count;

    public void Render(World world, int width, int height)
    {
        var scene = RenderScene.Of(world);
        scene.screenWidth = width;
        scene.screenHeight = height;
        float time = world.Clock.time;

        DrawCalls = 0;
        Triangles = 0;
        litProgram = RenderQuality.PerPixelLight(RenderQuality.Level(world)) ? shaders.Lit : shaders.VertexLit ?? shaders.Lit;
        dynamicBatches.BeginFrame();
        scene.staticBatches.Update(scene);
        scene.GetCamerasInDrawOrder(cameras);
        foreach (var cam in cameras)
        {
            if (cam.targetTexture == null) continue;
            if (cam.staticPicture)
            {
                if (!StaticPictureDue(scene, cam)) continue;
            }
            // A picture redrawn only every few frames keeps the last one in between.
            else if (cam.renderInterval > 1 && drawnTargets.TryGetValue(cam.targetTexture, out _) && world.Clock.frameCount % cam.renderInterval != 0) continue;
            drawnTargets.AddOrUpdate(cam.targetTexture, this);
            var rt = textures.GetTarget(cam.targetTexture);
            Rl.Raylib.BeginTextureMode(rt);
            DrawCamera(scene, cam, cam.targetTexture.width, cam.targetTexture.height, time, shadows: false);
            Rl.Raylib.EndTextureMode();
            cam.targetTexture.MarkDrawn();
        }

        passes.Clear();
        foreach (var p in scene.fullScreenPasses) if (p.enabled && p.material != null) passes.Add(p);
        if (passes.Count > 0)
        {
            EnsurePassTargets(width, height);
            Rl.Raylib.BeginTextureMode(passA);
        }

        bool any = false;
        foreach (var cam in cameras)
        {
            if (cam.targetTexture != null) continue;
            if (!any && cam.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) Rl.Raylib.ClearBackground(Rl.Color.Black);
            // The first window camera that shows the world gets the sun's shadows; the map's own render targets
            // (minimap) do without.
            bool shadows = !any && PrepareShadows(scene, cam, width, height, passes.Count > 0);
            DrawCamera(scene, cam, width, height, time, shadows);
            any = true;
        }
        if (!any) Rl.Raylib.ClearBackground(Rl.Color.Black);
        else DrawStreaks(scene, width, height);

        if (passes.Count > 0)
        {
            Rl.Raylib.EndTextureMode();
            RunPasses(width, height, time);
        }
        meshes.EndFrame();
    }

    /// <summary>What a picture of the static objects was drawn from: redrawn when any of it changes.</summary>
    readonly record struct PictureKey(int builds, Vector3 position, Quaternion rotation, float size, float fov, bool orthographic, int version);
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<RenderTexture, System.Runtime.CompilerServices.StrongBox<PictureKey>> staticPictures = new();

    /// <summary>
    /// A static picture is drawn once the static objects are merged (not while a scene is still being built, which
    /// would redraw it every frame of the build), then again only when they are merged anew or its view moved.
    /// </summary>
    bool StaticPictureDue(RenderScene scene, Camera cam)
    {
        if (!scene.staticBatches.IsCurrent(scene)) return false;
        var t = cam.transform;
        var key = new PictureKey(scene.staticBatches.builds, t.position, t.rotation, cam.orthographicSize, cam.fieldOfView, cam.orthographic, cam.targetTexture!.version);
        if (staticPictures.TryGetValue(cam.targetTexture, out var last) && last.Value == key) return false;
        staticPictures.AddOrUpdate(cam.targetTexture, new System.Runtime.CompilerServices.StrongBox<PictureKey>(key));
        return true;
    }

    void EnsurePassTargets(int width, int height)
    {
        // passB is created and released together with passA, so the size of passA speaks for both.
        // The flag covers the first call, when neither exists.
        if (hasPassTargets && passA.Texture.Width == width && passA.Texture.Height == height) return;
        if (hasPassTargets) { Rl.Raylib.UnloadRenderTexture(passA); Rl.Raylib.UnloadRenderTexture(passB); }
        passA = Rl.Raylib.LoadRenderTexture(width, height);
        passB = Rl.Raylib.LoadRenderTexture(width, height);
        hasPassTargets = true;
    }

    void RunPasses(int width, int height, float time)
    {
        // A texture should not be sampled while it is being drawn into, so the two targets swap
        // roles after each pass but the last. With three passes the image goes passA to passB,
        // passB to passA, then passA to the window.
        var src = passA; var dst = passB;
        for (int i = 0; i < passes.Count; i++)
        {
            bool last = i == passes.Count - 1;
            if (!last) { Rl.Raylib.BeginTextureMode(dst); Rl.Raylib.ClearBackground(Rl.Color.Black); }
            var mat = passes[i].material;
            var prog = shaders.Get(mat.shader, ShaderLibrary.Use.FullScreen);
            prog.Set("colDiffuse", (Vector4)mat.color);
            ShaderLibrary.ApplyProperties(prog, mat, time);
            Rl.Raylib.BeginShaderMode(prog.shader);
            // Render targets are stored bottom row first; a negative height draws them upright.
            Rl.Raylib.DrawTextureRec(src.Texture, new Rl.Rectangle(0, 0, width, -height), Vector2.Zero, Rl.Color.White);
            Rl.Raylib.EndShaderMode();
            if (!last) { Rl.Raylib.EndTextureMode(); (src, dst) = (dst, src); }
        }
    }

    /// <summary>
    /// The screen streaks (speed lines) over the window's image: each a band of two halves, opaque along its
    /// centre line and clear at its sides, alpha-blended. Only the pixels under the bands are touched.
    /// </summary>
    static void DrawStreaks(RenderScene scene, int width, int height)
    {
        var sets = scene.screenStreaks;
        bool begun = false;
        foreach (var set in sets)
        {
            if (!set.enabled || set.streaks.Count == 0) continue;
            if (!begun)
            {
                Rl.Rlgl.DrawRenderBatchActive();
                Rl.Rlgl.DisableBackfaceCulling();
                Rl.Rlgl.DisableDepthTest();
                Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
                Rl.Rlgl.SetTexture(0);
                Rl.Rlgl.Begin(Rl.DrawMode.Triangles);
                begun = true;
            }
            var c = set.color;
            byte r = Byte(c.r), g = Byte(c.g), b = Byte(c.b);
            foreach (var s in set.streaks)
            {
                // Window pixels, y down.
                var p0 = new Vector2(s.from.X * width, (1f - s.from.Y) * height);
                var p1 = new Vector2(s.to.X * width, (1f - s.to.Y) * height);
                var along = p1 - p0;
                if (along.LengthSquared() < 1e-6f) continue;
                var side = Vector2.Normalize(new Vector2(-along.Y, along.X));
                var s0 = side * (s.fromWidth * 0.5f);
                var s1 = side * (s.toWidth * 0.5f);
                byte a0 = Byte(s.fromAlpha * c.a), a1 = Byte(s.toAlpha * c.a);
                Half(p0, p1, s0, s1);
                Half(p0, p1, -s0, -s1);

                void Half(Vector2 q0, Vector2 q1, Vector2 e0, Vector2 e1)
                {
                    Rl.Rlgl.Color4ub(r, g, b, a0); Rl.Rlgl.Vertex2f(q0.X, q0.Y);
                    Rl.Rlgl.Color4ub(r, g, b, 0); Rl.Rlgl.Vertex2f(q0.X + e0.X, q0.Y + e0.Y);
                    Rl.Rlgl.Color4ub(r, g, b, a1); Rl.Rlgl.Vertex2f(q1.X, q1.Y);
                    Rl.Rlgl.Color4ub(r, g, b, a1); Rl.Rlgl.Vertex2f(q1.X, q1.Y);
                    Rl.Rlgl.Color4ub(r, g, b, 0); Rl.Rlgl.Vertex2f(q0.X + e0.X, q0.Y + e0.Y);
                    Rl.Rlgl.Color4ub(r, g, b, 0); Rl.Rlgl.Vertex2f(q1.X + e1.X, q1.Y + e1.Y);
                }
            }
        }
        if (!begun) return;
        Rl.Rlgl.End();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();

        static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    }

    void DrawCamera(RenderScene scene, Camera cam, int targetW, int targetH, float time, bool shadows)
    {
        var r = cam.pixelRect;
        int x = (int)r.x, y = (int)r.y, w = Math.Max(1, (int)r.width), h = Math.Max(1, (int)r.height);
        bool partial = x != 0 || y != 0 || w != targetW || h != targetH;

        Rl.Rlgl.DrawRenderBatchActive();
        if (partial) { Rl.Rlgl.EnableScissorTest(); Rl.Rlgl.Scissor(x, y, w, h); }
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Rl.Raylib.ClearBackground(GlMath.ToRaylib(scene.horizonColor));
                // The cloudy sky is drawn after the opaque objects, only where they left the far depth.
                if (!CloudySky(scene)) DrawGradientSky(scene, cam, x, targetH - (y + h), w, h);
                break;
            case CameraClearFlags.SolidColor:
                Rl.Raylib.ClearBackground(GlMath.ToRaylib(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                Rl.Rlgl.DrawRenderBatchActive();
                GlDirect.ClearDepth();
                break;
        }
        Rl.Rlgl.DrawRenderBatchActive();

        float aspect = cam.aspect;
        var view = GlMath.View(cam);
        var proj = GlMath.Projection(cam, aspect);
        GlMath.FrustumPlanes(view * proj, planes);

        Rl.Rlgl.Viewport(x, y, w, h);
        Rl.Raylib.BeginMode3D(new Rl.Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 60, Rl.CameraProjection.Perspective));
        Rl.Rlgl.SetMatrixProjection(GlMath.ToRaylib(proj));
        Rl.Rlgl.SetMatrixModelView(GlMath.ToRaylib(view));

        var camPos = cam.transform.position;
        pixelScale = cam.orthographic
            ? h * 0.5f / Math.Max(1e-4f, cam.orthographicSize)
            : h * 0.5f / MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathEx.Deg2Rad);
        bool still = cam.staticPicture;
        minPixels = cam.targetTexture != null && !still ? 2.5f : 1f;
        fogOn = scene.fog && !still;
        Collect(scene, cam, camPos);
        SetLighting(scene, litProgram, camPos);
        SetShadows(shaders.Lit, shadows);
        DrawList(opaque, transparentPass: false, scene, camPos, time, shadows);
        if (cam.clearFlags == CameraClearFlags.Skybox && CloudySky(scene)) DrawSky(scene, cam, x, y, w, h, view, proj, time);
        if (!still) DrawBlobShadows(scene, cam);
        DrawList(transparent, transparentPass: true, scene, camPos, time, shadows);
        if (!still) DrawParticles(scene, cam);
        if (scene.debugLines.visible && !still) DrawDebugLines(scene.debugLines);

        Rl.Raylib.EndMode3D();
        Rl.Rlgl.Viewport(0, 0, targetW, targetH);
        if (partial) Rl.Rlgl.DisableScissorTest();
    }

    bool CloudySky(RenderScene scene) => shaders.Sky != null && RenderQuality.CloudySky(RenderQuality.Level(scene.World));

    /// <summary>
    /// The sky: gradient, drifting clouds and the sun's glow per pixel from its view ray. A quad at the far end of
    /// the depth range, drawn after the opaque objects, so only the pixels they left uncovered run the sky program.
    /// <paramref name="y"/> counts from the bottom of the target.
    /// </summary>
    void DrawSky(RenderScene scene, Camera cam, int x, int y, int w, int h, in Matrix4x4 view, in Matrix4x4 proj, float time)
    {
        var sky = shaders.Sky!;
        Matrix4x4.Invert(view * proj, out var inv);
        cloudTexture ??= KartGame.Presentation.Materials.SurfaceTextures.Clouds();
        var sun = scene.sun;
        var sunDir = sun != null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sc = sun != null ? sun.color * sun.intensity : new Color(0.9f, 0.9f, 0.9f);
        sky.Set("invViewProj", GlMath.ToRaylib(inv));
        sky.Set("viewport", new Vector4(x, y, w, h));
        sky.Set("camPos", cam.transform.position);
        sky.Set("skyTop", Rgb(scene.skyColor));
        sky.Set("skyHorizon", Rgb(scene.horizonColor));
        var cc = scene.cloudColor;
        sky.Set("cloud", new Vector4(cc.r, cc.g, cc.b, Math.Clamp(scene.cloudCover, 0f, 1f)));
        sky.Set("sunDir", sunDir);
        sky.Set("sunColor", new Vector3(sc.r, sc.g, sc.b));
        sky.Set("time", time);

        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthMask();
        Rl.Raylib.BeginShaderMode(sky.shader);
        Rl.Rlgl.SetTexture(textures.Get(cloudTexture).Id);
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        Rl.Rlgl.Color4ub(255, 255, 255, 255);
        const float Far = 0.999999f;
        Rl.Rlgl.TexCoord2f(0, 0); Rl.Rlgl.Vertex3f(-1, -1, Far);
        Rl.Rlgl.TexCoord2f(1, 0); Rl.Rlgl.Vertex3f(1, -1, Far);
        Rl.Rlgl.TexCoord2f(1, 1); Rl.Rlgl.Vertex3f(1, 1, Far);
        Rl.Rlgl.TexCoord2f(0, 1); Rl.Rlgl.Vertex3f(-1, 1, Far);
        Rl.Rlgl.End();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Raylib.EndShaderMode();
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.SetMatrixProjection(GlMath.ToRaylib(proj));
        Rl.Rlgl.SetMatrixModelView(GlMath.ToRaylib(view));
        DrawCalls++;
    }

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    /// <summary>Sky gradient from the top of the view down to where the horizon crosses it.</summary>
    static void DrawGradientSky(RenderScene scene, Camera cam, int left, int top, int w, int h)
    {
        var fwd = cam.transform.forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float horizon = 1f; // fraction of the height, from the top
        if (flat.LengthSquared() > 1e-6f)
        {
            var p = cam.transform.position + Vector3.Normalize(flat) * Math.Max(1f, cam.farClipPlane * 0.9f);
            var v = cam.WorldToViewportPoint(p);
            horizon = Math.Clamp(1f - v.Y, 0f, 1f);
        }
        int skyH = (int)MathF.Ceiling(horizon * h);
        if (skyH > 0)
            Rl.Raylib.DrawRectangleGradientV(left, top, w, skyH, GlMath.ToRaylib(scene.skyColor), GlMath.ToRaylib(scene.horizonColor));
    }

    void Collect(RenderScene scene, Camera cam, Vector3 camPos)
    {
        opaque.Clear();
        transparent.Clear();
        var list = scene.Renderers;
        bool still = cam.staticPicture;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr || mr.isBatched) continue;
            var mesh = mr.mesh;
            if (mesh == null || mesh.vertexCount == 0 || !cam.DrawsLayer(mr.gameObject.layer)) continue;
            if (still && !mr.gameObject.isStaticInHierarchy) continue;
            var bounds = mr.bounds;
            if (GlMath.Outside(planes, bounds)) continue;
            float dist2 = Vector3.DistanceSquared(camPos, bounds.center);
            // Parts smaller than a pixel on screen (a far kart's bolts, a pebble) are not worth a draw.
            if (TooSmall(cam, bounds, dist2)) continue;
            if (mesh.lod != null && (cam.targetTexture != null || Small(cam, bounds, dist2, mesh.lodPixels))) mesh = mesh.lod;
            var parts = meshes.Get(mesh);
            if (parts.IsEmpty) continue;
            Add(parts, mr.sharedMaterials, mr.transform.localToWorldMatrix, dist2, opaque, transparent);
        }
        var batches = scene.staticBatches.Batches;
        float detail = RenderQuality.DetailDistance(RenderQuality.Level(scene.World));
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!cam.DrawsLayer(b.layer) || GlMath.Outside(planes, b.bounds)) continue;
            // Pictures drawn into textures (the minimap) leave small scenery out altogether.
            if (b.detail && !still && (cam.targetTexture != null || (!cam.orthographic && DistanceTo(b.bounds, camPos) > detail))) continue;
            var parts = meshes.Get(b.mesh);
            if (parts.IsEmpty) continue;
            one[0] = b.material;
            Add(parts, one, Matrix4x4.Identity, Vector3.DistanceSquared(camPos, b.bounds.center), opaque, transparent);
        }
        // Opaque: by queue, then grouped by program, texture and material to save state changes.
        opaque.Sort(ByState);
        // Transparent: by queue, then far to near.
        transparent.Sort((a, b) => a.queue != b.queue ? a.queue.CompareTo(b.queue) : b.distance.CompareTo(a.distance));
    }

    readonly Material?[] one = new Material?[1];

    /// <summary>Distance from a point to the nearest point of a box (0 inside).</summary>
    static float DistanceTo(in Bounds b, Vector3 p) => Vector3.Distance(Vector3.Clamp(p, b.min, b.max), p);

    /// <summary>Pixels per metre at unit distance for the camera being drawn (orthographic: pixels per metre).</summary>
    float pixelScale;

    bool TooSmall(Camera cam, in Bounds b, float dist2) => Small(cam, b, dist2, minPixels);

    /// <summary>The box's projected radius is under <paramref name="pixels"/> on the camera being drawn.</summary>
    bool Small(Camera cam, in Bounds b, float dist2, float pixels)
    {
        var e = b.extents;
        float r2 = e.LengthSquared();
        if (cam.orthographic) return r2 * pixelScale * pixelScale < pixels * pixels;
        // Projected radius r / d × scale below the threshold, compared squared; the camera inside the box never is.
        return dist2 > r2 && r2 * pixelScale * pixelScale < pixels * pixels * dist2;
    }

    /// <summary>Projected radius, pixels, below which a part is skipped: one on screen, more in small pictures (the minimap).</summary>
    float minPixels = 1f;

    static readonly Comparison<DrawItem> ByState = (a, b) =>
    {
        int c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        // Nearer bands of distance first: what they cover is then hidden before it is shaded (the road before the
        // ground under it, a barrier before the hill behind it); within a band, by state.
        c = a.band.CompareTo(b.band);
        if (c != 0) return c;
        c = a.program.shader.Id.CompareTo(b.program.shader.Id);
        if (c != 0) return c;
        c = (a.material.mainTexture?.GetHashCode() ?? 0).CompareTo(b.material.mainTexture?.GetHashCode() ?? 0);
        if (c != 0) return c;
        c = a.material.GetHashCode().CompareTo(b.material.GetHashCode());
        if (c != 0) return c;
        // Near first: hidden pixels then fail the depth test before they are shaded.
        return a.distance.CompareTo(b.distance);
    };

    /// <summary>
    /// Distance band of a squared distance: 0 within 16 m, then one per doubling of the distance. Parts small enough
    /// to be merged into one draw (a kart's) all go in the first band, so they still merge.
    /// </summary>
    static int Band(in Rl.Mesh part, float dist2) =>
        dist2 <= 256f || DynamicBatcher.Eligible(part) ? 0 : Math.Min(12, (int)MathF.Log2(dist2) / 2 - 3);

    /// <summary>The built-in lit program of this frame's quality level (lit per vertex at the lowest).</summary>
    ShaderLibrary.Program litProgram = null!;

    ShaderLibrary.Program LitOr(ShaderLibrary.Program p) => p == shaders.Lit ? litProgram : p;

    void Add(ReadOnlySpan<Rl.Mesh> parts, Material?[] mats, in Matrix4x4 model, float dist, List<DrawItem> solid, List<DrawItem>? clear)
    {
        for (int s = 0; s < parts.Length; s++)
        {
            if (parts[s].VertexCount == 0) continue;
            var mat = mats.Length == 0 ? fallbackMaterial : mats[Math.Min(s, mats.Length - 1)] ?? fallbackMaterial;
            if (mat.transparent && clear == null) continue;
            var item = new DrawItem
            {
                model = model, material = mat, part = parts[s], distance = dist, queue = mat.renderQueue, band = Band(parts[s], dist),
                program = LitOr(shaders.Get(mat.shader, ShaderLibrary.Use.Mesh)),
            };
            (mat.transparent ? clear! : solid).Add(item);
        }
    }

    /// <summary>Fog in the camera being drawn (none in a static picture seen from high above).</summary>
    bool fogOn;

    void SetLighting(RenderScene scene, ShaderLibrary.Program p, Vector3 camPos)
    {
        var sun = scene.sun;
        Vector3 dir = sun != null ? sun.transform.forward : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var c = sun != null ? sun.color * sun.intensity : new Color(0.9f, 0.9f, 0.9f);
        p.Set("lightDir", Vector3.Normalize(dir));
        p.Set("lightColor", new Vector3(c.r, c.g, c.b));
        var a = scene.ambientLight;
        p.Set("ambientColor", new Vector3(a.r, a.g, a.b));
        p.Set("viewPos", camPos);
        var f = scene.fogColor;
        p.Set("fogColor", new Vector4(f.r, f.g, f.b, fogOn ? 1f : 0f));
        p.Set("fogRange", new Vector2(scene.fogStartDistance, scene.fogEndDistance));
    }

    void DrawList(List<DrawItem> items, bool transparentPass, RenderScene scene, Vector3 camPos, float time, bool shadows)
    {
        if (items.Count == 0) return;
        if (transparentPass) Rl.Rlgl.DisableDepthMask();
        ShaderLibrary.Program? lastCustom = null;
        Material? lastLit = null;
        drawMaterial.Maps[1].Texture = shadows ? shadow.Texture : TextureCache.White;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var m = it.material;
            var prog = it.program;
            if (shaders.IsLit(prog))
            {
                if (m != lastLit)
                {
                    // Per-material values of the built-in program, set only when the material changes.
                    prog.Set("worldUV", m.GetFloat(Material.WorldUVProperty));
                    var scroll = m.GetVector(Material.UVScrollProperty);
                    prog.Set("uvScroll", new Vector2(scroll.X, scroll.Y));
                    prog.Set("time", time);
                    lastLit = m;
                }
            }
            else if (prog != shaders.Unlit)
            {
                if (prog != lastCustom) { SetLighting(scene, prog, camPos); lastCustom = prog; }
                ShaderLibrary.ApplyProperties(prog, m, time);
            }
            drawMaterial.Shader = prog.shader;
            drawMaterial.Maps[0].Texture = textures.Get(m.mainTexture);
            drawMaterial.Maps[0].Color = GlMath.ToRaylib(m.color);
            if (transparentPass) Rl.Rlgl.SetBlendMode(m.blendMode == BlendMode.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            if (m.doubleSided) Rl.Rlgl.DisableBackfaceCulling();
            // Small parts of one material in a row go out as one merged draw.
            int run = transparentPass ? 1 : SmallRun(items, i, sameMaterial: true);
            if (run > 1) { DrawMerged(items, i, run); i += run - 1; }
            else
            {
                Rl.Raylib.DrawMesh(it.part, drawMaterial, GlMath.ToRaylib(it.model));
                DrawCalls++;
                Triangles += it.part.TriangleCount;
            }
            if (m.doubleSided) Rl.Rlgl.EnableBackfaceCulling();
        }
        drawMaterial.Maps[1].Texture = default;
        if (transparentPass)
        {
            Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
            Rl.Rlgl.EnableDepthMask();
        }
    }

    /// <summary>How many items from <paramref name="start"/> are small enough to merge (and share the material when asked).</summary>
    int SmallRun(List<DrawItem> items, int start, bool sameMaterial)
    {
        if (!DynamicBatcher.Eligible(items[start].part)) return 1;
        // Game shaders may read the object's own space; only the built-in programs see merged parts.
        if (sameMaterial && !shaders.IsLit(items[start].program) && items[start].program != shaders.Unlit) return 1;
        int end = start + 1;
        while (end < items.Count && DynamicBatcher.Eligible(items[end].part)
               && (!sameMaterial || (items[end].material == items[start].material && items[end].program == items[start].program)))
            end++;
        return end - start;
    }

    /// <summary>Draw items [start, start + count) with the current material state as few merged meshes.</summary>
    void DrawMerged(List<DrawItem> items, int start, int count)
    {
        int i = start, end = start + count;
        while (i < end)
        {
            dynamicBatches.Begin();
            while (i < end && dynamicBatches.Fits(items[i].part)) { var it = items[i++]; dynamicBatches.Append(it.part, it.model); }
            var merged = dynamicBatches.End();
            Rl.Raylib.DrawMesh(merged, drawMaterial, Matrix4x4.Identity);
            DrawCalls++;
            Triangles += merged.TriangleCount;
        }
    }

    // ---- sun shadows ----

    /// <summary>
    /// Render the shadow casters near the camera into the sun's depth map, if this quality level has one.
    /// The shadowed square follows the camera, reaching further ahead than behind, and moves in whole texels
    /// so edges do not crawl.
    /// </summary>
    bool PrepareShadows(RenderScene scene, Camera cam, int width, int height, bool intoPassTarget)
    {
        int size = RenderQuality.ShadowMapSize(scene.World);
        var sun = scene.sun;
        if (size <= 0 || sun == null || shaders.Depth == null || cam.orthographic) return false;
        if (!shadow.Ensure(size)) return false;

        var dir = Vector3.Normalize(sun.transform.forward);
        var fwd = cam.transform.forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var centre = cam.transform.position + flat * (ShadowMap.Radius * 0.6f);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Light view (engine convention: looks along +z), snapped to the texel grid.
        var lightRot = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var inLight = Vector3.Transform(centre, lightRot);
        float texel = 2f * ShadowMap.Radius / size;
        inLight.X = MathF.Round(inLight.X / texel) * texel;
        inLight.Y = MathF.Round(inLight.Y / texel) * texel;
        Matrix4x4.Invert(lightRot, out var fromLight);
        centre = Vector3.Transform(inLight, fromLight);
        var eye = centre - dir * ShadowMap.Depth * 0.5f;
        var view = Matrix4x4.CreateLookAt(eye, centre, up);
        var proj = Matrix4x4.CreateOrthographic(2f * ShadowMap.Radius, 2f * ShadowMap.Radius, 1f, ShadowMap.Depth);
        shadow.ViewProjection = view * proj;
        shadow.TexelSize = 1f / size;
        shadow.Bias = 0.12f / ShadowMap.Depth;

        GlMath.FrustumPlanes(shadow.ViewProjection, lightPlanes);
        casters.Clear();
        var list = scene.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr || mr.isBatched || mr.shadowCastingMode != ShadowCastingMode.On) continue;
            var mesh = mr.mesh;
            if (mesh == null || mesh.vertexCount == 0 || !cam.DrawsLayer(mr.gameObject.layer)) continue;
            if (GlMath.Outside(lightPlanes, mr.bounds)) continue;
            // A shadow map texel is a hand's breadth: the coarse stand-in casts the same shadow.
            var parts = meshes.Get(mesh.lod ?? mesh);
            if (!parts.IsEmpty) Add(parts, mr.sharedMaterials, mr.transform.localToWorldMatrix, 0, casters, null);
        }
        foreach (var b in scene.staticBatches.Batches)
        {
            if (b.shadowMesh == null || b.material.transparent || !cam.DrawsLayer(b.layer) || GlMath.Outside(lightPlanes, b.bounds)) continue;
            var parts = meshes.Get(b.shadowMesh);
            one[0] = b.material;
            if (!parts.IsEmpty) Add(parts, one, Matrix4x4.Identity, 0, casters, null);
        }

        if (intoPassTarget) Rl.Raylib.EndTextureMode();
        Rl.Raylib.BeginTextureMode(shadow.Target);
        Rl.Rlgl.ClearScreenBuffers();
        Rl.Raylib.BeginMode3D(new Rl.Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 60, Rl.CameraProjection.Perspective));
        Rl.Rlgl.SetMatrixProjection(GlMath.ToRaylib(proj));
        Rl.Rlgl.SetMatrixModelView(GlMath.ToRaylib(view));
        Rl.Rlgl.DisableBackfaceCulling();
        drawMaterial.Shader = shaders.Depth.shader;
        drawMaterial.Maps[0].Texture = TextureCache.White;
        for (int i = 0; i < casters.Count; i++)
        {
            // Depth needs no material: every small caster in a row goes into one merged draw.
            int run = SmallRun(casters, i, sameMaterial: false);
            if (run > 1) { DrawMerged(casters, i, run); i += run - 1; continue; }
            Rl.Raylib.DrawMesh(casters[i].part, drawMaterial, GlMath.ToRaylib(casters[i].model));
            DrawCalls++;
            Triangles += casters[i].part.TriangleCount;
        }
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Raylib.EndMode3D();
        Rl.Raylib.EndTextureMode();
        if (intoPassTarget) Rl.Raylib.BeginTextureMode(passA);
        return true;
    }

    void SetShadows(ShaderLibrary.Program p, bool on)
    {
        p.Set("shadowParams", on ? new Vector4(0.85f, shadow.TexelSize, shadow.Bias, 0) : Vector4.Zero);
        if (on) p.Set("lightVP", GlMath.ToRaylib(shadow.ViewProjection));
    }

    /// <summary>Soft dark discs under objects with a <see cref="BlobShadow"/> (quality levels without a shadow map).</summary>
    void DrawBlobShadows(RenderScene scene, Camera cam)
    {
        var blobs = scene.BlobShadows;
        if (blobs.Count == 0) return;
        blobTexture ??= KartGame.Presentation.Materials.SurfaceTextures.SoftDisc();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rl.Rlgl.SetTexture(textures.Get(blobTexture).Id);
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        foreach (var b in blobs)
        {
            if (!b.visible || !cam.DrawsLayer(b.gameObject.layer)) continue;
            var n = b.normal;
            var fwd = b.transform.forward;
            var side = Vector3.Cross(n, fwd);
            if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(n, Vector3.UnitZ);
            side = Vector3.Normalize(side) * b.radius;
            var along = Vector3.Normalize(Vector3.Cross(side, n)) * b.radius * 1.3f;
            var c = b.point + n * 0.06f;
            Rl.Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp((int)(b.alpha * 255f), 0, 255));
            Rl.Rlgl.TexCoord2f(0, 0); V(c - side - along);
            Rl.Rlgl.TexCoord2f(0, 1); V(c - side + along);
            Rl.Rlgl.TexCoord2f(1, 1); V(c + side + along);
            Rl.Rlgl.TexCoord2f(1, 0); V(c + side - along);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.EnableDepthMask();

        static void V(Vector3 v) => Rl.Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    void DrawParticles(RenderScene scene, Camera cam)
    {
        var systems = scene.ParticleSystems;
        if (systems.Count == 0) return;
        var right = cam.transform.right;
        var up = cam.transform.up;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        foreach (var ps in systems)
        {
            if (ps.particleCount == 0 || !cam.DrawsLayer(ps.gameObject.layer)) continue;
            var mat = ps.material;
            // A system without a material draws its particles untinted and alpha-blended.
            var tint = mat?.color ?? Color.white;
            bool additive = mat?.blendMode == BlendMode.Additive;
            Rl.Rlgl.SetBlendMode(additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            Rl.Rlgl.SetTexture(textures.Get(mat?.mainTexture).Id);
            Rl.Rlgl.Begin(Rl.DrawMode.Quads);
            foreach (ref readonly var p in ps.GetParticles())
            {
                var c = GlMath.ToRaylib(p.color * tint);
                var pos = ps.ToWorld(p.position);
                // Half the size, because each corner lies one step either way from the centre:
                // size 2 gives a quad reaching 1 unit left, right, up and down along the camera's
                // axes.
                float s = p.size * 0.5f;
                var r = right * s; var u = up * s;
                Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // Counter-clockwise on screen, OpenGL's front.
                Rl.Rlgl.TexCoord2f(0, 0); Quad(pos - r - u);
                Rl.Rlgl.TexCoord2f(1, 0); Quad(pos + r - u);
                Rl.Rlgl.TexCoord2f(1, 1); Quad(pos + r + u);
                Rl.Rlgl.TexCoord2f(0, 1); Quad(pos - r + u);
            }
            Rl.Rlgl.End();
            // Draws the quads while this system's blend mode and the disabled depth writes still
            // apply; left pending, they could be drawn after the state is restored below.
            Rl.Rlgl.DrawRenderBatchActive();
        }
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rl.Rlgl.EnableDepthMask();

        static void Quad(Vector3 v) => Rl.Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    static void DrawDebugLines(DebugLines lines)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Rl.Raylib.DrawLine3D(l.start, l.end, GlMath.ToRaylib(l.color));
        }
    }

    public void Dispose()
    {
        shadow.Dispose();
        dynamicBatches.Dispose();
        meshes.Dispose();
        textures.Dispose();
        shaders.Dispose();
        if (hasPassTargets) { Rl.Raylib.UnloadRenderTexture(passA); Rl.Raylib.UnloadRenderTexture(passB); }
    }
}
