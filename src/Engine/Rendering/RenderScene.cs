using System.Numerics;

namespace KartEngine;

/// <summary>
/// What one world shows: its enabled cameras, renderers, lights, particle systems and render
/// settings, the full-screen passes and the debug lines. Components register here when enabled, so the
/// back end reads plain lists each frame instead of searching the scene graph.
/// </summary>
public sealed class RenderScene : IWorldSystem
{
    readonly World world;
    internal readonly List<Camera> cameras = new();
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Light> lights = new();
    internal readonly List<ParticleSystem> particleSystems = new();
    internal readonly List<BlobShadow> blobShadows = new();

    RenderScene(World world)
    {
        this.world = world;
        debugLines = new DebugLines(world.Clock);
    }

    /// <summary>The render scene of a world, made on first use.</summary>
    public static RenderScene Of(World world)
    {
        var s = world.GetService<RenderScene>();
        if (s != null) return s;
        s = new RenderScene(world);
        world.SetService(s);
        world.AddSystem(s);
        return s;
    }

    public World World => world;

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;
    public IReadOnlyList<BlobShadow> BlobShadows => blobShadows;

    /// <summary>Moves whenever a static renderer comes or goes or an object's static flag changes.</summary>
    public int staticVersion { get; private set; }
    public void MarkStaticChanged() => staticVersion++;

    /// <summary>The static renderers merged by material and area (<see cref="StaticBatches"/>), kept up to date by the back end.</summary>
    public StaticBatches staticBatches { get; } = new();

    /// <summary>Cloud cover of the sky, 0 (clear) to 1 (overcast), and the clouds' colour.</summary>
    public float cloudCover { get; set; } = 0.45f;
    public Color cloudColor { get; set; } = new(1f, 1f, 1f);

    /// <summary>Full-screen passes applied in order to the finished screen image.</summary>
    public List<FullScreenPass> fullScreenPasses { get; } = new();

    /// <summary>Streak sets drawn over the window's image after the transparent objects, before the UI (speed lines).</summary>
    public List<ScreenStreaks> screenStreaks { get; } = new();

    public DebugLines debugLines { get; }

    /// <summary>Size of the window's drawing area in pixels, set by the back end (headless: 1280×720).</summary>
    public int screenWidth { get; set; } = 1280;
    public int screenHeight { get; set; } = 720;

    public Color ambientLight { get; set; } = new(0.42f, 0.45f, 0.52f);
    /// <summary>Colour at the top of the sky a camera with <see cref="CameraClearFlags.Skybox"/> shows.</summary>
    public Color skyColor { get; set; } = new(0.32f, 0.55f, 0.88f);
    /// <summary>Colour of the sky at the horizon (the sky fades from <see cref="skyColor"/> to it).</summary>
    public Color horizonColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    public bool fog { get; set; }
    public Color fogColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    public float fogStartDistance { get; set; } = 150f;
    public float fogEndDistance { get; set; } = 900f;

    /// <summary>The brightest enabled directional light, or null (the back end then lights from above).</summary>
    public Light? sun
    {
        get
        {
            Light? best = null;
            foreach (var l in lights)
                if (l.type == LightType.Directional && (best == null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }

    /// <summary>Enabled cameras ordered by depth (lowest first, registration order among equals).</summary>
    public void GetCamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        into.AddRange(cameras);
        // Insertion sort: stable and the list is short.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].depth > c.depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    /// <summary>The window camera that gets the sun's shadows: the first enabled one without a target texture in draw order.</summary>
    public Camera? ShadowCamera()
    {
        Camera? best = null;
        foreach (var c in cameras)
            if (c.targetTexture == null && (best == null || c.depth < best.depth)) best = c;
        return best;
    }

    void IWorldSystem.OnTickStart() => debugLines.Expire();
    void IWorldSystem.OnTickEnd() { }
}

/// <summary>Render settings of the current world.</summary>
public static class RenderSettings
{
    static RenderScene Scene => RenderScene.Of(World.Current);
    public static Color ambientLight { get => Scene.ambientLight; set => Scene.ambientLight = value; }
    public static Color skyColor { get => Scene.skyColor; set => Scene.skyColor = value; }
    public static Color horizonColor { get => Scene.horizonColor; set => Scene.horizonColor = value; }
    public static bool fog { get => Scene.fog; set => Scene.fog = value; }
    public static Color fogColor { get => Scene.fogColor; set => Scene.fogColor = value; }
    public static float fogStartDistance { get => Scene.fogStartDistance; set => Scene.fogStartDistance = value; }
    public static float fogEndDistance { get => Scene.fogEndDistance; set => Scene.fogEndDistance = value; }
}

public enum RenderPassEvent { AfterRenderingTransparents }

/// <summary>
/// One flat band over the screen image: from <see cref="from"/> to <see cref="to"/> (viewport coordinates, 0..1
/// from the bottom left), as wide there as the widths say (pixels), its centre line as opaque as the alphas say
/// and fading to nothing at its sides. Colour and alpha run linearly between the two ends.
/// </summary>
public readonly record struct ScreenStreak(Vector2 from, Vector2 to, float fromWidth, float toWidth, float fromAlpha, float toAlpha);

/// <summary>
/// A set of <see cref="ScreenStreak"/>s in one colour, blended over each window camera's image. Only the
/// pixels under the bands are touched, so a few dozen streaks cost next to nothing, unlike a pass over the
/// whole image.
/// </summary>
public sealed class ScreenStreaks
{
    public bool enabled { get; set; } = true;
    public Color color { get; set; } = Color.white;
    public List<ScreenStreak> streaks { get; } = new();
}

/// <summary>
/// A pass that draws the finished camera image through a material onto itself (speed lines). The back end
/// runs enabled passes in list order after the transparent objects; the material's shader is a
/// full-screen fragment shader that samples texture0.
/// </summary>
public sealed class FullScreenPass
{
    public string name { get; set; }
    public Material material { get; set; }
    public bool enabled { get; set; } = true;
    public RenderPassEvent passEvent { get; set; } = RenderPassEvent.AfterRenderingTransparents;

    public FullScreenPass(string name, Material material) { this.name = name; this.material = material; }
    public override string ToString() => $"{name} (FullScreenPass)";
}
