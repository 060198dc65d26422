using System.Numerics;
using KartEngine;

namespace KartGame;

/// <summary>Settings of the speed-lines pass.</summary>
public sealed class DashLineRenderPassSettings
{
    public Material? material;
    public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingTransparents;
}

/// <summary>
/// The speed lines: streaks from the screen edges towards the centre, drawn over each window camera's image
/// after the transparent objects. The material holds their strength ("_FinalTransparency") and colour.
/// </summary>
public sealed class DashLineRenderPass
{
    public readonly DashLineRenderPassSettings settings;
    /// <summary>What the back end draws; laid out again every frame from the material's strength.</summary>
    public readonly ScreenStreaks streaks = new() { enabled = false };

    public DashLineRenderPass(DashLineRenderPassSettings settings)
    {
        this.settings = settings;
        settings.material ??= SpeedLines.CreateMaterial();
    }

    public Material material => settings.material!;
}

/// <summary>
/// Adds the speed lines to the world's renderer while enabled and is the kart's handle on their
/// "_FinalTransparency" (0 = no lines).
/// </summary>
public class DashLineRenderPassFeature : MonoBehaviour, IKartSpeedLineFeature
{
    public DashLineRenderPassSettings settings = new();
    public DashLineRenderPass? m_ScriptablePass;

    protected override void Awake() => Create();

    public void Create()
    {
        m_ScriptablePass ??= new DashLineRenderPass(settings);
    }

    protected override void OnEnable()
    {
        Create();
        var sets = RenderScene.Of(world).screenStreaks;
        if (!sets.Contains(m_ScriptablePass!.streaks)) sets.Add(m_ScriptablePass.streaks);
        if (world.GetService<IKartSpeedLineFeature>() == null) world.SetService<IKartSpeedLineFeature>(this);
    }

    protected override void OnDisable()
    {
        if (m_ScriptablePass != null) RenderScene.Of(world).screenStreaks.Remove(m_ScriptablePass.streaks);
        if (world.GetService<IKartSpeedLineFeature>() == this) world.RemoveService<IKartSpeedLineFeature>();
    }

    // After the kart set this frame's strength: the streaks move with the world's clock.
    protected override void LateUpdate()
    {
        var pass = m_ScriptablePass;
        if (pass == null) return;
        var scene = RenderScene.Of(world);
        float strength = GetFloat(SpeedLines.FinalTransparency);
        SpeedLines.Layout(pass.streaks.streaks, strength, world.Clock.time, scene.screenWidth, scene.screenHeight);
        pass.streaks.enabled = pass.streaks.streaks.Count > 0;
        pass.streaks.color = pass.material.color;
    }

    public void SetFloat(string property, float value) => settings.material?.SetFloat(property, value);

    public float GetFloat(string property) => settings.material?.GetFloat(property) ?? 0f;
}

/// <summary>
/// Layout of the speed lines: thin white streaks on about two fifths of 110 rays from the screen centre, from a
/// third of the screen height out to the corners, broken into dashes that race outwards, fading in along
/// their reach and at their sides; a new draw of rays 14 times a second.
/// </summary>
public static class SpeedLines
{
    public const string FinalTransparency = "_FinalTransparency";

    const int Rays = 110;
    /// <summary>Share of rays that carry a streak in a draw.</summary>
    const float Share = 0.38f;
    /// <summary>Where streaks may begin and where they reach full strength, in screen heights from the centre.</summary>
    public const float Inner = 0.32f;
    const float Full = 0.95f;
    const float DrawsPerSecond = 14f;
    /// <summary>Dashes per screen height along a ray, and how fast they run outwards (phases per second).</summary>
    const float DashesPerHeight = 2.5f, DashSpeed = 6f;
    /// <summary>Opacity of a streak's centre line at full strength.</summary>
    public const float Opacity = 0.85f;

    public static Material CreateMaterial()
    {
        var m = new Material(Color.white, Shader.Unlit, "SpeedLines");
        m.SetFloat(FinalTransparency, 0f);
        return m;
    }

    /// <summary>
    /// The streaks for a strength (0..1) at a time on a screen of that size, in place of what
    /// <paramref name="into"/> held. None at strength 0.
    /// </summary>
    public static void Layout(List<ScreenStreak> into, float strength, float time, int width, int height)
    {
        into.Clear();
        float t = Math.Clamp(strength, 0f, 1f);
        if (t <= 0f || width <= 0 || height <= 0) return;
        float aspect = width / (float)height;
        // Far enough to leave the screen at its corners.
        float outer = 0.5f * MathF.Sqrt(aspect * aspect + 1f) + 0.02f;
        int draw = (int)MathF.Floor(time * DrawsPerSecond);
        for (int ray = 0; ray < Rays; ray++)
        {
            float h = Hash(ray, draw, 0);
            if (h >= Share) continue;
            float angle = (ray + 0.5f) / Rays * MathF.Tau - MathF.PI;
            var dir = new Vector2(MathF.Cos(angle) / aspect, MathF.Sin(angle));
            float start = Inner + 0.18f * Hash(ray, 0, 1);
            // Full width as a share of the ray's spacing, which grows with the distance from the centre.
            float widthPerHeight = (0.22f + 0.2f * Hash(ray, 0, 2)) * MathF.Tau / Rays * height;
            float shift = h * 7f - time * DashSpeed;
            // A dash is the phase (r × dashes per height + shift) from k + 0.2 (fading in) through k + 0.6 to k + 1.
            int first = (int)MathF.Floor(start * DashesPerHeight + shift) - 1;
            int last = (int)MathF.Ceiling(outer * DashesPerHeight + shift);
            for (int k = first; k <= last; k++)
            {
                float a = (k + 0.2f - shift) / DashesPerHeight;
                float b = (k + 0.6f - shift) / DashesPerHeight;
                float c = (k + 1f - shift) / DashesPerHeight;
                Piece(a, b, 0f, 1f);
                Piece(b, c, 1f, 1f);
            }

            void Piece(float r0, float r1, float dash0, float dash1)
            {
                float lo = MathF.Max(r0, start), hi = MathF.Min(r1, outer);
                if (hi - lo < 1e-4f) return;
                float d0 = dash0 + (dash1 - dash0) * (lo - r0) / (r1 - r0);
                float d1 = dash0 + (dash1 - dash0) * (hi - r0) / (r1 - r0);
                float w0 = d0 * Reach(lo, start), w1 = d1 * Reach(hi, start);
                // Pieces too faint to show at any strength are left out.
                if (w0 <= 0.003f && w1 <= 0.003f) return;
                into.Add(new ScreenStreak(new Vector2(0.5f, 0.5f) + dir * lo, new Vector2(0.5f, 0.5f) + dir * hi,
                    widthPerHeight * lo, widthPerHeight * hi, Opacity * t * w0, Opacity * t * w1));
            }
        }
    }

    static float Reach(float r, float start)
    {
        float x = Math.Clamp((r - start) / (Full - start), 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>A repeatable number in [0, 1) for a ray, a draw and a purpose.</summary>
    static float Hash(int ray, int draw, int salt)
    {
        uint x = (uint)ray * 0x9E3779B1u ^ (uint)draw * 0x85EBCA77u ^ (uint)salt * 0xC2B2AE3Du;
        x ^= x >> 16; x *= 0x7FEB352Du; x ^= x >> 15; x *= 0x846CA68Bu; x ^= x >> 16;
        return (x >> 8) / 16777216f;
    }
}
