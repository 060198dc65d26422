/*
 * Holds the GLSL text that ShaderLibrary compiles into programs. MeshVertex feeds the lit, unlit
 * and depth fragments and game shaders on meshes, VertexLitVertex belongs with VertexLitFragment,
 * and SkyFragment runs behind raylib's default vertex shader. Within a pair, each input a fragment
 * reads must match a vertex output by name and type, or the program will not link. LightUniforms
 * is spliced into LitFragment and VertexLitVertex through the doubled braces of the $$ literals,
 * which leave GLSL's single braces alone. Values arrive by uniform name through Program.Set, which
 * skips names it cannot find, so a uniform renamed only here stops being set without an error.
 */
namespace KartRacer.Rendering;

/// <summary>GLSL 330 sources of the built-in programs. Attribute and uniform names are raylib's defaults.</summary>
static class ShaderSources
{
    /// <summary>
    /// Passes on the position and normal after the model transforms, because lighting, fog,
    /// world-space texture placement and the shadow lookup work from them, while gl_Position goes
    /// straight from the mesh's own space through mvp. The position uses w = 1 so that translation
    /// applies, and the normal w = 0 so that it does not: with a model moved by (10, 0, 0), the
    /// vertex (1, 0, 0) gives fragPosition (11, 0, 0), but the normal (0, 1, 0) stays as it is. The
    /// normal is not normalised here, so a fragment shader that lights with it must do that, as
    /// LitFragment does. A fragment shader may leave outputs unread.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The light, fog and texture placement both lit programs take.
    const string LightUniforms = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform float worldUV;
        uniform vec2 uvScroll;
        uniform float time;
        """;

    // One directional light with a shadow map (texture1, depth from the light; shadowParams.x = strength, 0 without),
    // a sky/ground ambient split and linear distance fog. worldUV > 0 lays the texture on in world space, by the
    // axis the face looks along most (meshes need no texture coordinates); uvScroll slides it (water).
    public const string LitFragment = $$"""
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        {{LightUniforms}}
        uniform mat4 lightVP;
        uniform vec4 shadowParams;
        out vec4 finalColor;
        float shadowAt(vec3 n, float facing) {
            vec4 ls = lightVP * vec4(fragPosition + n * 0.08, 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = shadowParams.z * (1.0 + 3.0 * (1.0 - facing));
            float t = shadowParams.y;
            float lit = 0.0;
            lit += step(p.z - bias, texture(texture1, p.xy + vec2(-0.5, -0.5) * t).r);
            lit += step(p.z - bias, texture(texture1, p.xy + vec2( 0.5, -0.5) * t).r);
            lit += step(p.z - bias, texture(texture1, p.xy + vec2(-0.5,  0.5) * t).r);
            lit += step(p.z - bias, texture(texture1, p.xy + vec2( 0.5,  0.5) * t).r);
            // Fade out towards the edge of the shadowed square.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = smoothstep(0.0, 0.08, min(edge.x, edge.y));
            return mix(1.0, lit * 0.25, fade);
        }
        void main() {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec2 uv = fragTexCoord;
            if (worldUV > 0.0) {
                vec3 a = abs(n);
                uv = (a.y >= a.x && a.y >= a.z ? fragPosition.xz : a.x >= a.z ? fragPosition.zy : fragPosition.xy) / worldUV;
            }
            uv += uvScroll * time;
            vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
            float facing = dot(n, -lightDir);
            float diffuse = max(facing, 0.0);
            if (shadowParams.x > 0.0 && diffuse > 0.0) diffuse *= mix(1.0, shadowAt(n, facing), shadowParams.x);
            float sky = 0.8 + 0.2 * n.y;
            vec3 lit = base.rgb * (ambientColor * sky + lightColor * diffuse);
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            finalColor = vec4(mix(lit, fogColor.rgb, fog), base.a);
        }
        """;

    // The lowest quality's lit program: the same light, ambient split and fog, worked out per vertex (for a face's
    // front and back, as double-sided faces need), so a pixel costs a texture read and a blend. No shadow map.
    public const string VertexLitVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        {{LightUniforms}}
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLightFront;
        out vec3 fragLightBack;
        out float fragFog;
        void main() {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec2 uv = vertexTexCoord;
            if (worldUV > 0.0) {
                vec3 a = abs(n);
                uv = (a.y >= a.x && a.y >= a.z ? position.xz : a.x >= a.z ? position.zy : position.xy) / worldUV;
            }
            fragTexCoord = uv + uvScroll * time;
            fragColor = vertexColor;
            float facing = dot(n, -lightDir);
            fragLightFront = ambientColor * (0.8 + 0.2 * n.y) + lightColor * max(facing, 0.0);
            fragLightBack = ambientColor * (0.8 - 0.2 * n.y) + lightColor * max(-facing, 0.0);
            float dist = length(viewPos - position);
            fragFog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Finishes what VertexLitVertex worked out. The texture coordinates already include world
    /// placement and scrolling, and fragFog already includes fogColor.a, so applying either again
    /// here would double it. Choosing the back light for a back face matches LitFragment's flipped
    /// normal. Light scales the colour first and fog is blended over the result, leaving alpha
    /// untouched: a base of 0.5 under light 0.8 gives 0.4, and fragFog 0.25 towards a fog colour of
    /// 1.0 gives 0.4 * 0.75 + 0.25 = 0.55. The vertex stage declares fogColor too, through
    /// LightUniforms, so both declarations must keep the same type.
    /// </summary>
    public const string VertexLitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLightFront;
        in vec3 fragLightBack;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 fogColor;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 lit = base.rgb * (gl_FrontFacing ? fragLightFront : fragLightBack);
            finalColor = vec4(mix(lit, fogColor.rgb, fragFog), base.a);
        }
        """;

    // Depth only, from the sun: what casts shadows.
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // The sky behind everything: a gradient from the horizon up, clouds on a far plane that drift, a glow
    // round the sun. Each pixel's view ray comes from its window position through the inverse view-projection.
    public const string SkyFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform mat4 invViewProj;
        uniform vec4 viewport;
        uniform vec3 camPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec4 cloud;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float time;
        out vec4 finalColor;
        void main() {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - camPos);
            float up = max(dir.y, 0.0);
            vec3 col = mix(skyHorizon, skyTop, pow(up, 0.55));
            if (dir.y > 0.005 && cloud.a > 0.0) {
                vec2 uv = dir.xz / (dir.y + 0.08) * 0.22 + vec2(time * 0.004, time * 0.0015);
                float n = texture(texture0, uv).r * 0.65 + texture(texture0, uv * 2.7 + 0.3).r * 0.35;
                float c = smoothstep(1.0 - cloud.a, 1.0 - cloud.a + 0.28, n) * smoothstep(0.0, 0.18, dir.y);
                // A little under full white: white writing over the sky (the race clock) stays readable.
                vec3 shade = cloud.rgb * (0.74 + 0.14 * n);
                col = mix(col, shade, c * 0.9);
            }
            float s = max(dot(dir, -sunDir), 0.0);
            col += sunColor * (pow(s, 600.0) * 1.5 + pow(s, 12.0) * 0.12);
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>
    /// Multiplies texture, material colour and vertex colour channel by channel, alpha included:
    /// alphas of 0.5, 1.0 and 0.5 give 0.25. With a white texture only the two colours count. It
    /// declares no light, fog, worldUV or uvScroll, so the mesh's own texture coordinates are used
    /// and Program.Set skips those names. ShaderLibrary's constructor throws if this source does
    /// not compile, because ShaderLibrary.Get needs the program to stand in for game shaders that
    /// fail; keep it free of anything a driver might refuse.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;
}
