using KartEngine;

namespace KartGame;

/// <summary>Settings of the speed-lines pass.</summary>
public sealed class DashLineRenderPassSettings
{
    public Material? material;
    public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingTransparents;
}

/// <summary>
/// The speed-lines pass: the back end draws each window camera's image through the material (which
/// samples it as texture0) and back into the image, after the transparent objects.
/// </summary>
public sealed class DashLineRenderPass
{
    public readonly DashLineRenderPassSettings settings;
    /// <summary>What the back end runs; it owns the camera image (source) and its temporary copy (destination).</summary>
    public readonly FullScreenPass pass;

    public DashLineRenderPass(DashLineRenderPassSettings settings)
    {
        this.settings = settings;
        pass = new FullScreenPass("DashLine", settings.material ?? SpeedLines.CreateMaterial()) { passEvent = settings.renderPassEvent };
        settings.material = pass.material;
    }
}

/// <summary>
/// Adds the speed-lines pass to the world's renderer while enabled and is the kart's handle on its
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
        var passes = RenderScene.Of(world).fullScreenPasses;
        if (!passes.Contains(m_ScriptablePass!.pass)) passes.Add(m_ScriptablePass.pass);
        if (world.GetService<IKartSpeedLineFeature>() == null) world.SetService<IKartSpeedLineFeature>(this);
    }

    protected override void OnDisable()
    {
        if (m_ScriptablePass != null) RenderScene.Of(world).fullScreenPasses.Remove(m_ScriptablePass.pass);
        if (world.GetService<IKartSpeedLineFeature>() == this) world.RemoveService<IKartSpeedLineFeature>();
    }

    public void SetFloat(string property, float value)
    {
        settings.material?.SetFloat(property, value);
        // With no lines the pass would copy the image unchanged: a whole-screen draw saved.
        if (property == SpeedLines.FinalTransparency && m_ScriptablePass != null) m_ScriptablePass.pass.enabled = value > 0f;
    }

    public float GetFloat(string property) => settings.material?.GetFloat(property) ?? 0f;
}

/// <summary>The speed-lines shader: white streaks from the screen edges and a light radial blur.</summary>
public static class SpeedLines
{
    public const string FinalTransparency = "_FinalTransparency";

    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _FinalTransparency;
        uniform float time;
        out vec4 finalColor;

        float hash(float n) { return fract(sin(n * 127.1 + 311.7) * 43758.5453); }

        void main() {
            float t = clamp(_FinalTransparency, 0.0, 1.0);
            vec2 uv = fragTexCoord;
            vec2 c = uv - vec2(0.5);
            // Radial blur toward the centre, stronger at the edges and with speed.
            // Three taps along the ray to the centre (bilinear filtering smooths between them); one where there is
            // no blur. The pass covers the whole screen every frame at speed, so each tap counts.
            float blur = 0.045 * t * smoothstep(0.1, 0.7, length(c));
            vec3 col = texture(texture0, uv).rgb;
            if (blur > 0.0005) {
                col += texture(texture0, vec2(0.5) + c * (1.0 - blur * 0.5)).rgb;
                col += texture(texture0, vec2(0.5) + c * (1.0 - blur)).rgb;
                col /= 3.0;
            }

            vec2 p = vec2(c.x * 1.7778, c.y);
            float r = length(p);
            // Lines start a third of the way out: nothing more to do nearer the centre.
            if (r < 0.32 || t <= 0.0) { finalColor = vec4(col, 1.0); return; }
            float a = (atan(p.y, p.x) + 3.14159265) / 6.2831853;
            float bins = 110.0;
            float cell = floor(a * bins);
            float f = fract(a * bins);
            float frame = floor(time * 14.0);
            float h = hash(cell + frame * 17.0);
            float on = step(0.62, h);
            float thin = 1.0 - smoothstep(0.0, 0.22 + 0.2 * hash(cell * 3.1), abs(f - 0.5) * 2.0);
            float dash = smoothstep(0.2, 0.6, fract(r * 2.5 - time * 6.0 + h * 7.0));
            float reach = smoothstep(0.32 + 0.18 * hash(cell + 9.0), 0.95, r);
            float lines = on * thin * dash * reach * t;
            col = mix(col, vec3(1.0), lines * 0.85);
            finalColor = vec4(col, 1.0);
        }
        """;

    public static Shader CreateShader() => new("SpeedLines", FragmentSource);

    public static Material CreateMaterial()
    {
        var m = new Material(CreateShader(), "SpeedLines");
        m.SetFloat(FinalTransparency, 0f);
        return m;
    }
}
